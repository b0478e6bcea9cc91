namespace Rook.Engine;

/// <summary>How drawn colours combine with what is already on the screen.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency: source × alpha + destination × (1 − alpha).</summary>
    Alpha,

    /// <summary>Light: source × alpha + destination.</summary>
    Additive,

    /// <summary>Darkening: source × destination.</summary>
    Multiply,

    /// <summary>Colours already multiplied by their alpha: source + destination × (1 − alpha).</summary>
    Premultiplied,
}

/// <summary>
/// How something is drawn: a tint, a blend mode, optionally its own texture, and further named values.
/// Properties are reached by name or by id (<see cref="PropertyToID"/>); "_MainTex" is
/// <see cref="MainTexture"/> and "_Color" is <see cref="Color"/>, which every material has.
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private static readonly int MainTextureId = PropertyToID(MainTextureProperty);
    private static readonly int ColorId = PropertyToID(ColorProperty);

    private readonly Dictionary<int, object> _properties = [];

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    /// <summary>The texture this material draws with, when it brings its own.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>
    /// The id of a property name: the same for the same name in every run and every player (a 32-bit
    /// FNV-1a hash of its UTF-16 code units), so ids can be kept in static fields.
    /// </summary>
    public static int PropertyToID(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return (int)hash;
    }

    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    public bool HasProperty(int id) => id == MainTextureId || id == ColorId || _properties.ContainsKey(id);

    public Texture? GetTexture(int id) => id == MainTextureId ? MainTexture : _properties.GetValueOrDefault(id) as Texture;

    public Texture? GetTexture(string name) => GetTexture(PropertyToID(name));

    public void SetTexture(int id, Texture? texture)
    {
        if (id == MainTextureId) MainTexture = texture;
        else Set(id, texture);
    }

    public void SetTexture(string name, Texture? texture) => SetTexture(PropertyToID(name), texture);

    public Color GetColor(int id) => id == ColorId ? Color : _properties.GetValueOrDefault(id) is Color c ? c : Color.Clear;

    public Color GetColor(string name) => GetColor(PropertyToID(name));

    public void SetColor(int id, Color color)
    {
        if (id == ColorId) Color = color;
        else _properties[id] = color;
    }

    public void SetColor(string name, Color color) => SetColor(PropertyToID(name), color);

    public float GetFloat(int id) => _properties.GetValueOrDefault(id) is float f ? f : 0f;

    public float GetFloat(string name) => GetFloat(PropertyToID(name));

    public void SetFloat(int id, float value) => _properties[id] = value;

    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);

    private void Set(int id, object? value)
    {
        if (value == null) _properties.Remove(id);
        else _properties[id] = value;
    }

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name) { Color = Color, BlendMode = BlendMode, MainTexture = MainTexture };
        foreach (var (id, value) in _properties) copy._properties[id] = value;
        return copy;
    }

    public override string ToString() => Name;
}
