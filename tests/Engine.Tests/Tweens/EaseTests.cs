/*
 * Checks the easing functions behind the tweens by comparing them with hand-computed numbers.
 * Eases.Evaluate is called with a share of the duration from 0 to 1 and, for some eases, two shape
 * parameters whose meaning depends on the ease. EaseFactory instead builds ease delegates, which
 * are called with elapsed time, duration and the same two parameters. The tests share no state, so
 * a failing row points straight at one ease and one set of inputs.
 */
namespace Rook.Engine.Tests.Tweens;

public class EaseTests
{
    // The published easing formulas (Penner's, in the closed forms of easings.net), at 0.2, 0.5, 0.7 and 0.9.
    [Theory]
    [InlineData(Ease.Linear, 0.200000f, 0.500000f, 0.700000f, 0.900000f)]
    [InlineData(Ease.InSine, 0.048943f, 0.292893f, 0.546010f, 0.843566f)]
    [InlineData(Ease.OutSine, 0.309017f, 0.707107f, 0.891007f, 0.987688f)]
    [InlineData(Ease.InOutSine, 0.095492f, 0.500000f, 0.793893f, 0.975528f)]
    [InlineData(Ease.InQuad, 0.040000f, 0.250000f, 0.490000f, 0.810000f)]
    [InlineData(Ease.OutQuad, 0.360000f, 0.750000f, 0.910000f, 0.990000f)]
    [InlineData(Ease.InOutQuad, 0.080000f, 0.500000f, 0.820000f, 0.980000f)]
    [InlineData(Ease.InCubic, 0.008000f, 0.125000f, 0.343000f, 0.729000f)]
    [InlineData(Ease.OutCubic, 0.488000f, 0.875000f, 0.973000f, 0.999000f)]
    [InlineData(Ease.InOutCubic, 0.032000f, 0.500000f, 0.892000f, 0.996000f)]
    [InlineData(Ease.InQuart, 0.001600f, 0.062500f, 0.240100f, 0.656100f)]
    [InlineData(Ease.OutQuart, 0.590400f, 0.937500f, 0.991900f, 0.999900f)]
    [InlineData(Ease.InOutQuart, 0.012800f, 0.500000f, 0.935200f, 0.999200f)]
    [InlineData(Ease.InQuint, 0.000320f, 0.031250f, 0.168070f, 0.590490f)]
    [InlineData(Ease.OutQuint, 0.672320f, 0.968750f, 0.997570f, 0.999990f)]
    [InlineData(Ease.InOutQuint, 0.005120f, 0.500000f, 0.961120f, 0.999840f)]
    [InlineData(Ease.InExpo, 0.003906f, 0.031250f, 0.125000f, 0.500000f)]
    [InlineData(Ease.OutExpo, 0.750000f, 0.968750f, 0.992188f, 0.998047f)]
    [InlineData(Ease.InOutExpo, 0.007812f, 0.500000f, 0.968750f, 0.998047f)]
    [InlineData(Ease.InCirc, 0.020204f, 0.133975f, 0.285857f, 0.564110f)]
    [InlineData(Ease.OutCirc, 0.600000f, 0.866025f, 0.953939f, 0.994987f)]
    [InlineData(Ease.InOutCirc, 0.041742f, 0.500000f, 0.900000f, 0.989898f)]
    [InlineData(Ease.InBack, -0.046451f, -0.087698f, 0.092868f, 0.591172f)]
    [InlineData(Ease.OutBack, 0.705802f, 1.087697f, 1.080200f, 1.014314f)]
    [InlineData(Ease.InOutBack, -0.092556f, 0.500000f, 1.078833f, 1.037519f)]
    [InlineData(Ease.InElastic, -0.001953f, -0.015625f, 0.125000f, -0.250000f)]
    [InlineData(Ease.OutElastic, 1.125000f, 1.015625f, 1.003906f, 0.998047f)]
    [InlineData(Ease.InOutElastic, -0.003906f, 0.500000f, 0.976061f, 0.999661f)]
    [InlineData(Ease.InBounce, 0.060000f, 0.234375f, 0.319375f, 0.924375f)]
    [InlineData(Ease.OutBounce, 0.302500f, 0.765625f, 0.930625f, 0.988125f)]
    [InlineData(Ease.InOutBounce, 0.113750f, 0.500000f, 0.955000f, 0.970000f)]
    public void Each_ease_follows_its_published_formula(Ease ease, float at02, float at05, float at07, float at09)
    {
        // The ends are held to five decimals, more tightly than the points between. A bare 2^(10t
        // - 10) for InExpo would give 0.00098 at 0 and fail here, so the ends must be met exactly
        // or nearly so.
        Assert.Equal(0, Eases.Evaluate(ease, 0), 5);
        // Results are not clamped to 0..1: InBack gives -0.0877 at 0.5 and OutBack gives 1.0877.
        Assert.Equal(at02, Eases.Evaluate(ease, 0.2f), 4);
        Assert.Equal(at05, Eases.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at07, Eases.Evaluate(ease, 0.7f), 4);
        Assert.Equal(at09, Eases.Evaluate(ease, 0.9f), 4);
        Assert.Equal(1, Eases.Evaluate(ease, 1), 5);
    }

