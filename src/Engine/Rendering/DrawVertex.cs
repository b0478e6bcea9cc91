using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// One corner of a drawn triangle: a position in screen pixels (origin at the top-left of the screen, y
/// growing downwards), a colour that multiplies the texture, and texture coordinates ((0, 0) top-left).
/// </summary>
public struct DrawVertex(Vector2 position, Color color, Vector2 uv)
{
    public Vector2 Position = position;
    public Color Color = color;
    public Vector2 Uv = uv;

    public override readonly string ToString() => $"{Position} {Color.ToHex()} {Uv}";
}

/// <summary>
/// A run of triangles drawn with one state: <see cref="IndexCount"/> indices from <see cref="FirstIndex"/>
/// of the list's indices, three per triangle.
/// </summary>
public readonly record struct DrawBatch(Texture? Texture, int FirstIndex, int IndexCount, Rect? Clip, BlendMode BlendMode)
{
    /// <summary>Whether triangles drawn with this state can join the batch.</summary>
    public bool SameState(Texture? texture, BlendMode blend, Rect? clip) => ReferenceEquals(Texture, texture) && BlendMode == blend && Clip == clip;
}
