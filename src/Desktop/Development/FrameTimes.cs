using System.Diagnostics;

namespace Rook.Desktop.Development;

/// <summary>How long the last frames took on the wall clock, for the overlay's graph and frame rate.</summary>
internal sealed class FrameTimes(int capacity)
{
    private readonly float[] _milliseconds = new float[capacity];
    private long _last = Stopwatch.GetTimestamp();
    private int _next;

    public int Count { get; private set; }

    /// <summary>The <paramref name="age"/>-th newest frame's time (0 is the newest).</summary>
    public float this[int age] => _milliseconds[(_next - 1 - age + capacity) % capacity];

    public void Mark()
    {
        var now = Stopwatch.GetTimestamp();
        _milliseconds[_next] = (float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        _next = (_next + 1) % capacity;
        Count = Math.Min(Count + 1, capacity);
    }

    /// <summary>The mean of the newest frames that add up to about a second; 0 before the first.</summary>
    public float MeanMilliseconds()
    {
        float sum = 0;
        var n = 0;
        while (n < Count && sum < 1000) sum += this[n++];
        return n == 0 ? 0 : sum / n;
    }
}
