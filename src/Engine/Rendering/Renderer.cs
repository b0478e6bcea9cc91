using System.Numerics;

namespace Rook.Engine;

/// <summary>Whether a renderer casts shadows. Stored for the scripts and scene files; the engine draws no shadows.</summary>
public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// Something drawn in the world through every camera that draws its object's layer: the base of sprite,
/// mesh, skinned-mesh, particle and text-mesh renderers. Renderers draw by sorting layer (see
/// <see cref="SortingLayers"/>), then by <see cref="SortingOrder"/>, then in scene order (an object later in a
/// depth-first walk of the scene draws on top). Each renderer projects itself straight into the camera's
/// draw list; there is no depth buffer, so a renderer's own triangles draw in their order.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];

    /// <summary>The first material; setting it replaces the first (or only) one.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>One material per sub-mesh (a copy; set the whole array to change them).</summary>
    public Material?[] Materials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value == null ? [] : (Material?[])value.Clone();
    }

    public int SortingOrder { get; set; }

    /// <summary>The id of the sorting layer (0 is "Default"); unknown ids draw as "Default".</summary>
    public int SortingLayerID { get; set; }

    public string SortingLayerName
    {
        get => SceneObject == null ? "" : Player.Renderer.SortingLayers.NameOf(SortingLayerID);
        set => SortingLayerID = Player.Renderer.SortingLayers.IdOf(value) ?? throw new ArgumentException($"There is no sorting layer \"{value}\"", nameof(value));
    }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether the renderer draws this frame: live and with something to draw.</summary>
    public virtual bool IsVisible => IsLive;

    /// <summary>The world-space box around what the renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Adds the renderer's triangles for the camera of <paramref name="context"/>.</summary>
    internal abstract void AddTo(DrawList list, in DrawContext context);

    protected override void OnEnable() => Player.Renderer.RendererCount++;

    protected override void OnDisable() => Player.Renderer.RendererCount--;

    /// <summary>The material for sub-mesh <paramref name="subMesh"/>: its own, or the last one for sub-meshes beyond the list.</summary>
    internal Material? MaterialFor(int subMesh) => _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>Whether a box of draw-list pixels lies wholly outside the viewport.</summary>
    internal static bool Outside(Vector2 min, Vector2 max, Rect viewport) =>
        max.X < viewport.X || max.Y < viewport.Y || min.X > viewport.XMax || min.Y > viewport.YMax;
}

/// <summary>
/// The sorting layers renderers draw in, from back to front. "Default" (id 0) is there from the start;
/// others are added before or after existing ones, or from the setting "sortingLayers" (the names back to
/// front, "Default" among them).
/// </summary>
public sealed class SortingLayers
{
    /// <summary>Layers are drawn by their place relative to "Default"; places beyond this either way are not kept apart.</summary>
    internal const int MaxPlace = 63;

    private readonly List<(int Id, string Name)> _layers = [(0, "Default")];
    private int _nextId = 1;

    public IReadOnlyList<string> Names => [.. _layers.Select(l => l.Name)];

    /// <summary>Adds a layer in front of all others; returns its id.</summary>
    public int Add(string name) => Insert(_layers.Count, name);

    /// <summary>Adds a layer just behind <paramref name="before"/>; returns its id.</summary>
    public int AddBehind(string before, string name)
    {
        var at = _layers.FindIndex(l => l.Name == before);
        if (at < 0) throw new ArgumentException($"There is no sorting layer \"{before}\"", nameof(before));
        return Insert(at, name);
    }

    private int Insert(int at, string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sorting layer needs a name", nameof(name));
        if (IdOf(name) != null) throw new InvalidOperationException($"There is already a sorting layer \"{name}\"");
        var id = _nextId++;
        _layers.Insert(at, (id, name));
        return id;
    }

    public int? IdOf(string name)
    {
        foreach (var (id, n) in _layers)
        {
            if (n == name) return id;
        }
        return null;
    }

    public string NameOf(int id)
    {
        foreach (var (i, n) in _layers)
        {
            if (i == id) return n;
        }
        return "Default";
    }

    /// <summary>The layer's place relative to "Default": negative behind it, positive in front.</summary>
    public int ValueOf(int id)
    {
        var defaultAt = 0;
        var at = -1;
        for (var i = 0; i < _layers.Count; i++)
        {
            if (_layers[i].Id == 0) defaultAt = i;
            if (_layers[i].Id == id) at = i;
        }
        return at < 0 ? 0 : Math.Clamp(at - defaultAt, -MaxPlace, MaxPlace);
    }

    internal void Load(Settings settings)
    {
        if (settings.GetElement("sortingLayers") is not { ValueKind: System.Text.Json.JsonValueKind.Array } names) return;
        var list = names.EnumerateArray().Select(n => n.GetString() ?? "").ToList();
        var defaultAt = list.IndexOf("Default");
        if (defaultAt < 0) throw new InvalidDataException("settings \"sortingLayers\" must list \"Default\"");
        for (var i = defaultAt - 1; i >= 0; i--) AddBehind(_layers[0].Name, list[i]);
        for (var i = defaultAt + 1; i < list.Count; i++) Add(list[i]);
    }
}
