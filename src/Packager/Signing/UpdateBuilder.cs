using System.Security.Cryptography;
using System.Text.Json;
using Rook.Packager.Cli;
using Rook.Packager.Keys;

namespace Rook.Packager.Signing;

/// <summary>
/// Publishes a hot update as plain static files, for any web server. From an update folder (version.json and
/// lua/**.lua, like a game folder's) it writes into the output folder:
/// <list type="bullet">
/// <item>manifest — a signed payload (signed with the version key, as a version file is) whose content is
///   {"format": 2, "version": "1.0.1", "appMin": "1.0.0", "appMax": "1.9.0", "files": [{"path": "lua/a/b.txt",
///   "size": 123, "md5": "…"}, …]}: the update's version, the app versions it applies to (version.json's
///   "appMin" and "appMax"; absent means no bound) and every file of the update, the signed "version" file last;</item>
/// <item>files/PATH_MD5 — each file under its path with its digest, the name a client asks for and its
///   downloader checks the bytes against.</item>
/// </list>
/// </summary>
public sealed class UpdateBuilder(string updateFolder, KeySet keys, string outFolder, TextWriter log)
{
    public const string ManifestFile = "manifest";

    /// <summary>The unsigned manifest of format 1, which marks an earlier update that may be replaced.</summary>
    public const string LegacyManifestFile = "manifest.json";

    /// <summary>The manifest's format number; the unsigned manifest.json of earlier updates was format 1.</summary>
    public const int ManifestFormat = 2;
    public const string FilesFolder = "files";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly string _source = Path.GetFullPath(updateFolder);
    private readonly string _out = Path.GetFullPath(outFolder);

    public sealed record ManifestEntry(string Path, long Size, string Md5);

    public sealed record Manifest(int Format, string Version, string AppMin, string AppMax, IReadOnlyList<ManifestEntry> Files);

    public Manifest Build()
    {
        if (!Directory.Exists(_source)) throw new UsageException($"The update folder {_source} does not exist");
        var versionPath = Path.Combine(_source, PackageBuilder.VersionSourceFile);
        var ver = VersionFile.ReadVer(versionPath);
        var (appMin, appMax) = VersionFile.ReadAppRange(versionPath);
        var scripts = Path.Combine(_source, PackageBuilder.ScriptFolder);
        var scriptFiles = Directory.Exists(scripts) ? ScriptTree.Sources(scripts) : [];
        var staging = Path.Combine(_out, ".staging");
        if (Directory.Exists(_out) && Directory.EnumerateFileSystemEntries(_out).Any())
        {
            // An earlier update of either format may be replaced; anything else is someone's folder.
            if (!File.Exists(Path.Combine(_out, ManifestFile)) && !File.Exists(Path.Combine(_out, LegacyManifestFile)))
                throw new UsageException($"{_out} is not empty and holds no {ManifestFile}; give an empty or new folder, or an earlier update");
            Directory.Delete(_out, recursive: true);
        }
        Directory.CreateDirectory(staging);

        using var scriptKey = KeySet.LoadPrivateKey(keys.ScriptPrivatePath);
        using var versionKey = KeySet.LoadPrivateKey(keys.VersionPrivatePath);
        var versionSigner = new PayloadSigner(versionKey);
        ScriptTree.Pack(scriptFiles, scripts, Path.Combine(staging, PackageBuilder.ScriptFolder), new PayloadSigner(scriptKey), keys.CipherKey, log);
        File.WriteAllBytes(Path.Combine(staging, PackageBuilder.VersionFileName), versionSigner.Sign(VersionFile.Content(ver)));

        var entries = Directory.GetFiles(staging, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(staging, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p == PackageBuilder.VersionFileName)
            .ThenBy(p => p, StringComparer.Ordinal)
            .Select(relative => Publish(staging, relative))
            .ToList();
        Directory.Delete(staging, recursive: true);

        var manifest = new Manifest(ManifestFormat, ver, appMin, appMax, entries);
        File.WriteAllBytes(Path.Combine(_out, ManifestFile), versionSigner.Sign(ManifestContent(manifest)));
        log.WriteLine($"Update {_out}: version {ver}, {entries.Count} files");
        return manifest;
    }

    /// <summary>The manifest's JSON, the content its signature covers.</summary>
    public static byte[] ManifestContent(Manifest manifest) => JsonSerializer.SerializeToUtf8Bytes(manifest, WriteOptions);

    private ManifestEntry Publish(string staging, string relative)
    {
        var bytes = File.ReadAllBytes(Path.Combine(staging, relative));
        var md5 = Convert.ToHexString(MD5.HashData(bytes));
        var target = Path.Combine(_out, FilesFolder, relative + "_" + md5);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
        return new ManifestEntry(relative, bytes.Length, md5);
    }
}
