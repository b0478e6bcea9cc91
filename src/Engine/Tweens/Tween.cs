namespace Rook.Engine;

/// <summary>
/// Something that changes over time: a <see cref="Tweener"/> moving one value, a <see cref="Sequence"/> of
/// tweens, or a delayed call. A tween is active from its making until it is killed (by default it kills
/// itself when it completes); after that it changes nothing and never calls back again. It advances in
/// every step of its <see cref="UpdateType"/> that begins after it was made: first it waits out its
/// <see cref="Delay"/>, then it runs its <see cref="Loops"/> of <see cref="Duration"/> seconds each.
/// Settings (the <see cref="TweenSettingsExtensions"/>) are meant to be made right after making it.
///
/// A tween inside a sequence belongs to it: the sequence moves it, and killing, pausing or completing it
/// alone does nothing. A recyclable tween goes back to the pool once killed and may come back as a new
/// tween, so a reference to it must not be kept past its kill.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private float _time;
    private bool _started;

    private protected Tween()
    {
    }

    internal TweenSystem Owner { get; private set; } = null!;

    public abstract TweenType TweenType { get; }

    /// <summary>Seconds of one loop, not counting the delay.</summary>
    public float Duration { get; private protected set; }

    /// <summary>What the tween moves, when it moves a thing rather than a value behind a setter; kills and pauses can name it.</summary>
    public object? Target { get; internal set; }

    /// <summary>Any value that kills and pauses can name this tween by.</summary>
    public object? Id { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>The back eases' overshoot, the elastic eases' amplitude, the flash eases' count.</summary>
    public float EaseOvershootOrAmplitude { get; internal set; }

    /// <summary>The elastic eases' period, the flash eases' settling.</summary>
    public float EasePeriod { get; internal set; }

    internal EaseFunction? CustomEase { get; set; }

    /// <summary>Seconds waited before moving.</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public UpdateType UpdateType
    {
        get;
        internal set
        {
            field = value;
            Owner?.UpdateTypeChanged();
        }
    }

    /// <summary>Runs on real (unscaled) frame time instead of game time.</summary>
    public bool Unscaled { get; internal set; }

    /// <summary>Multiplies the time this tween advances by.</summary>
    public float TimeScale { get; internal set; } = 1f;

    /// <summary>Kills itself when it completes; otherwise it stays, paused at its end, until killed.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>Goes back to the pool for reuse once killed.</summary>
    public bool Recyclable { get; internal set; }

    internal Action? OnStartCall { get; set; }
    internal Action? OnPlayCall { get; set; }
    internal Action? OnPauseCall { get; set; }
    internal Action? OnUpdateCall { get; set; }
    internal Action? OnStepCompleteCall { get; set; }
    internal Action? OnCompleteCall { get; set; }
    internal Action? OnKillCall { get; set; }
    internal Action? OnRewindCall { get; set; }

    /// <summary>Seconds advanced so far, delay included.</summary>
    public float Elapsed => _delayElapsed + _time;

    /// <summary>Seconds into the current loop.</summary>
    public float Position { get; private set; }

    public int CompletedLoops { get; private set; }

    /// <summary>Seconds of all loops together with the delay; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Not yet killed.</summary>
    public bool IsActive { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Reached its end, by running out or through <see cref="Complete"/>.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The sequence this tween belongs to, if any.</summary>
    public Sequence? Parent
    {
        get;
        internal set
        {
            field = value;
            // Taken into a sequence: the system's list lets it go.
            if (value != null) Owner?.Ended();
        }
    }

    /// <summary>Whether it has begun moving (read its start values).</summary>
    public bool HasStarted => _started;

    internal bool AwaitsPool { get; set; }

    /// <summary>Sets up a fresh or recycled tween with the system's defaults.</summary>
    internal void Reset(TweenSystem system, bool play)
    {
        Owner = system;
        Duration = 0;
        Target = null;
        Id = null;
        Ease = TweenType == TweenType.Sequence ? Ease.Linear : system.DefaultEase;
        EaseOvershootOrAmplitude = system.DefaultEaseOvershootOrAmplitude;
        EasePeriod = system.DefaultEasePeriod;
        CustomEase = null;
        Delay = 0;
        Loops = 1;
        LoopType = system.DefaultLoopType;
        UpdateType = system.DefaultUpdateType;
        Unscaled = system.DefaultUnscaled;
        TimeScale = 1;
        AutoKill = system.DefaultAutoKill;
        Recyclable = system.DefaultRecyclable;
        OnStartCall = OnPlayCall = OnPauseCall = OnUpdateCall = OnStepCompleteCall = OnCompleteCall = OnKillCall = OnRewindCall = null;
        _delayElapsed = 0;
        _time = 0;
        _started = false;
        Position = 0;
        CompletedLoops = 0;
        IsActive = true;
        IsPlaying = play;
        IsComplete = false;
        Parent = null;
        AwaitsPool = false;
        ResetValues();
    }

    /// <summary>Clears what a subclass holds, for reuse.</summary>
    private protected abstract void ResetValues();

    /// <summary>Reads the start values, the first time the tween begins moving; false when it cannot (its target is gone).</summary>
    private protected abstract bool Startup();

    /// <summary>Shows the tween at <paramref name="position"/> seconds into loop <paramref name="loop"/> (counted from 0).</summary>
    private protected abstract void Render(int loop, float position);

    /// <summary>The eased share of a loop at <paramref name="position"/> seconds into it.</summary>
    private protected float EasedAt(float position)
    {
        if (Duration <= 0) return 1;
        if (Ease == Ease.Custom && CustomEase != null) return CustomEase(Math.Clamp(position, 0, Duration), Duration, EaseOvershootOrAmplitude, EasePeriod);
        return Eases.Evaluate(Ease, position / Duration, EaseOvershootOrAmplitude, EasePeriod);
    }

    /// <summary>Shows the start again for a rewind.</summary>
    private protected virtual void ShowStart() => GotoTime(0);

    /// <summary>Whether loop <paramref name="loop"/> runs backwards.</summary>
    private protected bool Backwards(int loop) => LoopType == LoopType.Yoyo && loop % 2 == 1;

    public void Play()
    {
        if (!IsActive || IsPlaying || Parent != null || IsComplete) return;
        IsPlaying = true;
        Call(OnPlayCall, "play");
    }

    public void Pause()
    {
        if (!IsActive || !IsPlaying || Parent != null) return;
        IsPlaying = false;
        Call(OnPauseCall, "pause");
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause();
        else Play();
    }

    /// <summary>Goes back to the start (delay included) and plays again.</summary>
    public void Restart()
    {
        if (!IsActive || Parent != null) return;
        Rewind();
        Play();
    }

    /// <summary>Goes back to the start values, delay included, and pauses.</summary>
    public void Rewind()
    {
        if (!IsActive || Parent != null) return;
        if (_started) ShowStart();
        _delayElapsed = 0;
        IsComplete = false;
        IsPlaying = false;
        Call(OnRewindCall, "rewind");
    }

    /// <summary>Jumps to <paramref name="seconds"/> after the delay (all loops counted), then plays or pauses.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive || Parent != null) return;
        _delayElapsed = Delay;
        IsComplete = false;
        GotoTime(Math.Max(0, seconds));
        if (!IsActive) return;
        if (andPlay && !IsComplete) Play();
        else if (!andPlay) IsPlaying = false;
    }

    /// <summary>Stops the tween where it stands (or, with <paramref name="complete"/>, completes it first): no completion call follows.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent != null) return;
        if (complete) Complete();
        MarkKilled();
    }

    /// <summary>Jumps to the end at once and makes the completion call; nothing once the tween is over, and nothing for endless loops.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || Loops < 0 || Parent != null) return;
        _delayElapsed = Delay;
        // The end is known only after the start (a speed-based tween's duration); going beyond it stops there.
        GotoTime(float.PositiveInfinity);
    }

    /// <summary>Advances by this frame's time; false once the tween is over or belongs to a sequence.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || Parent != null) return false;
        if (!IsPlaying) return true;
        AdvanceBy((Unscaled ? unscaledDelta : scaledDelta) * TimeScale);
        return IsActive;
    }

    private void AdvanceBy(float delta)
    {
        if (_delayElapsed < Delay)
        {
            _delayElapsed += delta;
            if (_delayElapsed < Delay) return;
            delta = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        GotoTime(_time + delta);
    }

    /// <summary>
    /// Moves a tween inside a sequence to <paramref name="local"/> seconds from its place in the sequence
    /// (its delay included); before the delay is over it shows its start, once started.
    /// </summary>
    internal void GotoInSequence(float local)
    {
        _delayElapsed = Math.Clamp(local, 0, Delay);
        var time = local - Delay;
        if (time < 0)
        {
            if (_started && _time > 0) GotoTime(0);
            return;
        }
        GotoTime(time);
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds after its delay, making the calls on the way.</summary>
    private protected void GotoTime(float time)
    {
        if (TargetGone)
        {
            Stop();
            return;
        }
        if (!_started)
        {
            _started = true;
            bool ready;
            try
            {
                ready = Startup();
            }
            catch (Exception ex)
            {
                Owner.Log.Error($"A tween failed and was stopped: {ex}");
                ready = false;
            }
            if (!ready)
            {
                Stop();
                return;
            }
            Call(OnStartCall, "start");
            if (!IsActive) return;
        }
        var total = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        if (time > total) time = total;
        var before = CompletedLoops;
        _time = time;
        int loop;
        if (Loops >= 0 && time >= total)
        {
            CompletedLoops = Loops;
            loop = Math.Max(Loops - 1, 0);
            Position = Duration;
        }
        else if (Duration <= 0)
        {
            // Endless loops of no length: one loop per step.
            CompletedLoops = before + 1;
            loop = before;
            Position = 0;
        }
        else
        {
            CompletedLoops = (int)(time / Duration);
            loop = CompletedLoops;
            Position = time - CompletedLoops * Duration;
        }
        try
        {
            Render(loop, Position);
        }
        catch (Exception ex)
        {
            Owner.Log.Error($"A tween failed and was stopped: {ex}");
            Stop();
            return;
        }
        for (var i = before; i < CompletedLoops && IsActive; i++) Call(OnStepCompleteCall, "step-complete");
        if (IsActive) Call(OnUpdateCall, "update");
        var complete = Loops >= 0 && CompletedLoops >= Loops;
        if (!complete)
        {
            IsComplete = false;
            return;
        }
        if (!IsActive || IsComplete) return;
        IsComplete = true;
        if (Parent == null) IsPlaying = false;
        Call(OnCompleteCall, "completion");
        if (Parent == null && AutoKill) MarkKilled();
    }

    /// <summary>A tween whose target is destroyed stops quietly; one whose setter failed is stopped and logged.</summary>
    private void Stop()
    {
        if (Parent == null) MarkKilled();
        else IsPlaying = false;
    }

    private void MarkKilled()
    {
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        AwaitsPool = true;
        Owner.Ended();
        Call(OnKillCall, "kill");
        OnStartCall = OnPlayCall = OnPauseCall = OnUpdateCall = OnStepCompleteCall = OnCompleteCall = OnKillCall = OnRewindCall = null;
        Killed();
    }

    /// <summary>Told when the tween is killed (a sequence kills what it holds).</summary>
    private protected virtual void Killed()
    {
    }

    private bool TargetGone => Target is Component { IsDestroyed: true } or SceneObject { IsDestroyed: true };

    private protected void Call(Action? call, string what)
    {
        if (call == null) return;
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Owner.Log.Error($"A tween's {what} call failed: {ex}");
        }
    }
}
