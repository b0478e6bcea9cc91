using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Draws a sprite in the world at its object's transform, through every camera that draws the object's
/// layer, in the order <see cref="Renderer"/> gives.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY { get; set; }

    /// <summary>Whether the renderer draws this frame: live, with a sprite whose texture is not freed.</summary>
    public override bool IsVisible => IsLive && Sprite is { Texture.IsDisposed: false };

    /// <summary><see cref="Bounds"/> as a box without depth at the object's z.</summary>
    public override Bounds WorldBounds
    {
        get
        {
            var b = Bounds;
            return new Bounds(new Vector3(b.Center, Transform.Position.Z), new Vector3(b.Size, 0));
        }
    }

    internal override void AddTo(DrawList list, in DrawContext context) => SpriteDrawing.AddTo(list, this, context);

    /// <summary>The world-space box around the drawn sprite (x-y plane); empty at the object's position without a sprite.</summary>
    public Rect Bounds
    {
        get
        {
            var world = Transform.LocalToWorld;
            if (Sprite == null)
            {
                var at = world.Translation;
                return new Rect(at.X, at.Y, 0, 0);
            }
            Span<Vector3> corners = stackalloc Vector3[4];
            LocalCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in corners)
            {
                var p = Vector3.Transform(c, world);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// The sprite's corners in the object's space: top-left, top-right, bottom-right, bottom-left of the
    /// picture (after mirroring), matching the texture corners of <see cref="Sprite.Uv"/>.
    /// </summary>
    internal void LocalCorners(Span<Vector3> corners)
    {
        var b = Sprite!.LocalBounds;
        var sx = FlipX ? -1f : 1f;
        var sy = FlipY ? -1f : 1f;
        corners[0] = new Vector3(b.X * sx, b.YMax * sy, 0);
        corners[1] = new Vector3(b.XMax * sx, b.YMax * sy, 0);
        corners[2] = new Vector3(b.XMax * sx, b.Y * sy, 0);
        corners[3] = new Vector3(b.X * sx, b.Y * sy, 0);
    }
}
