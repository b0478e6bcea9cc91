/*
 * Checks how command line arguments become a DesktopOptions, and which message a bad line
 * produces. The good cases compare the whole options object or single properties; the bad ones go
 * through one theory that expects a CommandLineException.
 */
using Rook.Desktop.Startup;
using Rook.Engine;

namespace Rook.Desktop.Tests.Startup;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_portrait_window_on_the_default_package()
    {
        var options = CommandLine.Parse([]);
        // This alone would pass with any defaults, so the next line pins the window size in
        // numbers.
        Assert.Equal(new DesktopOptions(), options);
        Assert.Equal((540, 960), (options.Width, options.Height));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The whole object is compared, so an option that also changed a property not listed below
        // would fail. The platform name is given in mixed case on purpose of the match: "iPhone"
        // must give IPhone.
        var options = CommandLine.Parse(["--package", "pkg", "--data", "d", "--scene", "menu", "--size", "720x1280", "--frames", "3", "--screenshot", "s.png", "--offline", "--settings", "real.json", "--platform", "iPhone"]);
        Assert.Equal(new DesktopOptions
        {
            PackageFolder = "pkg",
            SettingsFile = "real.json",
            DataFolder = "d",
            Scene = "menu",
            Width = 720,
            Height = 1280,
            Frames = 3,
            ScreenshotFile = "s.png",
            Offline = true,
            Platform = PlatformKind.IPhone,
        }, options);
    }

    [Fact]
    public void A_recording_and_a_replay_name_their_files()
    {
        Assert.Equal("s.jsonl", CommandLine.Parse(["--record", "s.jsonl"]).RecordFile);
        Assert.Equal("s.jsonl", CommandLine.Parse(["--headless", "--replay", "s.jsonl"]).ReplayFile);
    }

    [Fact]
    public void Screenshots_at_frames_are_collected_and_run_at_least_to_the_latest()
    {
        // The option may be repeated, and its entries keep their order. Without --frames the run
        // lasts until the latest picture, here frame 60; an explicit 100 is beyond frame 5 and
        // stays.
        var options = CommandLine.Parse(["--screenshot-at", "5:a.png", "--screenshot-at", "60:b.png"]);
        Assert.Equal([new ScreenshotAt(5, "a.png"), new ScreenshotAt(60, "b.png")], options.ScreenshotsAt);
        Assert.Equal(60, options.Frames);
        Assert.Equal(100, CommandLine.Parse(["--frames", "100", "--screenshot-at", "5:a.png"]).Frames);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_is_taken_after_the_first_frame()
    {
        Assert.Equal(1, CommandLine.Parse(["--screenshot", "s.png"]).Frames);
    }

    /// <summary>
    /// A value is missing both when the line ends after the option and when another option follows,
    /// as in "--data --headless". Frame counts start at 1, so 0 is refused in --frames and in
    /// --screenshot-at. A picture at frame 5 conflicts with a run of 3 frames, which is refused and
    /// not lengthened.
    /// </summary>
    [Theory]
    [InlineData("--size 540", "--size")]
    [InlineData("--size 0x960", "--size")]
    [InlineData("--size 540x960x2", "--size")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--data --headless", "--data needs a value")]
    [InlineData("--scene ../secrets", "--scene")]
    [InlineData("--scene /etc/passwd", "--scene")]
    [InlineData("--headless --screenshot s.png", "--screenshot needs a window")]
    [InlineData("--fullscreen", "Unknown option --fullscreen")]
    [InlineData("--screenshot-at 5", "--screenshot-at wants FRAME:FILE")]
    [InlineData("--screenshot-at 0:a.png", "--screenshot-at wants FRAME:FILE")]
    [InlineData("--frames 3 --screenshot-at 5:a.png", "asks for frame 5, but --frames runs only 3")]
    [InlineData("--no-dev-services", "Unknown option --no-dev-services")]
    [InlineData("--platform windows", "--platform wants desktop, android or iphone")]
    [InlineData("--record a.jsonl --replay b.jsonl", "--record and --replay cannot be used together")]
    [InlineData("--replay", "--replay needs a value")]
    public void Bad_command_lines_say_what_is_wrong(string line, string message)
    {
        // The line is cut at each space, so no argument in these rows can contain one.
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message);
    }
}
