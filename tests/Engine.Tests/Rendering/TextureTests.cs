/*
 * Tests textures on their own first (decoding, writing regions, resizing, ids and disposal), then
 * as assets loaded through a test player. The asset tests write a PNG, and some a settings file of
 * the same name plus ".json", into the package before loading. Picture supplies the known pixels
 * for both groups, encoded by PicturePng.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// Rows come first, so this is [y, x]: 3 wide and 2 high. It holds a fully transparent and a
    /// half transparent pixel, so alpha is tested too.
    /// </summary>
    private static readonly Color[,] Picture =
    {
        { Color.Red, Color.Green, Color.Blue },
        { Color.White, new Color(0, 0, 0, 0), Color.FromBytes(10, 20, 30, 128) },
    };

    private static byte[] PicturePng() => Png.Encode(3, 2, (x, y) => Picture[y, x]);

    [Fact]
    public void A_png_decodes_to_rgba_with_the_first_row_on_top()
    {
        var texture = Texture.FromPng(PicturePng(), "picture");

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(3 * 2 * 4, texture.Pixels.Length);
        for (var y = 0; y < 2; y++)
        {
            // The array takes y first but GetPixel takes x first; swapping them would run out of
            // range at x 2.
            for (var x = 0; x < 3; x++) Assert.Equal(Picture[y, x].ToHex(), texture.GetPixel(x, y).ToHex());
        }
    }

    /// <summary>
    /// Three ways to fail: no bytes, the start of a PNG signature followed by wrong bytes, and
    /// bytes with no signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void Bytes_that_are_no_picture_are_refused_with_the_name(byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.FromPng(bytes, "broken"));
        Assert.Contains("broken", error.Message);
    }

    [Fact]
    public void Setting_a_region_writes_only_there_and_bumps_the_version()
    {
        var texture = new Texture(4, 4);
        var before = texture.Version;
        // Four red pixels of 4 bytes each, 16 bytes, just what the 2 × 2 region below needs.
        var red = Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 4).SelectMany(b => b).ToArray();

        texture.SetPixels(1, 2, 2, 2, red);

        Assert.True(texture.Version > before);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // The region starts at (1, 2) and is 2 × 2, so it covers x 1 to 2 and y 2 to 3.
                // Pixels outside must still be clear, as in a new texture.
                var inside = x is 1 or 2 && y is 2 or 3;
                Assert.Equal(inside ? Color.Red : Color.Clear, texture.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// A negative start, a right edge at 3 + 2 = 5 of 4, and a width of 5.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(3, 3, 2, 1)]
    [InlineData(0, 0, 5, 1)]
    public void A_region_outside_the_texture_is_refused(int x, int y, int w, int h)
    {
        var texture = new Texture(4, 4);
        // 64 bytes are more than any of these regions needs (at most 5 × 4 = 20), so a short
        // buffer can't be the cause of the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels(x, y, w, h, new byte[64]));
        // A new texture has version 1, so a refused write must not count as a change.
        Assert.Equal(1, texture.Version);
    }

    [Fact]
    public void Resizing_keeps_the_shared_corner()
    {
        var texture = Texture.Filled(2, 2, Color.Green);
        // 2 × 2 and 3 × 1 share the pixels (0, 0) and (1, 0); the added column is clear.
        texture.Resize(3, 1);
        Assert.Equal((3, 1), (texture.Width, texture.Height));
        Assert.Equal(Color.Green, texture.GetPixel(1, 0));
        Assert.Equal(Color.Clear, texture.GetPixel(2, 0));
    }

    [Fact]
    public void Textures_have_distinct_ids_and_dispose_marks_them_freed()
    {
        var a = new Texture(1, 1);
        var b = new Texture(1, 1);
        Assert.NotEqual(a.Id, b.Id);
        a.Dispose();
        Assert.True(a.IsDisposed);
        Assert.False(b.IsDisposed);
    }

    [Fact]
    public void Assets_load_a_png_as_texture_and_as_whole_sprite_sharing_the_texture()
    {
        using var test = new TestPlayer(p => p.Write("art/picture.png", PicturePng()));

        var texture = test.Player.Assets.Load<Texture>("art/picture.png");
        // The same path asked for as another type must reuse the loaded texture, not decode a
        // second one. With no settings file the sprite is the whole picture, with a centred pivot
        // and the default scale.
        var sprite = test.Player.Assets.Load<Sprite>("art/picture.png");

        Assert.Equal("picture", texture.Name);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(Sprite.DefaultPixelsPerUnit, sprite.PixelsPerUnit);
    }

    [Fact]
    public void A_settings_file_beside_the_png_gives_the_sprite_and_texture_settings()
    {
        using var test = new TestPlayer(p =>
        {
            p.Write("art/picture.png", PicturePng());
            // The rectangle just fits: 1 + 2 = 3 columns and 0 + 2 = 2 rows. The border is in the
            // order left, bottom, right, top.
            p.Write("art/picture.png.json", """{ "rect": [1, 0, 2, 2], "pivot": [0, 1], "border": [1, 0, 0, 1], "pixelsPerUnit": 32, "filter": "Point", "wrap": "Repeat" }""");
        });

        var sprite = test.Player.Assets.Load<Sprite>("art/picture.png");

        Assert.Equal(new Rect(1, 0, 2, 2), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(1, 0, 0, 1), sprite.Border);
        Assert.Equal(32, sprite.PixelsPerUnit);
        // Filter and wrap stand in the same settings file as the sprite values, but take effect on
        // the texture.
        Assert.Equal(TextureFilter.Point, sprite.Texture.Filter);
        Assert.Equal(TextureWrap.Repeat, sprite.Texture.Wrap);
    }

    /// <summary>
    /// The cases are a rectangle larger than 3 × 2, a missing number, an unknown enum name and JSON
    /// cut off in the middle. For the last one just the file's path is expected, so the parser's
    /// wording is left open.
    /// </summary>
    [Theory]
    [InlineData("""{ "rect": [0, 0, 9, 9] }""", "does not fit")]
    [InlineData("""{ "rect": [0, 0, 1] }""", "\"rect\" needs 4 numbers")]
    [InlineData("""{ "filter": "Blurry" }""", "\"Blurry\" is not one of")]
    [InlineData("""{ "pivot": """, "art/picture.png.json")]
    public void A_faulty_settings_file_is_reported_by_name(string json, string expected)
    {
        using var test = new TestPlayer(p =>
        {
            p.Write("art/picture.png", PicturePng());
            p.Write("art/picture.png.json", json);
        });

        var error = Assert.Throws<InvalidDataException>(() => test.Player.Assets.Load<Sprite>("art/picture.png"));
        Assert.Contains("art/picture.png.json", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
