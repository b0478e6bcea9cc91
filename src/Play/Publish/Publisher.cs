/*
 * Makes a folder that a tester can start with one script. Run first checks everything it needs
 * (the game folder, the player's project, the settings file), and only then lets PrepareOutput
 * empty or create the output folder. After that the steps fill the folder in order: PublishPlayer
 * runs dotnet publish, GameBuild builds the game into the same player folder, and the settings,
 * run.sh and README.txt go beside it. A failure on the way throws and leaves a partly filled
 * folder that already carries its marker, so the next publish may replace it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Rook.Desktop.Startup;
using Rook.Packager.Cli;
using Rook.Play.Launch;
using Rook.Play.Startup;

namespace Rook.Play.Publish;

/// <summary>
/// Makes a folder to hand to a tester: the desktop player published from its project (no development
/// services, packager or showcase in it), the package built beside it, the servers' settings, a script
/// that starts it with one command, and a short README.
/// </summary>
public sealed class Publisher(PublishOptions options, TextWriter log)
{
    /// <summary>
    /// The start script spells this folder name out in its own paths, so the two must change
    /// together.
    /// </summary>
    public const string PlayerFolder = "player";
    public const string ServersFile = "servers.json";
    public const string RunScript = "run.sh";
    /// <summary>
    /// The presence of this file is what allows a later publish to delete a folder that is not
    /// empty.
    /// </summary>
    public const string Marker = ".rook-publish";
    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(15);

    /// <exception cref="UsageException">The folders or settings do not allow it, or publishing the player failed.</exception>
    public void Run()
    {
        // The game folder's parent is taken as the repository root: /work/rook/game leads to
        // /work/rook/src/Desktop/Rook.Desktop.csproj.
        var game = options.GameFolder is { } named ? Path.GetFullPath(named) : GameFolderLocator.Find();
        var project = Path.Combine(Path.GetDirectoryName(game)!, "src", "Desktop", "Rook.Desktop.csproj");
        if (!File.Exists(project)) throw new UsageException($"The player's project {project} is not there: publish from a Rook repository");
        // Read before the output is touched, so settings that cannot be read leave an earlier
        // publish as it was. Only the keys are used here, for the README; the file itself is
        // copied unchanged later.
        var servers = DesktopStartup.ReadSettingsFile(options.SettingsFile);
        var output = PrepareOutput(Path.GetFullPath(options.OutFolder));
        var player = Path.Combine(output, PlayerFolder);

        PublishPlayer(project, player);
        new GameBuild(game, player, log).Run();
        File.Copy(options.SettingsFile, Path.Combine(output, ServersFile), overwrite: true);
        WriteRunScript(output);
        File.WriteAllText(Path.Combine(output, "README.txt"), Readme(servers.Keys));
        log.WriteLine($"Published {output}: run {Path.Combine(output, RunScript)}");
    }

    /// <summary>
    /// Empties an earlier publish completely, so no stale file survives into the new one. A folder
    /// with content but no marker is refused before anything in it is deleted.
    /// </summary>
    private static string PrepareOutput(string output)
    {
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any())
        {
            if (!File.Exists(Path.Combine(output, Marker))) throw new UsageException($"{output} is not empty and is no earlier publish; give a new or empty folder");
            Directory.Delete(output, recursive: true);
        }
        Directory.CreateDirectory(output);
        // Written before any other content, so that even a publish that fails halfway is
        // recognised as one and can be repeated into the same folder.
        File.WriteAllText(Path.Combine(output, Marker), "made by rook-play publish\n");
        return output;
    }

    private void PublishPlayer(string project, string into)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each entry of ArgumentList reaches dotnet as one argument, so paths with spaces need no
        // quoting.
        foreach (var arg in new[] { "publish", project, "-c", "Release", "-o", into, "--nologo" }) start.ArgumentList.Add(arg);
        if (options.SelfContained)
        {
            // The runtime identifier is that of the machine doing the publishing, so a
            // self-contained folder is made for the same kind of system.
            foreach (var arg in new[] { "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "true" }) start.ArgumentList.Add(arg);
        }
        log.WriteLine($"Publishing the player: dotnet {string.Join(' ', start.ArgumentList)}");
        using var process = Process.Start(start) ?? throw new UsageException("dotnet could not be started");
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) log.WriteLine("  " + e.Data); };
        // Errors are collected rather than logged, to go into the exception if the exit code is
        // not zero. The handler runs on a thread of its own and StringBuilder is not thread-safe,
        // hence the lock.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        // Both streams have to be drained while dotnet runs; it would block on a full pipe
        // otherwise.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(PublishLimit))
        {
            // The whole tree is killed because dotnet publish starts processes of its own.
            process.Kill(entireProcessTree: true);
            throw new UsageException($"Publishing the player took longer than {PublishLimit.TotalMinutes} minutes and was stopped");
        }
        // The wait with a time limit can return before the output handlers have finished; this one
        // without a limit waits for them too, so the error text below is complete.
        process.WaitForExit();
        if (process.ExitCode != 0) throw new UsageException($"Publishing the player failed ({process.ExitCode}):\n{errors}");
    }

    private void WriteRunScript(string output)
    {
        // A self-contained publish has its own executable; otherwise the dotnet command runs the
        // dll. The $here is left for the shell to expand.
        var player = options.SelfContained ? "\"$here/player/Rook.Desktop\"" : "dotnet \"$here/player/Rook.Desktop.dll\"";
        var path = Path.Combine(output, RunScript);
        // With two dollar signs only double braces are filled in here, so the shell's own ${...}
        // passes through. Line endings are forced to \n because sh would read a carriage return as
        // part of a command.
        File.WriteAllText(path, $$"""
            #!/bin/sh
            # Plays the game against the servers in servers.json; options after it go to the player (--help lists them).
            here="$(cd "$(dirname "$0")" && pwd)"
            # Two C allocator arenas: with one per thread, glibc keeps the runtime's freed compiler memory in each,
            # and a long session's resident memory creeps up for its first quarter of an hour.
            export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
            exec {{player}} --settings "$here/{{ServersFile}}" "$@"

            """.ReplaceLineEndings("\n"));
        // Adds the execute bits to whatever mode the file has. Windows has no such modes and the
        // call would throw there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }

    private string Readme(IEnumerable<string> serverKeys) => $"""
        This folder plays the game. Start it with:

            ./{RunScript}

        {(options.SelfContained ? "Everything it needs is inside." : "It needs the .NET 10 runtime (https://dotnet.microsoft.com/download).")}
        The window is the phone's screen: the mouse is a finger, Escape is the back key,
        P pauses and resumes the app. Options go after the command, for example
        ./{RunScript} --size 720x1280 (./{RunScript} --help lists them).

        {ServersFile} names the servers the game talks to ({string.Join(", ", serverKeys)}).
        The game's log is log.txt in its data folder (--data DIR to choose it) and on the console.
        """.ReplaceLineEndings("\n");
}
