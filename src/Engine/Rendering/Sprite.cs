using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// A region of a texture drawn as an image. <see cref="Rect"/> is in texture pixels with (0, 0) at the
/// texture's top-left corner and y growing downwards, like <see cref="Texture.Pixels"/>.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <param name="pivot">The sprite's origin as a fraction of its size: (0, 0) bottom-left, (1, 1) top-right.</param>
    /// <param name="border">Unstretched edges for slicing, in pixels: left, bottom, right, top.</param>
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default, string? name = null)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} does not fit texture \"{texture.Name}\" ({texture.Width}x{texture.Height})");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Border {border} does not fit a {rect.Width}x{rect.Height} sprite");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>The whole texture as one sprite, pivot at its centre unless given.</summary>
    public static Sprite FromTexture(Texture texture, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);

    public string Name { get; set; }

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinates of the region: uMin, vMin (top edge), uMax, vMax (bottom edge).</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>
    /// Texture coordinates of the inner rectangle that slicing stretches: uMin, vMin (top edge), uMax, vMax
    /// (bottom edge). Equal to <see cref="Uv"/> without a border.
    /// </summary>
    public Vector4 InnerUv => new(
        (Rect.X + Border.X) / Texture.Width,
        (Rect.Y + Border.W) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width,
        (Rect.YMax - Border.Y) / Texture.Height);

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The sprite's extent in world units around its pivot, y up: minimum corner and size.</summary>
    public Rect LocalBounds
    {
        get
        {
            var size = Rect.Size / PixelsPerUnit;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override string ToString() => $"{Name} ({Rect.Width}x{Rect.Height} of {Texture.Name})";
}
