/*
 * Runs the pack tool's update and package commands through PackRun on small folders and checks
 * what lands on disk. xunit makes a new instance for each test, so each has its own temporary
 * folder, while the keys come from one fixture shared by the class. UpdateSource gives the update
 * tests the same three-file source, and the first test reads the result back step by step: verify
 * the manifest, hash the listed files, then open the version and script payloads.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rook.Formats.Payloads;
using Rook.TestSupport;

namespace Rook.Packager.Tests;

public sealed class UpdateTests(KeysFixture keys) : IClassFixture<KeysFixture>, IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private FolderWriter UpdateSource()
    {
        var update = new FolderWriter(_dir.Combine("update"));
        update.Write("version.json", "{\"ver\":\"1.0.1\", \"appMin\":\"1.0.0\"}");
        update.Write("lua/game/menu.lua", "return { title = 'updated' }");
        update.Write("lua/game/news.lua", "return {}");
        return update;
    }

    [Fact]
    public void Update_lists_every_file_with_size_and_digest_in_a_manifest_signed_with_the_version_key()
    {
        var served = _dir.Combine("served");
        PackRun.Ok("update", "--source", UpdateSource().Path, "--keys", keys.Folder, "--out", served);

        var signed = File.ReadAllBytes(Path.Combine(served, "manifest"));
        // Verify gives null when the signature does not match, so this shows that the script key
        // cannot stand in for the version key on a manifest.
        Assert.Null(new Signature(keys.Keys.ScriptPublicText).Verify(signed));
        using var manifest = JsonDocument.Parse(new Signature(keys.Keys.VersionPublicText).Verify(signed)!);
        Assert.Equal(2, manifest.RootElement.GetProperty("format").GetInt32());
        Assert.Equal("1.0.1", manifest.RootElement.GetProperty("version").GetString());
        Assert.Equal("1.0.0", manifest.RootElement.GetProperty("appMin").GetString());
        // The source version.json sets no appMax, and the manifest still carries the property, as
        // an empty string.
        Assert.Equal("", manifest.RootElement.GetProperty("appMax").GetString());
        var files = manifest.RootElement.GetProperty("files").EnumerateArray().ToList();
        // The order counts as well as the names: lua sources are listed as .txt and version.json
        // as plain "version".
        Assert.Equal(["lua/game/menu.txt", "lua/game/news.txt", "version"], files.Select(f => f.GetProperty("path").GetString()));
        foreach (var f in files)
        {
            var md5 = f.GetProperty("md5").GetString()!;
            // A served file is named by its manifest path, an underscore and its digest, as in
            // files/version_ followed by the MD5. Size and digest cover the bytes as served, after
            // signing and encryption. ToHexString writes upper case and the comparison is exact,
            // so the manifest must too.
            var bytes = File.ReadAllBytes(Path.Combine(served, "files", f.GetProperty("path").GetString()! + "_" + md5));
            Assert.Equal(f.GetProperty("size").GetInt64(), bytes.Length);
            Assert.Equal(md5, Convert.ToHexString(MD5.HashData(bytes)));
        }

        // Single also fails the test if two versions of the file were served.
        var version = File.ReadAllBytes(Directory.GetFiles(Path.Combine(served, "files"), "version_*").Single());
        var content = new Signature(keys.Keys.VersionPublicText).Verify(version);
        // Only ver stays in the served version file; appMin from the source shows up in the
        // manifest instead.
        Assert.Equal("{\"ver\":\"1.0.1\"}", Encoding.UTF8.GetString(content!));
        var script = File.ReadAllBytes(Directory.GetFiles(Path.Combine(served, "files", "lua", "game"), "menu.txt_*").Single());
        // The signature lies outside the cipher, so the payload must be verified first and what
        // Verify returns decrypted after.
        var chunk = XXTEA.Decrypt(new Signature(keys.Keys.ScriptPublicText).Verify(script)!, keys.Keys.CipherKey);
        Assert.Equal("return { title = 'updated' }", Encoding.UTF8.GetString(chunk!));
    }

    [Fact]
    public void Update_refuses_to_replace_a_folder_it_did_not_make()
    {
        var other = new FolderWriter(_dir.Combine("precious"));
        other.Write("notes.txt", "keep me");
        var run = PackRun.Of("update", "--source", UpdateSource().Path, "--keys", keys.Folder, "--out", other.Path);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("holds no manifest", run.Error, StringComparison.Ordinal);
        Assert.True(File.Exists(other.Combine("notes.txt")));
    }

    [Fact]
    public void An_earlier_update_of_the_unsigned_format_is_replaced()
    {
        var earlier = new FolderWriter(_dir.Combine("served"));
        // A manifest.json is enough to mark the folder as an earlier update, unlike the folder
        // holding only notes.txt, which is refused with exit code 2.
        earlier.Write("manifest.json", "{\"version\":\"1.0.0\",\"files\":[]}");
        earlier.Write("files/version_00", "old");

        PackRun.Ok("update", "--source", UpdateSource().Path, "--keys", keys.Folder, "--out", earlier.Path);

        Assert.True(File.Exists(earlier.Combine("manifest")));
        Assert.False(File.Exists(earlier.Combine("manifest.json")));
    }

    [Fact]
    public void The_game_folders_update_sources_never_enter_the_package()
    {
        var game = new FolderWriter(_dir.Combine("game"));
        game.Write("settings.json", "{}");
        game.Write("version.json", "{\"ver\":\"1.0.0\"}");
        game.Write("lua/main.lua", "return 1");
        game.Write("update/version.json", "{\"ver\":\"1.0.1\"}");
        game.Write("update/lua/main.lua", "return 2");
        var package = _dir.Combine("package");
        PackRun.Ok("package", "--game", game.Path, "--keys", keys.Folder, "--out", package);
        Assert.True(File.Exists(Path.Combine(package, "lua", "main.txt")));
        Assert.False(Directory.Exists(Path.Combine(package, "update")));
    }
}
