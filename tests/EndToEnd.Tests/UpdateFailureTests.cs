using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Rook.Packager.Signing;

namespace Rook.EndToEnd.Tests;

/// <summary>The update going wrong the way it does on players' devices.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class UpdateFailureTests : IAsyncLifetime
{
    private const string NewsScript = "lua/game/news.txt";
    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    public static TheoryData<string> Breakages => ["missing on the server", "damaged on the server"];

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_file_the_server_cannot_give_shows_the_retry_button_and_the_retry_completes_the_update(string breakage)
    {
        var served = _game.ServedFile(NewsScript);
        var good = File.ReadAllBytes(served);
        if (breakage == "missing on the server") File.Delete(served);
        else File.WriteAllBytes(served, [.. good.Take(good.Length / 2), .. new byte[good.Length - good.Length / 2]]);
        var run = _game.Boot();
        run.ExpectError("md5:");
        run.ExpectError("downloadError");

        _game.StepUntil(() => _game.TextOf("LoadingPanel/stateLbl") == "Update failed", "the failure on the loading screen");
        Assert.True(_game.Has("LoadingPanel/btnRetry"));
        Assert.False(_game.Has("Menu"));

        File.WriteAllBytes(served, good);
        _game.PassClickGap();
        _game.Tap("LoadingPanel/btnRetry");
        _game.WaitForMenu();
        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
        Assert.False(_game.Has("LoadingPanel/btnRetry"));
    }

    [Fact]
    public void An_older_copy_is_replaced_without_a_digest_error_and_a_partial_download_goes_on_where_it_stopped()
    {
        _game.Boot();
        _game.WaitForMenu();
        var older = Path.Combine(_game.UpdateFolder, "lua", "game", "texts.txt");
        var olderBytes = File.ReadAllBytes(older);
        olderBytes[^1] ^= 0x5A;
        File.WriteAllBytes(older, [.. olderBytes, 1, 2]);
        var partial = Path.Combine(_game.UpdateFolder, NewsScript);
        var kept = File.ReadAllBytes(partial).Length / 2;
        File.WriteAllBytes(partial, File.ReadAllBytes(partial)[..kept]);
        _game.Game.Updates.ClearRequests();

        // Any error line (a digest mismatch among them) fails the run when it ends.
        _game.Boot();
        _game.WaitForMenu();

        var ranges = _game.Game.Updates.Requests.Where(r => r.Path != "/manifest.json").ToDictionary(r => r.Path, r => r.Range);
        Assert.Equal("bytes=0-", ranges.Single(r => r.Key.Contains("texts.txt", StringComparison.Ordinal)).Value);
        Assert.Equal($"bytes={kept}-", ranges.Single(r => r.Key.Contains("news.txt", StringComparison.Ordinal)).Value);
        Assert.Equal(File.ReadAllBytes(_game.ServedFile("lua/game/texts.txt")), File.ReadAllBytes(older));
        Assert.Equal(File.ReadAllBytes(_game.ServedFile(NewsScript)), File.ReadAllBytes(partial));
    }

    [Fact]
    public void An_update_list_naming_a_file_outside_the_update_folder_fails_the_update_and_writes_nothing_there()
    {
        var manifestPath = Path.Combine(_game.Game.UpdateFolder, UpdateBuilder.ManifestFile);
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        manifest["files"]!.AsArray()[0]!["path"] = "../escaped.txt";
        File.WriteAllText(manifestPath, manifest.ToJsonString());

        _game.Boot();
        _game.StepUntil(() => _game.TextOf("LoadingPanel/stateLbl") == "Update failed", "the failure on the loading screen");
        Assert.False(File.Exists(Path.Combine(_game.DataFolder, "escaped.txt")));
        Assert.Equal(["/manifest.json"], _game.Game.Updates.Requests.Select(r => r.Path));
    }

    [Fact]
    public void An_update_script_with_a_bad_signature_fails_its_require_and_the_package_copy_is_not_used()
    {
        // A server that lies consistently: the list carries the digest of the forged file, so the download succeeds.
        var forged = _game.ServedFile("lua/game/texts.txt");
        var bytes = File.ReadAllBytes(forged);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(forged, bytes);
        var manifestPath = Path.Combine(_game.Game.UpdateFolder, UpdateBuilder.ManifestFile);
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        foreach (var file in manifest["files"]!.AsArray())
        {
            if ((string?)file!["path"] == "lua/game/texts.txt") file["md5"] = Convert.ToHexString(MD5.HashData(bytes));
        }
        File.WriteAllText(manifestPath, manifest.ToJsonString());

        var run = _game.Boot();
        run.ExpectError("texts.txt");
        _game.StepUntil(() => run.LogSink.Errors.Any(e => e.Text.Contains("texts.txt", StringComparison.Ordinal)), "the failed require in the log");
        run.StepFrames(30);
        Assert.False(_game.Has("Menu"), "the game must not start on the package's older copy");
        Assert.True(File.Exists(Path.Combine(_game.UpdateFolder, "lua", "game", "texts.txt")));
    }

    [Fact]
    public void A_new_app_version_discards_the_update_folder_at_the_next_start()
    {
        _game.Boot();
        _game.WaitForMenu();
        _game.Game.Updates.ClearRequests();

        _game.Boot(new Dictionary<string, string> { ["appVersion"] = "1.1.0" });
        _game.WaitForMenu();

        Assert.Equal(4, _game.Game.Updates.Requests.Count); // downloaded again from scratch
        Assert.Contains("1.1.0", File.ReadAllText(Path.Combine(_game.UpdateFolder, "update_data")), StringComparison.Ordinal);
        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
    }
}
