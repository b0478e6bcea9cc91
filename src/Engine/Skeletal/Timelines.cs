namespace Rook.Engine;

/// <summary>How a timeline's value goes from one key to the next.</summary>
internal readonly record struct KeyCurve(KeyCurveKind Kind, float X1 = 0, float Y1 = 0, float X2 = 1, float Y2 = 1)
{
    public static readonly KeyCurve Linear = new(KeyCurveKind.Linear);

    /// <summary>The share (0…1) of the way to the next key at <paramref name="s"/> of the time between them.</summary>
    public float Share(float s) => Kind switch
    {
        KeyCurveKind.Stepped => 0,
        KeyCurveKind.Bezier => CubicBezier.At(0, Y1, Y2, 1, CubicBezier.SolveTime(X1, X2, s)),
        _ => s,
    };
}

internal enum KeyCurveKind
{
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,

    /// <summary>A cubic Bézier with control points (x1, y1) and (x2, y2) on the unit square.</summary>
    Bezier,
}

/// <summary>
/// A track of keyed values over an animation's time. Applying one poses the skeleton at a time with a
/// weight (alpha): 1 sets the keyed pose, less moves the current pose that far towards it.
/// </summary>
internal abstract class Timeline(float[] times)
{
    public float[] Times { get; } = times;

    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>The key at or before <paramref name="time"/> (−1 before the first) and the share of the way to the next.</summary>
    protected (int Key, float Share) Locate(float time, KeyCurve[] curves)
    {
        var times = Times;
        if (time < times[0]) return (-1, 0);
        if (time >= times[^1]) return (times.Length - 1, 0);
        var lo = 0;
        var hi = times.Length - 1;
        while (lo + 1 < hi)
        {
            var mid = (lo + hi) / 2;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var s = (time - times[lo]) / (times[lo + 1] - times[lo]);
        return (lo, curves[lo].Share(s));
    }

    protected static float Mix(float from, float to, float alpha) => from + (to - from) * alpha;
}

/// <summary>A bone's rotation: degrees added to the setup rotation; blends the short way round.</summary>
internal sealed class RotateTimeline(int bone, float[] times, float[] angles, KeyCurve[] curves) : Timeline(times)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (key, share) = Locate(time, curves);
        if (key < 0) return;
        var angle = key + 1 < angles.Length ? angles[key] + Wrap(angles[key + 1] - angles[key]) * share : angles[key];
        var b = skeleton.BoneArray[bone];
        var target = b.Data.Rotation + angle;
        b.Rotation += Wrap(target - b.Rotation) * alpha;
    }

    /// <summary>An angle difference brought into −180…180, unless it is keyed as more on purpose between keys.</summary>
    private static float Wrap(float degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        else if (degrees < -180) degrees += 360;
        return degrees;
    }
}

/// <summary>A timeline of two numbers per key (x and y).</summary>
internal abstract class PairTimeline(float[] times, float[] xs, float[] ys, KeyCurve[] curves) : Timeline(times)
{
    /// <summary>The keyed pair at <paramref name="time"/>; false before the first key.</summary>
    protected bool Sample(float time, out float x, out float y)
    {
        var (key, share) = Locate(time, curves);
        x = y = 0;
        if (key < 0) return false;
        var next = Math.Min(key + 1, xs.Length - 1);
        x = Mix(xs[key], xs[next], share);
        y = Mix(ys[key], ys[next], share);
        return true;
    }
}

/// <summary>A bone's translation: added to the setup position.</summary>
internal sealed class TranslateTimeline(int bone, float[] times, float[] xs, float[] ys, KeyCurve[] curves) : PairTimeline(times, xs, ys, curves)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (!Sample(time, out var x, out var y)) return;
        var b = skeleton.BoneArray[bone];
        b.X = Mix(b.X, b.Data.X + x, alpha);
        b.Y = Mix(b.Y, b.Data.Y + y, alpha);
    }
}

/// <summary>A bone's scale: multiplies the setup scale.</summary>
internal sealed class ScaleTimeline(int bone, float[] times, float[] xs, float[] ys, KeyCurve[] curves) : PairTimeline(times, xs, ys, curves)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (!Sample(time, out var x, out var y)) return;
        var b = skeleton.BoneArray[bone];
        b.ScaleX = Mix(b.ScaleX, b.Data.ScaleX * x, alpha);
        b.ScaleY = Mix(b.ScaleY, b.Data.ScaleY * y, alpha);
    }
}

/// <summary>A slot's tint.</summary>
internal sealed class ColorTimeline(int slot, float[] times, Color[] colors, KeyCurve[] curves) : Timeline(times)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (key, share) = Locate(time, curves);
        if (key < 0) return;
        var a = colors[key];
        var b = colors[Math.Min(key + 1, colors.Length - 1)];
        var target = new Color(Mix(a.R, b.R, share), Mix(a.G, b.G, share), Mix(a.B, b.B, share), Mix(a.A, b.A, share));
        var s = skeleton.SlotArray[slot];
        var c = s.Color;
        s.Color = new Color(Mix(c.R, target.R, alpha), Mix(c.G, target.G, alpha), Mix(c.B, target.B, alpha), Mix(c.A, target.A, alpha));
    }
}

/// <summary>Which attachment a slot shows (none for a null name); switches rather than blends, from half weight on.</summary>
internal sealed class AttachmentTimeline(int slot, float[] times, string?[] names) : Timeline(times)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f || time < Times[0]) return;
        var key = Array.BinarySearch(Times, time);
        if (key < 0) key = ~key - 1;
        skeleton.SetAttachment(slot, names[key]);
    }
}

/// <summary>The order slots draw in: each key lists every slot index; switches from half weight on.</summary>
internal sealed class DrawOrderTimeline(float[] times, int[][] orders) : Timeline(times)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f || time < Times[0]) return;
        var key = Array.BinarySearch(Times, time);
        if (key < 0) key = ~key - 1;
        skeleton.SetDrawOrder(orders[key]);
    }
}

/// <summary>Events keyed at times; they pose nothing and fire as the animation's time passes them.</summary>
internal sealed class EventTimeline(float[] times, SkeletonEvent[] events) : Timeline(times)
{
    public SkeletonEvent[] Events { get; } = events;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
    }
}

/// <summary>A skeleton animation: timelines over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletalAnimation
{
    internal SkeletalAnimation(string name, float duration, Timeline[] timelines, EventTimeline? events)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
        EventKeys = events;
    }

    public string Name { get; }

    public float Duration { get; }

    internal Timeline[] Timelines { get; }

    internal EventTimeline? EventKeys { get; }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> (animation seconds) with weight <paramref name="alpha"/>.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha = 1)
    {
        foreach (var t in Timelines) t.Apply(skeleton, time, alpha);
    }

    public override string ToString() => Name;
}
