namespace Rook.Engine;

/// <summary>
/// A value moved from where it stands to a target over a duration. A tween is active from its making until
/// it completes or is killed; after that it changes nothing and never calls back again. It advances in
/// every animation step of the frame loop that begins after it was made: first it waits out its
/// <see cref="Delay"/>, then it reads its start value and moves towards the target along its
/// <see cref="Ease"/>. Settings are meant to be made right after making it.
/// </summary>
public abstract class Tween
{
    private readonly Log _log;
    private Action? _onComplete;
    private bool _started;

    internal Tween(TweenSystem system, float duration, object? target)
    {
        if (!(duration >= 0)) throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration cannot be negative");
        _log = system.Log;
        Duration = duration;
        Target = target;
        Ease = system.DefaultEase;
        Unscaled = system.DefaultUnscaled;
    }

    /// <summary>Seconds from the start value to the target, not counting the delay.</summary>
    public float Duration { get; }

    /// <summary>What the tween moves, when it moves a thing rather than a value behind a setter.</summary>
    public object? Target { get; }

    public Ease Ease { get; private set; }

    /// <summary>Seconds waited before moving.</summary>
    public float Delay { get; private set; }

    /// <summary>Runs on real (unscaled) frame time instead of game time.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>Seconds advanced so far, delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Reached its target, by running out or through <see cref="Complete"/>.</summary>
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay cannot be negative");
        Delay = seconds;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Sets the call made once when the tween completes (replacing an earlier one).</summary>
    public Tween OnComplete(Action? onComplete)
    {
        _onComplete = onComplete;
        return this;
    }

    /// <summary>Stops the tween where it stands: the value keeps what it has, no completion call follows.</summary>
    public void Kill()
    {
        IsActive = false;
        _onComplete = null;
    }

    /// <summary>Jumps to the target at once and makes the completion call; does nothing once the tween is over.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!Begin()) return;
        Finish();
    }

    /// <summary>Advances by this frame's time; false once the tween is over.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        Elapsed += Unscaled ? unscaledDelta : scaledDelta;
        if (Elapsed < Delay) return true;
        if (!Begin()) return false;
        var t = Duration <= 0 ? 1f : (Elapsed - Delay) / Duration;
        if (t >= 1)
        {
            Finish();
            return false;
        }
        return Guard(Step.Move, Eases.Evaluate(Ease, t));
    }

    /// <summary>Reads the start value, the first time only.</summary>
    private bool Begin()
    {
        if (_started) return true;
        _started = true;
        return Guard(Step.Start, 0);
    }

    private void Finish()
    {
        if (!Guard(Step.End, 1)) return;
        IsActive = false;
        IsComplete = true;
        var onComplete = _onComplete;
        _onComplete = null;
        if (onComplete == null) return;
        try
        {
            onComplete();
        }
        catch (Exception ex)
        {
            _log.Error($"A tween's completion call failed: {ex}");
        }
    }

    /// <summary>Runs a step against the value; a tween whose value cannot be read or written any more is killed.</summary>
    private bool Guard(Step step, float eased)
    {
        if (TargetGone)
        {
            Kill();
            return false;
        }
        try
        {
            switch (step)
            {
                case Step.Start:
                    Start();
                    break;
                case Step.Move:
                    Apply(eased);
                    break;
                default:
                    ApplyEnd();
                    break;
            }
            return true;
        }
        catch (Exception ex)
        {
            _log.Error($"A tween failed and was stopped: {ex}");
            Kill();
            return false;
        }
    }

    private bool TargetGone => Target is Component { IsDestroyed: true } or SceneObject { IsDestroyed: true };

    /// <summary>Reads the start value.</summary>
    private protected abstract void Start();

    /// <summary>Sets the value for eased progress <paramref name="eased"/> (which may overshoot 1).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Sets the value to exactly the target.</summary>
    private protected abstract void ApplyEnd();

    private enum Step
    {
        Start,
        Move,
        End,
    }
}

/// <summary>A tween of a value of type T behind a getter and a setter.</summary>
internal sealed class ValueTween<T>(
    TweenSystem system, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, object? target)
    : Tween(system, duration, target)
{
    private T _from = default!;

    private protected override void Start() => _from = get();

    private protected override void Apply(float eased) => set(lerp(_from, to, eased));

    private protected override void ApplyEnd() => set(to);
}
