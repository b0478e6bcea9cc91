using System.Numerics;

namespace Rook.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn straight onto the screen, over everything else.</summary>
    ScreenOverlay,

    /// <summary>Drawn through a camera, filling the camera's viewport.</summary>
    Camera,
}

/// <summary>
/// The root of a piece of user interface. A root canvas fills the screen, or its camera's viewport, and
/// lays its children out in units of <see cref="ScaleFactor"/> pixels. Drawn straight onto the screen,
/// the canvas's world is the screen in pixels (origin bottom left); through a camera, the canvas stands
/// <see cref="PlaneDistance"/> in front of the camera, turned and scaled to fill its view, so it sorts
/// among the camera's sprites. Each root canvas, and each nested canvas with override sorting, draws as
/// one layer ordered by <see cref="SortingOrder"/>; a nested canvas without it draws as part of its
/// parent's. Graphics are drawn in hierarchy order, later ones on top. Meshes and the canvas's draw list
/// are kept while nothing in the canvas changes.
/// </summary>
public sealed class Canvas : Component, IDrawLayer
{
    private readonly CanvasContent _content = new();
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    /// <summary>The camera a root canvas draws through in <see cref="CanvasRenderMode.Camera"/> mode.</summary>
    public Camera? Camera { get; set; }

    /// <summary>How far in front of its camera a camera canvas stands, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw as a layer of its own, by its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Pixels per canvas unit; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A canvas scale factor must be positive");
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no live canvas encloses this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The outermost live canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c != null; c = c.ParentCanvas) root = c;
            return root;
        }
    }

    /// <summary>Whether this canvas draws as a layer of its own.</summary>
    public bool IsLayer => IsRootCanvas || OverrideSorting;

    /// <summary>The canvas whose layer this canvas's graphics are drawn in.</summary>
    public Canvas LayerCanvas
    {
        get
        {
            var c = this;
            while (!c.IsLayer) c = c.ParentCanvas!;
            return c;
        }
    }

    /// <summary>The sorting order of the layer this canvas draws in.</summary>
    public int EffectiveSortingOrder => LayerCanvas.SortingOrder;

    /// <summary>Whether this canvas draws its own layer this frame.</summary>
    public bool IsDrawn => IsLive && IsLayer;

    /// <summary>How many times the canvas's draw list was rebuilt.</summary>
    public int BuildCount => _content.BuildCount;

    /// <summary>The camera this canvas's layer draws through; none when it is drawn straight onto the screen.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.Camera && root.Camera is { IsDestroyed: false } camera ? camera : null;
        }
    }

    Camera? IDrawLayer.Camera => EventCamera;

    /// <summary>The screen area the root canvas fills, in pixels, origin bottom left.</summary>
    public Rect PixelRect => EventCamera?.PixelRect ?? new Rect(0, 0, Player.Screen.Width, Player.Screen.Height);

    /// <summary>Where a world point of this canvas appears on the screen, in pixels, origin bottom left.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        if (EventCamera is { } camera) return camera.WorldToScreenPoint(world);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>The world point under a screen position (pixels, origin bottom left) on the plane z = <paramref name="worldZ"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float worldZ)
    {
        if (EventCamera is { } camera) return camera.ScreenToWorldPoint(screen, worldZ);
        return new Vector3(screen, worldZ);
    }

    /// <summary>Maps world positions of this canvas to draw-list pixels (origin top left, y down).</summary>
    internal Matrix4x4 WorldToPixels
    {
        get
        {
            var flip = DrawContext.FlipToTopLeft(Player.Screen.Height);
            return EventCamera is { } camera ? camera.WorldToScreen * flip : flip;
        }
    }

    private Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is { IsLive: true }) return c;
            }
            return null;
        }
    }

    /// <summary>The graphics of this canvas's layer in drawing order, brought up to date.</summary>
    internal IReadOnlyList<CanvasContent.Entry> GraphicsInOrder()
    {
        _content.Update(this);
        return _content.Entries;
    }

    /// <summary>This layer's triangles in draw-list pixels (origin top left), rebuilt only when something changed.</summary>
    public DrawList BuildDrawList()
    {
        _content.Update(this);
        _content.Build(this, WorldToPixels);
        return _content.DrawList;
    }

    void IDrawLayer.BuildInto(DrawList list, in DrawContext context)
    {
        _content.Update(this);
        _content.Build(this, context.WorldToPixels);
        list.Append(_content.DrawList);
    }

    protected override void OnCreate()
    {
        if (Transform is not Rook.Engine.RectTransform) SceneObject.AddComponent<Rook.Engine.RectTransform>();
    }

    protected override void OnEnable()
    {
        Player.UI.Add(this);
        Player.Renderer.AddLayer(this);
        FitToScreen();
    }

    protected override void OnDisable()
    {
        Player.UI.Remove(this);
        Player.Renderer.RemoveLayer(this);
    }

    /// <summary>Makes a root canvas fill its screen area at its scale factor; nested canvases lay out as rectangles.</summary>
    internal void FitToScreen()
    {
        if (!IsRootCanvas) return;
        GetComponent<CanvasScaler>()?.UpdateScale(this);
        var area = PixelRect;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = area.Size / _scaleFactor;

        var camera = EventCamera;
        var unit = camera == null ? _scaleFactor : _scaleFactor / camera.PixelsPerWorldUnit;
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(unit / parentScale.X, unit / parentScale.Y, 1 / parentScale.Z);
        if (!Near(rt.LocalScale, scale)) rt.LocalScale = scale;
        var rotation = camera?.Transform.Rotation ?? Quaternion.Identity;
        if (MathF.Abs(Quaternion.Dot(rt.Rotation, rotation)) < 0.999999f) rt.Rotation = rotation;
        var centre = camera == null ? new Vector3(area.Center, 0) : camera.Transform.Position + camera.Transform.Forward * PlaneDistance;
        if (!Near(rt.Position, centre)) rt.Position = centre;
    }

    // Writing a recomputed world value back every frame would mark the whole canvas changed through
    // rounding alone, so values are written only when they differ noticeably.
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f * MathF.Max(1, b.LengthSquared());

    public override string ToString() => $"canvas '{SceneObject.Path}'";
}
