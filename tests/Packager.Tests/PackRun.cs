/*
 * Runs RookPack.Run with string writers in place of the console and keeps the exit code and both
 * texts, so tests can assert on them without starting a process.
 */
using Rook.Packager.Cli;

namespace Rook.Packager.Tests;

/// <summary>One run of the rook-pack command line, in process.</summary>
public sealed record PackRun(int ExitCode, string Output, string Error)
{
    public static PackRun Of(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = RookPack.Run(args, output, error);
        return new PackRun(code, output.ToString(), error.ToString());
    }

    /// <summary>Runs and requires success.</summary>
    public static PackRun Ok(params string[] args)
    {
        // A failure reports the arguments, exit code and error text.
        var run = Of(args);
        Assert.True(run.ExitCode == 0, $"rook-pack {string.Join(' ', args)} failed ({run.ExitCode}): {run.Error}");
        return run;
    }
}
