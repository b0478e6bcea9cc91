namespace Rook.Engine;

/// <summary>How a curve, or a clip played by an animation, goes on outside its keys.</summary>
public enum WrapMode
{
    /// <summary>The clip's own wrap mode (for a curve: clamp).</summary>
    Default,

    /// <summary>Plays once; a curve holds its end values.</summary>
    Once,

    /// <summary>Holds the first or last value.</summary>
    Clamp,

    /// <summary>Starts again from the first key.</summary>
    Loop,

    /// <summary>Runs back and forth between the first and last key.</summary>
    PingPong,

    /// <summary>Plays to the end and keeps showing the last frame.</summary>
    ClampForever,
}

/// <summary>Which of a key's tangent weights count; unweighted sides use a third of the segment (the plain Hermite form).</summary>
public enum WeightedMode
{
    None,
    In,
    Out,
    Both,
}

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per second) at
/// which the curve arrives and leaves, and optionally how far (a share of the segment, 0…1) each slope's
/// handle reaches. An infinite tangent holds the value flat until the next key.
/// </summary>
public struct Keyframe
{
    public const float DefaultWeight = 1f / 3f;

    public Keyframe()
    {
    }

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }

    public float Value { get; set; }

    public float InTangent { get; set; }

    public float OutTangent { get; set; }

    public float InWeight { get; set; } = DefaultWeight;

    public float OutWeight { get; set; } = DefaultWeight;

    public WeightedMode WeightedMode { get; set; }

    internal readonly float OutHandle => WeightedMode is WeightedMode.Out or WeightedMode.Both ? Math.Clamp(OutWeight, 0, 1) : DefaultWeight;

    internal readonly float InHandle => WeightedMode is WeightedMode.In or WeightedMode.Both ? Math.Clamp(InWeight, 0, 1) : DefaultWeight;
}

/// <summary>
/// A value over time through keys. Between two keys it is the cubic Hermite segment of their values and
/// tangents; with weights, a cubic Bézier in time and value whose handles reach the weights' shares of the
/// segment along the tangents (weights of a third give the Hermite segment again). Before the first and
/// after the last key the wrap modes hold, repeat or mirror the curve. Written in scene and prefab files as
/// <c>{"keys": [{"time": 0, "value": 0, "outTangent": 1}, …], "preWrapMode": "Clamp", "postWrapMode": "Loop"}</c>.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>The keys in rising time; setting sorts a copy.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            var sorted = (Keyframe[])value.Clone();
            Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
            _keys = sorted;
        }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Time of the first key to time of the last.</summary>
    public float StartTime => _keys.Length == 0 ? 0 : _keys[0].Time;

    public float EndTime => _keys.Length == 0 ? 0 : _keys[^1].Time;

    /// <summary>A straight line between two points, held flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>A smooth step between two points (flat tangents at both).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key, keeping the order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        while (index < _keys.Length && _keys[index].Time <= key.Time) index++;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        var keys = _keys.ToList();
        keys.RemoveAt(index);
        _keys = [.. keys];
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (keys.Length == 1) return keys[0].Value;
        var start = keys[0].Time;
        var end = keys[^1].Time;
        if (time < start) time = Wrap(time, start, end, PreWrapMode);
        else if (time > end) time = Wrap(time, start, end, PostWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[^1].Value;
        var lo = 0;
        var top = keys.Length - 1;
        while (lo + 1 < top)
        {
            var mid = (lo + top) / 2;
            if (keys[mid].Time <= time) lo = mid;
            else top = mid;
        }
        return Segment(keys[lo], keys[lo + 1], time);
    }

    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        var length = end - start;
        if (length <= 0) return start;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                var r = (time - start) % length;
                if (r < 0) r += length;
                return start + r;
            }
            case WrapMode.PingPong:
            {
                var r = (time - start) % (2 * length);
                if (r < 0) r += 2 * length;
                return start + (r <= length ? r : 2 * length - r);
            }
            default:
                return Math.Clamp(time, start, end);
        }
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var s = (time - a.Time) / dt;
        var weighted = a.WeightedMode is WeightedMode.Out or WeightedMode.Both || b.WeightedMode is WeightedMode.In or WeightedMode.Both;
        if (!weighted) return Hermite(a.Value, a.OutTangent * dt, b.Value, b.InTangent * dt, s);
        return Bezier(a, b, dt, s);
    }

    /// <summary>The cubic Hermite segment from value p0 (slope m0 over the segment) to p1 (slope m1).</summary>
    internal static float Hermite(float p0, float m0, float p1, float m1, float s)
    {
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * m1;
    }

    /// <summary>The weighted segment: solves the Bézier's time for <paramref name="s"/>, then reads its value.</summary>
    private static float Bezier(in Keyframe a, in Keyframe b, float dt, float s)
    {
        var wa = a.OutHandle;
        var wb = b.InHandle;
        // Time control points as shares of the segment; value control points along the tangents.
        float x1 = wa, x2 = 1 - wb;
        var y0 = a.Value;
        var y1 = a.Value + a.OutTangent * dt * wa;
        var y2 = b.Value - b.InTangent * dt * wb;
        var y3 = b.Value;
        return CubicBezier.At(y0, y1, y2, y3, CubicBezier.SolveTime(x1, x2, s));
    }
}

/// <summary>Cubic Bézier curves from (0, 0) to (1, 1) in time, as curve segments use them.</summary>
internal static class CubicBezier
{
    /// <summary>
    /// The parameter u at which the time curve 3v²u·x1 + 3vu²·x2 + u³ (v = 1 − u) equals <paramref name="s"/>;
    /// it rises monotonically for control times within 0…1, so halving the interval finds it.
    /// </summary>
    public static float SolveTime(float x1, float x2, float s)
    {
        float lo = 0, hi = 1, u = s;
        for (var i = 0; i < 24; i++)
        {
            var x = At(0, x1, x2, 1, u);
            if (MathF.Abs(x - s) < 1e-6f) break;
            if (x < s) lo = u;
            else hi = u;
            u = (lo + hi) / 2;
        }
        return u;
    }

    /// <summary>The Bézier of control values p0…p3 at parameter u.</summary>
    public static float At(float p0, float p1, float p2, float p3, float u)
    {
        var v = 1 - u;
        return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
    }
}
