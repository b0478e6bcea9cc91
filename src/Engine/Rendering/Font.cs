using System.Numerics;
using StbTrueTypeSharp;

namespace Rook.Engine;

/// <summary>
/// One baked glyph of a font at one pixel size. Positions are in pixels relative to the pen on the baseline,
/// x to the right and y UP: the glyph's picture is a box of <see cref="Size"/> whose top-left corner lies at
/// pen + <see cref="Offset"/> (so <see cref="Offset"/>.Y is how far its top edge stands above the baseline).
/// </summary>
public readonly record struct Glyph(int Codepoint, int PixelSize, Texture Texture, Vector4 Uv, Vector2 Size, Vector2 Offset, float Advance)
{
    /// <summary>True for glyphs without a picture, such as a space; they only advance the pen.</summary>
    public bool IsEmpty => Size.X <= 0 || Size.Y <= 0;
}

/// <summary>Vertical measures of a font at one pixel size, in pixels.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline to baseline: ascent − descent + line gap (descent is negative).</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}

/// <summary>
/// A TrueType font whose glyphs are drawn into atlas textures (<see cref="Pages"/>) the first time each
/// (character, pixel size) is asked for. A glyph keeps its place, so texture coordinates handed out stay
/// right; a full page gets a new one beside it. Every bake bumps the page's <see cref="Texture.Version"/>.
/// The pixel size is the size of the font's em square.
/// </summary>
public sealed class Font : IDisposable
{
    public const int DefaultPageSize = 512;
    private const int Padding = 1;

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly int _pageSize;
    private readonly List<Texture> _pages = [];
    private readonly List<ShelfPacker> _packers = [];
    private readonly Dictionary<(int Codepoint, int Size), Glyph> _glyphs = [];
    private readonly int _ascent, _descent, _lineGap;
    private byte[] _scratch = new byte[64 * 64];

    private Font(StbTrueType.stbtt_fontinfo info, string name, int pageSize)
    {
        _info = info;
        Name = name;
        _pageSize = pageSize;
        unsafe
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
            (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
        }
    }

    /// <exception cref="InvalidDataException">The bytes are not a TrueType font.</exception>
    public static Font FromTtf(byte[] data, string name, int pageSize = DefaultPageSize)
    {
        if (pageSize < 16) throw new ArgumentOutOfRangeException(nameof(pageSize), "An atlas page must be at least 16 pixels wide");
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            if (data.Length >= 12) info = StbTrueType.CreateFont(data, 0);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            throw new InvalidDataException($"Font \"{name}\" is not a TrueType font: {ex.Message}", ex);
        }
        return info == null ? throw new InvalidDataException($"Font \"{name}\" is not a TrueType font") : new Font(info, name, pageSize);
    }

    public string Name { get; }

    /// <summary>Bold and italic faces of the same family, when there are any.</summary>
    public FontFaces Faces { get; } = new();

    /// <summary>The face a bold and/or italic character is set with.</summary>
    internal FontFace Face(bool bold, bool italic) => bold || italic ? Faces.Resolve(this, bold, italic) : new FontFace(this, false, false);

    /// <summary>The atlas textures, in the order they were made.</summary>
    public IReadOnlyList<Texture> Pages => _pages;

    public bool IsDisposed { get; private set; }

    public bool HasCharacter(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    public FontMetrics GetMetrics(int pixelSize)
    {
        var scale = Scale(pixelSize);
        return new FontMetrics(_ascent * scale, _descent * scale, _lineGap * scale);
    }

    /// <summary>Extra advance in pixels between two characters set side by side (usually 0 or negative).</summary>
    public float GetKerning(int left, int right, int pixelSize) => StbTrueType.stbtt_GetCodepointKernAdvance(_info, left, right) * Scale(pixelSize);

    /// <summary>The glyph of a character at a pixel size, baked now if it was not yet.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (pixelSize <= 0) throw new ArgumentOutOfRangeException(nameof(pixelSize), "A font size must be positive");
        if (_glyphs.TryGetValue((codepoint, pixelSize), out var glyph)) return glyph;
        glyph = Bake(codepoint, pixelSize);
        _glyphs[(codepoint, pixelSize)] = glyph;
        return glyph;
    }

    private float Scale(int pixelSize) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    private unsafe Glyph Bake(int codepoint, int pixelSize)
    {
        var scale = Scale(pixelSize);
        int advance, bearing, x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &bearing);
        StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        var width = x1 - x0;
        var height = y1 - y0;
        var firstPage = _pages.Count > 0 ? _pages[0] : Page(0);
        if (width <= 0 || height <= 0)
            return new Glyph(codepoint, pixelSize, firstPage, Vector4.Zero, Vector2.Zero, new Vector2(x0, -y0), advance * scale);

        var (page, at) = Place(width, height);
        if (_scratch.Length < width * height) _scratch = new byte[width * height];
        fixed (byte* coverage = _scratch)
        {
            StbTrueType.stbtt_MakeCodepointBitmap(_info, coverage, width, height, width, scale, scale, codepoint);
        }
        var pixels = page.Pixels;
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                var i = ((at.Y + row) * page.Width + at.X + col) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = _scratch[row * width + col];
            }
        }
        page.MarkChanged();
        var uv = new Vector4((float)at.X / page.Width, (float)at.Y / page.Height, (float)(at.X + width) / page.Width, (float)(at.Y + height) / page.Height);
        return new Glyph(codepoint, pixelSize, page, uv, new Vector2(width, height), new Vector2(x0, -y0), advance * scale);
    }

    /// <summary>Finds room on a page, making a new page when none has it.</summary>
    private (Texture Page, (int X, int Y) At) Place(int width, int height)
    {
        for (var i = 0; i < _packers.Count; i++)
        {
            if (_packers[i].TryPlace(width + Padding, height + Padding, out var at)) return (_pages[i], at);
        }
        var size = _pageSize;
        while (size < width + Padding || size < height + Padding) size *= 2;
        var page = Page(_pages.Count, size);
        _packers[^1].TryPlace(width + Padding, height + Padding, out var placed);
        return (page, placed);
    }

    private Texture Page(int index, int size = 0)
    {
        if (size == 0) size = _pageSize;
        // Clear white rather than clear black, so filtering at glyph edges does not darken them.
        var page = Texture.Filled(size, size, new Color(1, 1, 1, 0), $"{Name} atlas {index}");
        _pages.Add(page);
        _packers.Add(new ShelfPacker(size, size));
        return page;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var page in _pages) page.Dispose();
        _info.Dispose();
    }

    public override string ToString() => Name;

    /// <summary>Fills a page in rows ("shelves") as high as the tallest box put on them.</summary>
    private sealed class ShelfPacker(int width, int height)
    {
        private int _shelfY;
        private int _shelfHeight;
        private int _x;

        public bool TryPlace(int w, int h, out (int X, int Y) at)
        {
            at = default;
            if (w > width || h > height) return false;
            if (_x + w > width)
            {
                _shelfY += _shelfHeight;
                _shelfHeight = 0;
                _x = 0;
            }
            if (_shelfY + h > height) return false;
            at = (_x, _shelfY);
            _x += w;
            _shelfHeight = Math.Max(_shelfHeight, h);
            return true;
        }
    }
}
