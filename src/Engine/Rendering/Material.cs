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
    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    /// <summary>The texture this material draws with, when it brings its own.</summary>
    public Texture? MainTexture { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name) { Color = Color, BlendMode = BlendMode, MainTexture = MainTexture };

    public override string ToString() => Name;
}
