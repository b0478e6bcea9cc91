namespace Rook.Host.Battle;

/// <summary>Names one frame of one animation: the key of an animator's frame events.</summary>
public readonly record struct SpriteAnimatorEventInfo(string strAnimation, int frame);

/// <summary>Listeners called, in the order they were added, with the animator that raised the event.</summary>
public sealed class SpriteAnimatorEvent
{
    private readonly List<Action<BaseAnimator>> _listeners = [];

    public void AddListener(Action<BaseAnimator> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<BaseAnimator> listener) => _listeners.Remove(listener);

    public bool HasListener(Action<BaseAnimator> listener) => _listeners.Contains(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(BaseAnimator animator)
    {
        // A listener may add or remove listeners; those added now are first called next time.
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++) _listeners[i](animator);
    }
}

/// <summary>Listeners without arguments, called in the order they were added.</summary>
public sealed class AnimatorEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++) _listeners[i]();
    }
}
