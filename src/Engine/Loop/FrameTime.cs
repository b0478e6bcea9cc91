namespace Rook.Engine;

/// <summary>The clock facts of the current frame; fixed for the whole frame.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>Game time in seconds since the start: the sum of scaled deltas.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Sum of unscaled deltas.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the player started; with a manual clock, the sum of the steps.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Number of frames started so far; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative");
    }

    internal void Advance(float unscaledDelta, double realTime)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        RealTimeSinceStartup = realTime;
    }
}
