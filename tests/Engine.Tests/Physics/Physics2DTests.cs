/*
 * Checks the 2D colliders through the queries of a test player: polygon paths, point overlaps, ray
 * casts and loading from a scene file. Add places a collider on a new scene object, and the tests
 * then shape it and ask Player.Physics2D what lies at a point or along a ray. Queries follow
 * directly after the changes with no frame stepped, so shape and transform changes must be visible
 * at once.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Physics;

public class Physics2DTests : IDisposable
{
    private readonly TestPlayer _test = new();

    private Player Player => _test.Player;

    public void Dispose() => _test.Dispose();

    private T Add<T>(string name, Vector2 position) where T : Collider2D, new()
    {
        var obj = new SceneObject(Player, name);
        // Colliders sit at z = 3, so a 2D query that took depth into account would fail these
        // tests.
        obj.Transform.Position = new Vector3(position, 3);
        return obj.AddComponent<T>();
    }

    [Fact]
    public void Polygon_paths_round_trip_as_copies()
    {
        var polygon = Add<PolygonCollider2D>("poly", Vector2.Zero);
        Vector2[] outer = [new(0, 0), new(0, 4), new(4, 4), new(4, 0)];
        Vector2[] hole = [new(1, 1), new(1, 3), new(3, 3), new(3, 1)];
        polygon.PathCount = 2;
        polygon.SetPath(0, outer);
        polygon.SetPath(1, hole);
        // Changing the caller's array after SetPath must not reach the collider; the read of
        // Points[0] below proves the copy.
        outer[0] = new Vector2(99, 99);

        Assert.Equal(2, polygon.PathCount);
        Assert.Equal(new Vector2(0, 0), polygon.Points[0]);
        Assert.Equal(hole, polygon.GetPath(1));
        Assert.Equal(8, polygon.GetTotalPointCount());
        // The same rule in the other direction: writing into the returned array leaves the stored
        // path alone.
        polygon.GetPath(0)[1] = new Vector2(-7, -7);
        Assert.Equal(new Vector2(0, 4), polygon.Points[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => polygon.GetPath(2));
        Assert.Throws<ArgumentException>(() => polygon.SetPath(0, [new(float.NaN, 0)]));

        // Assigning Paths replaces the whole set, so the count drops from 2 to 1 without PathCount
        // being touched.
        polygon.Paths = [[new(0, 0), new(1, 0), new(0, 1)]];
        Assert.Equal(1, polygon.PathCount);
    }

    [Fact]
    public void Overlap_point_sees_the_polygon_with_its_hole_box_and_circle_where_their_transforms_put_them()
    {
        var polygon = Add<PolygonCollider2D>("poly", new Vector2(10, 0));
        polygon.Paths = [[new(0, 0), new(0, 4), new(4, 4), new(4, 0)], [new(1, 1), new(1, 3), new(3, 3), new(3, 1)]];
        var box = Add<BoxCollider2D>("box", new Vector2(-10, 0));
        box.Size = new Vector2(2, 4);
        // Turned by 90°, the 2 × 4 box covers x from −12 to −8 and y from −1 to 1. Both box points
        // below would give the opposite answer if the rotation were ignored.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var circle = Add<CircleCollider2D>("circle", new Vector2(0, 10));
        circle.Offset = new Vector2(1, 0);
        circle.Transform.LocalScale = new Vector3(2, 1, 1);
        var physics = Player.Physics2D;

        // The square covers x 10 to 14 and y 0 to 4, with a hole at x 11 to 13 and y 1 to 3. The
        // three points lie in the ring, in the hole and on the outer edge, which belongs to the
        // polygon.
        Assert.Same(polygon, physics.OverlapPoint(new Vector2(10.5f, 0.5f)));
        Assert.Null(physics.OverlapPoint(new Vector2(12, 2)));
        Assert.Same(polygon, physics.OverlapPoint(new Vector2(14, 2)));
        Assert.Same(box, physics.OverlapPoint(new Vector2(-8.1f, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(-10, 1.5f)));
        // Offset carried by the scale: centre at x = 2, radius 0.5 × 2.
        Assert.Same(circle, physics.OverlapPoint(new Vector2(2.9f, 10)));
        Assert.Null(physics.OverlapPoint(new Vector2(0.9f, 10)));
        // The same edge point that hit before now finds nothing, because the collider is not on
        // layer 4.
        Assert.Null(physics.OverlapPoint(new Vector2(14, 2), layerMask: 1 << 4));
    }

    [Fact]
    public void Ray_casts_meet_the_nearest_edge_and_start_inside_at_distance_zero()
    {
        var polygon = Add<PolygonCollider2D>("poly", new Vector2(10, 0));
        // Points sets a polygon reaching from x = 10 to 12 in the world; the circle reaches from
        // 19 to 21.
        polygon.Points = [new(0, -1), new(0, 1), new(2, 1), new(2, -1)];
        var circle = Add<CircleCollider2D>("circle", new Vector2(20, 0));
        circle.Radius = 1;
        var physics = Player.Physics2D;

        Assert.True(physics.Raycast(Vector2.Zero, Vector2.UnitX, out var hit));
        Assert.Same(polygon, hit.Collider);
        Assert.Equal(10, hit.Distance, 1e-4f);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        Assert.Equal(new Vector2(10, 0), hit.Point);

        Assert.False(physics.Raycast(Vector2.Zero, Vector2.UnitX, out _, distance: 9));
        Assert.True(physics.Raycast(Vector2.Zero, Vector2.UnitX, out hit, distance: 20));
        // The fraction is the distance over the length of the cast: 10 / 20.
        Assert.Equal(0.5f, hit.Fraction, 1e-5f);

        Assert.True(physics.Raycast(new Vector2(11, 0), Vector2.UnitX, out hit));
        Assert.Same(polygon, hit.Collider);
        // A 2D cast that starts inside a collider reports it at distance 0, unlike the 3D casts,
        // which pass over the solid they start in.
        Assert.Equal(0, hit.Distance);

        var all = physics.RaycastAll(new Vector2(30, 0), -Vector2.UnitX);
        // Cast from the right, the circle comes first at 30 − 21 = 9, so the order follows the ray
        // and not the order of creation.
        Assert.Equal([circle, polygon], all.Select(h => (Collider2D)h.Collider));
        Assert.Equal(9, all[0].Distance, 1e-4f);
        Assert.Equal(new Vector2(1, 0), all[0].Normal);
        Assert.False(physics.Raycast(new Vector2(0, 5), Vector2.UnitX, out _));
    }

    [Fact]
    public void A_scene_file_writes_the_polygon_paths()
    {
        var objects = Player.Scenes.Build("""
            { "objects": [{ "name": "route", "layer": 8, "components": [
              { "kind": "PolygonCollider2D", "offset": [1, 0], "paths": [[[0, 0], [0, 2], [2, 2], [2, 0]], [[5, 5], [6, 5], [5, 6]]] } ] }] }
            """, "test");
        var polygon = objects[0].GetComponent<PolygonCollider2D>()!;

        Assert.Equal(2, polygon.PathCount);
        Assert.Equal(new Vector2(2, 2), polygon.Points[2]);
        // The offset moves the square to x from 1 to 3. The point at 2.5 is inside only with that
        // offset, while Points still returns the path as written. The mask also proves that the
        // layer was read.
        Assert.Same(polygon, Player.Physics2D.OverlapPoint(new Vector2(2.5f, 1), layerMask: 1 << 8));
    }
}
