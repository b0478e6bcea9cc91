using System.Numerics;

namespace Rook.Engine;

/// <summary>Turns a sprite renderer into a textured quad of a draw list.</summary>
internal static class SpriteDrawing
{
    public static void AddTo(DrawList list, SpriteRenderer renderer, in DrawContext context)
    {
        var sprite = renderer.Sprite!;
        Span<Vector3> corners = stackalloc Vector3[4];
        renderer.LocalCorners(corners);
        var toPixels = renderer.Transform.LocalToWorld * context.WorldToPixels;
        var material = renderer.Material;
        var color = material == null ? renderer.Color : renderer.Color * material.Color;
        var uv = sprite.Uv;
        list.AddQuad(
            Corner(corners[0], toPixels, color, uv.X, uv.Y),
            Corner(corners[1], toPixels, color, uv.Z, uv.Y),
            Corner(corners[2], toPixels, color, uv.Z, uv.W),
            Corner(corners[3], toPixels, color, uv.X, uv.W),
            sprite.Texture,
            material?.BlendMode ?? BlendMode.Alpha);
    }

    private static DrawVertex Corner(Vector3 local, in Matrix4x4 toPixels, Color color, float u, float v)
    {
        var p = Vector3.Transform(local, toPixels);
        return new DrawVertex(new Vector2(p.X, p.Y), color, new Vector2(u, v));
    }
}
