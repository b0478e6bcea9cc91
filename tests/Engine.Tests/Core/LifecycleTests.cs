/*
 * Checks the order and timing of component callbacks by comparing a journal of "name:event"
 * entries with exact lists. Recorder and the small private components write to one static journal,
 * which tests clear whenever earlier entries would get in the way. Changes such as enabling or
 * reparenting are journalled at once, while first, frame and late calls appear only when StepFrame
 * runs. The private components disturb the walk from within: they add a component, throw, or
 * toggle another one.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestPlayer _t = new();
    /// <summary>
    /// The same list object that Recorder writes to, not a copy, so clearing it here empties it for
    /// every writer.
    /// </summary>
    private readonly List<string> _journal = Recorder.Journal;

    /// <summary>
    /// The list is static and outlives each test instance, so entries left by an earlier test must
    /// go first.
    /// </summary>
    public LifecycleTests() => _journal.Clear();

    private Player Player => _t.Player;

    public void Dispose() => _t.Dispose();

    private static Recorder Add(SceneObject obj) => obj.AddComponent<Recorder>();

    /// <summary>
    /// One small scene walked through a sequence of steps; after each step the journal must read exactly
    /// as given. Creation and enabling happen at once, first-frame calls wait for the next frame.
    /// </summary>
    [Fact]
    public void Lifecycle_order_of_a_small_scene()
    {
        var root = new SceneObject(Player, "root");
        var child = new SceneObject("child", root.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        // Deactivated before a recorder is added, so that its create call is held back until the
        // object first becomes active.
        hidden.SetActive(false);

        // Each step starts from the state the previous ones left, so adding or moving one changes
        // the lists after it. After the reparenting, for example, pause calls follow the tree:
        // root, hidden, child. In the last live frame only root still disables, because the other
        // two were disabled along with their parent.
        var steps = new (string Step, Action Act, string[] Expected)[]
        {
            ("add to active objects", () => { Add(root); Add(child); },
                ["root:create", "root:enable", "child:create", "child:enable"]),
            ("add to an inactive object", () => Add(hidden), []),
            ("first frame", () => _t.StepFrame(),
                ["root:first", "child:first", "root:frame", "child:frame", "root:late", "child:late"]),
            ("inactive object becomes active", () => hidden.SetActive(true),
                ["hidden:create", "hidden:enable"]),
            ("its first frame comes with the next frame", () => _t.StepFrame(),
                ["hidden:first", "root:frame", "child:frame", "hidden:frame", "root:late", "child:late", "hidden:late"]),
            ("disable a component", () => child.GetComponent<Recorder>()!.Enabled = false, ["child:disable"]),
            ("disabled components get no per-frame calls", () => _t.StepFrame(),
                ["root:frame", "hidden:frame", "root:late", "hidden:late"]),
            ("enable it again", () => child.GetComponent<Recorder>()!.Enabled = true, ["child:enable"]),
            ("move under another parent", () => child.Transform.SetParent(hidden.Transform), ["child:parent"]),
            ("pause", () => Player.SetPaused(true), ["root:pause=True", "hidden:pause=True", "child:pause=True"]),
            ("resume", () => Player.SetPaused(false), ["root:pause=False", "hidden:pause=False", "child:pause=False"]),
            ("deactivate a parent disables its subtree", () => hidden.SetActive(false), ["hidden:disable", "child:disable"]),
            ("destroy waits for the end of the frame", () => root.Destroy(), []),
            ("end of frame: live ones disable, created ones are destroyed", () => _t.StepFrame(),
                ["root:frame", "root:late", "root:disable", "root:destroy", "hidden:destroy", "child:destroy"]),
            ("nothing runs afterwards", () => _t.StepFrame(), []),
        };

        foreach (var (step, act, expected) in steps)
        {
            act();
            // Compares order and count, not just content; the message names the step, since all of
            // them share this one assertion.
            Assert.True(expected.SequenceEqual(_journal), $"{step}: expected [{string.Join(", ", expected)}] got [{string.Join(", ", _journal)}]");
            _journal.Clear();
        }
    }

    [Fact]
    public void Component_added_during_a_frame_starts_in_the_next_frame()
    {
        new SceneObject(Player, "spawned").AddComponent<Spawner>();
        _t.StepFrame();
        // Create and enable happen inside the spawner's frame call, but the new component gets no
        // first, frame or even late call until the next step.
        Assert.Equal(["spawned:create", "spawned:enable"], _journal);
        _journal.Clear();

        _t.StepFrame();
        Assert.Equal(["spawned:first", "spawned:frame", "spawned:late"], _journal);
    }

    [Fact]
    public void Component_disabled_before_its_first_frame_starts_once_enabled()
    {
        var obj = new SceneObject(Player, "obj");
        var r = Add(obj);
        r.Enabled = false;
        // Two frames pass while it is disabled; the first call is neither made nor lost, and comes
        // once it is enabled.
        _t.StepFrames(2);
        Assert.DoesNotContain("obj:first", _journal);
        r.Enabled = true;
        _journal.Clear();
        _t.StepFrame();
        Assert.Equal(["obj:first", "obj:frame", "obj:late"], _journal);
    }

    [Fact]
    public void Exception_in_a_call_is_logged_and_others_still_run()
    {
        var bad = new SceneObject(Player, "bad").AddComponent<Thrower>();
        // Added after the throwing component, so an exception that escaped the walk would keep
        // this one from running.
        Add(new SceneObject(Player, "good"));
        _t.ExpectError("boom in frame");
        _t.StepFrames(2);
        Assert.Equal(2, _journal.Count(e => e == "good:frame"));
        // Two frames give two errors: throwing does not disable the component, and each message
        // names its object.
        Assert.Equal(2, _t.LogSink.Errors.Count(e => e.Text.Contains("boom in frame") && e.Text.Contains("'bad'")));
        Assert.False(bad.IsDestroyed);
    }

    [Theory]
    [InlineData(true, "b:toggles a")]
    [InlineData(false, "a:frame;b:toggles a")]
    public void A_component_toggled_during_the_walk_runs_at_most_once_and_keeps_its_place(bool togglerFirst, string firstFrame)
    {
        var aObj = new SceneObject(Player, "a");
        var bObj = new SceneObject(Player, "b");
        // Components run in the order they were added, not the order of their objects: "a" is
        // created first in both cases, yet the toggler runs first when it is added first.
        var toggler = togglerFirst ? bObj.AddComponent<Toggler>() : null;
        var a = aObj.AddComponent<FrameOnly>();
        toggler ??= bObj.AddComponent<Toggler>();
        toggler.Target = a;
        // A frame with the toggler unarmed gets start-up out of the way, so the journal next shows
        // the toggling alone.
        _t.StepFrame();
        _journal.Clear();

        toggler.Armed = true;
        _t.StepFrame();
        // If the toggler runs first, "a" misses this frame despite being enabled again; if "a" has
        // already run, it does not run a second time.
        Assert.Equal(firstFrame, string.Join(";", _journal));
        _journal.Clear();

        toggler.Armed = false;
        _t.StepFrame();
        // The old order is back. With "a" added first, this shows that enabling it again did not
        // move it behind "b".
        Assert.Equal(togglerFirst ? ["b:frame", "a:frame"] : ["a:frame", "b:frame"], _journal);
    }

    private sealed class FrameOnly : Component
    {
        /// <summary>
        /// Writes only frame entries to the shared journal, which keeps the toggle lists free of
        /// create and enable events.
        /// </summary>
        protected override void OnFrame() => Recorder.Journal.Add($"{Name}:frame");
    }

    /// <summary>Disables and re-enables its target inside its own frame call while armed.</summary>
    private sealed class Toggler : Component
    {
        public Component? Target { get; set; }

        public bool Armed { get; set; }

        protected override void OnFrame()
        {
            if (!Armed)
            {
                Recorder.Journal.Add($"{Name}:frame");
                return;
            }
            // Written before the toggle, so the entry precedes anything the target might log
            // because of it.
            Recorder.Journal.Add($"{Name}:toggles {Target!.Name}");
            Target.Enabled = false;
            Target.Enabled = true;
        }
    }

    private sealed class Spawner : Component
    {
        protected override void OnFrame()
        {
            // The check makes it spawn once; without it every frame would add another recorder.
            if (SceneObject.GetComponent<Recorder>() == null) SceneObject.AddComponent<Recorder>();
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom in frame");
    }
}
