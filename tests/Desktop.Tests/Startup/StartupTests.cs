/*
 * Checks how the desktop player starts, stops and refuses to start. Most tests build a tiny
 * package in a temporary folder, run the player as a separate process through
 * PlayerProcess.Desktop.Start, and judge it by exit code and printed text. One test skips the
 * process and creates the player directly from DesktopOptions, to look at its screen and network
 * state. Package and data folder sit side by side in the same temporary folder, so disposing it
 * covers both.
 */
using Rook.Desktop.Startup;
using Rook.TestSupport.Window;
using Rook.TestSupport;

namespace Rook.Desktop.Tests.Startup;

/// <summary>Starting the player as a process, without a window.</summary>
public class StartupTests
{
    /// <summary>
    /// The caller owns the returned folder and must dispose it. The package is its "package"
    /// subfolder, holding a boot scene with a single object, which is enough for a run to succeed.
    /// </summary>
    private static TempFolder Package()
    {
        var folder = new TempFolder("rook-desktop");
        folder.Write("package/scenes/boot.json", """{"objects":[{"name":"Root"}]}""");
        return folder;
    }

    [Fact]
    public void Headless_runs_the_frames_and_exits_cleanly()
    {
        using var folder = Package();
        var result = PlayerProcess.Desktop.Start(null, "--headless", "--frames", "30", "--package", folder.Combine("package"), "--data", folder.Combine("data"));
        // Passing all output as the message lets a failed run explain itself.
        Assert.True(result.ExitCode == ExitCodes.Ok, result.All);
        Assert.True(File.Exists(folder.Combine("data", "log.txt")), "the player keeps its log in the data folder");
    }

    [Fact]
    public void SIGTERM_stops_a_running_player_as_a_window_close_does()
    {
        using var folder = Package();
        // The log serves as the sign that the player is up, so its path must match the --data
        // argument below.
        var log = folder.Combine("data", "log.txt");
        var result = PlayerProcess.Desktop.Start(null, new Dictionary<string, string>(), process =>
        {
            // The log file exists once the player does; the stop is heard from before that.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(log) && !process.HasExited && waited.Elapsed < TimeSpan.FromMinutes(2)) Thread.Sleep(20);
            // The wait ends when the log exists, when the process has exited or after two minutes.
            // No --frames is given, so the run has no frame limit of its own and this signal is
            // what should end it.
            ExternalProgram.Run("kill", "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }, "--headless", "--package", folder.Combine("package"), "--data", folder.Combine("data"));

        Assert.True(result.ExitCode == ExitCodes.Ok, $"exit {result.ExitCode}: {result.All}");
    }

    [Theory]
    [InlineData("--scene missing", "scenes/missing.json")]
    [InlineData("--package /no/such/folder", "/no/such/folder does not exist")]
    [InlineData("", "No package folder given (--package DIR")]
    public void A_start_that_cannot_work_fails_and_says_why(string args, string message)
    {
        using var folder = Package();
        // Everything a start needs except the package, which some rows leave out or replace.
        string[] common = ["--headless", "--frames", "1", "--data", folder.Combine("data")];
        // Dropping empty entries turns the empty row into no arguments at all, not into one empty
        // argument.
        var extra = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A good package is added only when the row is about something else: "--scene missing"
        // gets one, so the scene is the sole fault. The empty row gets none, which is the very
        // fault it tests.
        var withPackage = extra.Length == 0 || extra[0] == "--package" ? extra : [.. extra, "--package", folder.Combine("package")];
        var result = PlayerProcess.Desktop.Start(null, [.. common, .. withPackage]);
        Assert.Equal(ExitCodes.StartFailed, result.ExitCode);
        Assert.Contains(message, result.All);
    }

    [Fact]
    public void A_game_source_folder_is_no_package_and_the_player_says_how_to_build_it()
    {
        using var folder = Package();
        // The folder exists and has content, so the refusal must come from recognising what it
        // holds, not from a missing path.
        folder.Write("game/version.json", "{\"ver\":\"1.0.0\"}");
        folder.Write("game/lua/main.lua", "return {}");

        var result = PlayerProcess.Desktop.Start(null, "--headless", "--frames", "1", "--data", folder.Combine("data"), "--package", folder.Combine("game"));

        Assert.Equal(ExitCodes.StartFailed, result.ExitCode);
        Assert.Contains("holds a game's sources, not a built package: build it first", result.All);
    }

    [Fact]
    public void A_setting_without_the_game_prefix_that_the_package_lacks_is_a_warning_naming_it()
    {
        using var folder = Package();
        // The package knows accountHost, so overriding it below must give no warning although the
        // name lacks the prefix.
        folder.Write("package/settings.json", "{ \"accountHost\": \"http://127.0.0.1:1/\" }");
        // Of the three names, serverHost alone has neither the prefix nor an entry in the package,
        // so it is the one to be warned about.
        var settings = folder.Write("servers.json", "{ \"serverHost\": \"game.example.net\", \"game.serverPort\": 7001, \"accountHost\": \"https://accounts.example.net/\" }");

        var result = PlayerProcess.Desktop.Start(null, "--headless", "--frames", "1", "--data", folder.Combine("data"), "--package", folder.Combine("package"), "--settings", settings);

        // The warning must not stop the start.
        Assert.True(result.ExitCode == ExitCodes.Ok, result.All);
        Assert.Contains("\"serverHost\" has no \"game.\" prefix", result.Errors);
        Assert.DoesNotContain("serverPort", result.Errors);
        Assert.DoesNotContain("accountHost", result.Errors);
    }

    [Theory]
    [InlineData(false, Rook.Engine.Reachability.LocalNetwork)]
    [InlineData(true, Rook.Engine.Reachability.NotReachable)]
    public void The_player_gets_the_window_size_and_the_network_the_options_ask_for(bool offline, Rook.Engine.Reachability reachability)
    {
        using var folder = Package();
        var options = new DesktopOptions { Width = 720, Height = 1280, Offline = offline, Frames = 1, DataFolder = folder.Combine("data") };
        // Runs inside the test process, so the player's properties can be read directly; the
        // startup's text goes to a null writer.
        using var player = new DesktopStartup(options, TextWriter.Null).CreatePlayer(folder.Combine("package"));
        Assert.Equal((720, 1280, reachability), (player.Screen.Width, player.Screen.Height, player.App.Reachability));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":9999", "Cannot open the display \":9999\"")]
    public void Without_a_display_the_window_fails_cleanly_and_says_what_to_do(string? display, string message)
    {
        using var folder = Package();
        // There is no --headless here, so the player needs a display; the error has to mention
        // that option as the way out.
        var result = PlayerProcess.Desktop.Start(display, "--frames", "1", "--package", folder.Combine("package"), "--data", folder.Combine("data"));
        Assert.Equal(ExitCodes.StartFailed, result.ExitCode);
        Assert.Contains(message, result.Errors);
        Assert.Contains("--headless", result.Errors);
    }

    [Fact]
    public void A_bad_command_line_shows_the_usage()
    {
        var result = PlayerProcess.Desktop.Start(null, "--size", "big");
        // No package is given either, yet the code is BadCommandLine and not StartFailed: the
        // arguments are judged first.
        Assert.Equal(ExitCodes.BadCommandLine, result.ExitCode);
        Assert.Contains("--size wants WIDTHxHEIGHT", result.Errors);
        Assert.Contains("Usage:", result.Errors);
    }
}
