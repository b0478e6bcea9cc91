using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Settings of tweens, chained right after making one (<c>player.Tweens.Float(…).SetEase(Ease.Linear).SetLoops(2)</c>);
/// each returns the tween it was given. Each call replaces the earlier value of its setting.
/// </summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>An ease with its overshoot (back), amplitude (elastic) or count (flash).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        tween.Ease = ease;
        tween.EaseOvershootOrAmplitude = overshootOrAmplitude;
        return tween;
    }

    /// <summary>An ease with its amplitude and period (elastic) or count and settling (flash).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : Tween
    {
        tween.Ease = ease;
        tween.EaseOvershootOrAmplitude = amplitude;
        tween.EasePeriod = period;
        return tween;
    }

    public static T SetEase<T>(this T tween, EaseFunction ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        tween.Ease = Ease.Custom;
        tween.CustomEase = ease;
        return tween;
    }

    /// <summary>Follows a curve from (0, 0) to (1, 1): the curve's value at the share of the duration.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween => tween.SetEase(EaseFactory.FromCurve(curve));

    /// <summary>Number of loops (−1 for ever) and, if given, how they go round.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType? loopType = null) where T : Tween
    {
        tween.Loops = CheckLoops(loops);
        if (loopType is { } type) tween.LoopType = type;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = CheckDelay(seconds);
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        tween.Recyclable = recyclable;
        return tween;
    }

    public static T SetUpdate<T>(this T tween, UpdateType type, bool unscaled = false) where T : Tween
    {
        tween.UpdateType = type;
        tween.Unscaled = unscaled;
        return tween;
    }

    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.Unscaled = unscaled;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float scale) where T : Tween
    {
        tween.TimeScale = scale >= 0 ? scale : throw new ArgumentOutOfRangeException(nameof(scale), "A time scale cannot be negative");
        return tween;
    }

    /// <summary>Takes the settings of <paramref name="settings"/> that were set.</summary>
    public static T SetAs<T>(this T tween, TweenSettings settings) where T : Tween
    {
        settings.ApplyTo(tween);
        return tween;
    }

    /// <summary>Takes the id, target, ease, loops, delay, update type, time scale, auto-kill, recycling and calls of <paramref name="other"/>.</summary>
    public static T SetAs<T>(this T tween, Tween other) where T : Tween
    {
        tween.Id = other.Id;
        tween.Target = other.Target;
        tween.Ease = other.Ease;
        tween.EaseOvershootOrAmplitude = other.EaseOvershootOrAmplitude;
        tween.EasePeriod = other.EasePeriod;
        tween.CustomEase = other.CustomEase;
        tween.Loops = other.Loops;
        tween.LoopType = other.LoopType;
        tween.Delay = other.Delay;
        tween.UpdateType = other.UpdateType;
        tween.Unscaled = other.Unscaled;
        tween.TimeScale = other.TimeScale;
        tween.AutoKill = other.AutoKill;
        tween.Recyclable = other.Recyclable;
        tween.OnStartCall = other.OnStartCall;
        tween.OnPlayCall = other.OnPlayCall;
        tween.OnPauseCall = other.OnPauseCall;
        tween.OnUpdateCall = other.OnUpdateCall;
        tween.OnStepCompleteCall = other.OnStepCompleteCall;
        tween.OnCompleteCall = other.OnCompleteCall;
        tween.OnKillCall = other.OnKillCall;
        return tween;
    }

    /// <summary>Called once, when the tween begins moving (after its delay).</summary>
    public static T OnStart<T>(this T tween, Action? call) where T : Tween
    {
        tween.OnStartCall = call;
        return tween;
    }

    public static T OnPlay<T>(this T tween, Action? call) where T : Tween
    {
        tween.OnPlayCall = call;
        return tween;
    }

    public static T OnPause<T>(this T tween, Action? call) where T : Tween
    {
        tween.OnPauseCall = call;
        return tween;
    }

    /// <summary>Called after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? call) where T : Tween
    {
        tween.OnUpdateCall = call;
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? call) where T : Tween
    {
        tween.OnStepCompleteCall = call;
        return tween;
    }

    /// <summary>Sets the call made once when the tween completes (replacing an earlier one).</summary>
    public static T OnComplete<T>(this T tween, Action? call) where T : Tween
    {
        tween.OnCompleteCall = call;
        return tween;
    }

    /// <summary>Called once when the tween is killed, also by completing with auto-kill.</summary>
    public static T OnKill<T>(this T tween, Action? call) where T : Tween
    {
        tween.OnKillCall = call;
        return tween;
    }

    public static T OnRewind<T>(this T tween, Action? call) where T : Tween
    {
        tween.OnRewindCall = call;
        return tween;
    }

    /// <summary>The given end is an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tweener
    {
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Runs from the given value (or the value found plus it, when relative) to the value found now, jumping there at once.</summary>
    public static T From<T>(this T tween, bool relative = false) where T : Tweener
    {
        if (tween.HasStarted) throw new InvalidOperationException("A tween that has started cannot be turned around");
        tween.MakeFrom(relative);
        return tween;
    }

    /// <summary>The duration given is a speed: units (or degrees) per second.</summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tweener
    {
        if (tween.Parent != null) throw new InvalidOperationException("A tween in a sequence cannot be speed-based");
        tween.IsSpeedBased = speedBased;
        return tween;
    }

    /// <summary>Rounds the values to whole numbers.</summary>
    public static T SetSnapping<T>(this T tween, bool snapping = true) where T : Tweener
    {
        tween.Snapping = snapping;
        return tween;
    }

    /// <summary>A vector tween moves only the one axis; others are ignored.</summary>
    public static Tweener SetAxis(this Tweener tween, AxisConstraint axis)
    {
        switch (tween)
        {
            case ValueTweener<Vector2, Vector2Math> v2: v2.Axis = axis; break;
            case ValueTweener<Vector3, Vector3Math> v3: v3.Axis = axis; break;
            case ValueTweener<Vector4, Vector4Math> v4: v4.Axis = axis; break;
            default: tween.Owner.LogNote("An axis constraint was set on a tween that is not of a vector; it is ignored"); break;
        }
        return tween;
    }

    /// <summary>A path tween turns its transform to look <paramref name="lookAhead"/> (a share of the path, 0…1) ahead.</summary>
    public static Tweener SetLookAt(this Tweener tween, float lookAhead)
    {
        if (tween is PathTweener path) path.LookAhead = Math.Clamp(lookAhead, 0, 1);
        else tween.Owner.LogNote("A look-ahead was set on a tween that is not a path; it is ignored");
        return tween;
    }

    /// <summary>A path tween goes back to where it started at its end.</summary>
    public static Tweener SetClosed(this Tweener tween, bool closed = true)
    {
        if (tween is PathTweener path) path.SetClosed(closed);
        return tween;
    }

    /// <summary>A text tween's filler for characters not typed yet.</summary>
    public static Tweener SetScramble(this Tweener tween, ScrambleMode mode, string? chars = null)
    {
        if (tween is TextTweener text)
        {
            text.Scramble = mode;
            text.ScrambleChars = chars;
        }
        return tween;
    }

    /// <summary>0 counts as one loop; below −1 is refused.</summary>
    internal static int CheckLoops(int loops) =>
        loops >= -1 ? (loops == 0 ? 1 : loops) : throw new ArgumentOutOfRangeException(nameof(loops), "Loops must be at least 1, or -1 for ever");

    internal static float CheckDelay(float seconds) =>
        seconds >= 0 && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), "A delay cannot be negative");
}
