/*
 * Projects a sprite's corners to pixels and queues them as one quad, tinted by the renderer and
 * material colours. SpriteRenderer.LocalCorners gives top-left, top-right, bottom-right,
 * bottom-left, and AddTo pairs the texture coordinates in that same order, so the two must change
 * together. AddTo needs a renderer with a sprite, which SpriteRenderer.IsVisible checks.
 */
using System.Numerics;

namespace Rook.Engine;

/// <summary>Turns a sprite renderer into a textured quad of a draw list.</summary>
internal static class SpriteDrawing
{
    /// <summary>Adds the sprite's quad, unless it lies wholly outside the viewport.</summary>
    public static void AddTo(DrawList list, SpriteRenderer renderer, in DrawContext context)
    {
        var sprite = renderer.Sprite!;
        Span<Vector3> corners = stackalloc Vector3[4];
        renderer.LocalCorners(corners);
        // Vectors are rows, so the left matrix applies first: object to world, then world to
        // pixels.
        var toPixels = renderer.Transform.LocalToWorld * context.WorldToPixels;
        var a = Project(corners[0], toPixels);
        var b = Project(corners[1], toPixels);
        var c = Project(corners[2], toPixels);
        var d = Project(corners[3], toPixels);
        if (Outside(a, b, c, d, context.Viewport)) return;

        var material = renderer.Material;
        var color = material == null ? renderer.Color : renderer.Color * material.Color;
        var uv = sprite.Uv;
        list.AddQuad(
            new DrawVertex(a, color, new Vector2(uv.X, uv.Y)),
            new DrawVertex(b, color, new Vector2(uv.Z, uv.Y)),
            new DrawVertex(c, color, new Vector2(uv.Z, uv.W)),
            new DrawVertex(d, color, new Vector2(uv.X, uv.W)),
            sprite.Texture,
            material?.BlendMode ?? BlendMode.Alpha);
    }

    private static Vector2 Project(Vector3 local, in Matrix4x4 toPixels)
    {
        var p = Vector3.Transform(local, toPixels);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Compares the box around the corners: with a viewport from 0 to 800, x from 790 to 850 stays
    /// and x from -20 to -5 goes.
    /// </summary>
    private static bool Outside(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rect viewport)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X < viewport.X || max.Y < viewport.Y || min.X > viewport.XMax || min.Y > viewport.YMax;
    }
}
