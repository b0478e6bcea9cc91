/*
 * Breaks the update in a different way in each test, through the served files, the manifest, the
 * server's mode or the folders on the device, and checks what the player sees and what is left on
 * disk. The breakage is set up before Boot, because the update runs at the start of the game.
 * Downloads are gathered in the staging folder update_new, so a missing update folder is the sign
 * that nothing was installed. ExpectError names the error lines a test causes on purpose.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Rook.DevServices.Updates;
using Rook.Packager.Signing;
using Rook.TestSupport;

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
        // The damaged copy keeps its first half and its full length, the rest being zeros: 100
        // bytes become 50 good ones and 50 zeros. A check of the size alone would let it pass, so
        // the digest has to catch it.
        if (breakage == "missing on the server") File.Delete(served);
        else File.WriteAllBytes(served, [.. good.Take(good.Length / 2), .. new byte[good.Length - good.Length / 2]]);
        var run = _game.Boot();
        run.ExpectError("md5:");
        run.ExpectError("downloadError");

        _game.WaitForUpdateFailure();
        Assert.True(_game.Has("LoadingPanel/btnRetry"));
        Assert.False(_game.Has("Menu"));

        // The server is mended without a new boot, so the retry button by itself has to carry the
        // update to its end.
        File.WriteAllBytes(served, good);
        _game.PassClickGap();
        _game.Tap("LoadingPanel/btnRetry");
        _game.WaitForMenu();
        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
        Assert.False(_game.Has("LoadingPanel/btnRetry"));
    }

    /// <summary>Manifests a hostile or broken server might send; each must stop the update before any file is asked for.</summary>
    public static TheoryData<string> HostileManifests =>
    [
        "a path climbing out", "a path of one dot", "an absolute path", "a backslash", "an over-long path", "the bookkeeping file",
        "a size as text", "a fractional size", "a files field of the wrong type", "unsigned", "signed with the script key",
    ];

    [Theory]
    [MemberData(nameof(HostileManifests))]
    public void A_hostile_manifest_fails_the_update_on_the_loading_screen_and_nothing_is_downloaded_or_written(string hostile)
    {
        var published = _game.Published;
        var manifest = published.Manifest();
        var first = PublishedUpdate.FirstFile(manifest);
        // Each case changes one field of a genuine manifest. "unsigned" and "signed with the
        // script key" match no case: their content stays as published, and the signature alone is
        // wrong.
        switch (hostile)
        {
            // From the staging folder this leads to escaped.txt in the data folder, where the test
            // looks for it at the end.
            case "a path climbing out": first["path"] = "../escaped.txt"; break;
            case "a path of one dot": first["path"] = "."; break;
            case "an absolute path": first["path"] = Path.Combine(_game.DataFolder, "escaped.txt"); break;
            case "a backslash": first["path"] = "..\\escaped.txt"; break;
            // Four parts of 200 characters and three slashes make 803 characters.
            case "an over-long path": first["path"] = string.Join("/", Enumerable.Repeat(new string('a', 200), 4)); break;
            // The game keeps its own record under this name in the update folder, so a listed file
            // must not take its place.
            case "the bookkeeping file": first["path"] = "update_data"; break;
            case "a size as text": first["size"] = "12"; break;
            case "a fractional size": first["size"] = 2.5; break;
            case "a files field of the wrong type": manifest["files"] = "all of them"; break;
        }
        // The cases that change a field are written through WriteManifest without a key, so they
        // are refused for their content and not for a missing signature.
        if (hostile == "unsigned") File.WriteAllText(published.ManifestPath, manifest.ToJsonString());
        else if (hostile == "signed with the script key") published.WriteManifest(manifest, _game.Game.Build.Keys.ScriptPrivatePath);
        else published.WriteManifest(manifest);

        _game.Boot();
        _game.WaitForUpdateFailure();
        Assert.True(_game.Has("LoadingPanel/btnRetry"));
        // Ten more frames give a late request or a change of the state label time to show before
        // the checks.
        _game.Run.StepFrames(10);
        Assert.Equal("Update failed", _game.TextOf("LoadingPanel/stateLbl"));
        Assert.Equal(["/manifest"], _game.Game.Updates.Requests.Select(r => r.Path));
        Assert.False(File.Exists(Path.Combine(_game.DataFolder, "escaped.txt")));
        Assert.False(Directory.Exists(_game.UpdateFolder));
    }

    [Fact]
    public void An_endless_manifest_fails_the_update_at_its_size_limit()
    {
        _game.Game.Updates.Mode = new UpdateServeMode { EndlessFor = "/manifest" };
        _game.Boot();
        _game.WaitForUpdateFailure();
        // The manifest never ends, so the game's own limit of 1 MiB (1048576 bytes) has to stop
        // the reading.
        Assert.Contains("longer than 1048576 bytes", _game.TextOf("LoadingPanel/speedLbl"), StringComparison.Ordinal);
    }

    [Fact]
    public void An_endless_file_never_grows_past_its_listed_size_and_the_update_fails()
    {
        _game.Game.Updates.Mode = new UpdateServeMode { EndlessFor = "news.txt" };
        // Taken from the manifest before the boot; it is the ceiling for the staged file.
        var listed = (long)_game.Published.Manifest()["files"]!.AsArray().Single(f => (string?)f!["path"] == NewsScript)!["size"]!;
        var staged = Path.Combine(_game.DataFolder, "update_new", NewsScript);
        var run = _game.Boot();
        run.ExpectError("md5:");
        run.ExpectError("downloadError");
        run.ExpectError("longer than");
        var largest = 0L;
        // The condition doubles as a probe: at each check it measures the staged file and keeps
        // the largest length seen, as the file may be gone once the update has failed. The range
        // below starts at 0 because the file may not be there at any check.
        _game.StepUntil(() =>
        {
            if (File.Exists(staged)) largest = Math.Max(largest, new FileInfo(staged).Length);
            return _game.TextOf("LoadingPanel/stateLbl") == "Update failed";
        }, "the failure on the loading screen");
        Assert.InRange(largest, 0, listed);
        Assert.False(Directory.Exists(_game.UpdateFolder));
    }

    public static TheoryData<string> Stalls => ["/manifest", "news.txt"];

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_server_that_stalls_fails_the_update_after_the_idle_time_out(string stalled)
    {
        // OnlyFor limits the stall to one path, so with news.txt the manifest still arrives whole.
        // Ten bytes are sent and then nothing more, which leaves the connection open but idle.
        _game.Game.Updates.Mode = new UpdateServeMode { OnlyFor = stalled, StallAfterBytes = 10 };
        // These 200 ms are the 0.2 s named in the expected error.
        var run = _game.Boot(new Dictionary<string, string> { ["downloadIdleTimeoutMs"] = "200" });
        run.ExpectError("No data for 0.2 s");
        run.ExpectError("md5:");
        _game.WaitForUpdateFailure();
        Assert.False(Directory.Exists(_game.UpdateFolder));
    }

    [Fact]
    public void A_chunk_served_under_another_modules_path_is_refused()
    {
        // The news script is a good chunk in itself, but its bytes do not have the digest the
        // manifest lists for texts.txt.
        File.Copy(_game.ServedFile(NewsScript), _game.ServedFile("lua/game/texts.txt"), overwrite: true);
        var run = _game.Boot();
        run.ExpectError("md5:");
        _game.WaitForUpdateFailure();
        Assert.False(Directory.Exists(_game.UpdateFolder));
    }

    [Fact]
    public void A_replayed_older_manifest_is_refused_naming_both_versions_and_the_newer_update_stays()
    {
        _game.Boot();
        _game.WaitForMenu();
        _game.PublishUpdate("1.0.2");
        _game.Game.Updates.ClearRequests();
        _game.Boot();
        _game.WaitForMenu();
        Assert.Equal("1.0.2", InstalledVersion());
        // The scripts 1.0.2 shares with 1.0.1 were copied from the installed update; only its version file was downloaded.
        var asked = _game.Game.Updates.Requests.Select(r => r.Path).ToArray();
        Assert.Equal(2, asked.Length);
        Assert.Equal("/manifest", asked[0]);
        Assert.StartsWith("/files/version_", asked[1], StringComparison.Ordinal);

        // The older manifest is properly published, so comparing versions is what must refuse it.
        // The refusal is a log line and not a failed update: the game goes on to its menu with
        // 1.0.2.
        _game.PublishUpdate("1.0.1");
        var run = _game.Boot();
        _game.WaitForMenu();
        Assert.Contains(run.LogSink.Texts, t => t.Contains("the update 1.0.1 is not newer than the installed update 1.0.2", StringComparison.Ordinal));
        Assert.Equal("1.0.2", InstalledVersion());
    }

    [Fact]
    public void A_manifest_whose_version_file_carries_another_version_installs_nothing()
    {
        // The listed version file still says 1.0.1, so the mismatch comes to light when that file
        // is read, after the manifest itself was accepted.
        _game.Published.EditManifest(m => m["version"] = "1.0.5");
        var run = _game.Boot();
        run.ExpectError("carries 1.0.1, not 1.0.5");
        _game.WaitForUpdateFailure();
        Assert.False(Directory.Exists(_game.UpdateFolder));
    }

    /// <summary>
    /// Takes three boots: the first installs the update, the second meets the altered script and
    /// stops short of the menu, and the third discards the folder and downloads again.
    /// </summary>
    [Fact]
    public void An_unsigned_script_put_in_the_update_folder_fails_its_require_once_then_the_package_runs_and_updates_again()
    {
        _game.Boot();
        _game.WaitForMenu();
        var texts = Path.Combine(_game.UpdateFolder, "lua", "game", "texts.txt");
        var bytes = File.ReadAllBytes(texts);
        // XOR with a value other than 0 changes the byte whatever it held, and the file keeps its
        // length.
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(texts, bytes);

        var broken = _game.Boot();
        broken.ExpectError("texts.txt");
        _game.StepUntil(() => broken.LogSink.Errors.Any(e => e.Text.Contains("texts.txt failed signature verification", StringComparison.Ordinal)), "the failed require");
        // Thirty more frames would let the menu appear if the game fell back to the packaged
        // script.
        broken.StepFrames(30);
        Assert.False(_game.Has("Menu"), "no fallback to the package's copy within the run");

        var repaired = _game.Boot();
        repaired.ExpectError("failed verification; the update folder is discarded");
        _game.WaitForMenu();
        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
        // The bytes on disk differ from the altered ones, so the script was written anew.
        Assert.NotEqual(bytes, File.ReadAllBytes(texts));
    }

    public static TheoryData<string> InterruptedInstalls => ["during the download", "after the staging folder was completed"];

    [Theory]
    [MemberData(nameof(InterruptedInstalls))]
    public void A_staging_folder_left_by_a_kill_ends_in_one_whole_update(string when)
    {
        _game.Boot();
        _game.WaitForMenu();
        var staging = Path.Combine(_game.DataFolder, "update_new");
        // Renaming the installed folder gives the state after a kill between the last download and
        // the install: staging is complete and there is no update folder.
        Directory.Move(_game.UpdateFolder, staging);
        if (when == "during the download")
        {
            // Without update_data the staging folder counts as unfinished, and three bytes in
            // place of the news script imitate a file cut short.
            File.Delete(Path.Combine(staging, "update_data"));
            File.WriteAllBytes(Path.Combine(staging, NewsScript), [1, 2, 3]);
        }
        // Cleared so that the count at the end covers the next boot alone.
        _game.Game.Updates.ClearRequests();

        _game.Boot();
        _game.WaitForMenu();
        Assert.False(Directory.Exists(staging));
        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
        Assert.Equal("1.0.1", InstalledVersion());
        Assert.Equal(File.ReadAllBytes(_game.ServedFile(NewsScript)), File.ReadAllBytes(Path.Combine(_game.UpdateFolder, NewsScript)));
        // A complete staging folder costs one request, the manifest. An unfinished one costs four,
        // as many as an update from scratch.
        Assert.Equal(when == "during the download" ? 4 : 1, _game.Game.Updates.Requests.Count);
    }

    /// <summary>
    /// Reads the version from the signed file on disk and not from the screen. If Verify gives null
    /// the result is null too, so a comparison with an expected version fails.
    /// </summary>
    private string? InstalledVersion()
    {
        var content = new Rook.Formats.Payloads.Signature(_game.Game.Build.Keys.VersionPublicText).Verify(File.ReadAllBytes(Path.Combine(_game.UpdateFolder, "version")));
        return content == null ? null : JsonNode.Parse(content)!["ver"]!.GetValue<string>();
    }

    [Fact]
    public void A_listed_script_without_a_valid_signature_is_refused_in_the_staging_folder_and_nothing_is_installed()
    {
        // The list itself is genuine (signed by the studio) and carries the damaged file's digest: only the chunk's own check can catch it.
        var forged = _game.ServedFile("lua/game/texts.txt");
        var bytes = File.ReadAllBytes(forged);
        bytes[^1] ^= 0x5A;
        var md5 = Convert.ToHexString(MD5.HashData(bytes));
        File.Delete(forged);
        // A served name ends in the file's MD5, 16 bytes written as 32 hex digits. Replacing those
        // 32 characters gives the name under which the game will ask for the altered file.
        File.WriteAllBytes(forged[..^32] + md5, bytes);
        // The manifest must list the new digest too; otherwise the download would fail its MD5
        // check before the script's signature was looked at.
        _game.Published.EditManifest(m =>
        {
            foreach (var file in m["files"]!.AsArray())
            {
                if ((string?)file!["path"] == "lua/game/texts.txt") file["md5"] = md5;
            }
        });

        _game.Boot();
        _game.WaitForUpdateFailure();
        Assert.Equal("lua/game/texts.txt is not a script signed with the script key", _game.TextOf("LoadingPanel/speedLbl"));
        Assert.False(Directory.Exists(_game.UpdateFolder));
    }

    [Fact]
    public void A_size_beyond_32_bits_is_kept_whole_and_the_short_file_is_refused()
    {
        // This size does not fit in 32 bits: cut down to an int it would turn into -727379968.
        // Kept whole, it is far more than the server can deliver, so the file is refused as too
        // short.
        _game.Published.EditManifest(m => PublishedUpdate.FirstFile(m)["size"] = 1_000_000_000_000L);
        var run = _game.Boot();
        run.ExpectError("md5:");
        _game.WaitForUpdateFailure();
        Assert.False(Directory.Exists(_game.UpdateFolder));
    }

    [Fact]
    public void A_new_app_version_discards_the_update_folder_at_the_next_start()
    {
        _game.Boot();
        _game.WaitForMenu();
        _game.Game.Updates.ClearRequests();

        // The same update is still served and only the app version changes, so the four requests
        // show that nothing was reused from the old folder.
        _game.Boot(new Dictionary<string, string> { ["appVersion"] = "1.1.0" });
        _game.WaitForMenu();

        Assert.Equal(4, _game.Game.Updates.Requests.Count); // downloaded again from scratch
        // The new update_data carries the app version under which the update was installed.
        Assert.Contains("1.1.0", File.ReadAllText(Path.Combine(_game.UpdateFolder, "update_data")), StringComparison.Ordinal);
        Assert.Equal("version 1.0.1, hot-updated", _game.TextOf("Menu/Panel/Subtitle"));
    }
}
