using System.Numerics;

namespace Rook.EndToEnd.Tests;

/// <summary>
/// The developer panel of the development game: a jerk of the device opens it over whatever screen is
/// shown, it follows the frames and the app's pause and resume, and its buttons go home and switch the
/// frame-rate read-out.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class DeveloperPanelTests : SampleGameTest
{
    private static readonly Vector3 Resting = new(0, 0, -1);
    private static readonly Vector3 Jerked = new(0, 2.5f, -1);

    [Fact]
    public void A_jerk_opens_the_panel_on_any_screen_and_its_buttons_switch_the_frame_rate_and_go_home()
    {
        Game.Boot();
        Game.WaitForMenu();
        Jerk();
        Assert.Contains("screen: menu", Lines);
        Assert.Contains("server: not connected", Lines);
        Assert.Contains("account 100001", Game.TextOf("GmPanel/Window/Lines"));
        Assert.Contains("window 540x960: 9:16", Lines);

        // The panel follows the frames and says when the app was paused and resumed.
        var frame = Game.Player.Time.FrameCount;
        Game.Player.StepFrame(1f / 60f);
        Assert.Contains($"frame {frame + 1},", Lines);
        Game.Player.SetPaused(true);
        Assert.Contains("app: paused at frame", Lines);
        Assert.Equal("paused", Game.TextOf("Menu/Panel/Status"));
        Game.Player.SetPaused(false);
        Assert.Contains("app: resumed at frame", Lines);

        Game.PassClickGap();
        Game.Tap("GmPanel/Window/Buttons/FpsLabel");
        Assert.True(Game.Has("FpsOverlay"));
        Assert.Contains("frame-rate read-out: shown", Lines);
        Game.PassClickGap();
        Game.Tap("GmPanel/Window/Buttons/Home");
        Game.StepUntil(() => Game.Has("Home/Panel/Status"), "the home screen");
        Assert.False(Game.Has("GmPanel"));
        Assert.False(Game.Has("Menu"));

        // The read-out stays over the next screen; the panel opens there too and closes.
        Game.PassClickGap();
        Game.Tap("Home/Buttons/Profile");
        Game.StepUntil(() => Game.Has("Profile/Status"), "the profile screen");
        Assert.True(Game.Has("FpsOverlay"));
        Assert.True(Game.Find("Profile/Switches/Fps").GetComponent<Rook.Engine.Toggle>()!.IsOn);
        Jerk();
        Assert.Contains("screen: profile", Lines);
        Game.PassClickGap();
        Game.Tap("GmPanel/Window/Buttons/Close");
        Game.Player.StepFrame(1f / 60f);
        Assert.False(Game.Has("GmPanel"));
        Assert.True(Game.Has("Profile/Status"));
    }

    [Fact]
    public void A_held_reading_opens_the_panel_once_and_a_second_jerk_keeps_the_one_panel()
    {
        Game.Boot();
        Game.WaitForHome();
        Game.Player.InputFeed.SetAcceleration(Jerked);
        Game.Player.StepFrame(1f / 60f);
        Game.Player.StepFrame(1f / 60f);
        Game.Player.InputFeed.SetAcceleration(Resting);
        Game.Player.StepFrame(1f / 60f);
        Game.Player.StepFrame(1f / 60f);
        Assert.Single(Game.Run.LogSink.Texts, t => t.StartsWith("[gm] open on home", StringComparison.Ordinal));

        // Open already: the next jerk refreshes the panel shown.
        Jerk();
        Assert.Single(Game.Run.LogSink.Texts, t => t.StartsWith("[gm] open", StringComparison.Ordinal));
    }

    private string Lines => Game.TextOf("GmPanel/Window/Lines");

    /// <summary>A spike of the accelerometer for one frame, as J in the window makes.</summary>
    private void Jerk()
    {
        Game.Player.InputFeed.SetAcceleration(Jerked);
        Game.Player.StepFrame(1f / 60f);
        Game.Player.InputFeed.SetAcceleration(Resting);
        Game.Player.StepFrame(1f / 60f);
        Assert.True(Game.Has("GmPanel/Window/Lines"), "the developer panel is open");
    }
}
