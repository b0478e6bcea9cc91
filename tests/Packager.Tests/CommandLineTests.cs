/*
 * Checks what rook-pack answers to command lines it cannot run and to requests for help. Each case
 * goes through PackRun, which runs the program in process and captures its exit code and both text
 * streams.
 */
namespace Rook.Packager.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each case has one fault, and its message must name the offending word or path. Such refusals
    /// exit with 2 and write to the error stream. "--vers" shows that near misses of an option are
    /// not accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "frobnicate" }, "unknown command \"frobnicate\"")]
    [InlineData(new[] { "version", "--ver" }, "--ver needs a value")]
    [InlineData(new[] { "version", "--vers", "1" }, "Unknown option --vers")]
    [InlineData(new[] { "version", "--ver", "1.0", "--key", "k" }, "--out is required")]
    [InlineData(new[] { "version", "--ver", "1", "--ver", "2" }, "--ver is given twice")]
    [InlineData(new[] { "scripts", "src" }, "OUT is missing")]
    [InlineData(new[] { "scripts", "a", "b", "c" }, "Unexpected argument \"c\"")]
    [InlineData(new[] { "verify", "/no/such/file", "--public", "x" }, "does not exist")]
    [InlineData(new[] { "package", "--game", "g", "--keys", "/no/such/keys", "--out", "o" }, "does not exist")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        var run = PackRun.Of(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("version")]
    [InlineData("scripts")]
    [InlineData("bundle")]
    [InlineData("verify")]
    [InlineData("package")]
    public void Every_command_has_help(string verb)
    {
        // Help succeeds even though the command's required arguments are absent, and the general
        // help must list the same verb.
        var run = PackRun.Ok(verb, "--help");
        Assert.StartsWith($"Usage: rook-pack {verb}", run.Output);
        Assert.Contains(verb, PackRun.Ok("--help").Output);
    }

    [Fact]
    public void No_arguments_prints_the_command_list_and_fails()
    {
        // The command list goes to the normal output, yet the exit code is still 2.
        var run = PackRun.Of();
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Commands:", run.Output);
    }
}
