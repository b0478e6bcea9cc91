using StbImageSharp;

namespace Rook.Engine;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>What texture coordinates outside 0…1 read.</summary>
public enum TextureWrap
{
    Clamp,
    Repeat,
}

/// <summary>
/// An RGBA8 image held in memory: <see cref="Pixels"/> holds rows of <see cref="Width"/> pixels, four bytes
/// each (red, green, blue, alpha), row 0 at the top. Texture coordinates (0, 0) are the top-left corner and
/// (1, 1) the bottom-right. A backend keeps its own copy of the pixels: it uploads again whenever
/// <see cref="Version"/> differs from the one it uploaded, and frees its copy once <see cref="IsDisposed"/>.
/// </summary>
public sealed class Texture : IDisposable
{
    private static int LastId;

    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[checked(width * height * 4)];
        Id = Interlocked.Increment(ref LastId);
    }

    private Texture(int width, int height, byte[] pixels, string name)
    {
        Width = width;
        Height = height;
        Name = name;
        Pixels = pixels;
        Id = Interlocked.Increment(ref LastId);
    }

    /// <summary>Unique among all textures of the process, so backends can key their copies by it.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA8, row 0 at the top. After writing into it directly, call <see cref="MarkChanged"/>.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Grows by one whenever the pixels or the size change.</summary>
    public int Version { get; private set; } = 1;

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    public bool IsDisposed { get; private set; }

    /// <summary>Decodes a PNG (or any image stb_image reads) into RGBA8.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image that can be decoded.</exception>
    public static Texture FromPng(byte[] bytes, string name)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Image \"{name}\" cannot be decoded: {ex.Message}", ex);
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"Image \"{name}\" cannot be decoded");
        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Filled(int width, int height, Color color, string name = "texture")
    {
        var texture = new Texture(width, height, name);
        var rgba = color.ToRgba32();
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)rgba;
            pixels[i + 1] = (byte)(rgba >> 8);
            pixels[i + 2] = (byte)(rgba >> 16);
            pixels[i + 3] = (byte)(rgba >> 24);
        }
        return texture;
    }

    public Color GetPixel(int x, int y)
    {
        var i = PixelOffset(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = PixelOffset(x, y);
        var rgba = color.ToRgba32();
        Pixels[i] = (byte)rgba;
        Pixels[i + 1] = (byte)(rgba >> 8);
        Pixels[i + 2] = (byte)(rgba >> 16);
        Pixels[i + 3] = (byte)(rgba >> 24);
        MarkChanged();
    }

    /// <summary>
    /// Copies <paramref name="rgba"/> (rows of <paramref name="width"/> RGBA8 pixels, top row first) into the
    /// region whose top-left pixel is (<paramref name="x"/>, <paramref name="y"/>).
    /// </summary>
    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Region {x},{y} {width}x{height} lies outside texture \"{Name}\" ({Width}x{Height})");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels need {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        var rowBytes = width * 4;
        for (var row = 0; row < height; row++)
        {
            rgba.Slice(row * rowBytes, rowBytes).CopyTo(Pixels.AsSpan(((y + row) * Width + x) * 4, rowBytes));
        }
        MarkChanged();
    }

    /// <summary>Changes the size, keeping the pixels of the top-left corner that both sizes share; new pixels are clear.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}");
        var pixels = new byte[checked(width * height * 4)];
        var rowBytes = Math.Min(width, Width) * 4;
        for (var row = 0; row < Math.Min(height, Height); row++)
        {
            Pixels.AsSpan(row * Width * 4, rowBytes).CopyTo(pixels.AsSpan(row * width * 4, rowBytes));
        }
        Pixels = pixels;
        Width = width;
        Height = height;
        MarkChanged();
    }

    /// <summary>Tells backends that the pixels changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Marks the texture freed; backends free their copy and stop drawing it.</summary>
    public void Dispose() => IsDisposed = true;

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private int PixelOffset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel {x},{y} lies outside texture \"{Name}\" ({Width}x{Height})");
        return (y * Width + x) * 4;
    }
}
