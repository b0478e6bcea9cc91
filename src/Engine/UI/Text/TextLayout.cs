using System.Numerics;

namespace Rook.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or inside a word longer than the width) to stay within the rectangle.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle's sides.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are left out.</summary>
    Truncate,

    /// <summary>Lines run past the rectangle's bottom.</summary>
    Overflow,
}

/// <summary>What a label's layout needs besides the characters.</summary>
internal readonly record struct TextSettings(Font? Font, float PixelScale, Rect Rect, TextAnchor Alignment, HorizontalWrapMode Wrap, VerticalWrapMode VerticalOverflow, float LineSpacing);

/// <summary>
/// Places the characters of a label: breaks lines, aligns them in the rectangle and works out each
/// character's glyph quad in the rectangle's space (y up). Glyphs are taken at the size that the canvas
/// scale turns into screen pixels, so text stays sharp. Bold characters are drawn a little wider.
/// </summary>
internal sealed class TextLayout
{
    private const float BoldWidening = 0.06f;

    /// <summary>The lean of synthesised italics: tan 12°.</summary>
    internal const float ItalicSlant = 0.2126f;

    private readonly List<Line> _lines = [];
    private Placed[] _placed = [];

    internal readonly record struct Line(int Start, int End, float Width, float Ascent, float Height, float Top);

    /// <summary>One character: its quad (empty for spaces and cut-off characters), glyph and pen position.</summary>
    /// <summary><see cref="Slant"/>: how far the glyph's picture leans right per unit above the baseline (synthesised italics).</summary>
    internal readonly record struct Placed(Vector2 Min, Vector2 Max, Vector4 Uv, Texture? Texture, Vector2 Pen, int Line, bool Shown, float Slant = 0);

    public IReadOnlyList<Line> Lines => _lines;

    public ReadOnlySpan<Placed> Characters => _placed.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>The widest line, in the rectangle's units.</summary>
    public float Width { get; private set; }

    /// <summary>The height of all lines, cut-off ones included.</summary>
    public float Height { get; private set; }

    public void Run(List<StyledChar> chars, in TextSettings s)
    {
        Count = chars.Count;
        if (_placed.Length < Count) _placed = new Placed[Math.Max(Count, _placed.Length * 2)];
        _lines.Clear();
        Width = 0;
        Height = 0;
        if (s.Font == null || Count == 0)
        {
            for (var i = 0; i < Count; i++) _placed[i] = new Placed(s.Rect.Min, s.Rect.Min, Vector4.Zero, null, s.Rect.Min, 0, false);
            return;
        }
        BreakLines(chars, s);
        Place(chars, s);
    }

    private int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    /// <summary>How far character <paramref name="i"/> moves the pen, kerning with the one before included.</summary>
    private float Advance(List<StyledChar> chars, int i, in TextSettings s) => Kerning(chars, i, s) + OwnAdvance(chars[i], s);

    private float OwnAdvance(StyledChar c, in TextSettings s)
    {
        var face = s.Font!.Face(c.Bold, c.Italic);
        var advance = face.Font.GetGlyph(c.Char, PixelSize(c.Size, s.PixelScale)).Advance / s.PixelScale;
        return face.SynthesiseBold ? advance + c.Size * BoldWidening : advance;
    }

    private float Kerning(List<StyledChar> chars, int i, in TextSettings s)
    {
        if (i == 0 || chars[i - 1].Char == '\n') return 0;
        return s.Font!.Face(chars[i].Bold, chars[i].Italic).Font.GetKerning(chars[i - 1].Char, chars[i].Char, PixelSize(chars[i].Size, s.PixelScale)) / s.PixelScale;
    }

    private void BreakLines(List<StyledChar> chars, in TextSettings s)
    {
        var wrap = s.Wrap == HorizontalWrapMode.Wrap && s.Rect.Width > 0;
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i].Char;
            if (c == '\n')
            {
                AddLine(chars, start, i + 1, s);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            var advance = Advance(chars, i, s);
            if (wrap && x + advance > s.Rect.Width + 0.01f && i > start && c != ' ')
            {
                var breakAt = lastBreak > start ? lastBreak : i;
                AddLine(chars, start, breakAt, s);
                start = breakAt;
                x = 0;
                for (var k = start; k < i; k++) x += Advance(chars, k, s);
                lastBreak = -1;
            }
            x += advance;
            if (c == ' ') lastBreak = i + 1;
        }
        AddLine(chars, start, chars.Count, s);
    }

    private void AddLine(List<StyledChar> chars, int start, int end, in TextSettings s)
    {
        var size = 0;
        var width = 0f;
        var visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1].Char is ' ' or '\n') visibleEnd--;
        for (var i = start; i < end; i++)
        {
            size = Math.Max(size, chars[i].Size);
            if (i < visibleEnd) width += Advance(chars, i, s);
        }
        if (size == 0) size = chars.Count > 0 ? chars[Math.Min(start, chars.Count - 1)].Size : 1;
        var metrics = s.Font!.GetMetrics(PixelSize(size, s.PixelScale));
        var top = -Height;
        var height = metrics.LineHeight / s.PixelScale * s.LineSpacing;
        _lines.Add(new Line(start, end, width, metrics.Ascent / s.PixelScale, height, top));
        Height += height;
        Width = MathF.Max(Width, width);
    }

    private void Place(List<StyledChar> chars, in TextSettings s)
    {
        var rect = s.Rect;
        var vertical = (int)s.Alignment / 3;
        var horizontal = (int)s.Alignment % 3;
        var blockTop = vertical switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + Height / 2,
            _ => rect.Y + Height,
        };
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var top = blockTop + line.Top;
            var fits = s.VerticalOverflow == VerticalWrapMode.Overflow || top - line.Height >= rect.Y - 0.01f;
            var baseline = top - line.Ascent;
            var x = horizontal switch
            {
                0 => rect.X,
                1 => rect.Center.X - line.Width / 2,
                _ => rect.XMax - line.Width,
            };
            for (var i = line.Start; i < line.End; i++)
            {
                var c = chars[i];
                var pen = new Vector2(x, baseline);
                if (c.Char == '\n' || !fits)
                {
                    _placed[i] = new Placed(pen, pen, Vector4.Zero, null, pen, l, fits);
                    continue;
                }
                if (i > line.Start) pen.X += Kerning(chars, i, s);
                var face = s.Font!.Face(c.Bold, c.Italic);
                var glyph = face.Font.GetGlyph(c.Char, PixelSize(c.Size, s.PixelScale));
                if (glyph.IsEmpty)
                {
                    _placed[i] = new Placed(pen, pen, Vector4.Zero, null, pen, l, true);
                }
                else
                {
                    var min = new Vector2(pen.X + glyph.Offset.X / s.PixelScale, pen.Y + (glyph.Offset.Y - glyph.Size.Y) / s.PixelScale);
                    var max = min + glyph.Size / s.PixelScale;
                    if (face.SynthesiseBold) max.X += c.Size * BoldWidening;
                    _placed[i] = new Placed(min, max, glyph.Uv, glyph.Texture, pen, l, true, face.SynthesiseItalic ? ItalicSlant : 0);
                }
                x = pen.X + OwnAdvance(c, s);
            }
        }
    }

    /// <summary>Leans the vertices from <paramref name="start"/> on: x moves right by slant × height above the baseline.</summary>
    internal static void Slant(List<UIVertex> vertices, int start, float baseline, float slant)
    {
        for (var v = start; v < vertices.Count; v++)
        {
            var vertex = vertices[v];
            vertex.Position.X += (vertex.Position.Y - baseline) * slant;
            vertices[v] = vertex;
        }
    }
}
