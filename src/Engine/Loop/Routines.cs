using System.Collections;

namespace Rook.Engine;

/// <summary>Something a routine can wait for; done once <see cref="IsDone"/> turns true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Wait this many seconds of game time (scaled by the time scale).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running sequence of steps owned by a component; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine : IAsyncOperation
{
    private readonly IEnumerator _steps;
    private object? _waitingFor;
    private double _resumeAt;
    private bool _stepping;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran out of steps, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal long LastStepFrame { get; private set; }

    /// <summary>Ends the routine; its pending finally blocks run (at once, or when a step that stops itself returns).</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        (_waitingFor as Routine)?.Stop();
        if (!_stepping) Release();
    }

    // Disposing the iterator runs the finally blocks it is inside of, so files and requests it holds are let go.
    private void Release() => (_steps as IDisposable)?.Dispose();

    internal bool ReadyToResume(FrameTime time)
    {
        if (time.FrameCount <= LastStepFrame) return false;
        return _waitingFor switch
        {
            null => true,
            WaitSeconds => time.Time >= _resumeAt,
            WaitRealSeconds => time.RealTimeSinceStartup >= _resumeAt,
            WaitUntil w => w.Condition(),
            IAsyncOperation op => op.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs one step; returns false when the routine is over.</summary>
    internal bool Step(RoutineRunner runner, FrameTime time)
    {
        LastStepFrame = time.FrameCount;
        bool more;
        _stepping = true;
        try
        {
            more = _steps.MoveNext();
        }
        catch (Exception ex)
        {
            IsDone = true;
            runner.ReportFailure(this, ex);
            return false;
        }
        finally
        {
            _stepping = false;
        }
        if (!more || IsDone)
        {
            IsDone = true;
            Release();
            return false;
        }
        var yielded = _steps.Current;
        _waitingFor = yielded;
        switch (yielded)
        {
            case WaitSeconds w:
                _resumeAt = time.Time + w.Seconds;
                break;
            case WaitRealSeconds w:
                _resumeAt = time.RealTimeSinceStartup + w.Seconds;
                break;
            case IEnumerator nested:
                _waitingFor = runner.Start(Owner, nested);
                break;
        }
        return true;
    }
}

/// <summary>Holds a player's routines and resumes them once a frame, after the per-frame calls.</summary>
internal sealed class RoutineRunner
{
    private readonly Player _player;
    private readonly List<Routine> _routines = [];

    public RoutineRunner(Player player) => _player = player;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _player.Log.Error($"Routine not started: '{owner.SceneObject.Path}' is inactive or destroyed");
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        routine.Step(this, _player.Time);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    public void ResumeAll()
    {
        var time = _player.Time;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.ReadyToResume(time)) r.Step(this, time);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    internal void ReportFailure(Routine routine, Exception ex) =>
        _player.Log.Error($"Routine of {routine.Owner.GetType().Name} on '{routine.Owner.SceneObject.Path}' failed: {ex}");
}
