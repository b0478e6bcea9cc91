using System.Diagnostics;
using System.Text;
using Xunit;

namespace Rook.TestSupport.Window;

/// <summary>What a finished run of a player program printed and returned.</summary>
public sealed record PlayerResult(int ExitCode, string Output, string Errors)
{
    public string All => Output + Errors;
}

/// <summary>Runs a player program (the desktop player or the launcher) as its own process, as a person would start it.</summary>
public sealed class PlayerProcess(string assemblyFile)
{
    /// <summary>The desktop player, which runs a built package.</summary>
    public static readonly PlayerProcess Desktop = new("Rook.Desktop.dll");

    /// <summary>The development launcher, which builds the game folder and starts the development services.</summary>
    public static readonly PlayerProcess Launcher = new("Rook.Play.dll");

    // Software GL on a busy machine can be slow to start; this only bounds a player that hangs.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public PlayerResult Start(string? display, params string[] args) => Start(display, new Dictionary<string, string>(), args);

    public PlayerResult Start(string? display, IReadOnlyDictionary<string, string> environment, params string[] args) => Start(display, environment, null, args);

    /// <summary>Runs the player; <paramref name="whileRunning"/> gets the process as soon as it runs (to signal it, say).</summary>
    public PlayerResult Start(string? display, IReadOnlyDictionary<string, string> environment, Action<Process>? whileRunning, params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, assemblyFile);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(player);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment) start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            Assert.Fail($"{assemblyFile} did not finish within {Limit.TotalMinutes} minutes:\n{output}{errors}");
        }
        process.WaitForExit();
        lock (output) lock (errors) return new PlayerResult(process.ExitCode, output.ToString(), errors.ToString());
    }
}
