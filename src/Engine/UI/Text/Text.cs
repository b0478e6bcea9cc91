using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// A text label. Its mesh has exactly six vertices (two triangles) for every character of the shown
/// text (the text without the rich-text tags it applies), in order, so that vertices 6i…6i+5 belong to
/// character i: spaces, line breaks and characters cut off at the bottom get a quad of no size.
/// Rich text: &lt;color=…&gt;, &lt;b&gt; and &lt;size=N&gt;. Without a font of its own, a label uses the
/// package's default font (the setting "defaultFont", "fonts/DejaVuSans.ttf" unless set).
/// </summary>
public class Text : MaskableGraphic
{
    private readonly List<StyledChar> _chars = [];
    private readonly TextLayout _layout = new();
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private FontStyle _fontStyle;
    private float _pixelScale = 1f;
    private bool _layoutDirty = true;

    /// <summary>The label's text, rich-text tags included.</summary>
    public string Value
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

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>The style of the whole text; rich-text &lt;b&gt; and &lt;i&gt; add to it.</summary>
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The text as shown: without the rich-text tags that apply.</summary>
    public string ShownText
    {
        get
        {
            Layout();
            return new string(_chars.Select(c => c.Char).ToArray());
        }
    }

    /// <summary>The width the text needs on one line per line break.</summary>
    public float PreferredWidth
    {
        get
        {
            var chars = new List<StyledChar>();
            RichText.Parse(_text, _fontSize, _richText, chars, _fontStyle);
            var layout = new TextLayout();
            layout.Run(chars, Settings() with { Wrap = HorizontalWrapMode.Overflow });
            return layout.Width;
        }
    }

    /// <summary>The height the text needs at the rectangle's width.</summary>
    public float PreferredHeight
    {
        get
        {
            Layout();
            return _layout.Height;
        }
    }

    public override Texture? MainTexture
    {
        get
        {
            Layout();
            foreach (var c in _layout.Characters)
            {
                if (c.Texture != null) return c.Texture;
            }
            return base.MainTexture;
        }
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> (or after the last, for the text's length)
    /// stands: its bottom in the rectangle's space and its height.
    /// </summary>
    public (Vector2 Bottom, float Height) CaretPlace(int index)
    {
        Layout();
        var placed = _layout.Characters;
        var lines = _layout.Lines;
        if (placed.Length == 0 || lines.Count == 0)
        {
            var rect = RectTransform.Rect;
            var height = _fontSize * _lineSpacing;
            var x = (int)_alignment % 3 switch { 0 => rect.X, 1 => rect.Center.X, _ => rect.XMax };
            var y = (int)_alignment / 3 switch { 0 => rect.YMax - height, 1 => rect.Center.Y - height / 2, _ => rect.Y };
            return (new Vector2(x, y), height);
        }
        index = Math.Clamp(index, 0, placed.Length);
        Vector2 pen;
        int lineIndex;
        if (index < placed.Length)
        {
            pen = placed[index].Pen;
            lineIndex = placed[index].Line;
        }
        else
        {
            var last = placed[^1];
            var lastChar = _chars[^1];
            lineIndex = last.Line;
            pen = lastChar.Char == '\n' ? last.Pen : new Vector2(MathF.Max(last.Max.X, last.Pen.X + (last.Max.X > last.Min.X ? 0 : SpaceWidth(lastChar))), last.Pen.Y);
        }
        var line = lines[Math.Min(lineIndex, lines.Count - 1)];
        var descent = line.Height / _lineSpacing - line.Ascent;
        return (new Vector2(pen.X, pen.Y - descent), line.Height / _lineSpacing);
    }

    private float SpaceWidth(StyledChar c)
    {
        var font = EffectiveFont;
        if (font == null) return 0;
        var px = Math.Max(1, (int)MathF.Round(c.Size * _pixelScale));
        return font.GetGlyph(c.Char, px).Advance / _pixelScale;
    }

    private Font? EffectiveFont => _font ?? (SceneObject == null ? null : Player.UI.DefaultFont);

    protected override void PopulateMesh(List<UIVertex> vertices)
    {
        Layout();
        var placed = _layout.Characters;
        for (var i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            var color = _chars[i].Color ?? Color;
            var start = vertices.Count;
            UIMesh.AddQuad(vertices, p.Min, p.Max, p.Uv, color, p.Texture);
            if (p.Slant != 0) TextLayout.Slant(vertices, start, p.Pen.Y, p.Slant);
        }
    }

    protected override void OnRectChanged()
    {
        _layoutDirty = true;
        base.OnRectChanged();
    }

    internal override void NoticeCanvasScale(float scale)
    {
        if (scale <= 0 || scale == _pixelScale) return;
        _pixelScale = scale;
        _layoutDirty = true;
        SetVerticesDirty();
    }

    private TextSettings Settings() =>
        new(EffectiveFont, _pixelScale, RectTransform.Rect, _alignment, _wrap, _verticalOverflow, _lineSpacing);

    private void Layout()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        RichText.Parse(_text, _fontSize, _richText, _chars, _fontStyle);
        _layout.Run(_chars, Settings());
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layoutDirty = true;
        SetVerticesDirty();
    }
}
