/*
 * Checks the settings and controls of single tweens: loops, delays, completion, pooling, update
 * types, callbacks and lookup by target or id. Most tests tween one float field with a linear
 * ease, advance the player with StepFrame and compare the field with hand-computed values. The
 * tween system belongs to the test player, so pools, defaults and active tweens start afresh for
 * each test. The last tests call Advance directly to measure allocations, leaving the rest of the
 * frame out of the count. A small component at the end records what is visible during the late
 * frame call.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Tweens;

public class TweenLibraryTests : IDisposable
{
    private readonly TestPlayer _test = new();
    private float _value;

    private TweenSystem Tweens => _test.Player.Tweens;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The start is whatever the field holds when the tween begins, so tests set the field first.
    /// Tests that need another ease set it afterwards, which replaces the linear one.
    /// </summary>
    private Tweener Value(float to, float duration) => Tweens.Float(() => _value, v => _value = v, to, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Returns the value after each frame, so the first entry is at dt and not at 0.
    /// </summary>
    private List<float> Sample(int frames, float dt)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _test.StepFrame(dt);
            seen.Add(_value);
        }
        return seen;
    }

    [Fact]
    public void Yoyo_loops_play_every_other_loop_backwards()
    {
        var steps = 0;
        Value(10, 1).SetLoops(3, LoopType.Yoyo).OnStepComplete(() => steps++);
        // Three loops go up, down and up, so the tween ends on 10; the seventh frame comes after
        // the end and changes nothing.
        Assert.Equal([5f, 10f, 5f, 0f, 5f, 10f, 10f], Sample(7, 0.5f));
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Yoyo_loops_play_the_ease_backwards_in_time()
    {
        Value(100, 1).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        _test.StepFrame(1.25f);
        // The second loop is 0.25 s in and reads the ease at 1 - 0.25: 0.75 squared is 0.5625.
        // Easing the way back afresh would give 93.75 instead.
        Assert.Equal(56.25f, _value, 3); // InQuad at 0.75
    }

    [Fact]
    public void Incremental_loops_go_on_from_where_the_last_ended()
    {
        _value = 2;
        Value(12, 1).SetLoops(3, LoopType.Incremental);
        // Each loop adds the distance of the first, 10, to where the last one ended: 2, 12, 22,
        // 32.
        Assert.Equal([7f, 12f, 17f, 22f, 27f, 32f, 32f], Sample(7, 0.5f));
    }

    [Fact]
    public void Endless_loops_never_complete_and_complete_leaves_them_alone()
    {
        var completions = 0;
        var tween = Value(10, 1).SetLoops(-1).OnComplete(() => completions++);
        // A loop count of -1 means endless. 12.5 s is twelve full loops and half of the next,
        // hence 5 below.
        _test.StepFrames(25, 0.5f);
        tween.Complete();
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(5, _value, 3);
    }

    [Fact]
    public void Kill_with_complete_reaches_the_end_makes_the_completion_call_and_the_kill_call()
    {
        var calls = new List<string>();
        var tween = Value(10, 1).SetLoops(2, LoopType.Yoyo).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        _test.StepFrame(0.3f);
        tween.Kill(complete: true);
        Assert.Equal(["complete", "kill"], calls);
        // The end of two yoyo loops is the start value, so completing gives 0 and not 10.
        Assert.Equal(0, _value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Tweens_are_found_by_target_or_id_to_pause_play_complete_and_kill()
    {
        var target = new object();
        var a = Value(10, 1).SetTarget(target);
        var other = 0f;
        // Keeps the default ease, so only its end value is checked.
        var b = Tweens.Float(() => other, v => other = v, 10, 1).SetId("b");

        // The calls by target or id return how many tweens they acted on.
        Assert.Equal(1, Tweens.Pause(target));
        _test.StepFrame(0.5f);
        Assert.Equal((0f, false), (_value, a.IsPlaying));
        Assert.True(Tweens.IsTweening("b", playingOnly: true));
        Assert.False(Tweens.IsTweening(target, playingOnly: true));
        Assert.Equal(1, Tweens.Play(target));
        // Completing also kills the tween, since automatic killing is on by default; only the
        // paused one is left to kill.
        Assert.Equal(1, Tweens.Complete("b"));
        Assert.Equal(10, other);
        Assert.False(b.IsActive);
        Assert.Equal(1, Tweens.Kill(target));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_and_can_restart_or_rewind()
    {
        var tween = Value(10, 1).SetAutoKill(false);
        _test.StepFrame(2);
        Assert.True(tween.IsActive && tween.IsComplete && !tween.IsPlaying);
        tween.Restart();
        _test.StepFrame(0.5f);
        Assert.Equal(5, _value, 3);
        // Rewinding also stops the tween, as the next frame, which leaves the value at 0, shows.
        tween.Rewind();
        Assert.Equal(0, _value, 3);
        _test.StepFrame(0.5f);
        Assert.Equal(0, _value, 3);
        // Writes the value at once, without a frame.
        tween.Goto(0.8f, andPlay: true);
        Assert.Equal(8, _value, 3);
    }

    [Fact]
    public void Auto_play_off_makes_tweens_wait_for_play()
    {
        // Only sequences now start by themselves; a plain tween stays at its start until Play.
        Tweens.DefaultAutoPlay = AutoPlay.AutoPlaySequences;
        var tween = Value(10, 1);
        _test.StepFrame(0.5f);
        Assert.Equal(0, _value);
        tween.Play();
        _test.StepFrame(0.5f);
        Assert.Equal(5, _value, 3);
    }

    [Fact]
    public void Relative_from_speed_based_and_snapping()
    {
        _value = 3;
        Value(10, 1).SetRelative();
        _test.StepFrame(1);
        Assert.Equal(13, _value);

        // Swaps the ends: the value jumps to 10 at once and runs back to the 13 it held, so half
        // way is 11.5.
        Value(10, 1).From();
        Assert.Equal(10, _value);
        _test.StepFrame(0.5f);
        Assert.Equal(11.5f, _value, 3);
        _test.StepFrame(1);

        _value = 0;
        // With speed as the base, the second argument is units per second: 10 units at 5 per
        // second take 2 s, and Duration reports that.
        var fast = Value(10, 5).SetSpeedBased();
        _test.StepFrame(1);
        Assert.Equal((5f, 2f), (_value, fast.Duration));
        _value = 0;
        // Completing must first work out the start and end, as no frame has done so yet.
        Value(10, 1).SetSpeedBased().Complete(); // ten seconds' way, completed before it began
        Assert.Equal(10, _value);

        // The speed-based tween above is only half done and would go on writing to the same field.
        Tweens.KillAll();
        _value = 0;
        Value(10, 1).SetSnapping();
        // 0.115 s of the way to 10 is 1.15, which snapping rounds to 1.
        _test.StepFrame(1.15f * 0.1f);
        Assert.Equal(1, _value);
    }

    [Fact]
    public void Settings_objects_give_many_tweens_the_same_settings()
    {
        var completions = 0;
        var settings = new TweenSettings().SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f).SetId("group").SetOnComplete(() => completions++);
        var values = new float[3];
        for (var i = 0; i < values.Length; i++)
        {
            // A copy for each pass, because the lambdas would otherwise share the loop variable
            // and index past the array.
            var k = i;
            Tweens.Float(() => values[k], v => values[k] = v, 100, 1).SetAs(settings);
        }
        _test.StepFrame(1);
        // Half of the second is delay, leaving 0.5 s: InQuad gives 0.25 of 100.
        Assert.All(values, v => Assert.Equal(25, v, 3));
        Assert.Equal(3, Tweens.Kill("group", complete: true));
        Assert.Equal(3, completions);
        Assert.All(values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Calls_for_start_play_pause_and_rewind_come_when_they_happen_and_settings_copy_from_a_tween()
    {
        var calls = new List<string>();
        var model = Value(10, 1).SetId("model").SetLoops(2, LoopType.Yoyo).SetDelay(0.25f).OnStart(() => calls.Add("start"));
        var tween = Value(10, 1).SetAs(model).OnPlay(() => calls.Add("play")).OnPause(() => calls.Add("pause")).OnRewind(() => calls.Add("rewind"));
        // Killed before any frame, so the one "start" recorded below comes from the callback
        // copied to the other tween.
        model.Kill();
        Assert.Equal(("model", 2, LoopType.Yoyo, 0.25f), (tween.Id, tween.Loops, tween.LoopType, tween.Delay));
        _test.StepFrame(0.5f);
        tween.TogglePause();
        tween.TogglePause();
        tween.Rewind();
        // Beginning to run by itself makes the start call but no play call; "play" comes from the
        // second toggle.
        Assert.Equal(["start", "pause", "play", "rewind"], calls);
        Assert.Equal(0, _value);
    }

    [Fact]
    public void Notes_on_ignored_settings_go_to_the_log_unless_it_keeps_to_errors()
    {
        Value(1, 1).SetAxis(AxisConstraint.X);
        Assert.Single(_test.LogSink.Lines, l => l.Text.Contains("not of a vector"));
        Tweens.LogBehaviour = LogBehaviour.ErrorsOnly;
        Value(1, 1).SetAxis(AxisConstraint.X);
        // Still a single line: the first note remains and the second was held back.
        Assert.Single(_test.LogSink.Lines, l => l.Text.Contains("not of a vector"));
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay()
    {
        var calls = 0;
        var call = Tweens.DelayedCall(0.5f, () => calls++);
        Assert.Equal(TweenType.Callback, call.TweenType);
        _test.StepFrame(0.4f);
        Assert.Equal(0, calls);
        // The first of these frames passes the delay at 0.8 s; the others show that the call is
        // not repeated.
        _test.StepFrames(3, 0.4f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Recyclable_tweens_return_to_the_pool_and_come_back_reset()
    {
        var first = Value(10, 0.5f).SetRecyclable().SetLoops(3).SetId("old");
        _test.StepFrames(3, 1);
        // Three loops of 0.5 s end within these frames, and only then does the tween go to the
        // pool.
        Assert.Equal(1, Tweens.PooledCount);
        var second = Value(20, 1);
        // The same object is handed out again, so a reference kept to a finished recyclable tween
        // now controls a different one. Loops and id are back at their defaults.
        Assert.Same(first, second);
        Assert.Equal(0, Tweens.PooledCount);
        Assert.Equal((1, (object?)null, true), (second.Loops, second.Id, second.IsActive));
        _test.StepFrame(0.5f);
        Assert.Equal(15, _value, 3);
    }

    [Fact]
    public void Late_fixed_and_manual_tweens_advance_at_their_points()
    {
        var obj = new SceneObject(_test.Player, "probe");
        var probe = obj.AddComponent<LateProbe>();
        var late = 0f;
        var fixedValue = 0f;
        var manual = 0f;
        Tweens.Float(() => late, v => late = v, 10, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        Tweens.Float(() => fixedValue, v => fixedValue = v, 10, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        Tweens.Float(() => manual, v => manual = v, 10, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);
        probe.Read = () => late;

        _test.StepFrame(0.5f);
        Assert.Equal(0, probe.Seen); // the late frame call comes before the late tweens
        Assert.Equal(5, late, 3);
        Assert.Equal(5, fixedValue, 3);
        // The frame is too short for a fixed step, so the fixed tween keeps its value.
        _test.StepFrame(0.01f); // less than a fixed step
        Assert.Equal(5, fixedValue, 3);
        Assert.Equal(0, manual);
        // Manual tweens move only here; the frames above left this one at 0.
        Tweens.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(2.5f, manual, 3);
    }

    [Fact]
    public void A_running_tween_moved_to_another_update_type_advances_there_from_then_on()
    {
        var tween = Value(10, 1);
        _test.StepFrame(0.25f);
        Assert.Equal(2.5f, _value, 3);
        // Frames so far had no manual tween at all.
        tween.SetUpdate(UpdateType.Manual);
        _test.StepFrame(0.25f);
        Assert.Equal(2.5f, _value, 3);
        Tweens.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(5, _value, 3);
        // The time already played moves along with the tween, so it goes on from 5.
        tween.SetUpdate(UpdateType.Late);
        _test.StepFrame(0.25f);
        Assert.Equal(7.5f, _value, 3);
    }

    [Fact]
    public void A_tween_killed_before_it_first_ran_leaves_the_list_and_is_recycled()
    {
        var probe = new SceneObject(_test.Player, "probe").AddComponent<LateProbe>();
        Value(10, 1);
        _test.StepFrame(0.1f);
        // Made and killed after the tweens' step, so the sweep of that frame does not yet hold it.
        probe.Read = () =>
        {
            Value(20, 1).SetRecyclable().Kill();
            // Clears itself so that the next late frame does not make another tween.
            probe.Read = null;
            return 0;
        };
        _test.StepFrame(0.1f);
        // Killing only marks the tween; it reaches the pool when the next frame sweeps the list.
        // The first tween stays active throughout.
        Assert.Equal(0, Tweens.PooledCount);
        _test.StepFrame(0.1f);
        Assert.Equal((1, 1), (Tweens.PooledCount, Tweens.ActiveCount));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var values = new float[100];
        for (var i = 0; i < values.Length; i++)
        {
            var k = i;
            // Endless or very long, so that no tween finishes while allocations are counted.
            Tweens.Float(() => values[k], v => values[k] = v, 1, 1000).SetLoops(-1, LoopType.Yoyo);
        }
        var sequence = Tweens.Sequence();
        for (var i = 0; i < 10; i++) sequence.Append(Tweens.Float(() => _value, v => _value = v, i, 1));
        sequence.SetLoops(-1);
        var transform = new SceneObject(_test.Player, "mover").Transform;
        transform.TweenMove(new Vector3(1, 2, 3), 1000);
        transform.TweenRotate(new Vector3(0, 0, 720), 1000, RotateMode.FastBeyond360);
        // Two steps before measuring let the tweens start, so that one-time work is not counted.
        Tweens.Advance(0.016f, 0.016f);
        Tweens.Advance(0.016f, 0.016f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Ten seconds in all, the length of the ten sequenced tweens, so the window spans about
        // one full loop of the sequence.
        for (var i = 0; i < 100; i++) Tweens.Advance(0.1f, 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_recycled_transform_tween_starts_and_runs_without_allocating()
    {
        var transform = new SceneObject(_test.Player, "mover").Transform;
        // One step of 0.2 s outlasts the 0.1 s tween, so each call starts it, finishes it and
        // returns it to the pool.
        void MoveOnce()
        {
            transform.TweenLocalMove(new Vector3(1, 0, 0), 0.1f).SetRecyclable();
            Tweens.Advance(0.2f, 0.2f);
        }
        MoveOnce();
        // The first call creates the tween and the second takes it from the pool, so both ways
        // have run before counting.
        MoveOnce();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) MoveOnce();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One object served all the calls.
        Assert.Equal(1, Tweens.PooledCount);
    }

    private sealed class LateProbe : Component
    {
        public Func<float>? Read { get; set; }

        /// <summary>
        /// The value is -1 until the first late frame, and again whenever no reader is set, so a
        /// recorded 0 proves that the reader ran.
        /// </summary>
        public float Seen { get; private set; } = -1;

        protected override void OnLateFrame() => Seen = Read?.Invoke() ?? -1;
    }
}
