using System.Text.Json.Nodes;
using Rook.Formats.Payloads;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.EndToEnd.Tests;

/// <summary>
/// The update the update file server serves, changed the way a hostile or broken server would: files
/// replaced, the manifest rewritten and signed again with the studio's key (or not signed, or signed wrongly).
/// </summary>
public sealed class PublishedUpdate(string folder, KeySet keys)
{
    public string ManifestPath => Path.Combine(folder, UpdateBuilder.ManifestFile);

    /// <summary>The served copy of a listed file (its name carries its digest).</summary>
    public string FileOf(string path)
    {
        var full = Path.Combine(folder, UpdateBuilder.FilesFolder, path);
        return Directory.GetFiles(Path.GetDirectoryName(full)!, Path.GetFileName(full) + "_*").Single();
    }

    /// <summary>The manifest's JSON, as its signature covers it.</summary>
    public JsonNode Manifest()
    {
        var content = new Signature(keys.VersionPublicText).Verify(File.ReadAllBytes(ManifestPath)) ?? throw new InvalidDataException("The served manifest is not signed");
        return JsonNode.Parse(content)!;
    }

    /// <summary>Rewrites the manifest, signed with the version key as the packager does.</summary>
    public void WriteManifest(JsonNode manifest) => WriteManifest(manifest, keys.VersionPrivatePath);

    /// <summary>Rewrites the manifest signed with the private key at <paramref name="privateKeyPath"/>.</summary>
    public void WriteManifest(JsonNode manifest, string privateKeyPath)
    {
        using var key = KeySet.LoadPrivateKey(privateKeyPath);
        File.WriteAllBytes(ManifestPath, new PayloadSigner(key).Sign(System.Text.Encoding.UTF8.GetBytes(manifest.ToJsonString())));
    }

    public void EditManifest(Action<JsonNode> edit)
    {
        var manifest = Manifest();
        edit(manifest);
        WriteManifest(manifest);
    }

    /// <summary>The manifest's first listed file entry.</summary>
    public static JsonNode FirstFile(JsonNode manifest) => manifest["files"]!.AsArray()[0]!;
}
