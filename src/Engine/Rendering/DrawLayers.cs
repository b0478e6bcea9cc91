using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Something that draws itself as one unit among the world's sprites or over the screen: a canvas of the
/// user interface, for example. A layer registers itself with <see cref="FrameRenderer.AddLayer"/> while it
/// should be drawn (from enabling to disabling) and builds its triangles into the frame's list when asked.
/// </summary>
public interface IDrawLayer
{
    /// <summary>Higher orders draw on top, also among the sprites of the layer's camera.</summary>
    int SortingOrder { get; }

    /// <summary>Whether to draw the layer this frame.</summary>
    bool IsDrawn { get; }

    /// <summary>The camera to draw through; null draws straight onto the screen over every camera.</summary>
    Camera? Camera { get; }

    /// <summary>Appends the layer's triangles, in draw-list pixels (see <see cref="DrawContext.WorldToPixels"/>).</summary>
    void BuildInto(DrawList list, in DrawContext context);
}

/// <summary>Where a layer's or a sprite's world ends up on the screen this frame.</summary>
public readonly struct DrawContext(Vector2 screenSize, Rect viewport, Matrix4x4 worldToPixels, Camera? camera)
{
    /// <summary>Screen size in pixels.</summary>
    public Vector2 ScreenSize { get; } = screenSize;

    /// <summary>The part of the screen drawn into, in draw-list pixels (origin top-left, y down).</summary>
    public Rect Viewport { get; } = viewport;

    /// <summary>
    /// Maps world positions to draw-list pixels. Through a camera this is the camera's projection; straight
    /// onto the screen the world is the screen itself in pixels with the origin at the bottom-left and y up
    /// (the space of touch positions), so the matrix only turns it upside down.
    /// </summary>
    public Matrix4x4 WorldToPixels { get; } = worldToPixels;

    /// <summary>The camera drawn through, or null straight onto the screen.</summary>
    public Camera? Camera { get; } = camera;

    public Vector2 ToPixels(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToPixels);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Turns screen positions with the origin at the bottom-left into draw-list pixels.</summary>
    public static Matrix4x4 FlipToTopLeft(float screenHeight) => new(
        1, 0, 0, 0,
        0, -1, 0, 0,
        0, 0, 1, 0,
        0, screenHeight, 0, 1);
}

public enum DrawPassKind
{
    /// <summary>Sprites and layers seen through one camera.</summary>
    Camera,

    /// <summary>Layers drawn straight onto the screen.</summary>
    Overlay,

    /// <summary>Debug lines, over everything.</summary>
    Debug,
}

/// <summary>One step of drawing a frame: optionally clear the viewport, then draw the list's batches in order.</summary>
public sealed class DrawPass
{
    internal DrawPass()
    {
    }

    public DrawPassKind Kind { get; internal set; }

    /// <summary>The camera of a camera pass; null otherwise.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>Fill the viewport with this colour before drawing; null leaves it as it is.</summary>
    public Color? ClearColor { get; internal set; }

    /// <summary>The part of the screen drawn into, in draw-list pixels; nothing is drawn outside it.</summary>
    public Rect Viewport { get; internal set; }

    public DrawList List { get; } = new();
}
