/*
 * Checks how the launcher's command line is split between its own options and the player's, and
 * what a bad one reports.
 */
using Rook.Desktop.Startup;
using Rook.Play.Startup;

namespace Rook.Play.Tests.Startup;

public class LaunchCommandLineTests
{
    [Fact]
    public void The_launcher_takes_its_own_options_and_hands_the_rest_to_the_player()
    {
        // The two kinds are mixed on purpose, and the whole result is compared, so an option that
        // lands on the wrong side fails.
        var options = LaunchCommandLine.Parse(["--build", "b", "--scene", "menu", "--no-dev-services", "--settings", "real.json", "--slow-updates", "--frames", "3"]);

        Assert.Equal(new LaunchOptions
        {
            BuildFolder = "b",
            NoDevServices = true,
            SlowUpdates = true,
            Player = new DesktopOptions { Scene = "menu", SettingsFile = "real.json", Frames = 3 },
        }, options);
    }

    [Theory]
    [InlineData("--build", "--build needs a value")]
    [InlineData("--build --frames 3", "--build needs a value")]
    [InlineData("--size big", "--size wants WIDTHxHEIGHT")]
    public void A_bad_command_line_says_what_is_wrong(string line, string message)
    {
        // "--build --frames 3" becomes three arguments, and the option after --build does not
        // count as its value.
        var ex = Assert.Throws<CommandLineException>(() => LaunchCommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message);
    }
}
