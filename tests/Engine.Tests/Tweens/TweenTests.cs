/*
 * Checks tween values, completion callbacks and handle state by advancing the player by hand with
 * StepFrame and StepFrames. Many tests share FloatTo, which tweens _value and counts finished
 * tweens in _completions; others tween locals or transforms. Because a test chooses the length of
 * its frames, the expected numbers follow from duration, ease, delay and time scale. xUnit builds
 * a new instance for each test case, so both fields start at zero and TestPlayer is disposed after
 * the case.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Tweens;

public class TweenTests : IDisposable
{
    private readonly TestPlayer _test = new();
    private float _value;
    private int _completions;

    private TweenSystem Tweens => _test.Player.Tweens;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// No start value is passed, so the tween has to read it from _value through the getter. The
    /// counter, unlike a flag, lets a test tell one completion from two.
    /// </summary>
    private Tween FloatTo(float to, float duration) => Tweens.Float(() => _value, v => _value = v, to, duration).OnComplete(() => _completions++);

    /// <summary>
    /// With a target of 100 the expected numbers are the eased fraction times 100: InQuad at a
    /// quarter is 0.25² = 0.0625, giving 6.25, and OutQuad is 1 - 0.75² = 0.4375, giving 43.75.
    /// OutBack passes 100 before it settles, hence 108.770 at half time.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 25, 50, 75)]
    [InlineData(Ease.InQuad, 6.25f, 25, 56.25f)]
    [InlineData(Ease.OutQuad, 43.75f, 75, 93.75f)]
    [InlineData(Ease.InOutQuad, 12.5f, 50, 87.5f)]
    [InlineData(Ease.InCubic, 1.5625f, 12.5f, 42.1875f)]
    [InlineData(Ease.OutCubic, 57.8125f, 87.5f, 98.4375f)]
    [InlineData(Ease.InOutCubic, 6.25f, 50, 93.75f)]
    [InlineData(Ease.OutBack, 81.741f, 108.770f, 106.414f)]
    public void Values_at_quarters_of_the_duration_follow_the_ease(Ease ease, float quarter, float half, float threeQuarters)
    {
        FloatTo(100, 1).SetEase(ease);

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // A step of 0.25 is exact in binary, so the fourth one lands on the full second
            // without rounding error and must finish the tween.
            _test.StepFrame(0.25f);
            seen.Add(_value);
        }

        Assert.Equal(quarter, seen[0], 2);
        Assert.Equal(half, seen[1], 2);
        Assert.Equal(threeQuarters, seen[2], 2);
        // Compared without a tolerance, unlike the three values before it: the end must be the
        // target itself, even for an ease that overshoots.
        Assert.Equal(100, seen[3]);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void New_tweens_take_the_global_default_ease_out_quadratic()
    {
        var tween = FloatTo(100, 1);
        _test.StepFrame(0.5f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        // Out-quadratic at half time is 1 - 0.5² = 0.75; a linear tween would stand at 50 here.
        Assert.Equal(75, _value, 3);

        Tweens.DefaultEase = Ease.Linear;
        // The handle must report the new default straight after creation, with no SetEase and no
        // frame in between.
        Assert.Equal(Ease.Linear, FloatTo(0, 1).Ease);
    }

    [Fact]
    public void A_finished_tween_calls_back_once_and_never_again()
    {
        var tween = FloatTo(10, 0.5f);

        // Ten steps run for about a second, twice the duration, so a callback repeated in the
        // later frames would raise the count above 1.
        _test.StepFrames(10, 0.1f);

        Assert.Equal(10, _value);
        Assert.Equal(1, _completions);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        // Complete on a handle that has already finished must do nothing, which the unchanged
        // count proves.
        tween.Complete();
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_stands_without_a_call()
    {
        var tween = FloatTo(100, 1).SetEase(Ease.Linear);
        _test.StepFrame(0.5f);

        tween.Kill();
        _test.StepFrames(5, 0.25f);
        // Called on a killed tween, Complete must neither jump to 100 nor fire the callback; the
        // value stays at the linear halfway point, 50.
        tween.Complete();

        Assert.Equal(50, _value, 3);
        Assert.Equal(0, _completions);
        Assert.False(tween.IsActive);
        // IsActive is false after both Kill and a normal end; IsComplete is what tells the two
        // apart.
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Complete_jumps_to_the_target_and_calls_back_once()
    {
        var tween = FloatTo(100, 1);
        _test.StepFrame(0.25f);

        tween.Complete();
        tween.Complete();
        // These frames add 1.25 seconds, past the original end, to show that the completed tween
        // does not run out a second time.
        _test.StepFrames(5, 0.25f);

        Assert.Equal(100, _value);
        Assert.Equal(1, _completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Complete_then_kill_is_the_same_as_complete()
    {
        var tween = FloatTo(100, 1);
        tween.Complete();
        tween.Kill();
        // IsComplete must survive the later Kill, whereas a tween killed while still running
        // reports false.
        Assert.Equal((100f, 1, true), (_value, _completions, tween.IsComplete));
    }

    [Fact]
    public void A_delayed_tween_waits_then_starts_from_the_value_it_then_finds()
    {
        _value = 0;
        FloatTo(100, 1).SetEase(Ease.Linear).SetDelay(0.5f);

        _test.StepFrame(0.25f);
        Assert.Equal(0, _value);
        // Changing the value during the delay tells a start read at creation from one read when
        // the delay ends. The second quarter step uses up the 0.5 delay and leaves no time to
        // move, so 60 stands; half a second then covers half of the remaining 40, giving 80. A
        // start of 0 would have given 50.
        _value = 60;
        _test.StepFrame(0.25f);
        Assert.Equal(60, _value);
        _test.StepFrame(0.5f);
        Assert.Equal(80, _value, 3);
    }

    [Fact]
    public void Completing_during_the_delay_reaches_the_target()
    {
        // No frame is stepped, so the jump and the callback must both happen inside Complete,
        // whatever delay is left.
        FloatTo(100, 1).SetDelay(5).Complete();
        Assert.Equal((100f, 1), (_value, _completions));
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tweens.Float(0, 100, 1, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Float(0, 100, 1, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        // Set after the first two tweens exist: the scaled one must still end at 25, so the new
        // default may affect just the tween created below.
        Tweens.DefaultUnscaled = true;
        var byDefault = 0f;
        Tweens.Float(0, 100, 1, v => byDefault = v).SetEase(Ease.Linear);
        _test.Player.Time.TimeScale = 0.5f;

        // At half speed this frame is worth 0.25 seconds to the scaled tween, giving 25, and the
        // full 0.5 to the unscaled ones, giving 50.
        _test.StepFrame(0.5f);

        Assert.Equal(25, scaled, 3);
        Assert.Equal(50, unscaled, 3);
        Assert.Equal(50, byDefault, 3);
    }

    /// <summary>
    /// The halfway rows catch truncation: 0 to 3 passes 1.5 and must give 2, and 0 to -3 passes
    /// -1.5 and must give -2, where cutting off the fraction would give 1 and -1.
    /// </summary>
    [Theory]
    [InlineData(16, 20, 0.25f, 17)]
    [InlineData(16, 20, 0.5f, 18)]
    [InlineData(0, 3, 0.5f, 2)]
    [InlineData(0, -3, 0.5f, -2)]
    [InlineData(5, 5, 0.5f, 5)]
    public void Integer_tweens_round_to_the_nearest_whole_number(int from, int to, float at, int expected)
    {
        var value = from;
        Tweens.Int(() => value, v => value = v, to, 1).SetEase(Ease.Linear);
        _test.StepFrame(at);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_zero_duration_tween_reaches_its_target_in_its_first_step()
    {
        FloatTo(7, 0);
        // Creating the tween must not touch the value, even with no time to wait; the setter and
        // the callback run in the next step.
        Assert.Equal(0, _value);
        _test.StepFrame();
        Assert.Equal((7f, 1), (_value, _completions));
    }

    [Fact]
    public void A_local_move_moves_the_transform_and_dies_quietly_with_it()
    {
        var obj = new SceneObject(_test.Player, "mover");
        // Z is 12 at both ends, so the halfway position must keep it while X and Y reach 5 and 10.
        obj.Transform.LocalPosition = new Vector3(0, 0, 12);
        var tween = Tweens.LocalMove(obj.Transform, new Vector3(10, 20, 12), 1).SetEase(Ease.Linear);

        _test.StepFrame(0.5f);
        Assert.Equal(new Vector3(5, 10, 12), obj.Transform.LocalPosition);
        Assert.Same(obj.Transform, tween.Target);

        // The tween is still running when its target goes, and the frames that follow let the
        // system meet the destroyed object and drop the tween.
        obj.Destroy();
        _test.StepFrame(0.1f);
        _test.StepFrame(0.1f);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_tween_started_in_a_completion_call_advances_from_the_next_frame()
    {
        var second = 0f;
        Tweens.Float(0, 1, 0.5f, _ => { }).OnComplete(() => Tweens.Float(0, 100, 1, v => second = v).SetEase(Ease.Linear));

        // This frame ends the first tween, whose callback starts the second in the middle of the
        // update. The new tween must get none of this frame's time, so it is still at 0 here and
        // at 25 after the next quarter second.
        _test.StepFrame(0.5f);
        Assert.Equal(0, second);
        _test.StepFrame(0.25f);
        Assert.Equal(25, second, 3);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_other_tweens_go_on()
    {
        _test.ExpectError("completion call failed");
        _test.ExpectError("tween failed and was stopped");
        Tweens.Float(0, 1, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("boom"));
        // The setter throws on its first call, which must stop this tween. If it stayed active it
        // would log again in later frames and break the total of two errors below.
        var broken = Tweens.Float(0, 1, 1, _ => throw new InvalidOperationException("setter"));
        FloatTo(10, 0.2f);

        _test.StepFrames(3, 0.1f);

        Assert.Equal(10, _value);
        Assert.False(broken.IsActive);
        Assert.Equal(2, _test.LogSink.Errors.Count());
    }

    [Fact]
    public void Killing_all_tweens_of_a_target_can_complete_them_first()
    {
        var a = new SceneObject(_test.Player, "a").Transform;
        var b = new SceneObject(_test.Player, "b").Transform;
        var calls = 0;
        Tweens.LocalMove(a, Vector3.One, 1).OnComplete(() => calls++);
        Tweens.LocalMove(b, Vector3.One, 1);

        // The return value counts the tweens ended for this target, here one. With complete set,
        // the target jumps to its end position and its callback runs within the call, leaving b's
        // tween as the one still active.
        Assert.Equal(1, Tweens.KillAll(a, complete: true));
        Assert.Equal((Vector3.One, 1, 1), (a.LocalPosition, calls, Tweens.ActiveCount));
        _test.StepFrame(0.1f);
        // After a tenth of its duration b must still be short of its target, which shows that it
        // was not completed along with a.
        Assert.NotEqual(Vector3.One, b.LocalPosition);
    }

    [Fact]
    public void Negative_durations_and_delays_are_refused()
    {
        // The exception must come from the call itself; no frame is stepped that could raise it
        // later.
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1, 1).SetDelay(-0.5f));
    }
}
