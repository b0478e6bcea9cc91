/*
 * Runs a program to its end and turns a run over 60 seconds or a non-zero exit code into a failed
 * xunit assertion.
 */
using System.Diagnostics;
using Xunit;

namespace Rook.TestSupport;

/// <summary>Runs another program (openssl, for example) as an independent peer and requires success.</summary>
public static class ExternalProgram
{
    public static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs, since a full, unread pipe would block its
        // writes and keep it from exiting.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), $"{file} did not finish");
        // The message is built even on success, so this also waits for both streams to end.
        Assert.True(process.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {stdout.GetAwaiter().GetResult()}{stderr.GetAwaiter().GetResult()}");
    }
}
