using System.Diagnostics;
using System.Text;

namespace Rook.Desktop.Tests.Window;

/// <summary>What a finished run of the desktop player printed and returned.</summary>
public sealed record DesktopResult(int ExitCode, string Output, string Errors)
{
    public string All => Output + Errors;
}

/// <summary>Runs the desktop player as its own process, as a person would start it.</summary>
public static class DesktopRun
{
    // Software GL on a busy machine can be slow to start; this only bounds a player that hangs.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static DesktopResult Start(string? display, params string[] args) => Start(display, new Dictionary<string, string>(), args);

    public static DesktopResult Start(string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Rook.Desktop.dll");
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
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            Assert.Fail($"The desktop player did not finish within {Limit.TotalMinutes} minutes:\n{output}{errors}");
        }
        process.WaitForExit();
        lock (output) lock (errors) return new DesktopResult(process.ExitCode, output.ToString(), errors.ToString());
    }
}
