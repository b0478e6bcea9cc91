using System.Runtime.ExceptionServices;

namespace Rook.Engine;

/// <summary>
/// Listeners added at run time to a control's event. Invoking runs every listener in the order they
/// were added, over the list as it stood when the invocation began; a listener that throws does not stop
/// the others, and its exception is thrown again once all have run (more than one as an aggregate).
/// </summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = [];
    private TListener[] _snapshot = [];
    private bool _snapshotStale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotStale = true;
    }

    /// <summary>Removes the last added instance of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(TListener listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _snapshotStale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotStale = true;
    }

    protected void InvokeEach<TArg>(TArg arg, Action<TListener, TArg> call)
    {
        if (_snapshotStale)
        {
            _snapshot = _listeners.ToArray();
            _snapshotStale = false;
        }
        var snapshot = _snapshot;
        List<Exception>? errors = null;
        foreach (var listener in snapshot)
        {
            try
            {
                call(listener, arg);
            }
            catch (Exception ex)
            {
                (errors ??= []).Add(ex);
            }
        }
        if (errors == null) return;
        if (errors.Count == 1) ExceptionDispatchInfo.Capture(errors[0]).Throw();
        throw new AggregateException("Several listeners failed", errors);
    }
}

/// <summary>An event without a value (a button's click).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(0, static (l, _) => l());
}

/// <summary>An event carrying a value (a toggle's state, a slider's value, an input field's text).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeEach(value, static (l, v) => l(v));
}
