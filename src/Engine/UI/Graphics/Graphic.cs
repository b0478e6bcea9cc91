namespace Rook.Engine;

/// <summary>
/// Something drawn by a canvas: a mesh built in the rectangle of its object, with a colour, an optional
/// material and texture, and whether pointers hit it. The mesh is built only when something it depends
/// on changed (<see cref="SetVerticesDirty"/>), then handed to the <see cref="IMeshModifier"/>
/// components of the object in their order.
/// </summary>
public abstract class Graphic : Component, IRectChangedHandler
{
    private readonly List<UIVertex> _vertices = [];
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private Material? _material;
    private bool _meshDirty = true;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointers can hit this graphic; a graphic that is never a target reads false whatever was set.</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>The graphic's own material; a graphic that draws with another component's material may read and write that instead.</summary>
    public virtual Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture drawn with; none draws plain colour.</summary>
    public virtual Texture? MainTexture => _material?.MainTexture;

    public BlendMode BlendMode => MaterialForRendering?.BlendMode ?? BlendMode.Alpha;

    /// <summary>The canvas renderer of the object, added on first use.</summary>
    public CanvasRenderer CanvasRenderer => GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();

    /// <summary>The material the canvas draws with: the canvas renderer's when it has one, else this graphic's, after <see cref="GetModifiedMaterial"/>.</summary>
    public Material? MaterialForRendering => GetModifiedMaterial(GetComponent<CanvasRenderer>()?.GetMaterial() ?? _material);

    /// <summary>
    /// The masking step: turns a material into the one used for drawing. Rectangle masks clip graphics by a
    /// clip rectangle when the canvas draws them, so by default the material is used as it is.
    /// </summary>
    public virtual Material? GetModifiedMaterial(Material? baseMaterial) => baseMaterial;

    /// <summary>Asks the canvas to take the material and texture again at the next draw.</summary>
    public void SetMaterialDirty() => Version++;

    /// <summary>The texture of graphics that have none: plain white.</summary>
    public Texture DefaultWhiteTexture => Player.Renderer.WhiteTexture;

    /// <summary>The texture the canvas draws with: the canvas renderer's when it was given one, else <see cref="MainTexture"/>.</summary>
    internal Texture? DrawTexture => GetComponent<CanvasRenderer>() is { Texture: { } given } ? given : MainTexture;

    /// <summary>A colour multiplied over <see cref="Color"/> by transitions (a selectable's tint), kept apart from it.</summary>
    public Color TintColor
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            SetVerticesDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Grows whenever the mesh or how it is drawn changes.</summary>
    public int Version { get; private set; }

    /// <summary>The mesh as its canvas last carried it into pixels.</summary>
    internal PixelMesh? Pixels { get; set; }

    /// <summary>How many times the mesh was built.</summary>
    public int MeshBuildCount { get; private set; }

    /// <summary>Asks for the mesh to be built again before it is next drawn.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        Version++;
    }

    /// <summary>
    /// The mesh in the rectangle's space, after the mesh modifiers; built now if out of date. While the
    /// canvas renderer holds a mesh of its own, that mesh.
    /// </summary>
    public IReadOnlyList<UIVertex> GetMesh()
    {
        if (!_meshDirty) return _vertices;
        _meshDirty = false;
        MeshBuildCount++;
        _vertices.Clear();
        if (GetComponent<CanvasRenderer>() is { HasMesh: true } given)
        {
            var tint = given.Color;
            // By index: a foreach over the read-only list would box its enumerator on every rebuild.
            var vertices = given.Vertices;
            for (var i = 0; i < vertices.Count; i++) _vertices.Add(vertices[i] with { Color = vertices[i].Color * tint });
            return _vertices;
        }
        PopulateMesh(_vertices);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i].IsLive) modifier.ModifyMesh(_vertices);
        }
        return _vertices;
    }

    /// <summary>Fills <paramref name="vertices"/> (empty on entry) with this graphic's triangles.</summary>
    protected abstract void PopulateMesh(List<UIVertex> vertices);

    protected override void OnCreate()
    {
        if (Transform is not Rook.Engine.RectTransform) SceneObject.AddComponent<Rook.Engine.RectTransform>();
    }

    protected override void OnEnable() => SetVerticesDirty();

    /// <summary>Told, while its canvas is walked, how many screen pixels a canvas unit is.</summary>
    internal virtual void NoticeCanvasScale(float scale)
    {
    }

    void IRectChangedHandler.OnRectChanged() => OnRectChanged();

    /// <summary>Called when the rectangle changed size or place; rebuilds the mesh by default.</summary>
    protected virtual void OnRectChanged() => SetVerticesDirty();
}

/// <summary>A graphic that rectangle masks above it can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            SetVerticesDirty();
        }
    }
}
