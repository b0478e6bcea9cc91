using System.Numerics;
using Rook.Engine;

namespace Rook.Play.Showcase;

/// <summary>
/// Outlines the bounds of the sprites below its object with editor-style debug lines, every frame, so the
/// showcase shows the debug-line overlay drawn over the world.
/// </summary>
public sealed class SpriteOutlines : Component
{
    public Color LineColor { get; set; } = new(0.4f, 0.88f, 1f);

    /// <summary>How far outside the sprite's bounds the outline runs, in world units.</summary>
    public float Margin { get; set; } = 0.06f;

    protected override void OnLateFrame()
    {
        var lines = Player.Renderer.DebugLines;
        foreach (var sprite in SceneObject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!sprite.IsVisible) continue;
            var b = sprite.Bounds;
            var min = new Vector3(b.X - Margin, b.Y - Margin, 0);
            var max = new Vector3(b.XMax + Margin, b.YMax + Margin, 0);
            lines.Add(min, new Vector3(max.X, min.Y, 0), LineColor);
            lines.Add(new Vector3(max.X, min.Y, 0), max, LineColor);
            lines.Add(max, new Vector3(min.X, max.Y, 0), LineColor);
            lines.Add(new Vector3(min.X, max.Y, 0), min, LineColor);
        }
    }
}
