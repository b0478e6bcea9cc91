using StbImageSharp;

namespace Rook.TestSupport.Window;

/// <summary>A screenshot's pixels, read back from the PNG file the player wrote. (0, 0) is the top-left pixel.</summary>
public sealed class Screenshot
{
    private readonly ImageResult _image;

    public Screenshot(string path)
    {
        _image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }

    /// <summary>Whether the pixel is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public bool IsNear(int x, int y, (byte R, byte G, byte B) colour, int tolerance = 12)
    {
        var p = this[x, y];
        return Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance;
    }

    /// <summary>How many pixels of the rectangle satisfy <paramref name="test"/>.</summary>
    public int Count(int x, int y, int width, int height, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                if (test(this[i, j])) n++;
            }
        }
        return n;
    }

    public string Describe(int x, int y) => $"pixel ({x}, {y}) is {this[x, y]}";
}
