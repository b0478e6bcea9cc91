/*
 * Checks the geometry and the hierarchy of Transform against values worked out by hand. Each test
 * builds a few scene objects in its own TestPlayer, sets local or world values and reads the
 * derived ones back without stepping a frame, so results must be up to date at once. Vectors are
 * compared through Near because rotations bring in rounding errors.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The tolerance is an absolute distance, which suits the small coordinates used here; far
    /// larger ones would need a wider eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var parent = new SceneObject(_t.Player, "parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalScale = new Vector3(3, 1, 1);

        // The parent scales, then turns, then moves: (1, 0, 0) × 2 = (2, 0, 0), turned 90° about z
        // = (0, 2, 0), plus (10, 0, 0) = (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(6, 2, 1), child.LossyScale);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        Near(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorld));
        Near(Vector3.Zero, Vector3.Transform(child.Position, child.WorldToLocal));

        // The child's world position has been read before this move, so a value cached then and
        // not renewed would show up here: (0, 5, 0) + (0, 2, 0) = (0, 7, 0).
        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 7, 0), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_values_or_local_ones(bool worldPositionStays)
    {
        var a = new SceneObject(_t.Player, "a").Transform;
        a.LocalPosition = new Vector3(5, 5, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var item = new SceneObject(_t.Player, "item").Transform;
        item.LocalPosition = new Vector3(1, 1, 0);

        item.SetParent(a, worldPositionStays);

        if (worldPositionStays)
        {
            // Keeping a world scale of 1 under a parent scaled by 2 means that the local values
            // have to change.
            Near(new Vector3(1, 1, 0), item.Position);
            Near(Vector3.One, item.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 0), item.LocalPosition);
            // The local position is kept and now read in a's space: (1, 1, 0) × 2 + (5, 5, 0) =
            // (7, 7, 0).
            Near(new Vector3(7, 7, 0), item.Position);
        }
        Assert.Same(a, item.Parent);
        Assert.DoesNotContain(item.SceneObject, _t.Player.Scene.Roots);

        // Roots holds the item again once it has no parent.
        item.SetParent(null);
        Assert.Contains(item.SceneObject, _t.Player.Scene.Roots);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject(_t.Player, "t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Rotations are compared instead of angles, because different angle triples can describe
        // the same rotation.
        var back = EulerAngles.ToQuaternion(t.LocalEulerAngles);
        // q and −q are the same rotation, so the dot product may be close to 1 or to −1.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f, $"{t.LocalEulerAngles}");
    }

    [Fact]
    public void Z_rotation_turns_x_towards_y()
    {
        var t = new SceneObject(_t.Player, "t").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new SceneObject(_t.Player, "t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, t.Forward);
        // The target is now 3 units along +x at the same height, so up must stay +y.
        t.LookAt(new Vector3(4, 2, 3));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Children_by_index_sibling_order_and_paths()
    {
        var root = new SceneObject(_t.Player, "root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", root).Transform;
        new SceneObject("c", b);

        Assert.Equal(2, root.ChildCount);
        Assert.Same(b, root.GetChild(1));
        b.SetAsFirstSibling();
        Assert.Equal(["b", "a"], root.Children.Select(c => c.Name));
        Assert.Equal(1, a.SiblingIndex);
        // A path given to Find starts below the transform it is called on, whereas
        // SceneObject.Path includes the root's own name.
        Assert.Equal("c", root.Find("b/c")!.Name);
        Assert.Null(root.Find("a/c"));
        Assert.Equal("root/b/c", root.Find("b/c")!.SceneObject.Path);
        // b is a child of root, so this would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }
}
