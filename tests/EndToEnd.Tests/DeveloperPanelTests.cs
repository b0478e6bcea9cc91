using System.Numerics;

namespace Rook.EndToEnd.Tests;

/// <summary>
/// The developer panel of the development game: a jerk of the device opens it over whatever screen is
/// shown, it follows the frames and the app's pause and resume, and its buttons go home and switch the
/// frame-rate read-out.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class DeveloperPanelTests : IAsyncLifetime
{
    private static readonly Vector3 Resting = new(0, 0, -1);
    private static readonly Vector3 Jerked = new(0, 2.5f, -1);

    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public void A_jerk_opens_the_panel_on_any_screen_and_its_buttons_switch_the_frame_rate_and_go_home()
    {
        _game.Boot();
        _game.WaitForMenu();
        Jerk();
        Assert.Contains("screen: menu", Lines);
        Assert.Contains("server: not connected", Lines);
        Assert.Contains("account 100001", _game.TextOf("GmPanel/Window/Lines"));
        Assert.Contains("window 540x960: 9:16", Lines);

        // The panel follows the frames and says when the app was paused and resumed.
        var frame = _game.Player.Time.FrameCount;
        _game.Player.StepFrame(1f / 60f);
        Assert.Contains($"frame {frame + 1},", Lines);
        _game.Player.SetPaused(true);
        Assert.Contains("app: paused at frame", Lines);
        Assert.Equal("paused", _game.TextOf("Menu/Panel/Status"));
        _game.Player.SetPaused(false);
        Assert.Contains("app: resumed at frame", Lines);

        _game.PassClickGap();
        _game.Tap("GmPanel/Window/Buttons/FpsLabel");
        Assert.True(_game.Has("FpsOverlay"));
        Assert.Contains("frame-rate read-out: shown", Lines);
        _game.PassClickGap();
        _game.Tap("GmPanel/Window/Buttons/Home");
        _game.StepUntil(() => _game.Has("Home/Panel/Status"), "the home screen");
        Assert.False(_game.Has("GmPanel"));
        Assert.False(_game.Has("Menu"));

        // The read-out stays over the next screen; the panel opens there too and closes.
        _game.PassClickGap();
        _game.Tap("Home/Buttons/Profile");
        _game.StepUntil(() => _game.Has("Profile/Status"), "the profile screen");
        Assert.True(_game.Has("FpsOverlay"));
        Assert.True(_game.Find("Profile/Switches/Fps").GetComponent<Rook.Engine.Toggle>()!.IsOn);
        Jerk();
        Assert.Contains("screen: profile", Lines);
        _game.PassClickGap();
        _game.Tap("GmPanel/Window/Buttons/Close");
        _game.Player.StepFrame(1f / 60f);
        Assert.False(_game.Has("GmPanel"));
        Assert.True(_game.Has("Profile/Status"));
    }

    [Fact]
    public void A_held_reading_opens_the_panel_once_and_a_second_jerk_keeps_the_one_panel()
    {
        _game.Boot();
        _game.WaitForHome();
        _game.Player.InputFeed.SetAcceleration(Jerked);
        _game.Player.StepFrame(1f / 60f);
        _game.Player.StepFrame(1f / 60f);
        _game.Player.InputFeed.SetAcceleration(Resting);
        _game.Player.StepFrame(1f / 60f);
        _game.Player.StepFrame(1f / 60f);
        Assert.Single(_game.Run.LogSink.Texts, t => t.StartsWith("[gm] open on home", StringComparison.Ordinal));

        // Open already: the next jerk refreshes the panel shown.
        Jerk();
        Assert.Single(_game.Run.LogSink.Texts, t => t.StartsWith("[gm] open", StringComparison.Ordinal));
    }

    private string Lines => _game.TextOf("GmPanel/Window/Lines");

    /// <summary>A spike of the accelerometer for one frame, as J in the window makes.</summary>
    private void Jerk()
    {
        _game.Player.InputFeed.SetAcceleration(Jerked);
        _game.Player.StepFrame(1f / 60f);
        _game.Player.InputFeed.SetAcceleration(Resting);
        _game.Player.StepFrame(1f / 60f);
        Assert.True(_game.Has("GmPanel/Window/Lines"), "the developer panel is open");
    }
}
