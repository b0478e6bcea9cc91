/*
 * Publishes the game into a temporary folder and starts it through its run script, as a separate
 * process. The development services run in the test's own process, and the published player finds
 * them only through the settings file written from their runtime settings. RunUntil collects the
 * process's output until the home screen is logged and then stops it. A second test checks that a
 * folder with foreign files is refused and left as it was.
 */
using System.Diagnostics;
using System.Text.Json;
using Rook.Play.Launch;
using Rook.Play.Publish;
using Rook.Play.Startup;
using Rook.TestSupport;

namespace Rook.Play.Tests.Publish;

/// <summary>A published folder, run as a tester would run it, against development services started apart from it.</summary>
public sealed class PublishTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private readonly TempFolder _dir = new("rook-publish");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task The_published_folder_runs_with_one_command_and_reaches_the_home_screen()
    {
        await using var dev = DevGame.Start(GameFolderLocator.Find(), _dir.Combine("services"), TextWriter.Null);
        var servers = _dir.Write("servers.json", JsonSerializer.Serialize(dev.RuntimeSettings));
        var dist = _dir.Combine("dist");

        new Publisher(new PublishOptions { OutFolder = dist, SettingsFile = servers }, TextWriter.Null).Run();

        var player = Path.Combine(dist, Publisher.PlayerFolder);
        foreach (var tool in new[] { "Rook.DevServices.dll", "rook-pack.dll", "Rook.Play.dll", "Microsoft.AspNetCore.dll" })
            Assert.False(File.Exists(Path.Combine(player, tool)), $"{tool} is not handed over");
        // The package must be in the player's folder, since the script is run below without a
        // package option.
        Assert.True(Directory.Exists(Path.Combine(player, "package", "lua")), "the built package lies beside the player");

        var lines = RunUntil(Path.Combine(dist, Publisher.RunScript), "[home] ready", "--headless", "--data", _dir.Combine("device"));
        Assert.Contains(lines, l => l.Contains("[update] version 1.0.1", StringComparison.Ordinal));
    }

    [Fact]
    public void Publishing_never_replaces_a_folder_it_did_not_make()
    {
        var precious = _dir.Write("dist/precious.txt", "mine");
        var servers = _dir.Write("servers.json", "{}");

        var ex = Assert.Throws<Rook.Packager.Cli.UsageException>(() => new Publisher(new PublishOptions { OutFolder = _dir.Combine("dist"), SettingsFile = servers }, TextWriter.Null).Run());

        Assert.Contains("is no earlier publish", ex.Message);
        Assert.Equal("mine", File.ReadAllText(precious));
    }

    /// <summary>Runs the script until a line holding <paramref name="wanted"/> comes, then stops it; the lines so far.</summary>
    private static List<string> RunUntil(string script, string wanted, params string[] args)
    {
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each argument whole, so a path with spaces needs no quoting.
        start.ArgumentList.Add(script);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        using var seen = new ManualResetEventSlim();
        void Take(string? line)
        {
            // A null line marks the end of a stream and is no output.
            if (line == null) return;
            // Output and error lines arrive on pool threads, possibly at the same time, and the
            // list is not made for that.
            lock (lines) lines.Add(line);
            if (line.Contains(wanted, StringComparison.Ordinal)) seen.Set();
        }
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var reached = seen.Wait(Limit);
        // The script's shell may have the player as a child, so the whole tree is killed; ending
        // the shell alone could leave the player running. The result of the wait is asserted only
        // afterwards, so a timeout leaves no process behind either.
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        // WaitForExit with a time limit does not wait for the last output callbacks, so the list
        // is still locked here and a copy is returned.
        lock (lines)
        {
            Assert.True(reached, $"No \"{wanted}\" within {Limit.TotalMinutes} minutes:\n{string.Join("\n", lines.TakeLast(30))}");
            return [.. lines];
        }
    }
}
