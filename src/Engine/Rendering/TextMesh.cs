using System.Numerics;

namespace Rook.Engine;

/// <summary>How the lines of a text mesh line up with each other inside the text's block.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text drawn in the world at its object's transform. The text is set in lines of <see cref="FontSize"/>
/// text units, one unit being <see cref="CharacterSize"/> / 10 world units, and placed around the object's
/// origin as <see cref="Anchor"/> says (upper-left puts the origin at the top-left of the text), its lines lined
/// up with each other as <see cref="Alignment"/> says. Rich text
/// (&lt;b&gt;, &lt;i&gt;, &lt;color&gt;, &lt;size&gt;) and <see cref="FontStyle"/> work as on labels. Glyphs
/// are baked at the size the camera shows them, so they stay sharp. Without a font of its own it uses the
/// package's default font.
/// </summary>
public sealed class TextMesh : Renderer
{
    private const float WorldUnitsPerTextUnit = 0.1f;

    private readonly List<StyledChar> _chars = [];
    private readonly TextLayout _layout = new();
    private string _text = "";
    private Font? _font;
    private int _fontSize = 10;
    private float _characterSize = 1f;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private TextAlignment _alignment = TextAlignment.Left;
    private float _lineSpacing = 1f;
    private FontStyle _fontStyle;
    private bool _richText = true;
    private float _laidOutAt = -1;
    private bool _dirty = true;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    /// <summary>Ten times the world size of one text unit.</summary>
    public float CharacterSize
    {
        get => _characterSize;
        set => Set(ref _characterSize, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A character size must be positive"));
    }

    public TextAnchor Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public Color Color { get; set; } = Color.White;

    private Font? EffectiveFont => _font ?? Player.UI.DefaultFont;

    public override bool IsVisible => IsLive && _text.Length > 0;

    public override Bounds WorldBounds
    {
        get
        {
            Layout(_laidOutAt > 0 ? _laidOutAt : 1);
            var placed = _layout.Characters;
            var unit = _characterSize * WorldUnitsPerTextUnit;
            var world = Transform.LocalToWorld;
            var bounds = new Bounds(Transform.Position, Vector3.Zero);
            var first = true;
            foreach (var p in placed)
            {
                if (p.Max.X <= p.Min.X) continue;
                var shift = new Vector2(LineShift(p.Line), 0);
                var box = Collider.TransformBounds(Bounds.FromMinMax(new Vector3((p.Min + shift) * unit, 0), new Vector3((p.Max + shift) * unit, 0)), world);
                if (first) bounds = box;
                else bounds.Encapsulate(box);
                first = false;
            }
            return bounds;
        }
    }

    internal override void AddTo(DrawList list, in DrawContext context)
    {
        var unit = _characterSize * WorldUnitsPerTextUnit;
        var local = Matrix4x4.CreateScale(unit, unit, 1);
        var toPixels = local * Transform.LocalToWorld * context.WorldToPixels;
        // Screen pixels per text unit, so that glyphs are baked at the size they are shown.
        var pixelScale = new Vector2(toPixels.M21, toPixels.M22).Length();
        Layout(pixelScale > 0 ? pixelScale : 1);
        var placed = _layout.Characters;
        var material = Material;
        var blend = material?.BlendMode ?? BlendMode.Alpha;
        var tint = material == null ? Color : Color * material.Color;
        for (var i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            if (p.Texture == null || p.Max.X <= p.Min.X) continue;
            var shift = LineShift(p.Line);
            p = p with { Min = p.Min + new Vector2(shift, 0), Max = p.Max + new Vector2(shift, 0) };
            var color = (_chars[i].Color ?? Color.White) * tint;
            var lean = p.Slant;
            var bottom = (p.Min.Y - p.Pen.Y) * lean;
            var top = (p.Max.Y - p.Pen.Y) * lean;
            list.AddQuad(
                Corner(new Vector2(p.Min.X + top, p.Max.Y), toPixels, color, new Vector2(p.Uv.X, p.Uv.Y)),
                Corner(new Vector2(p.Max.X + top, p.Max.Y), toPixels, color, new Vector2(p.Uv.Z, p.Uv.Y)),
                Corner(new Vector2(p.Max.X + bottom, p.Min.Y), toPixels, color, new Vector2(p.Uv.Z, p.Uv.W)),
                Corner(new Vector2(p.Min.X + bottom, p.Min.Y), toPixels, color, new Vector2(p.Uv.X, p.Uv.W)),
                p.Texture,
                blend);
        }
    }

    private static DrawVertex Corner(Vector2 at, in Matrix4x4 toPixels, Color color, Vector2 uv)
    {
        var p = Vector3.Transform(new Vector3(at, 0), toPixels);
        return new DrawVertex(new Vector2(p.X, p.Y), color, uv);
    }

    /// <summary>
    /// How far a line moves sideways from where the anchor put it: the layout places each line by the
    /// anchor's column alone, the alignment lines it up within the block as wide as the widest line.
    /// </summary>
    private float LineShift(int line)
    {
        var anchorShare = (int)_anchor % 3 * 0.5f;
        var alignShare = (int)_alignment * 0.5f;
        return (alignShare - anchorShare) * (_layout.Width - _layout.Lines[line].Width);
    }

    private void Layout(float pixelScale)
    {
        if (!_dirty && pixelScale == _laidOutAt) return;
        _dirty = false;
        _laidOutAt = pixelScale;
        Engine.RichText.Parse(_text, _fontSize, _richText, _chars, _fontStyle);
        _layout.Run(_chars, new TextSettings(EffectiveFont, pixelScale, default, _anchor, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, _lineSpacing));
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }
}
