using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Editor-style lines in world space, drawn over everything through <see cref="Camera"/> (or the first
/// camera when none is set). A line stays for its duration in unscaled seconds; a line without one is
/// drawn in the next frame only.
/// </summary>
public sealed class DebugLines
{
    private readonly List<Line> _lines = [];

    /// <summary>Whether the lines are drawn at all; they are still kept and expire while hidden.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Thickness on the screen, in pixels.</summary>
    public float Width { get; set; } = 1.5f;

    public Camera? Camera { get; set; }

    public int Count => _lines.Count;

    public void Add(Vector3 from, Vector3 to, Color color, float duration = 0) => _lines.Add(new Line(from, to, color, duration));

    public void Clear() => _lines.Clear();

    /// <summary>Appends the lines as thin quads.</summary>
    internal void BuildInto(DrawList list, in DrawContext context)
    {
        var half = Width / 2;
        foreach (var line in _lines)
        {
            var a = context.ToPixels(line.From);
            var b = context.ToPixels(line.To);
            var along = b - a;
            if (along.LengthSquared() < 1e-8f) along = Vector2.UnitX;
            var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * half;
            list.AddQuad(
                new DrawVertex(a + side, line.Color, Vector2.Zero),
                new DrawVertex(b + side, line.Color, Vector2.Zero),
                new DrawVertex(b - side, line.Color, Vector2.Zero),
                new DrawVertex(a - side, line.Color, Vector2.Zero),
                null);
        }
    }

    /// <summary>Counts down the lines' time after a frame was drawn and drops the lines whose time is up.</summary>
    internal void Expire(float unscaledDelta)
    {
        for (var i = 0; i < _lines.Count; i++) _lines[i] = _lines[i] with { Remaining = _lines[i].Remaining - unscaledDelta };
        _lines.RemoveAll(static l => l.Remaining <= 0);
    }

    private readonly record struct Line(Vector3 From, Vector3 To, Color Color, float Remaining);
}
