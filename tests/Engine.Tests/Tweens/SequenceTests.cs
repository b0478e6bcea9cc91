/*
 * Checks how sequences place, play, loop and own other tweens. Helper methods make linear tweens
 * of the three parts of one vector, so a single comparison shows where each track stands. A test
 * builds a sequence, advances the player's clock with StepFrame and compares the vector and the
 * recorded calls with times worked out by hand. Steps add up, so the assertions in a test depend
 * on the ones before them.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Tweens;

public class SequenceTests : IDisposable
{
    private readonly TestPlayer _test = new();
    private Vector3 _v;

    private TweenSystem Tweens => _test.Player.Tweens;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The target is absolute, while the start is read through the getter only when the tween
    /// begins to run. The linear ease keeps expected values simple proportions of time.
    /// </summary>
    private Tweener X(float to, float duration) => Tweens.Float(() => _v.X, x => _v.X = x, to, duration).SetEase(Ease.Linear);

    private Tweener Y(float to, float duration) => Tweens.Float(() => _v.Y, y => _v.Y = y, to, duration).SetEase(Ease.Linear);

    private Tweener Z(float to, float duration) => Tweens.Float(() => _v.Z, z => _v.Z = z, to, duration).SetEase(Ease.Linear);

    /// <summary>x 0→10 over [0, 1], y 0→5 over [0, 0.5] (joined), a gap to 1.5, x →20 over [1.5, 2.5], z 0→1 over [0.25, 1.25], a call at 1.25.</summary>
    private Sequence Build(List<string> calls)
    {
        return Tweens.Sequence()
            .Append(X(10, 1))
            .Join(Y(5, 0.5f))
            .AppendInterval(0.5f)
            .Append(X(20, 1))
            .Insert(0.25f, Z(1, 1))
            .InsertCallback(1.25f, () => calls.Add("at 1.25"))
            .OnComplete(() => calls.Add("complete"));
    }

    [Fact]
    public void Appends_joins_inserts_intervals_and_calls_land_at_their_times()
    {
        var calls = new List<string>();
        var sequence = Build(calls);
        // Only the appended parts add up: 1 + 0.5 + 1. The joined tween ends at 0.5 and the
        // inserted one at 1.25, inside that span.
        Assert.Equal(2.5f, sequence.Duration, 5);

        _test.StepFrame(0.5f);
        Assert.Equal(new Vector3(5, 5, 0.25f), _v);
        // Now at 1.25: x rests in the gap, z has just ended, and a call placed exactly at the time
        // reached is made.
        _test.StepFrame(0.75f);
        Assert.Equal(new Vector3(10, 5, 1), _v);
        Assert.Equal(["at 1.25"], calls);
        _test.StepFrame(0.75f);
        Assert.Equal(15, _v.X, 4);
        // The clock reaches 3.0, past the end, so the sequence completes and is killed
        // automatically.
        _test.StepFrame(1f);
        Assert.Equal(new Vector3(20, 5, 1), _v);
        Assert.Equal(["at 1.25", "complete"], calls);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void One_frame_jumping_over_the_whole_sequence_runs_everything_in_order_once()
    {
        var calls = new List<string>();
        Build(calls);
        _test.StepFrame(10);
        // The two x tweens must run in order even within one step, or x would not end at 20.
        Assert.Equal(new Vector3(20, 5, 1), _v);
        Assert.Equal(["at 1.25", "complete"], calls);
    }

    [Fact]
    public void Nested_yoyo_loops_inside_restart_loops_follow_hand_computed_times()
    {
        var innerSteps = 0;
        var outerSteps = 0;
        var completions = 0;
        var inner = X(1, 1).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => innerSteps++);
        // The inner tween with both its loops takes 2 s, so an outer loop lasts 2.5 s and the
        // whole sequence 5 s.
        Tweens.Sequence().AppendInterval(0.5f).Append(inner).SetLoops(2, LoopType.Restart)
            .OnStepComplete(() => outerSteps++).OnComplete(() => completions++);

        // Takes a step, not a point in time: the calls below reach 1, 2, 2.5, 3, 4 and 9 seconds.
        float At(float dt)
        {
            _test.StepFrame(dt);
            return _v.X;
        }

        Assert.Equal(0.5f, At(1.0f), 4); // inner 0.5 s in
        Assert.Equal(0.5f, At(1.0f), 4); // inner 1.5 s: half way back
        Assert.Equal(0f, At(0.5f), 4); // end of the first outer loop
        Assert.Equal((2, 1), (innerSteps, outerSteps));
        Assert.Equal(0f, At(0.5f), 4); // second loop, still in the interval
        Assert.Equal(1f, At(1.0f), 4); // inner end of its first loop
        Assert.Equal(0f, At(5f), 4);
        // Two inner loops in each of two outer loops make four inner steps, yet the sequence
        // completes once.
        Assert.Equal((4, 2, 1), (innerSteps, outerSteps, completions));
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_and_calls_backwards()
    {
        var calls = new List<string>();
        Tweens.Sequence()
            .Append(X(10, 1))
            .AppendCallback(() => calls.Add("middle"))
            .Append(Y(10, 1))
            .SetLoops(2, LoopType.Yoyo);

        _test.StepFrame(1.5f);
        Assert.Equal(new Vector3(10, 5, 0), _v);
        _test.StepFrame(1.0f); // 0.5 s into the backward loop
        Assert.Equal(new Vector3(10, 5, 0), _v);
        // At 3.5 s the backward loop is 1.5 s in, which is position 0.5: y is back at 0 and x half
        // way.
        _test.StepFrame(1.0f);
        Assert.Equal(new Vector3(5, 0, 0), _v);
        _test.StepFrame(1.0f);
        Assert.Equal(Vector3.Zero, _v);
        // The call at position 1 is passed at 1 s going forward and at 3 s going back.
        Assert.Equal(["middle", "middle"], calls);
    }

    [Fact]
    public void A_restarted_sequence_goes_back_without_its_calls_and_makes_them_again_as_it_replays()
    {
        var calls = new List<string>();
        var sequence = Tweens.Sequence()
            .AppendCallback(() => calls.Add("start"))
            .Append(X(10, 1))
            .AppendCallback(() => calls.Add("end"))
            .SetAutoKill(false);
        _test.StepFrame(2);
        // Possible only because automatic killing is off. The value is put back at once, without
        // waiting for a frame.
        sequence.Restart();
        Assert.Equal(0, _v.X);
        Assert.Equal(["start", "end"], calls);
        _test.StepFrame(0.5f);
        Assert.Equal(5, _v.X, 4);
        Assert.Equal(["start", "end", "start"], calls);
    }

    [Fact]
    public void Prepending_moves_everything_later()
    {
        // Each prepend shifts what is already there: x moves to [1, 2], then to [3, 4], leaving y
        // over [0, 2] and a gap between them.
        var sequence = Tweens.Sequence().Append(X(10, 1)).PrependInterval(1).Prepend(Y(4, 2));
        Assert.Equal(4, sequence.Duration, 5);
        _test.StepFrame(2.5f);
        Assert.Equal(new Vector3(0, 4, 0), _v);
        _test.StepFrame(1f);
        Assert.Equal(5, _v.X, 4);
    }

    [Fact]
    public void A_later_tween_of_the_same_value_starts_where_the_earlier_one_ended()
    {
        Tweens.Sequence().Append(X(10, 1)).Append(X(30, 1));
        _test.StepFrame(1.5f);
        // Half way from 10 to 30. Had the second tween read its start when it was built, it would
        // run from 0 and show 15.
        Assert.Equal(20, _v.X, 4);
    }

    [Fact]
    public void Placed_tweens_belong_to_the_sequence_and_a_started_sequence_cannot_change()
    {
        var x = X(10, 1);
        var sequence = Tweens.Sequence().Append(x);
        // Has no effect, since a placed tween is controlled by its sequence.
        x.Kill();
        Assert.True(x.IsActive);
        var other = Tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => other.Append(x));
        // Killed, like the late tween below, so that the final count covers just the sequence
        // under test.
        other.Kill();
        Assert.Throws<InvalidOperationException>(() => sequence.Append(sequence));
        // The first step starts the sequence, and from then on appending throws.
        _test.StepFrame(0.1f);
        var late = Y(1, 1);
        Assert.Throws<InvalidOperationException>(() => sequence.Append(late));
        late.Kill();
        // The placed tween is not counted apart from its sequence.
        Assert.Equal(1, Tweens.ActiveCount);

        sequence.Kill();
        Assert.False(x.IsActive);
    }
}
