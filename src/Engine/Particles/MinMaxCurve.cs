using System.Numerics;

namespace Rook.Engine;

public enum CurveMode
{
    Constant,

    /// <summary>A value between <see cref="MinMaxCurve.ConstantMin"/> and <see cref="MinMaxCurve.ConstantMax"/>, chosen at random.</summary>
    TwoConstants,

    /// <summary><see cref="MinMaxCurve.Curve"/> over time, times <see cref="MinMaxCurve.CurveMultiplier"/>.</summary>
    Curve,

    /// <summary>A value between two curves, chosen at random.</summary>
    TwoCurves,
}

/// <summary>
/// A number that may vary: a constant, a random choice between two constants, a curve over a time from 0
/// to 1, or a random choice between two curves. Curves are keys of (time, value) joined by straight lines and
/// held flat beyond their ends. In scene files a plain number is a constant.
/// </summary>
public sealed class MinMaxCurve
{
    public MinMaxCurve()
    {
    }

    public MinMaxCurve(float constant) => Constant = constant;

    public MinMaxCurve(float min, float max)
    {
        Mode = CurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public MinMaxCurve(float multiplier, Vector2[] curve)
    {
        Mode = CurveMode.Curve;
        CurveMultiplier = multiplier;
        Curve = curve;
    }

    public CurveMode Mode { get; set; }

    public float Constant
    {
        get => ConstantMax;
        set => ConstantMin = ConstantMax = value;
    }

    public float ConstantMin { get; set; }

    public float ConstantMax { get; set; }

    public float CurveMultiplier { get; set; } = 1f;

    /// <summary>Keys (time, value), in rising time.</summary>
    public Vector2[] Curve { get; set; } = [];

    public Vector2[] CurveMin { get; set; } = [];

    /// <summary>The second curve of <see cref="CurveMode.TwoCurves"/>: <see cref="Curve"/>.</summary>
    public Vector2[] CurveMax
    {
        get => Curve;
        set => Curve = value;
    }

    /// <summary>The value at <paramref name="time"/> (0 to 1) for the random choice <paramref name="random"/> (0 to 1).</summary>
    public float Evaluate(float time, float random = 0.5f) => Mode switch
    {
        CurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        CurveMode.Curve => Sample(Curve, time) * CurveMultiplier,
        CurveMode.TwoCurves => (Sample(CurveMin, time) + (Sample(Curve, time) - Sample(CurveMin, time)) * random) * CurveMultiplier,
        _ => ConstantMax,
    };

    /// <summary>The largest value it can take (for sizing buffers and bounds).</summary>
    public float Max => Mode switch
    {
        CurveMode.TwoConstants => MathF.Max(ConstantMin, ConstantMax),
        CurveMode.Curve => MaxOf(Curve) * CurveMultiplier,
        CurveMode.TwoCurves => MathF.Max(MaxOf(Curve), MaxOf(CurveMin)) * CurveMultiplier,
        _ => ConstantMax,
    };

    private static float MaxOf(Vector2[] keys) => keys.Length == 0 ? 0 : keys.Max(k => k.Y);

    internal static float Sample(Vector2[] keys, float time)
    {
        if (keys.Length == 0) return 0;
        if (time <= keys[0].X) return keys[0].Y;
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time > b.X) continue;
            var a = keys[i - 1];
            var span = b.X - a.X;
            return span <= 0 ? b.Y : a.Y + (b.Y - a.Y) * ((time - a.X) / span);
        }
        return keys[^1].Y;
    }
}

public enum GradientMode
{
    Color,

    /// <summary>A colour between <see cref="MinMaxGradient.ColorMin"/> and <see cref="MinMaxGradient.ColorMax"/>, chosen at random.</summary>
    TwoColors,

    Gradient,

    /// <summary>A colour between two gradients, chosen at random.</summary>
    TwoGradients,
}

/// <summary>One key of a <see cref="ColorGradient"/>.</summary>
public sealed class GradientKey
{
    public GradientKey()
    {
    }

    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }

    public float Time;
    public Color Color = Color.White;
}

/// <summary>Colours over a time from 0 to 1: keys joined by straight blends, held beyond the ends.</summary>
public sealed class ColorGradient
{
    public GradientKey[] Keys { get; set; } = [];

    public Color Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var span = keys[i].Time - a.Time;
            return span <= 0 ? keys[i].Color : Color.Lerp(a.Color, keys[i].Color, (time - a.Time) / span);
        }
        return keys[^1].Color;
    }
}

/// <summary>A colour that may vary, as <see cref="MinMaxCurve"/> for numbers. In scene files a plain colour is a constant.</summary>
public sealed class MinMaxGradient
{
    public MinMaxGradient()
    {
    }

    public MinMaxGradient(Color color) => Color = color;

    public MinMaxGradient(Color min, Color max)
    {
        Mode = GradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(ColorGradient gradient)
    {
        Mode = GradientMode.Gradient;
        Gradient = gradient;
    }

    public GradientMode Mode { get; set; }

    public Color Color
    {
        get => ColorMax;
        set => ColorMin = ColorMax = value;
    }

    public Color ColorMin { get; set; } = Color.White;

    public Color ColorMax { get; set; } = Color.White;

    public ColorGradient Gradient { get; set; } = new();

    public ColorGradient GradientMin { get; set; } = new();

    public Color Evaluate(float time, float random = 0.5f) => Mode switch
    {
        GradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        GradientMode.Gradient => Gradient.Evaluate(time),
        GradientMode.TwoGradients => Color.Lerp(GradientMin.Evaluate(time), Gradient.Evaluate(time), random),
        _ => ColorMax,
    };
}
