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
/// The root of a piece of user interface. A root canvas fills the screen (or its camera's viewport):
/// its space is screen pixels (origin bottom left) divided by its scale factor, so children lay out in
/// reference units. Each root canvas, and each nested canvas with override sorting, draws as one layer
/// ordered by <see cref="SortingOrder"/>; a nested canvas without it draws as part of its parent's.
/// Graphics are drawn in hierarchy order, later ones on top. Meshes and the canvas's draw list are
/// kept while nothing in the canvas changes.
/// </summary>
public sealed class Canvas : Component
{
    private readonly CanvasContent _content = new();
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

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

    /// <summary>The screen area the root canvas fills, in pixels, origin bottom left.</summary>
    public Rect PixelRect => new(0, 0, Player.Screen.Width, Player.Screen.Height);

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
        _content.Refresh(this);
        return _content.Entries;
    }

    /// <summary>This layer's triangles in screen pixels (origin top left), rebuilt only when something changed.</summary>
    public DrawList BuildDrawList()
    {
        _content.Refresh(this);
        return _content.DrawList;
    }

    protected override void OnCreate()
    {
        if (Transform is not Rook.Engine.RectTransform) SceneObject.AddComponent<Rook.Engine.RectTransform>();
    }

    protected override void OnEnable()
    {
        Player.UI.Add(this);
        FitToScreen();
    }

    protected override void OnDisable() => Player.UI.Remove(this);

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

        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(_scaleFactor / parentScale.X, _scaleFactor / parentScale.Y, 1);
        if (!Near(rt.LocalScale, scale)) rt.LocalScale = scale;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
        var centre = new Vector3(area.Center, 0);
        if (!Near(rt.Position, centre)) rt.Position = centre;
    }

    // Writing a recomputed world value back every frame would mark the whole canvas changed through
    // rounding alone, so values are written only when they differ noticeably.
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;
}
