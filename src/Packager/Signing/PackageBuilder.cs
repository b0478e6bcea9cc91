using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rook.Formats.Payloads;
using Rook.Packager.Cli;
using Rook.Packager.Keys;

namespace Rook.Packager.Signing;

/// <summary>
/// Builds a package folder from a game folder:
/// <list type="bullet">
/// <item>settings.json — copied with the two public-key texts, the cipher key and the keys folder's secret
/// build settings (<see cref="KeySet.BuildSettingsFile"/>) added;</item>
/// <item>version.json ({"ver": ...}, or the version given) — becomes the signed "version" file;</item>
/// <item>lua/**.lua — signed, enciphered script chunks lua/**.txt;</item>
/// <item>bundles/** — signed, enciphered bundles of the same names;</item>
/// <item>everything else — copied as it is, except files whose names begin with "." or "~", the keys folder
/// and the update folder (the next hot update's sources).</item>
/// </list>
/// No private key ever reaches the package: the keys folder is left out, and any file that holds a
/// private key stops the build.
/// </summary>
public sealed class PackageBuilder(string gameFolder, KeySet keys, string outFolder, TextWriter log)
{
    public const string SettingsFile = "settings.json";
    public const string VersionSourceFile = "version.json";
    public const string VersionFileName = "version";
    public const string ScriptFolder = "lua";
    public const string BundleFolder = "bundles";

    /// <summary>The next hot update's sources, published apart by <see cref="UpdateBuilder"/>; never part of the package.</summary>
    public const string UpdateSourceFolder = "update";

    /// <summary>Marks a folder as made by this builder, so a later build may replace it.</summary>
    public const string Marker = ".rook-pack-package";

    // Relaxed escaping keeps the Base64 key texts readable ("+" stays "+"); the file is never embedded in HTML.
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _game = Path.GetFullPath(gameFolder);
    private readonly string _out = Path.GetFullPath(outFolder);
    private readonly string _keys = Path.GetFullPath(keys.Folder);

    public void Build(string? ver)
    {
        CheckFolders();
        var settings = PackageSettings();
        var version = VersionFile.Content(ver ?? VersionFile.ReadVer(Path.Combine(_game, VersionSourceFile)));
        var cipherKey = CipherKeys.Check(keys.CipherKey);
        using var scriptKey = KeySet.LoadPrivateKey(keys.ScriptPrivatePath);
        using var versionKey = KeySet.LoadPrivateKey(keys.VersionPrivatePath);
        var others = OtherFiles();
        var scriptSource = Path.Combine(_game, ScriptFolder);
        var scriptFiles = Directory.Exists(scriptSource) ? ScriptTree.Sources(scriptSource) : [];

        PrepareOutput();
        File.WriteAllText(Path.Combine(_out, SettingsFile), settings);
        File.WriteAllBytes(Path.Combine(_out, VersionFileName), new PayloadSigner(versionKey).Sign(version));
        var scriptSigner = new PayloadSigner(scriptKey);
        var scripts = ScriptTree.Pack(scriptFiles, scriptSource, Path.Combine(_out, ScriptFolder), scriptSigner, cipherKey, log);
        var bundles = PackBundles(scriptSigner, cipherKey);
        CopyOthers(others);
        log.WriteLine($"Package {_out}: version {Encoding.UTF8.GetString(version)}, {scripts} scripts, {bundles} bundles, {others.Count} other files");
    }

    private void CheckFolders()
    {
        if (!Directory.Exists(_game)) throw new UsageException($"The game folder {_game} does not exist");
        if (IsWithin(_out, _game) || IsWithin(_game, _out)) throw new UsageException("The package folder and the game folder must not lie inside one another");
        if (IsWithin(_out, _keys) || IsWithin(_keys, _out)) throw new UsageException("The package folder and the keys folder must not lie inside one another");
    }

    private string PackageSettings()
    {
        var path = Path.Combine(_game, SettingsFile);
        if (!File.Exists(path)) throw new UsageException($"The game folder has no {SettingsFile}");
        JsonObject settings;
        try
        {
            settings = JsonNode.Parse(File.ReadAllText(path), documentOptions: ReadOptions) as JsonObject
                ?? throw new UsageException($"{path} must hold one JSON object");
        }
        catch (JsonException ex)
        {
            throw new UsageException($"{path} is not valid JSON: {ex.Message}");
        }
        var fromKeys = new Dictionary<string, string>(keys.BuildSettings, StringComparer.Ordinal)
        {
            [PackageSettingKeys.VersionKey] = keys.VersionPublicText,
            [PackageSettingKeys.ScriptKey] = keys.ScriptPublicText,
            [PackageSettingKeys.CipherKey] = keys.CipherKey,
        };
        foreach (var (key, value) in fromKeys)
        {
            if (settings.ContainsKey(key)) throw new UsageException($"{path} holds \"{key}\"; rook-pack writes it from the keys folder, remove it");
            settings[key] = value;
        }
        return settings.ToJsonString(WriteOptions) + "\n";
    }

    /// <summary>The files copied as they are, relative to the game folder; a private key among them stops the build.</summary>
    private List<string> OtherFiles()
    {
        var files = new List<string>();
        foreach (var file in Directory.EnumerateFiles(_game, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_game, file);
            var top = relative.Split(Path.DirectorySeparatorChar)[0];
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.') || p.StartsWith('~'))) continue;
            if (IsWithin(Path.GetFullPath(file), _keys)) continue;
            if (top is ScriptFolder or BundleFolder or UpdateSourceFolder || relative is SettingsFile or VersionSourceFile) continue;
            if (HoldsPrivateKey(file)) throw new UsageException($"{relative} holds a private key; private keys never go into a package");
            files.Add(relative);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private void PrepareOutput()
    {
        if (Directory.Exists(_out) && Directory.EnumerateFileSystemEntries(_out).Any())
        {
            if (!File.Exists(Path.Combine(_out, Marker)))
                throw new UsageException($"{_out} is not empty and was not made by rook-pack; give an empty or new folder");
            Directory.Delete(_out, recursive: true);
        }
        Directory.CreateDirectory(_out);
        File.WriteAllText(Path.Combine(_out, Marker), "Made by rook-pack package; the next build replaces this folder.\n");
    }

    private int PackBundles(PayloadSigner signer, string cipherKey)
    {
        var source = Path.Combine(_game, BundleFolder);
        if (!Directory.Exists(source)) return 0;
        var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var progress = new Progress(log, "bundles", files.Length);
        foreach (var file in files)
        {
            var target = Path.Combine(_out, BundleFolder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, signer.SignEnciphered(File.ReadAllBytes(file), cipherKey));
            progress.Step();
        }
        progress.Finish("signed and enciphered");
        return files.Length;
    }

    private void CopyOthers(List<string> files)
    {
        foreach (var relative in files)
        {
            var target = Path.Combine(_out, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(_game, relative), target);
        }
    }

    private static bool HoldsPrivateKey(string file)
    {
        using var stream = File.OpenRead(file);
        var head = new byte[Math.Min(4096, stream.Length)];
        stream.ReadExactly(head);
        return Encoding.ASCII.GetString(head).Contains("PRIVATE KEY-----", StringComparison.Ordinal);
    }

    private static bool IsWithin(string path, string folder)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }
}
