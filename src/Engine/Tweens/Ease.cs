namespace Rook.Engine;

/// <summary>
/// How a tween's progress (0 to 1 over its duration) maps to the share of the way travelled. The classic
/// easing family of linear, sine, quadratic … bounce, each easing in (slow start), out (slow end) or in
/// and out; the flash eases blink between start and end; <see cref="Custom"/> follows a function or a curve.
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,

    /// <summary>Pulls back, then springs past the start with growing swings (amplitude and period apply).</summary>
    InElastic,
    OutElastic,
    InOutElastic,

    /// <summary>Backs up a little before leaving (the overshoot applies).</summary>
    InBack,

    /// <summary>Overshoots the target a little before settling on it.</summary>
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,

    /// <summary>Blinks between start and end a number of times (the overshoot), straight lines between.</summary>
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,

    /// <summary>Follows the tween's own ease function (see <see cref="EaseFactory"/>).</summary>
    Custom,
}

/// <summary>An ease of its own: the eased share of the way at <paramref name="time"/> of <paramref name="duration"/> seconds.</summary>
public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);

public static class Eases
{
    /// <summary>How far beyond the target the back eases swing by default (about 10%).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The period elastic eases use when none is given: 0.3 of the duration (0.45 for in-out).</summary>
    private const float ElasticPeriod = 0.3f;

    /// <summary>The eased value of progress <paramref name="t"/> (clamped to 0…1) with each ease's usual shape.</summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, 0);

    /// <summary>
    /// The eased value of progress <paramref name="t"/> (clamped to 0…1); 0 at the start and 1 at the end
    /// for all but the flash eases with an even count. <paramref name="overshootOrAmplitude"/> is the back
    /// eases' overshoot, the elastic eases' amplitude (below 1 counts as 1) and the flash eases' count, NaN
    /// for the usual value (an overshoot of <see cref="DefaultOvershoot"/>, an amplitude of 1, one flash);
    /// <paramref name="period"/> is the elastic eases' period (0 picks the usual one) and the flash eases'
    /// settling (−1 … 1, see <see cref="FlashEase"/>).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        t = Math.Clamp(t, 0f, 1f);
        var usual = float.IsNaN(overshootOrAmplitude);
        var overshoot = usual ? DefaultOvershoot : overshootOrAmplitude;
        var amplitude = usual ? 1 : overshootOrAmplitude;
        return ease switch
        {
            Ease.Linear or Ease.Custom => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1 - Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2,
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1 - Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2,
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.OutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2,
            Ease.InElastic => InElastic(t, amplitude, period > 0 ? period : ElasticPeriod),
            Ease.OutElastic => 1 - InElastic(1 - t, amplitude, period > 0 ? period : ElasticPeriod),
            Ease.InOutElastic => InOutElastic(t, amplitude, period > 0 ? period : ElasticPeriod * 1.5f),
            Ease.InBack => t * t * ((overshoot + 1) * t - overshoot),
            Ease.OutBack => OutBack(t, overshoot),
            Ease.InOutBack => InOutBack(t, overshoot),
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            Ease.Flash or Ease.InFlash or Ease.OutFlash or Ease.InOutFlash => FlashEase.Evaluate(ease, t, usual ? 1 : overshootOrAmplitude, period),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease"),
        };
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float OutBack(float t, float s)
    {
        var u = t - 1;
        return 1 + u * u * ((s + 1) * u + s);
    }

    private static float InOutBack(float t, float s)
    {
        var c = s * 1.525f;
        return t < 0.5f
            ? 4 * t * t * ((c + 1) * 2 * t - c) / 2
            : ((2 * t - 2) * (2 * t - 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
    }

    /// <summary>A sine swing growing as 2^(10(t − 1)); an amplitude above 1 swings wider and shifts the phase to match.</summary>
    private static float InElastic(float t, float amplitude, float period)
    {
        if (t == 0) return 0;
        if (t == 1) return 1;
        var a = MathF.Max(amplitude, 1);
        var shift = period / (2 * MathF.PI) * MathF.Asin(1 / a);
        return -(a * MathF.Pow(2, 10 * (t - 1)) * MathF.Sin((t - 1 - shift) * 2 * MathF.PI / period));
    }

    private static float InOutElastic(float t, float amplitude, float period)
    {
        if (t == 0) return 0;
        if (t == 1) return 1;
        var a = MathF.Max(amplitude, 1);
        var shift = period / (2 * MathF.PI) * MathF.Asin(1 / a);
        var u = 2 * t - 1;
        var swing = a * MathF.Sin((u - shift) * 2 * MathF.PI / period);
        return u < 0
            ? -0.5f * MathF.Pow(2, 10 * u) * swing
            : 0.5f * MathF.Pow(2, -10 * u) * swing + 1;
    }

    private static float OutBounce(float t)
    {
        const float N = 7.5625f, D = 2.75f;
        if (t < 1 / D) return N * t * t;
        if (t < 2 / D) return N * (t -= 1.5f / D) * t + 0.75f;
        if (t < 2.5f / D) return N * (t -= 2.25f / D) * t + 0.9375f;
        return N * (t -= 2.625f / D) * t + 0.984375f;
    }
}

/// <summary>
/// The flash eases: the value runs from the start to the end and back, <c>count</c> runs in all (rounded
/// up to a whole number, at least 1), so an odd count ends at the end and an even count back at the start.
/// Each run is a straight line (<see cref="Ease.Flash"/>) or eased in, out, or in and out quadratically.
/// A positive settling (up to 1) makes the runs back shallower towards the end, so the value settles on
/// the end; a negative one (down to −1) makes the first runs shallow and the later ones full.
/// </summary>
internal static class FlashEase
{
    public static float Evaluate(Ease ease, float t, float count, float settling)
    {
        var runs = Math.Max(1, (int)MathF.Ceiling(count));
        var phase = t * runs;
        var run = Math.Min((int)phase, runs - 1);
        var within = phase - run;
        var shaped = ease switch
        {
            Ease.InFlash => within * within,
            Ease.OutFlash => within * (2 - within),
            Ease.InOutFlash => within < 0.5f ? 2 * within * within : 1 - 2 * (1 - within) * (1 - within),
            _ => within,
        };
        var value = run % 2 == 0 ? shaped : 1 - shaped;
        var weight = Math.Clamp(settling, -1f, 1f);
        // How much of the way back a run is spared: grows along the tween when settling, shrinks when negative.
        var spared = weight > 0 ? weight * t : -weight * (1 - t);
        return value + (1 - value) * spared;
    }
}
