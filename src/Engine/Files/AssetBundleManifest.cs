using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rook.Engine;

/// <summary>
/// The list of a game's asset bundles: each bundle's name, the digest of its file (MD5, 32 upper-case
/// hexadecimal characters) and the bundles it needs loaded first. As JSON:
/// <code>{ "format": 1, "bundles": { "ui": { "digest": "…", "dependencies": ["common"] }, "common": { "digest": "…" } } }</code>
/// A manifest naming a dependency it does not list is refused, so lookups never meet an unknown bundle.
/// </summary>
public sealed class AssetBundleManifest
{
    public const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> _bundles;

    private AssetBundleManifest(Dictionary<string, Entry> bundles) => _bundles = bundles;

    private sealed class Entry
    {
        [JsonPropertyName("digest")]
        public string Digest { get; set; } = "";

        [JsonPropertyName("dependencies")]
        public string[] Dependencies { get; set; } = [];
    }

    private sealed class Document
    {
        [JsonPropertyName("format")]
        public int Format { get; set; }

        [JsonPropertyName("bundles")]
        public Dictionary<string, Entry>? Bundles { get; set; }
    }

    /// <summary>Makes a manifest of bundle files: their bytes are digested here.</summary>
    public static AssetBundleManifest FromBundles(IEnumerable<(string Name, byte[] Bytes, string[] Dependencies)> bundles)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (name, bytes, dependencies) in bundles)
        {
            if (!entries.TryAdd(name, new Entry { Digest = Convert.ToHexString(MD5.HashData(bytes)), Dependencies = [.. dependencies] }))
                throw new ArgumentException($"Bundle \"{name}\" is listed twice", nameof(bundles));
        }
        return Checked(entries, "bundles");
    }

    /// <summary>Reads a manifest's JSON; anything malformed fails with <see cref="InvalidDataException"/> naming <paramref name="source"/>.</summary>
    public static AssetBundleManifest Parse(string json, string source)
    {
        Document? document;
        try
        {
            document = JsonSerializer.Deserialize<Document>(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{source}: not a bundle manifest ({ex.Message})", ex);
        }
        if (document == null || document.Format != FormatVersion || document.Bundles == null)
            throw new InvalidDataException($"{source}: not a bundle manifest of format {FormatVersion}");
        return Checked(new Dictionary<string, Entry>(document.Bundles, StringComparer.Ordinal), source);
    }

    private static AssetBundleManifest Checked(Dictionary<string, Entry> bundles, string source)
    {
        foreach (var (name, entry) in bundles)
        {
            if (entry.Digest.Length != 32 || !entry.Digest.All(Uri.IsHexDigit)) throw new InvalidDataException($"{source}: bundle \"{name}\" has no MD5 digest");
            entry.Digest = entry.Digest.ToUpperInvariant();
            entry.Dependencies ??= [];
            foreach (var dependency in entry.Dependencies)
            {
                if (!bundles.ContainsKey(dependency)) throw new InvalidDataException($"{source}: bundle \"{name}\" needs \"{dependency}\", which the manifest does not list");
            }
        }
        return new AssetBundleManifest(bundles);
    }

    public string ToJson() => JsonSerializer.Serialize(new Document { Format = FormatVersion, Bundles = _bundles }, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Every bundle's name, in ordinal order.</summary>
    public string[] GetAllAssetBundles() => [.. _bundles.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The digest of a bundle's file; an unknown name fails naming it.</summary>
    public string GetAssetBundleHash(string bundle) => EntryOf(bundle).Digest;

    public string[] GetDirectDependencies(string bundle) => [.. EntryOf(bundle).Dependencies];

    /// <summary>Every bundle needed, directly or through others, in an order that loads each after what it needs.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var order = new List<string>();
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle);
        return [.. order];

        void Visit(string name)
        {
            visiting.Add(name);
            foreach (var dependency in EntryOf(name).Dependencies)
            {
                if (visiting.Contains(dependency)) throw new InvalidDataException($"Bundles \"{name}\" and \"{dependency}\" need each other");
                if (!done.Add(dependency)) continue;
                Visit(dependency);
                order.Add(dependency);
            }
            visiting.Remove(name);
        }
    }

    /// <summary>Whether <paramref name="bytes"/> are the file the manifest lists for the bundle.</summary>
    public bool Matches(string bundle, byte[] bytes) => string.Equals(GetAssetBundleHash(bundle), Convert.ToHexString(MD5.HashData(bytes)), StringComparison.Ordinal);

    private Entry EntryOf(string bundle) =>
        _bundles.TryGetValue(bundle, out var entry) ? entry : throw new KeyNotFoundException($"The manifest lists no bundle \"{bundle}\"");
}
