/*
 * Checks 3D ray casts against box, sphere, capsule and mesh colliders in a test player, along with
 * the layer names and masks that filter them. Add and AddShape put colliders on new scene objects,
 * and the tests cast through World, the player's physics. Many scenes line up their targets along
 * +z from the origin, so a distance can be read straight from the z positions. Several tests
 * change a collider, a transform or a mesh between two casts without stepping a frame, so a cast
 * must see the state of that moment. One test compares World with asking the colliders one by one.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly TestPlayer _test = new();

    private Player Player => _test.Player;

    private Engine.Physics World => Player.Physics;

    public void Dispose() => _test.Dispose();

    private T Add<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        // The layer is set before the collider is added, so the collider starts out on its final
        // layer.
        var obj = new SceneObject(Player, name) { Layer = layer };
        obj.Transform.Position = position;
        return obj.AddComponent<T>();
    }

    private static Mesh Quad(float half)
    {
        // Facing −z (towards a ray going +z): clockwise as seen from −z.
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0)]);
        // The two triangles share the diagonal from lower left to upper right: triangle 0 is the
        // upper left half, triangle 1 the lower right.
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        return mesh;
    }

    public static TheoryData<string> Shapes => ["box", "sphere", "capsule", "mesh"];

    /// <summary>A shape whose front surface lies at z = 4 for a ray from the origin along +z.</summary>
    private Collider AddShape(string shape, string name = "target", float z = 5)
    {
        var at = new Vector3(0, 0, z);
        // With z = 5, box and sphere reach 1 unit towards the ray. An unknown name ends up as a
        // mesh, so a new shape needs its own case.
        switch (shape)
        {
            case "box":
                var box = Add<BoxCollider>(name, at);
                box.Size = new Vector3(2, 2, 2);
                return box;
            case "sphere":
                var sphere = Add<SphereCollider>(name, at);
                sphere.Radius = 1;
                return sphere;
            case "capsule":
                var capsule = Add<CapsuleCollider>(name, at);
                capsule.Radius = 1;
                capsule.Height = 4;
                capsule.Direction = CapsuleDirection.Z;
                // The capsule is 4 long along z, so its centre is pushed 1 unit back: from 5 + 1 −
                // 2 = 4 to 8. With z = 0 it covers −1 to 3 and still holds the origin.
                capsule.Center = new Vector3(0, 0, 1);
                return capsule;
            default:
                // A flat quad has no depth, so it is placed 1 unit nearer to put its surface where
                // the other shapes have theirs.
                var mesh = Add<MeshCollider>(name, at - Vector3.UnitZ);
                mesh.SharedMesh = Quad(1);
                return mesh;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_is_hit_at_its_surface_and_missed_beside_it_beyond_the_distance_and_outside_the_mask(string shape)
    {
        var collider = AddShape(shape);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // For the mesh this ray runs through the diagonal shared by both triangles, so a gap along
        // that edge would fail here.
        Assert.True(World.Raycast(ray, out var hit));
        Assert.Equal(4, hit.Distance, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Same(collider, hit.Collider);
        Assert.Same(collider.SceneObject, hit.SceneObject);

        Assert.False(World.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out _), "beside it");
        // The limits 3.9 and 4.1 lie on either side of the surface at 4, clear of rounding.
        Assert.False(World.Raycast(ray, out _, maxDistance: 3.9f), "short of it");
        Assert.True(World.Raycast(ray, out _, maxDistance: 4.1f));
        Assert.False(World.Raycast(ray, out _, layerMask: 1 << 3), "another layer");
        Assert.False(World.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _), "behind the origin");
        // Rays with NaN or infinite parts report a plain miss; they neither throw nor return a hit
        // with a meaningless distance.
        Assert.False(World.Raycast(new Ray(Vector3.Zero, new Vector3(0, 0, float.NaN)), out _), "no direction");
        Assert.False(World.Raycast(new Ray(new Vector3(float.PositiveInfinity, 0, 0), Vector3.UnitZ), out _), "no origin");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_from_inside_a_solid_shape_does_not_hit_it_but_hits_what_lies_beyond(string shape)
    {
        // At z = 0 the shape encloses the ray's origin. The mesh is left out of the cases because
        // an open surface has no inside.
        AddShape(shape, "around", z: 0);
        var beyond = Add<BoxCollider>("beyond", new Vector3(0, 0, 10));

        Assert.True(World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(beyond, hit.Collider);
    }

    [Fact]
    public void A_mesh_is_hit_only_from_the_side_its_triangles_face()
    {
        var mesh = Add<MeshCollider>("wall", new Vector3(0, 0, 5));
        mesh.SharedMesh = Quad(1);

        // The point (−0.5, 0.5) lies in the upper left half and (0.5, −0.5) in the lower right, so
        // the index tells which triangle was met.
        Assert.True(World.Raycast(new Ray(new Vector3(-0.5f, 0.5f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(0, hit.TriangleIndex);
        Assert.True(World.Raycast(new Ray(new Vector3(0.5f, -0.5f, 0), Vector3.UnitZ), out hit));
        Assert.Equal(1, hit.TriangleIndex);
        // Goes through the same spot from behind and misses, since the triangles face −z.
        Assert.False(World.Raycast(new Ray(new Vector3(-0.5f, 0.5f, 10), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void The_nearest_of_several_wins_and_all_come_nearest_first()
    {
        // The farthest collider is created first, so results in creation order would fail the
        // checks below.
        var far = Add<SphereCollider>("far", new Vector3(0, 0, 20));
        var near = Add<BoxCollider>("near", new Vector3(0, 0, 5));
        var middle = Add<CapsuleCollider>("middle", new Vector3(0, 0, 10));
        Add<SphereCollider>("aside", new Vector3(5, 0, 7));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(World.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal([near, middle, far], World.RaycastAll(ray).Select(h => h.Collider));
        Assert.Equal([near, middle], World.RaycastAll(ray, maxDistance: 15).Select(h => h.Collider));
        var results = new RaycastHit[2];
        // Three colliders lie on the ray but the buffer holds two. It must keep the two nearest,
        // not the first two found, and return the number written.
        Assert.Equal(2, World.RaycastNonAlloc(ray, results));
        Assert.Equal([near, middle], results.Select(h => h.Collider));
    }

    [Fact]
    public void Layers_triggers_and_the_enabled_flag_decide_what_a_cast_sees()
    {
        // The four boxes stand one behind the other, so a cast returns the first one its filters
        // let through, and each filter change moves the hit to another box.
        var ignored = Add<BoxCollider>("ignored", new Vector3(0, 0, 2), layer: Layers.IgnoreRaycast);
        var trigger = Add<BoxCollider>("trigger", new Vector3(0, 0, 4));
        trigger.IsTrigger = true;
        var disabled = Add<BoxCollider>("disabled", new Vector3(0, 0, 6));
        disabled.Enabled = false;
        var solid = Add<BoxCollider>("solid", new Vector3(0, 0, 8), layer: 9);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The default mask leaves out the IgnoreRaycast layer but lets triggers count, so the box
        // at 4 wins.
        Assert.True(World.Raycast(ray, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.True(World.Raycast(ray, out hit, triggers: TriggerInteraction.Ignore));
        Assert.Same(solid, hit.Collider);
        Assert.True(World.Raycast(ray, out hit, layerMask: LayerMask.Everything));
        Assert.Same(ignored, hit.Collider);
        // With layer 9 and the ignored layer masked out and triggers skipped, only the disabled
        // box remains, and it is not seen.
        Assert.False(World.Raycast(ray, out _, layerMask: ~((1 << 9) | (1 << Layers.IgnoreRaycast)), triggers: TriggerInteraction.Ignore));
        disabled.Enabled = true;
        Assert.True(World.Raycast(ray, out hit, triggers: TriggerInteraction.Ignore));
        Assert.Same(disabled, hit.Collider);
        // An inactive scene object hides its collider even though the collider itself is enabled.
        disabled.SceneObject.SetActive(false);
        Assert.True(World.Raycast(ray, out hit, triggers: TriggerInteraction.Ignore));
        Assert.Same(solid, hit.Collider);
    }

    [Fact]
    public void Colliders_follow_their_transforms_and_their_parents()
    {
        var parent = new SceneObject(Player, "parent").Transform;
        var box = new SceneObject("box", parent).AddComponent<BoxCollider>();
        box.Transform.LocalPosition = new Vector3(0, 0, 5);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(World.Raycast(ray, out _));

        parent.Position = new Vector3(10, 0, 0);
        Assert.False(World.Raycast(ray, out _));
        Assert.True(World.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out var hit));
        // The default box has size 1, so its front lies at 5 − 0.5.
        Assert.Equal(4.5f, hit.Distance, 1e-4f);

        // Turned 45° about y and stretched: the ray meets an edge-on corner of the box.
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        parent.LocalScale = new Vector3(2, 2, 2);
        Assert.True(World.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out hit));
        // The parent's scale doubles both the offset, to z = 10, and the box, to size 2. Turned by
        // 45°, its nearest edge lies half a diagonal, √2, before the centre, at about 8.586.
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 1e-3f);
    }

    [Fact]
    public void A_box_reports_the_normal_of_the_face_it_was_hit_on_turned_with_it()
    {
        var box = Add<BoxCollider>("box", new Vector3(0, 0, 0));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // After the quarter turn the long side points along y: the box covers x from −1 to 1 and y
        // from −2 to 2. Hence the distances 10 − 1 = 9 and 10 − 2 = 8, with normals given in world
        // axes.
        box.Size = new Vector3(4, 2, 2);

        Assert.True(World.Raycast(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), out var hit));
        Assert.Equal(9, hit.Distance, 1e-4f);
        Assert.Equal(-1, hit.Normal.X, 1e-5f);
        Assert.True(World.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out hit));
        Assert.Equal(8, hit.Distance, 1e-4f);
        Assert.Equal(1, hit.Normal.Y, 1e-5f);
    }

    [Fact]
    public void A_mesh_rewritten_in_place_is_cast_against_as_it_is_now()
    {
        var collider = Add<MeshCollider>("mesh", new Vector3(0, 0, 5));
        var mesh = Quad(1);
        collider.SharedMesh = mesh;
        Assert.True(World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));

        // Only the vertices change, and SharedMesh is not assigned again. A collider that kept its
        // old triangles or bounds would still be hit at the origin and missed at x = 10.
        mesh.SetVertices([new(9, -1, 0), new(9, 1, 0), new(11, 1, 0), new(11, -1, 0)]);
        Assert.False(World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        Assert.True(World.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(5, hit.Distance, 1e-4f);
    }

    [Fact]
    public void Many_colliders_cast_like_testing_each_one()
    {
        // The fixed seed makes a failing ray repeatable. Colliders and rays draw from the same
        // sequence, so an added or removed draw changes everything after it.
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 2_000; i++)
        {
            var at = new Vector3(random.NextSingle() * 100 - 50, random.NextSingle() * 100 - 50, random.NextSingle() * 100 - 50);
            Collider c = (i % 3) switch
            {
                0 => Add<BoxCollider>($"b{i}", at),
                1 => Add<SphereCollider>($"s{i}", at),
                _ => Add<CapsuleCollider>($"c{i}", at),
            };
            colliders.Add(c);
        }
        for (var r = 0; r < 300; r++)
        {
            if (r == 150)
            {
                // Moves 400 colliders halfway through, so the remaining rays check that World's
                // answers keep up with moved transforms.
                foreach (var c in colliders.Take(400)) c.Transform.Position += new Vector3(3, 0, 0);
            }
            // Rays start at z = −60, in front of the cube of ±50 that holds the centres, and lean
            // at most 0.5 sideways per unit of depth. They leave the cube long before the limit of
            // 1000.
            var ray = new Ray(new Vector3(random.NextSingle() * 100 - 50, random.NextSingle() * 100 - 50, -60), new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1));
            // The reference answer asks the colliders one at a time. Mapping misses to null
            // matters: MinBy over an empty sequence of nullable values gives null, where a plain
            // struct would throw.
            var expected = colliders
                .Select(c => c.Raycast(ray, out var h, 1000) ? h : (RaycastHit?)null)
                .Where(h => h != null)
                .MinBy(h => h!.Value.Distance);
            var found = World.Raycast(ray, out var hit, 1000);
            Assert.True(expected != null == found, $"ray {r}: {expected} vs {hit}");
            // Compares distances and not colliders, because two overlapping shapes may be met at
            // the same distance.
            if (found) Assert.Equal(expected!.Value.Distance, hit.Distance, 1e-4f);
        }
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        var layers = World.Layers;
        Assert.Equal(2, layers.NameToLayer("Ignore Raycast"));
        Assert.Equal("UI", layers.LayerToName(5));
        Assert.Equal(-1, layers.NameToLayer("Ground"));
        layers.SetName(8, "Ground");
        // The unknown name adds no bit to the mask, so the result is 256 + 32.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask(layers, "Ground", "UI", "Nowhere").Value);
        // Layer 2 already has a built-in name that cannot be replaced; the next line fails because
        // layer 8 already holds the name Ground.
        Assert.Throws<InvalidOperationException>(() => layers.SetName(2, "Mine"));
        Assert.Throws<InvalidOperationException>(() => layers.SetName(9, "Ground"));
        Assert.False(new LayerMask(LayerMask.DefaultRaycastLayers).Contains(Layers.IgnoreRaycast));
        Assert.True(new LayerMask(LayerMask.DefaultRaycastLayers).Contains(31));
    }

    [Fact]
    public void Layer_names_come_from_the_settings()
    {
        // Needs its own player, because layer names are taken from the settings given when the
        // player is created.
        using var test = new TestPlayer(settings: Settings.Parse("""{ "layers": { "8": "Ground", "12": "Units" } }""", "test"));
        Assert.Equal(12, test.Player.Physics.Layers.NameToLayer("Units"));
    }
}