    [Theory]
    [InlineData(Ease.OutBack, 3f, 0f, 0.5f, 1.25f)] // 1 + (-0.5)^2 * (4 * -0.5 + 3)
    [InlineData(Ease.InBack, 0f, 0f, 0.5f, 0.125f)] // no overshoot: a cube
    [InlineData(Ease.OutElastic, 1f, 0.2f, 0.2f, 0.75f)] // 1 + 2^-2 * sin((-0.2 - 0.05) * 2π / 0.2)
    [InlineData(Ease.InElastic, 2f, 0.4f, 0.9f, 0.866025f)] // -(2 * 2^-1 * sin((-0.1 - s) * 2π / 0.4)), s = 0.4 / 2π * asin(1/2) = 1/30
    public void Shape_parameters_change_the_back_and_elastic_eases(Ease ease, float overshootOrAmplitude, float period, float t, float expected)
    {
        // The first parameter is the overshoot for the back eases and the amplitude for the
        // elastic ones; the rows for back eases pass 0 as period.
        Assert.Equal(expected, Eases.Evaluate(ease, t, overshootOrAmplitude, period), 4);
    }

    [Theory]
    [InlineData(Ease.Flash, 3f, 0f, 1 / 6f, 0.5f)]
    [InlineData(Ease.Flash, 3f, 0f, 0.5f, 0.5f)] // the way back, half done
    [InlineData(Ease.Flash, 3f, 0f, 1f, 1f)]
    [InlineData(Ease.Flash, 2f, 0f, 1f, 0f)] // an even count ends at the start
    [InlineData(Ease.InFlash, 1f, 0f, 0.5f, 0.25f)]
    [InlineData(Ease.OutFlash, 1f, 0f, 0.5f, 0.75f)]
    [InlineData(Ease.Flash, 2f, 1f, 1f, 1f)] // full settling ends on the end
    [InlineData(Ease.Flash, 2f, 1f, 0.75f, 0.875f)] // 0.5 back, spared 0.75 of it
    public void Flash_eases_run_back_and_forth_the_number_of_times_given(Ease ease, float count, float settling, float t, float expected)
    {
        // Here the two parameters mean the number of runs and the settling. With 3 runs, t = 1/6
        // is 0.5 of the first run, and t = 0.5 is 1.5 runs, half way back. With 2 runs and
        // settling 1, t = 0.75 is half way back, but only a quarter of that 0.5 is taken off: 1 -
        // 0.125 = 0.875.
        Assert.Equal(expected, Eases.Evaluate(ease, t, count, settling), 4);
    }

    [Fact]
    public void Stop_motion_holds_the_value_between_frames()
    {
        var ease = EaseFactory.StopMotion(4);
        // Four frames over a duration of 1 lie 0.25 apart, and time is rounded down to the last
        // one: 0.2 gives 0, 0.3 gives 0.25 and 0.99 gives 0.75. Only the very end gives 1.
        Assert.Equal(0, ease(0.2f, 1, 0, 0), 5);
        Assert.Equal(0.25f, ease(0.3f, 1, 0, 0), 5);
        Assert.Equal(0.75f, ease(0.99f, 1, 0, 0), 5);
        Assert.Equal(1, ease(1, 1, 0, 0), 5);
        var stepped = EaseFactory.StopMotion(2, Ease.InQuad);
        // Time is stepped before the inner ease is applied: 0.7 falls back to 0.5, and InQuad of
        // that is 0.25. Stepping the eased 0.49 instead would give 0.
        Assert.Equal(0.25f, stepped(0.7f, 1, 0, 0), 5);
    }

    [Fact]
    public void An_ease_from_a_curve_reads_the_curve_at_the_share_of_the_duration()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1));
        var ease = EaseFactory.FromCurve(curve);
        // One second of two is a share of 0.5, where the curve has its key of value 1.
        Assert.Equal(1, ease(1, 2, 0, 0), 5);
        // The share is 0.5 / 2 = 0.25. The expected value comes from the curve itself, as it lies
        // between two keys.
        Assert.Equal(curve.Evaluate(0.25f), ease(0.5f, 2, 0, 0), 5);
    }
}
