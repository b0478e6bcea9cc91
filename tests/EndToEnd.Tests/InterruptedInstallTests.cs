/*
 * Measures one complete install in a child process, then repeats that install from fresh copies of
 * the same starting folder and kills the child partway. After each kill the game is booted in this
 * process on the damaged folder, and the update there is checked file by file against the manifest
 * of whichever version it claims to be. The manifests are collected while each version is the
 * published one, so both outcomes can be checked later.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rook.DevServices.Updates;
using Rook.Formats.Payloads;
using Rook.TestSupport;

namespace Rook.EndToEnd.Tests;

/// <summary>
/// The desktop player, as a child process, killed at random moments while it installs a newer update over an
/// installed one (downloading, checking, swapping): every next start finds one whole update and reaches the menu.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class InterruptedInstallTests : IAsyncLifetime
{
    private const int Trials = 20;
    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public void A_player_killed_at_any_moment_of_an_install_leaves_the_old_update_or_the_new_one_whole()
    {
        var installed = Path.Combine(Path.GetTempPath(), "rook-e2e-installed-" + Guid.NewGuid().ToString("N"));
        using var devices = new TempFolder("rook-e2e-devices");
        var manifests = new Dictionary<string, JsonNode>();
        try
        {
            // The folder must be set before Boot, so that the first install lands where the trials
            // later copy it from.
            _game.DataFolder = installed;
            _game.Boot();
            _game.WaitForMenu();
            manifests["1.0.1"] = _game.Published.Manifest();
            _game.Boot().Dispose();
            // Published only after the last boot on the installed folder, so that each copy of it
            // starts at 1.0.1 and has an update to fetch.
            _game.PublishUpdate("1.0.2");
            manifests["1.0.2"] = _game.Published.Manifest();
            var settingsFile = devices.Write("servers.json", JsonSerializer.Serialize(_game.Game.RuntimeSettings));
            // Set after the first install, which therefore ran at normal speed. Slow chunks
            // stretch the transfer so that kills can fall inside it; the measured run and the
            // trials share this mode, which keeps their timings comparable.
            _game.Game.Updates.Mode = new UpdateServeMode { SlowChunkBytes = 16, SlowChunkDelay = TimeSpan.FromMilliseconds(25) };

            // One uncut install shows how long a whole one takes here; the kills fall in its second half, after the start-up.
            var whole = TimeToInstall(devices.Combine("uncut"), installed, settingsFile);
            // The fixed seed repeats the same fractions on each run, but the real moments still
            // vary with the measured time.
            var random = new Random(17);
            for (var trial = 0; trial < Trials; trial++)
            {
                var device = devices.Combine("device" + trial);
                SampleGame.CopyTree(installed, device);
                // The factor runs from 0.5 to just under 1.1. If a whole install takes 10 seconds,
                // the kill falls between 5 and 11 seconds, so some may come after the install has
                // finished.
                RunChildAndKill(device, settingsFile, whole * (0.5 + 0.6 * random.NextDouble()));

                _game.DataFolder = device;
                var run = _game.Boot();
                run.StepFrame();
                // After a single frame either version is acceptable, so the result is dropped; the
                // call matters for its checks. Once the menu is reached, only 1.0.2 will do.
                WholeUpdate(device, manifests);
                _game.WaitForMenu();
                Assert.Equal("1.0.2", WholeUpdate(device, manifests));
            }
        }
        finally
        {
            _game.Game.Updates.Mode = UpdateServeMode.Normal;
            // Leaves a closed run behind before the folders go: the installed one is deleted next,
            // the device copies when the method's using ends.
            _game.Boot().Dispose();
            if (Directory.Exists(installed)) Directory.Delete(installed, recursive: true);
        }
    }

    private TimeSpan TimeToInstall(string device, string installed, string settingsFile)
    {
        SampleGame.CopyTree(installed, device);
        // Started after the copy but before the child, so the time includes process start-up, as
        // the kill delay does.
        var clock = Stopwatch.StartNew();
        using var child = StartChild(device, settingsFile);
        var version = Path.Combine(device, "update", "version");
        var updatedVersion = File.ReadAllBytes(_game.Published.FileOf("version"));
        // The install counts as done when the version file on the device equals the published one
        // byte for byte. Polling every 20 ms can make the measured time slightly long.
        while (!(File.Exists(version) && File.ReadAllBytes(version).AsSpan().SequenceEqual(updatedVersion)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the child player did not install the update");
            Thread.Sleep(20);
        }
        var took = clock.Elapsed;
        child.Kill(entireProcessTree: true);
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the child player did not exit");
        return took;
    }

    private void RunChildAndKill(string device, string settingsFile, TimeSpan after)
    {
        using var child = StartChild(device, settingsFile);
        // The kill moment is random; the test holds whatever moment it falls on.
        child.WaitForExit(after);
        // The wait above serves as the delay and its result is ignored. The second wait makes sure
        // the process is gone before its folder is opened again.
        child.Kill(entireProcessTree: true);
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the killed player did not exit");
    }

    private Process StartChild(string device, string settingsFile)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Rook.Desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { player, "--package", _game.Game.PackageFolder, "--data", device, "--settings", settingsFile, "--headless" }) start.ArgumentList.Add(arg);
        var child = Process.Start(start)!;
        // The output is read and thrown away. Without a reader, a child that writes enough would
        // fill the redirected pipe and block, which would spoil the timing.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>The version of the update folder, after checking that every file its manifest lists is there with its digest.</summary>
    private string WholeUpdate(string device, IReadOnlyDictionary<string, JsonNode> manifests)
    {
        var update = Path.Combine(device, "update");
        Assert.True(Directory.Exists(update), "no update folder: the installed update was lost");
        var content = new Signature(_game.Game.Build.Keys.VersionPublicText).Verify(File.ReadAllBytes(Path.Combine(update, "version")));
        Assert.NotNull(content);
        var version = JsonNode.Parse(content)!["ver"]!.GetValue<string>();
        // Checked before the lookup below, so an unexpected version fails with its name instead of
        // a missing-key exception.
        Assert.True(manifests.ContainsKey(version), $"an update folder of version {version}");
        foreach (var file in manifests[version]["files"]!.AsArray())
        {
            var path = Path.Combine(update, (string)file!["path"]!);
            Assert.True(File.Exists(path), $"{path} of {version} is missing");
            // ToHexString gives upper-case digits and the comparison is case-sensitive, so the
            // manifest's digests must be upper case too.
            Assert.Equal((string?)file["md5"], Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path))));
        }
        Assert.True(File.Exists(Path.Combine(update, "update_data")), "the update folder has no app record");
        return version;
    }
}
