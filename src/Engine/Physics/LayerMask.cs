namespace Rook.Engine;

/// <summary>A set of the 32 object layers as bits: bit n stands for layer n.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask Everything = new(-1);

    public static readonly LayerMask Nothing = new(0);

    /// <summary>What ray casts test when no mask is given: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < Layers.Count && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; names no layer has are left out.</summary>
    public static LayerMask GetMask(Layers layers, params string[] names)
    {
        var value = 0;
        foreach (var name in names)
        {
            var layer = layers.NameToLayer(name);
            if (layer >= 0) value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    public override string ToString() => $"LayerMask({Value:X8})";
}

/// <summary>
/// The names of the 32 object layers (<see cref="SceneObject.Layer"/>). Layers 0, 1, 2, 4 and 5 carry the
/// built-in names; the others are unnamed until the game names them (the setting "layers", an object of
/// layer numbers to names, is read when the player starts).
/// </summary>
public sealed class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly int[] BuiltIn = [Default, TransparentFX, IgnoreRaycast, Water, UI];
    private readonly string[] _names = new string[Count];

    public Layers()
    {
        _names.AsSpan().Fill("");
        _names[Default] = "Default";
        _names[TransparentFX] = "TransparentFX";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[Water] = "Water";
        _names[UI] = "UI";
    }

    /// <summary>The layer's name; empty for an unnamed or unknown layer.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The number of the layer with this name; −1 when none has it.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>Names a layer that is not one of the built-in ones.</summary>
    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are numbered 0 to {Count - 1}, not {layer}");
        if (Array.IndexOf(BuiltIn, layer) >= 0) throw new InvalidOperationException($"Layer {layer} is built in as \"{_names[layer]}\"");
        var taken = NameToLayer(name);
        if (taken >= 0 && taken != layer) throw new InvalidOperationException($"Layer {taken} is already named \"{name}\"");
        _names[layer] = name ?? "";
    }

    /// <summary>Reads layer names from an object of layer numbers to names, as in the settings file.</summary>
    internal void Load(Settings settings)
    {
        if (settings.GetElement("layers") is not { ValueKind: System.Text.Json.JsonValueKind.Object } names) return;
        foreach (var entry in names.EnumerateObject())
        {
            if (!int.TryParse(entry.Name, out var layer) || entry.Value.ValueKind != System.Text.Json.JsonValueKind.String)
                throw new InvalidDataException($"settings \"layers\": \"{entry.Name}\" is not a layer number with a name");
            SetName(layer, entry.Value.GetString()!);
        }
    }
}
