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

/// <summary>How something is drawn: a tint, a blend mode and optionally its own texture.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    /// <summary>The texture this material draws with, when it brings its own.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Named numbers of the material (a dissolve amount, a glow strength) for whatever draws with it.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>A named number; 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name) { Color = Color, BlendMode = BlendMode, MainTexture = MainTexture };
        foreach (var (key, value) in _floats) copy._floats[key] = value;
        return copy;
    }

    public override string ToString() => Name;
}
