namespace Rook.Engine;

/// <summary>The style text is set in.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>
/// The faces of a font family beyond the regular one: a font given a bold, italic or bold-italic face
/// sets those styles with it; a style without a face is synthesised from the nearest face there is
/// (bold by widening each glyph, italic by leaning it).
/// </summary>
public sealed class FontFaces
{
    private Font? _bold, _italic, _boldItalic;

    public void Set(FontStyle style, Font? face)
    {
        switch (style)
        {
            case FontStyle.Bold:
                _bold = face;
                break;
            case FontStyle.Italic:
                _italic = face;
                break;
            case FontStyle.BoldAndItalic:
                _boldItalic = face;
                break;
            default:
                throw new ArgumentException("The regular face is the font itself", nameof(style));
        }
    }

    public Font? Get(FontStyle style) => style switch
    {
        FontStyle.Bold => _bold,
        FontStyle.Italic => _italic,
        FontStyle.BoldAndItalic => _boldItalic,
        _ => null,
    };

    /// <summary>The face to draw a style with, and what of the style it must synthesise.</summary>
    internal FontFace Resolve(Font regular, bool bold, bool italic)
    {
        if (bold && italic)
        {
            if (_boldItalic is { IsDisposed: false } bi) return new FontFace(bi, false, false);
            if (_bold is { IsDisposed: false } b) return new FontFace(b, false, true);
            if (_italic is { IsDisposed: false } i) return new FontFace(i, true, false);
        }
        else if (bold && _bold is { IsDisposed: false } b)
        {
            return new FontFace(b, false, false);
        }
        else if (italic && _italic is { IsDisposed: false } i)
        {
            return new FontFace(i, false, false);
        }
        return new FontFace(regular, bold, italic);
    }
}

internal readonly record struct FontFace(Font Font, bool SynthesiseBold, bool SynthesiseItalic);
