namespace Rook.Engine;

/// <summary>Makes ease functions of one's own for <see cref="TweenSettingsExtensions.SetEase{T}(T, EaseFunction)"/>.</summary>
public static class EaseFactory
{
    /// <summary>
    /// <paramref name="ease"/> shown in steps of <paramref name="framesPerSecond"/>, as a stop-motion film
    /// would: the eased value only changes at whole frames.
    /// </summary>
    public static EaseFunction StopMotion(int framesPerSecond, Ease ease = Ease.Linear)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "Frames per second must be positive");
        if (ease == Ease.Custom) throw new ArgumentException("A stop-motion ease needs a built-in ease; wrap a function with the other overload", nameof(ease));
        var frame = 1f / framesPerSecond;
        return (time, duration, overshoot, period) =>
        {
            var stepped = time >= duration ? duration : MathF.Floor(time / frame) * frame;
            return duration <= 0 ? 1 : Eases.Evaluate(ease, stepped / duration, overshoot, period);
        };
    }

    /// <summary><paramref name="ease"/> shown in steps of <paramref name="framesPerSecond"/>.</summary>
    public static EaseFunction StopMotion(int framesPerSecond, EaseFunction ease)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "Frames per second must be positive");
        ArgumentNullException.ThrowIfNull(ease);
        var frame = 1f / framesPerSecond;
        return (time, duration, overshoot, period) => ease(time >= duration ? duration : MathF.Floor(time / frame) * frame, duration, overshoot, period);
    }

    /// <summary>The curve's value at the share of the duration passed (a curve from (0, 0) to (1, 1) starts and ends in place).</summary>
    public static EaseFunction FromCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return (time, duration, _, _) => duration <= 0 ? curve.Evaluate(1) : curve.Evaluate(time / duration);
    }
}
