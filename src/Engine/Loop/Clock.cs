using System.Diagnostics;

namespace Rook.Engine;

/// <summary>Where a player's frames get their time from.</summary>
public interface IFrameClock
{
    /// <summary>Waits as the clock requires and returns the seconds since the previous frame.</summary>
    float NextDelta(int targetFrameRate);

    /// <summary>Real seconds since the clock started.</summary>
    double RealTime { get; }
}

/// <summary>
/// The wall clock. Holds each frame back so that the target frame rate is not exceeded. A frame never
/// advances the game by more than <see cref="MaximumDelta"/>: after a stall (a slow load, a debugger, the
/// development player holding frames) the game goes on where it was instead of leaping.
/// </summary>
public sealed class RealClock : IFrameClock
{
    public const double MaximumDelta = 1.0 / 3;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _lastFrame;

    public double RealTime => _watch.Elapsed.TotalSeconds;

    public float NextDelta(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            var due = _lastFrame + 1.0 / targetFrameRate;
            var wait = due - RealTime;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (RealTime < due) Thread.SpinWait(50);
        }
        var now = RealTime;
        var delta = _lastFrame == 0 ? 1.0 / Math.Max(targetFrameRate, 1) : now - _lastFrame;
        _lastFrame = now;
        return (float)Math.Min(delta, MaximumDelta);
    }
}
