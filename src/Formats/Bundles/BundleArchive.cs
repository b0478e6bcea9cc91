using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rook.Formats.Bundles;

/// <summary>One asset of a bundle: the name it is loaded by, its kind, and its entry in the archive.</summary>
public sealed record BundleAsset(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("file")] string File);

/// <summary>
/// The asset-bundle format: a zip archive holding "manifest.json" ({"format": 1, "assets": [{"name",
/// "kind", "file"}]}) and one entry per asset. Names are paths without extension ("ui/hero"); kinds are
/// "texture" (PNG), "text", "prefab" (prefab JSON), "audio" (WAV or Ogg Vorbis) and "spriteAnimation"
/// (sprite-animation JSON). <see cref="FromFolder"/> makes a bundle from a folder, choosing kinds by
/// file extension.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    public const string ManifestEntry = "manifest.json";
    public const int FormatVersion = 1;

    private static readonly (string Suffix, string Kind)[] KindsBySuffix =
    [
        (".prefab.json", "prefab"),
        (".anim.json", "spriteAnimation"),
        (".png", "texture"),
        (".wav", "audio"),
        (".ogg", "audio"),
        (".json", "text"),
        (".txt", "text"),
        (".bytes", "text"),
    ];

    private readonly ZipArchive _zip;
    private readonly Dictionary<string, BundleAsset> _assets;

    private BundleArchive(ZipArchive zip, IEnumerable<BundleAsset> assets)
    {
        _zip = zip;
        _assets = assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    public IReadOnlyCollection<BundleAsset> Assets => _assets.Values;

    /// <summary>Opens bundle bytes; anything that is not a bundle fails with <see cref="InvalidDataException"/>.</summary>
    public static BundleArchive Read(byte[] bytes)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"Not an asset bundle (not a zip archive): {ex.Message}", ex);
        }
        try
        {
            var entry = zip.GetEntry(ManifestEntry) ?? throw new InvalidDataException($"Not an asset bundle: no {ManifestEntry}");
            Manifest manifest;
            using (var stream = entry.Open())
                manifest = JsonSerializer.Deserialize<Manifest>(stream) ?? throw new InvalidDataException($"The bundle's {ManifestEntry} is empty");
            if (manifest.Format != FormatVersion) throw new InvalidDataException($"The bundle has format {manifest.Format}; this build reads format {FormatVersion}");
            var assets = manifest.Assets ?? [];
            foreach (var asset in assets)
            {
                if (string.IsNullOrEmpty(asset.Name) || string.IsNullOrEmpty(asset.Kind) || zip.GetEntry(asset.File ?? "") == null)
                    throw new InvalidDataException($"The bundle's asset \"{asset.Name}\" has no kind or no entry \"{asset.File}\"");
            }
            var duplicate = assets.GroupBy(a => a.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
            if (duplicate != null) throw new InvalidDataException($"The bundle names two assets \"{duplicate.Key}\"");
            return new BundleArchive(zip, assets);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            zip.Dispose();
            throw ex as InvalidDataException ?? new InvalidDataException($"The bundle's {ManifestEntry} is malformed: {ex.Message}", ex);
        }
    }

    public bool Contains(string name) => _assets.ContainsKey(name);

    /// <summary>The asset's description; an unknown name fails with a message naming it.</summary>
    public BundleAsset Describe(string name) =>
        _assets.TryGetValue(name, out var asset) ? asset : throw new KeyNotFoundException($"The bundle has no asset \"{name}\"");

    public byte[] ReadBytes(string name)
    {
        using var stream = _zip.GetEntry(Describe(name).File)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A bundle of every file below <paramref name="folder"/> whose extension names a kind.</summary>
    public static byte[] FromFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        var assets = new List<(BundleAsset Asset, string Path)>();
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            var match = KindsBySuffix.FirstOrDefault(k => relative.EndsWith(k.Suffix, StringComparison.OrdinalIgnoreCase));
            if (match.Kind == null) continue;
            assets.Add((new BundleAsset(relative[..^match.Suffix.Length], match.Kind, "assets/" + relative), path));
        }
        var duplicate = assets.GroupBy(a => a.Asset.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) throw new InvalidOperationException($"Two files of {folder} make the asset \"{duplicate.Key}\": {string.Join(", ", duplicate.Select(d => d.Path))}");

        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = zip.CreateEntry(ManifestEntry);
            using (var stream = manifest.Open())
                JsonSerializer.Serialize(stream, new Manifest { Format = FormatVersion, Assets = assets.Select(a => a.Asset).ToList() });
            foreach (var (asset, path) in assets)
                zip.CreateEntryFromFile(path, asset.File, CompressionLevel.Optimal);
        }
        return output.ToArray();
    }

    public void Dispose() => _zip.Dispose();

    private sealed class Manifest
    {
        [JsonPropertyName("format")]
        public int Format { get; set; }

        [JsonPropertyName("assets")]
        public List<BundleAsset>? Assets { get; set; }
    }
}
