/*
 * Collects tween settings in which null means "not set", so that one block can be applied to many
 * tweens. A caller fills it through the properties or the chained Set methods, which change this
 * same object and return it. SetAs then hands it to ApplyTo, which copies the values that are set
 * onto the tween and leaves its other settings as they were. The values are copied at that moment,
 * so later changes to the block do not reach tweens it was already applied to.
 */
namespace Rook.Engine;

/// <summary>
/// Settings to give many tweens at once with <see cref="TweenSettingsExtensions.SetAs{T}(T, TweenSettings)"/>:
/// only what was set here is applied. The calls are copied by reference, so every tween gets the same ones.
/// </summary>
public sealed class TweenSettings
{
    public object? Id { get; set; }
    public object? Target { get; set; }
    public Ease? Ease { get; set; }
    public float? EaseOvershootOrAmplitude { get; set; }
    public float? EasePeriod { get; set; }
    public EaseFunction? CustomEase { get; set; }
    public int? Loops { get; set; }
    public LoopType? LoopType { get; set; }
    public float? Delay { get; set; }
    public UpdateType? UpdateType { get; set; }
    public bool? Unscaled { get; set; }
    public bool? AutoKill { get; set; }
    public bool? Recyclable { get; set; }
    public float? TimeScale { get; set; }

    /// <summary>Tweeners only: the given end is an offset from the start.</summary>
    public bool? Relative { get; set; }

    /// <summary>Tweeners only: durations are speeds.</summary>
    public bool? SpeedBased { get; set; }

    public Action? OnStart { get; set; }
    public Action? OnPlay { get; set; }
    public Action? OnPause { get; set; }
    public Action? OnUpdate { get; set; }
    public Action? OnStepComplete { get; set; }
    public Action? OnComplete { get; set; }
    public Action? OnKill { get; set; }

    public TweenSettings SetId(object id)
    {
        Id = id;
        return this;
    }

    public TweenSettings SetTarget(object target)
    {
        Target = target;
        return this;
    }

    /// <summary>
    /// Left-out shape values are stored as null and so clear earlier ones in this block; a tween
    /// then keeps its own overshoot and period.
    /// </summary>
    public TweenSettings SetEase(Ease ease, float? overshootOrAmplitude = null, float? period = null)
    {
        Ease = ease;
        EaseOvershootOrAmplitude = overshootOrAmplitude;
        EasePeriod = period;
        return this;
    }

    public TweenSettings SetEase(EaseFunction ease)
    {
        // The full name is needed because Ease alone means the nullable property here, not the
        // enum. Ease and function are set together, as Custom is the ease that goes with a
        // function of the caller's.
        Ease = Rook.Engine.Ease.Custom;
        CustomEase = ease;
        return this;
    }

    public TweenSettings SetLoops(int loops, LoopType? loopType = null)
    {
        // The check throws below −1 and turns 0 into 1 before anything is stored.
        Loops = TweenSettingsExtensions.CheckLoops(loops);
        // Leaving out the loop type clears an earlier one in this block, so the tween's own is
        // kept when the block is applied.
        LoopType = loopType;
        return this;
    }

    public TweenSettings SetDelay(float seconds)
    {
        // Negative, infinite and NaN delays throw here, leaving the stored delay unchanged.
        Delay = TweenSettingsExtensions.CheckDelay(seconds);
        return this;
    }

    /// <summary>
    /// Sets both values: leaving out unscaled stores false, not null, so applying the block also
    /// turns off unscaled time on a tween that had it.
    /// </summary>
    public TweenSettings SetUpdate(UpdateType type, bool unscaled = false)
    {
        UpdateType = type;
        Unscaled = unscaled;
        return this;
    }

    public TweenSettings SetAutoKill(bool autoKill = true)
    {
        AutoKill = autoKill;
        return this;
    }

    public TweenSettings SetRecyclable(bool recyclable = true)
    {
        Recyclable = recyclable;
        return this;
    }

    public TweenSettings SetRelative(bool relative = true)
    {
        Relative = relative;
        return this;
    }

    public TweenSettings SetSpeedBased(bool speedBased = true)
    {
        SpeedBased = speedBased;
        return this;
    }

    /// <summary>
    /// Replaces the call stored before; null makes it "not set" again, so a tween keeps its own
    /// call.
    /// </summary>
    public TweenSettings SetOnComplete(Action? call)
    {
        OnComplete = call;
        return this;
    }

    public TweenSettings SetOnUpdate(Action? call)
    {
        OnUpdate = call;
        return this;
    }

    public TweenSettings SetOnStepComplete(Action? call)
    {
        OnStepComplete = call;
        return this;
    }

    public TweenSettings SetOnKill(Action? call)
    {
        OnKill = call;
        return this;
    }

    /// <summary>
    /// Tests each setting by itself: a block with only Loops = 3, applied to a Yoyo tween, gives
    /// three Yoyo loops. A false or a 0 counts as set and is copied.
    /// </summary>
    internal void ApplyTo(Tween tween)
    {
        if (Id != null) tween.Id = Id;
        if (Target != null) tween.Target = Target;
        if (Ease is { } ease) tween.Ease = ease;
        if (EaseOvershootOrAmplitude is { } overshoot) tween.EaseOvershootOrAmplitude = overshoot;
        if (EasePeriod is { } period) tween.EasePeriod = period;
        if (CustomEase != null) tween.CustomEase = CustomEase;
        if (Loops is { } loops) tween.Loops = loops;
        if (LoopType is { } loopType) tween.LoopType = loopType;
        if (Delay is { } delay) tween.Delay = delay;
        if (UpdateType is { } update) tween.UpdateType = update;
        if (Unscaled is { } unscaled) tween.Unscaled = unscaled;
        if (AutoKill is { } autoKill) tween.AutoKill = autoKill;
        if (Recyclable is { } recyclable) tween.Recyclable = recyclable;
        if (TimeScale is { } scale) tween.TimeScale = scale;
        // These two settings exist on tweeners alone; for other tweens, such as sequences, they
        // are passed over without an error.
        if (tween is Tweener tweener)
        {
            if (Relative is { } relative) tweener.IsRelative = relative;
            if (SpeedBased is { } speedBased) tweener.IsSpeedBased = speedBased;
        }
        // A call set here replaces the tween's own and is not added to it; where none is set, the
        // tween keeps the one it had.
        tween.OnStartCall = OnStart ?? tween.OnStartCall;
        tween.OnPlayCall = OnPlay ?? tween.OnPlayCall;
        tween.OnPauseCall = OnPause ?? tween.OnPauseCall;
        tween.OnUpdateCall = OnUpdate ?? tween.OnUpdateCall;
        tween.OnStepCompleteCall = OnStepComplete ?? tween.OnStepCompleteCall;
        tween.OnCompleteCall = OnComplete ?? tween.OnCompleteCall;
        tween.OnKillCall = OnKill ?? tween.OnKillCall;
    }
}
