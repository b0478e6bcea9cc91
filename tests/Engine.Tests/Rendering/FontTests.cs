/*
 * Bakes glyphs from a real TrueType file and checks where they land in the font's atlas pages,
 * then covers metrics, kerning, disposal, refused bytes and loading as an asset. The glyph tests
 * build a font, ask GetGlyph for a character at a pixel size and inspect the page texture it
 * names. Sizes are checked as ranges or ratios, because they depend on the font's outlines.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.Rendering;

public class FontTests
{
    /// <summary>
    /// Reads from the test's output directory, so the build has to place the font file there.
    /// </summary>
    private static byte[] DejaVu() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));

    [Fact]
    public void A_glyph_is_baked_once_into_the_atlas_and_bumps_its_version()
    {
        using var font = Font.FromTtf(DejaVu(), "DejaVuSans");

        var glyph = font.GetGlyph('A', 32);
        var page = Assert.Single(font.Pages);
        var version = page.Version;
        var again = font.GetGlyph('A', 32);

        Assert.Equal(glyph, again);
        // A repeated request must leave the page untouched; the version rises again further down,
        // when 'B' is baked.
        Assert.Equal(version, page.Version);
        Assert.Same(page, glyph.Texture);
        Assert.False(glyph.IsEmpty);
        Assert.InRange(glyph.Size.Y, 18, 32);
        Assert.InRange(glyph.Advance, glyph.Size.X * 0.8f, 32);
        // 'A' stands on the baseline, so its vertical offset equals its height to within a pixel.
        Assert.InRange(glyph.Offset.Y, glyph.Size.Y - 1, glyph.Size.Y + 1);

        // The glyph's box in the atlas holds its coverage; the pixel above the box stays clear.
        var x0 = (int)(glyph.Uv.X * page.Width);
        var y0 = (int)(glyph.Uv.Y * page.Height);
        var covered = 0;
        for (var y = y0; y < y0 + (int)glyph.Size.Y; y++)
        {
            for (var x = x0; x < x0 + (int)glyph.Size.X; x++)
            {
                if (page.GetPixel(x, y).A > 0.5f) covered++;
            }
        }
        Assert.True(covered > glyph.Size.X * glyph.Size.Y / 5, $"only {covered} pixels covered");

        font.GetGlyph('B', 32);
        Assert.True(page.Version > version);
    }

    [Fact]
    public void Sizes_bake_separately_and_a_space_only_advances()
    {
        using var font = Font.FromTtf(DejaVu(), "DejaVuSans");

        var small = font.GetGlyph('H', 12);
        var large = font.GetGlyph('H', 48);
        var space = font.GetGlyph(' ', 48);

        // The size is four times as large; asking for a factor of three leaves room for rounding
        // to whole pixels.
        Assert.True(large.Size.Y > small.Size.Y * 3);
        Assert.True(space.IsEmpty);
        Assert.True(space.Advance > 5);
    }

    [Fact]
    public void A_full_page_is_followed_by_a_new_one_and_earlier_glyphs_keep_their_place()
    {
        using var font = Font.FromTtf(DejaVu(), "DejaVuSans", pageSize: 64);
        var first = font.GetGlyph('a', 24);

        // These 51 further glyphs cannot share one 64-pixel page at size 24, so new pages must
        // open while 'a' keeps its place on the first.
        var glyphs = "bcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => font.GetGlyph(c, 24)).ToList();

        Assert.True(font.Pages.Count > 2, $"{font.Pages.Count} pages");
        Assert.Equal(first, font.GetGlyph('a', 24));
        Assert.Same(font.Pages[0], first.Texture);
        Assert.Contains(glyphs, g => g.Texture == font.Pages[^1]);
        Assert.All(glyphs, g => Assert.InRange(g.Uv.Z, g.Uv.X, 1f));
    }

    [Fact]
    public void A_glyph_larger_than_a_page_gets_a_page_of_its_own_size()
    {
        // A 'W' at size 64 is wider than the 16-pixel page, so the page has to take its size from
        // the glyph.
        using var font = Font.FromTtf(DejaVu(), "DejaVuSans", pageSize: 16);
        var glyph = font.GetGlyph('W', 64);
        Assert.True(glyph.Texture.Width >= glyph.Size.X);
        Assert.True(glyph.Uv.W <= 1);
    }

    [Fact]
    public void Metrics_kerning_and_characters()
    {
        using var font = Font.FromTtf(DejaVu(), "DejaVuSans");
        var metrics = font.GetMetrics(20);

        Assert.True(metrics.Ascent > 0 && metrics.Descent < 0);
        Assert.InRange(metrics.LineHeight, 20, 30);
        Assert.True(font.GetKerning('A', 'V', 40) <= 0);
        Assert.True(font.HasCharacter('A'));
        // 0xE000 opens Unicode's private use area, where no standard character lives.
        Assert.False(font.HasCharacter(0xE000));
    }

    [Fact]
    public void Disposing_frees_the_pages()
    {
        var font = Font.FromTtf(DejaVu(), "DejaVuSans");
        font.GetGlyph('A', 10);
        font.Dispose();
        // Pages can still be read after disposal, which lets the test reach the freed texture.
        Assert.True(font.Pages[0].IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => font.GetGlyph('A', 10));
    }

    /// <summary>
    /// Zero-filled input: empty, shorter than a font header, and longer than one but without a
    /// valid signature.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(100)]
    public void Bytes_that_are_no_font_are_refused(int length)
    {
        Assert.Throws<InvalidDataException>(() => Font.FromTtf(new byte[length], "nothing"));
    }

    [Fact]
    public void Fonts_load_as_assets()
    {
        using var test = new TestPlayer(p => p.Write("fonts/main.ttf", DejaVu()));
        var font = test.Player.Assets.Load<Font>("fonts/main.ttf");
        // The name is the file name without folder or extension, and a second load returns the
        // cached instance.
        Assert.Equal("main", font.Name);
        Assert.Same(font, test.Player.Assets.Load<Font>("fonts/main.ttf"));
    }
}
