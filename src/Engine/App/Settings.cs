using System.Globalization;
using System.Text.Json;

namespace Rook.Engine;

/// <summary>
/// The build-time settings file of the package folder: one JSON object of named values.
/// Values may be secrets; nothing here logs them.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, JsonElement> _values;

    private Settings(Dictionary<string, JsonElement> values) => _values = values;

    public static Settings Empty { get; } = new([]);

    public static Settings Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: the settings must be one JSON object");
            return new Settings(doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal));
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{source}: {ex.Message}", ex);
        }
    }

    /// <summary>Reads the settings file of a package folder; a folder without one has no settings.</summary>
    public static Settings Load(string packageFolder)
    {
        var path = Path.Combine(packageFolder, FileName);
        return File.Exists(path) ? Parse(File.ReadAllText(path), path) : Empty;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public IEnumerable<string> Keys => _values.Keys;

    public string? GetString(string key) => _values.TryGetValue(key, out var v)
        ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()
        : null;

    public string GetString(string key, string fallback) => GetString(key) ?? fallback;

    /// <summary>A value that must be there; the error names the key, never the value.</summary>
    public string Require(string key) =>
        GetString(key) ?? throw new KeyNotFoundException($"Setting \"{key}\" is missing from {FileName}");

    public int GetInt(string key, int fallback) =>
        int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
        ? v.GetBoolean()
        : fallback;

    public JsonElement? GetElement(string key) => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>A copy with some values replaced or added (run-time settings such as service addresses).</summary>
    public Settings With(IReadOnlyDictionary<string, string> overrides)
    {
        var copy = new Dictionary<string, JsonElement>(_values, StringComparer.Ordinal);
        foreach (var (k, v) in overrides) copy[k] = JsonSerializer.SerializeToElement(v);
        return new Settings(copy);
    }
}
