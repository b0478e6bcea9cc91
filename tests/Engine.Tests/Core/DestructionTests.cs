/*
 * Checks that Destroy only marks an object or component, and that the removal happens at the end
 * of the stepped frame. Tests therefore look once after Destroy and again after StepFrame. Held
 * references stay usable for asking IsDestroyed, while lookups such as Find and GetComponent stop
 * returning what is gone. DestroyInFrame makes the same check from within a running frame.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.Core;

public sealed class DestructionTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_shows_through_held_references()
    {
        var parent = new SceneObject(_t.Player, "parent");
        var child = new SceneObject("child", parent.Transform);
        var marker = child.AddComponent<Marker>();
        var destroyer = new SceneObject(_t.Player, "destroyer").AddComponent<DestroyInFrame>();
        destroyer.Target = parent;

        _t.StepFrame();

        // Recorded inside the frame, because by the time StepFrame returns the target is already
        // gone.
        Assert.True(destroyer.SawAliveAfterDestroy, "still there for the rest of the frame");
        Assert.True(parent.IsDestroyed);
        // Only the parent was destroyed by call; its child and the child's component go with it.
        Assert.True(child.IsDestroyed);
        Assert.True(marker.IsDestroyed);
        Assert.False(SceneObject.IsAlive(child));
        Assert.DoesNotContain(parent, _t.Player.Scene.Roots);
        Assert.Null(_t.Player.Scene.Find("child"));
    }

    [Fact]
    public void Scene_objects_and_components_are_destroyed_alike_through_their_common_base()
    {
        var obj = new SceneObject(_t.Player, "obj");
        var other = new SceneObject(_t.Player, "other");
        EngineObject[] both = [obj, other.AddComponent<Marker>()];

        foreach (var o in both) o.Destroy();
        Assert.All(both, o => Assert.False(o.IsDestroyed));
        _t.StepFrame();

        Assert.All(both, o => Assert.True(o.IsDestroyed));
        // Only the component of this object was destroyed, so the object itself must survive.
        Assert.False(other.IsDestroyed);
        Assert.Null(other.GetComponent<Marker>());
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var obj = new SceneObject(_t.Player, "obj");
        var marker = obj.AddComponent<Marker>();
        marker.Destroy();
        Assert.Same(marker, obj.GetComponent<Marker>());
        _t.StepFrame();
        Assert.True(marker.IsDestroyed);
        Assert.Null(obj.GetComponent<Marker>());
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void Scene_lookups_skip_inactive_and_destroyed_objects()
    {
        var a = new SceneObject(_t.Player, "target");
        a.SetActive(false);
        // Shares its name with the inactive object and sits below another one, so Find has to pass
        // over the first and search beneath the roots.
        var b = new SceneObject("target", new SceneObject(_t.Player, "holder").Transform);
        Assert.Same(b, _t.Player.Scene.Find("target"));
        b.Destroy();
        _t.StepFrame();
        // Only the inactive object still bears the name, and that does not count as a match.
        Assert.Null(_t.Player.Scene.Find("target"));
    }

    private sealed class Marker : Component;

    private sealed class DestroyInFrame : Component
    {
        public SceneObject? Target { get; set; }

        public bool SawAliveAfterDestroy { get; private set; }

        protected override void OnFrame()
        {
            // Skips frames with no target yet, or with one already destroyed.
            if (Target == null || Target.IsDestroyed) return;
            Target.Destroy();
            // Looks up the child as well, to show that the hierarchy is intact and not merely that
            // the flag is unset.
            SawAliveAfterDestroy = !Target.IsDestroyed && Target.Transform.Find("child") != null;
        }
    }
}
