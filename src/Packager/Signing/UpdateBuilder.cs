using System.Security.Cryptography;
using System.Text.Json;
using Rook.Packager.Cli;
using Rook.Packager.Keys;

namespace Rook.Packager.Signing;

/// <summary>
/// Publishes a hot update for the update file server. From an update folder (version.json and lua/**.lua,
/// like a game folder's) it writes into the output folder:
/// <list type="bullet">
/// <item>manifest.json — {"version": "1.0.1", "files": [{"path": "lua/a/b.txt", "size": 123, "md5": "…"}, …]},
///   the signed "version" file listed last, so a client that installs in list order records the new version
///   only once every script is in place;</item>
/// <item>files/PATH — each file; a client asks for it as files/PATH_MD5, the form its downloader checks the
///   bytes against (the update file server takes the digest off before it looks the file up).</item>
/// </list>
/// </summary>
public sealed class UpdateBuilder(string updateFolder, KeySet keys, string outFolder, TextWriter log)
{
    public const string ManifestFile = "manifest.json";
    public const string FilesFolder = "files";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly string _source = Path.GetFullPath(updateFolder);
    private readonly string _out = Path.GetFullPath(outFolder);

    public sealed record ManifestEntry(string Path, long Size, string Md5);

    public sealed record Manifest(string Version, IReadOnlyList<ManifestEntry> Files);

    public Manifest Build()
    {
        if (!Directory.Exists(_source)) throw new UsageException($"The update folder {_source} does not exist");
        var versionPath = Path.Combine(_source, PackageBuilder.VersionSourceFile);
        var ver = VersionFile.ReadVer(versionPath);
        var scripts = Path.Combine(_source, PackageBuilder.ScriptFolder);
        var scriptFiles = Directory.Exists(scripts) ? ScriptTree.Sources(scripts) : [];
        var staging = Path.Combine(_out, ".staging");
        if (Directory.Exists(_out) && Directory.EnumerateFileSystemEntries(_out).Any())
        {
            if (!File.Exists(Path.Combine(_out, ManifestFile)))
                throw new UsageException($"{_out} is not empty and holds no {ManifestFile}; give an empty or new folder, or an earlier update");
            Directory.Delete(_out, recursive: true);
        }
        Directory.CreateDirectory(staging);

        using (var scriptKey = KeySet.LoadPrivateKey(keys.ScriptPrivatePath))
        using (var versionKey = KeySet.LoadPrivateKey(keys.VersionPrivatePath))
        {
            ScriptTree.Pack(scriptFiles, scripts, Path.Combine(staging, PackageBuilder.ScriptFolder), new PayloadSigner(scriptKey), keys.CipherKey, log);
            File.WriteAllBytes(Path.Combine(staging, PackageBuilder.VersionFileName), new PayloadSigner(versionKey).Sign(VersionFile.Content(ver)));
        }

        var entries = Directory.GetFiles(staging, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(staging, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p == PackageBuilder.VersionFileName)
            .ThenBy(p => p, StringComparer.Ordinal)
            .Select(relative => Publish(staging, relative))
            .ToList();
        Directory.Delete(staging, recursive: true);

        var manifest = new Manifest(ver, entries);
        File.WriteAllText(Path.Combine(_out, ManifestFile), JsonSerializer.Serialize(manifest, WriteOptions) + "\n");
        log.WriteLine($"Update {_out}: version {ver}, {entries.Count} files");
        return manifest;
    }

    private ManifestEntry Publish(string staging, string relative)
    {
        var bytes = File.ReadAllBytes(Path.Combine(staging, relative));
        var md5 = Convert.ToHexString(MD5.HashData(bytes));
        var target = Path.Combine(_out, FilesFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
        return new ManifestEntry(relative, bytes.Length, md5);
    }
}
