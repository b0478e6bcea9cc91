using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>
/// The play command in a real window (under Xvfb): the game folder built, the development services
/// started, the boot scene run. Frame counts leave the services many times the time they need.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleGameWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) ConnectBlue = (0x3C, 0x8D, 0xFF);
    private static readonly (byte, byte, byte) SendGreen = (0x2E, 0xA0, 0x43);
    private static readonly (byte, byte, byte) CloseRed = (0xE5, 0x53, 0x4B);
    private static readonly (byte, byte, byte) SliderFill = (0x4F, 0xC3, 0xF7);

    private readonly TempFolder _folder = new("rook-play");

    public void Dispose() => _folder.Dispose();

    /// <summary>The settings that open the network screen straight after the update.</summary>
    private string[] OnTheNetworkScreen() => ["--settings", _folder.Write("network.json", """{ "game.startScreen": "menu" }""")];

    private Screenshot Play(int frames, params string[] extra) => PlayAndLog(frames, extra).Shot;

    private (Screenshot Shot, PlayerResult Result) PlayAndLog(int frames, params string[] extra)
    {
        Assert.True(display.Problem == null, display.Problem);
        var shot = _folder.Combine("shot.png");
        var result = PlayerProcess.Launcher.Start(display.Display, ["--build", _folder.Combine("build"), "--data", _folder.Combine("data"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, .. extra]);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        return (new Screenshot(shot), result);
    }

    [Fact]
    public void The_loading_screen_shows_its_state_and_a_moving_slider_while_the_update_comes_in()
    {
        var shot = Play(60, "--slow-updates");
        Assert.True(shot.Count(50, 700, 440, 60, p => p.R > 200 && p.G > 200 && p.B > 200) > 50, "the state text");
        Assert.True(shot.IsNear(55, 784, SliderFill, 40), "the slider's fill: " + shot.Describe(55, 784));
        Assert.False(shot.IsNear(152, 370, ConnectBlue), "no menu yet");
    }

    [Fact]
    public void After_the_update_the_menu_shows_its_buttons()
    {
        var shot = Play(1500, OnTheNetworkScreen());
        Assert.True(shot.IsNear(110, 370, ConnectBlue, 20), "Connect: " + shot.Describe(110, 370));
        Assert.True(shot.IsNear(430, 370, SendGreen, 20), "Send: " + shot.Describe(430, 370));
        Assert.True(shot.Count(100, 50, 340, 60, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "the title");
        // The sparkles around the title, drawn in the menu's canvas: pink and light blue, colours no text has.
        Assert.True(shot.Count(120, 0, 300, 220, p => (p.R > 200 && p.B > 150 && p.G < 170) || (p.B > 200 && p.G > 170 && p.R < 170)) > 20, "the sparkles");
    }

    [Fact]
    public void Jerking_the_device_on_the_menu_opens_the_developer_panel_over_it()
    {
        var input = _folder.Write("input.txt", "1480 keydown J\n1481 keyup J\n");
        var (shot, result) = PlayAndLog(1500, ["--input", input, .. OnTheNetworkScreen()]);

        Assert.Single(result.Output.Split('\n'), line => line.Contains("[gm] open on menu", StringComparison.Ordinal));
        // The panel's buttons over the menu's own, and its title.
        Assert.True(shot.IsNear(60, 597, ConnectBlue, 20), "the panel's Home button: " + shot.Describe(60, 597));
        Assert.True(shot.IsNear(480, 597, CloseRed, 20), "the panel's Close button: " + shot.Describe(480, 597));
        Assert.True(shot.Count(150, 180, 240, 40, p => p.R > 200 && p.G > 170 && p.B < 140) > 50, "the panel's gold title");
        // The menu's Connect button shows dimmed under the panel's shade.
        Assert.False(shot.IsNear(110, 370, ConnectBlue, 20), "the menu under the shade: " + shot.Describe(110, 370));
    }
}
