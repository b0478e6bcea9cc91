/*
 * Checks the loading screen's static operations against a built panel: the slider, two text lines,
 * the retry button and the ten-second filler that moves the slider. A test normally starts with
 * Boot, which builds the scene, alters it if asked and runs one frame; it then calls VersionUI,
 * steps the host and reads the outcome back through Panel and Part. One test leaves Boot out to
 * show what the operations do without a panel. VersionUI holds its parts and tween in statics, so
 * the class joins the host statics collection and disposes its host after each test.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Tests.Script;

namespace Rook.Host.Tests.Boot;

/// <summary>The loading screen on the sample game's boot scene, driven as the scripts drive it.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class VersionUITests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Counts its calls, so that the retry test can read Ver.calls back; the error test passes a
    /// script of its own in its place.
    /// </summary>
    private const string CountingVer = "Ver = { calls = 0 } function Ver.again() Ver.calls = Ver.calls + 1 end";
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    private Player Player => _host.Player.Player;

    private Transform Panel => Player.Scene.Find("LoadingPanel")!.Transform;

    /// <summary>
    /// Finds inactive children too, which the tests rely on when they read speedLbl after it was
    /// switched off. A missing child fails here, since the result of Find is used at once.
    /// </summary>
    private T Part<T>(string name) where T : Component => Panel.Find(name)!.SceneObject.GetComponent<T>()!;

    private string StateText => Part<Text>("stateLbl").Value;

    /// <summary>
    /// Builds the boot scene's loading panel as authored, lets <paramref name="prepare"/> change it, then
    /// adds the loading screen and the script host and runs their first frame.
    /// </summary>
    private void Boot(string main = CountingVer, Action? prepare = null)
    {
        _host.Player.Package.Write("fonts/DejaVuSans.ttf", File.ReadAllBytes(AuthoredBootScene.FontPath));
        _host.Package("main", main);
        // PressRetry works out the touch position from this size.
        Player.Screen.Width = 540;
        Player.Screen.Height = 960;
        Player.Scenes.Build(AuthoredBootScene.LoadingPanelOnly(), "scenes/boot.json");
        // Runs after the scene exists but before VersionUI is added, so the set-up meets the
        // changed panel. Any later and the changes would land on a panel already set up.
        prepare?.Invoke();
        _host.Start().SceneObject.AddComponent<VersionUI>();
        // The set-up has happened, or has logged its error, by the end of this frame, so tests can
        // assert straight after Boot.
        _host.Player.StepFrame(Frame);
    }

    /// <summary>
    /// Rounds because the division is in floats: 3 s should be 180 frames, and a quotient just
    /// below that would be cut to 179 by a plain cast.
    /// </summary>
    private void StepSeconds(float seconds) => _host.Player.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    [Fact]
    public void The_first_frame_resets_the_panel()
    {
        // Every value is moved off its expected result first, so the asserts below prove a reset
        // and not merely what the scene was authored with.
        Boot(prepare: () =>
        {
            Part<Text>("stateLbl").Value = "stale";
            Part<Text>("speedLbl").Value = "stale";
            Part<Text>("speedLbl").SceneObject.SetActive(false);
            Part<Slider>("Slider").Value = 0.7f;
            Panel.Find("btnRetry")!.LocalScale = new Vector3(3, 3, 3);
        });

        Assert.Same(Panel, VersionUI.loadingPanelTrans);
        Assert.Same(Part<Slider>("Slider"), VersionUI.slider);
        Assert.Same(Panel.Find("btnRetry"), VersionUI.btn);
        Assert.Null(VersionUI.tween);
        Assert.Equal("Checking resources", StateText);
        Assert.Equal("", Part<Text>("speedLbl").Value);
        Assert.True(Part<Text>("speedLbl").SceneObject.ActiveSelf);
        Assert.Equal(0f, VersionUI.slider!.Value);
        Assert.Equal(-1, Panel.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.False(VersionUI.btn!.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, VersionUI.btn.LocalScale);
        Assert.Equal(1, Part<Button>("btnRetry").OnClick.ListenerCount);
    }

    [Theory]
    [InlineData("LoadingPanel", "The scene has no active \"LoadingPanel\"")]
    [InlineData("stateLbl", "\"LoadingPanel\" has no child \"stateLbl\"")]
    [InlineData("speedLbl", "\"LoadingPanel\" has no child \"speedLbl\"")]
    [InlineData("Slider", "\"LoadingPanel\" has no child \"Slider\"")]
    [InlineData("btnRetry", "\"LoadingPanel\" has no child \"btnRetry\"")]
    public void A_missing_part_fails_the_set_up_with_an_error_naming_it(string missing, string error)
    {
        // Has to come before Boot, because the error is written during the frame that Boot runs.
        _host.Player.ExpectError(error);

        Boot(prepare: () =>
        {
            // The panel is looked up as an active object, so switching it off is enough to lose
            // it. Children are found even when inactive and must be renamed instead.
            if (missing == "LoadingPanel") Panel.SceneObject.SetActive(false);
            else Panel.Find(missing)!.SceneObject.Name = "renamed";
        });

        Assert.Contains(_host.Player.LogSink.Errors, e => e.Text.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void ShowTween_fills_the_slider_over_ten_seconds_and_a_second_call_restarts_it_from_0()
    {
        Boot();

        VersionUI.showTween();
        // Keeps the first tween, as the second showTween replaces the static and the old one must
        // be shown to have stopped.
        var first = VersionUI.tween!;
        StepSeconds(3);
        var afterThree = VersionUI.slider!.Value;
        // The filler slows towards its end as 1 - (1 - t)^2, with t the share of ten seconds:
        // after 3 s, t = 0.3 and the value is 1 - 0.49 = 0.51.
        Assert.Equal(1 - MathF.Pow(1 - 0.3f, 2), afterThree, 0.01f);

        VersionUI.showTween();
        _host.Player.StepFrame(Frame);

        Assert.False(first.IsActive);
        Assert.True(VersionUI.tween!.IsActive);
        // One frame into the restart t is 1/600, which gives about 0.0033; a filler that had
        // carried on would stand near 0.51.
        Assert.Equal(1 - MathF.Pow(1 - Frame / 10, 2), VersionUI.slider.Value, 0.0001f);
        // Half a second more than the filler needs, so it has ended and rests at exactly 1.
        StepSeconds(10.5f);
        Assert.Equal(1f, VersionUI.slider.Value);
        Assert.False(VersionUI.tween.IsActive);
    }

    public static TheoryData<string> OperationsThatStopTheFiller => ["setversionUILoading", "setversionUIString", "hideLoadingPanel"];

    [Theory]
    [MemberData(nameof(OperationsThatStopTheFiller))]
    public void Setting_a_value_or_text_or_hiding_stops_the_filler_where_it_stands(string operation)
    {
        Boot();
        VersionUI.showTween();
        StepSeconds(2);

        switch (operation)
        {
            case "setversionUILoading":
                VersionUI.setversionUILoading(0.5f);
                break;
            case "setversionUIString":
                VersionUI.setversionUIString("Downloading", "1 MB/s");
                break;
            default:
                VersionUI.hideLoadingPanel("");
                break;
        }
        // Read after the operation, so for setversionUILoading it is the 0.5 just set, and for the
        // others the place the filler had reached. Two more seconds must not move it.
        var stoppedAt = VersionUI.slider!.Value;
        StepSeconds(2);

        Assert.False(VersionUI.tween!.IsActive);
        Assert.Equal(stoppedAt, VersionUI.slider.Value);
        if (operation == "setversionUILoading") Assert.Equal(0.5f, stoppedAt);
    }

    [Fact]
    public void OnProgress_during_the_filler_sets_the_slider_until_the_fillers_next_step()
    {
        Boot();
        VersionUI.showTween();
        StepSeconds(1);

        VersionUI.onProgress(0.9f);
        Assert.Equal(0.9f, VersionUI.slider!.Value);
        _host.Player.StepFrame(Frame);

        Assert.True(VersionUI.tween!.IsActive);
        // After one second t is about 0.1 and the eased value about 0.19, so the filler has
        // overwritten the 0.9 by its own clock and not continued from it.
        Assert.InRange(VersionUI.slider.Value, 0.1f, 0.3f);
    }

    [Fact]
    public void SetversionUIString_sets_both_lines_and_skips_a_missing_one()
    {
        Boot();
        VersionUI.setversionUIString("Downloading", "1.2 MB/s");
        Assert.Equal("Downloading", StateText);
        Assert.Equal("1.2 MB/s", Part<Text>("speedLbl").Value);

        // Renaming makes the lookup by name miss while the object stays in the scene, so its old
        // text can still be checked below.
        Panel.Find("speedLbl")!.SceneObject.Name = "gone";
        VersionUI.setversionUIString("Installing", "ignored");

        Assert.Equal("Installing", StateText);
        Assert.Equal("1.2 MB/s", Panel.Find("gone")!.SceneObject.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Null and empty text both leave the line that the first frame wrote.
    /// </summary>
    [Theory]
    [InlineData(null, "Checking resources")]
    [InlineData("", "Checking resources")]
    [InlineData("Done", "Done")]
    public void HideLoadingPanel_hides_the_controls_and_keeps_the_state_line_unless_given_a_text(string? text, string expected)
    {
        Boot();
        // The first frame leaves the button hidden, so it is shown here to make its hiding the
        // work of hideLoadingPanel.
        VersionUI.showTryAgainCheckUpate();

        VersionUI.hideLoadingPanel(text);

        Assert.Equal(expected, StateText);
        Assert.False(Panel.Find("speedLbl")!.SceneObject.ActiveSelf);
        Assert.False(Panel.Find("EventSystem")!.SceneObject.ActiveSelf);
        Assert.False(VersionUI.btn!.SceneObject.ActiveSelf);
        Assert.True(Panel.SceneObject.ActiveInHierarchy);
        Assert.True(Panel.Find("stateLbl")!.SceneObject.ActiveInHierarchy);
        Assert.True(Panel.Find("Slider")!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Touches the retry button's centre through the input feed and lets the panel's event system handle it.</summary>
    private void PressRetry()
    {
        var canvas = Panel.SceneObject.GetComponent<Canvas>()!;
        var button = (RectTransform)VersionUI.btn!;
        // Takes the button's offset from the screen centre and scales it from canvas units to
        // pixels. With an offset of (0, -200) and a scale of 0.5, the touch on a 540 by 960 screen
        // would land at (270, 380).
        var centre = new Vector2(Player.Screen.Width, Player.Screen.Height) / 2 + button.AnchoredPosition * canvas.ScaleFactor;
        Player.InputFeed.TouchDown(centre, 0);
        // Press and release each get a frame of their own, so the event system sees the touch go
        // down before it goes up.
        _host.Player.StepFrame(Frame);
        Player.InputFeed.TouchUp(0);
        _host.Player.StepFrame(Frame);
    }

    [Fact]
    public void Pressing_retry_hides_it_runs_the_scripts_update_check_and_starts_the_filler_from_0()
    {
        Boot();
        // Starts well away from 0, so that the range check at the end shows the filler began again
        // from the bottom.
        VersionUI.setversionUILoading(0.8f);
        VersionUI.showTryAgainCheckUpate();
        _host.Player.StepFrame(Frame);

        PressRetry();

        // Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, _host.Eval("return Ver.calls"));
        Assert.False(VersionUI.btn!.SceneObject.ActiveSelf);
        Assert.True(VersionUI.tween!.IsActive);
        // Leaves room for a few steps: two frames of filling reach only about 0.0067.
        Assert.InRange(VersionUI.slider!.Value, 0f, 0.01f);
    }

    [Fact]
    public void An_error_in_the_scripts_update_check_is_logged_and_starts_no_filler()
    {
        _host.Player.ExpectError("Ver.again() failed");
        Boot(main: "Ver = {} function Ver.again() error('no update server') end");
        VersionUI.showTryAgainCheckUpate();
        _host.Player.StepFrame(Frame);

        PressRetry();

        Assert.Contains(_host.Player.LogSink.Errors, e => e.Text.StartsWith("Ver.again() failed", StringComparison.Ordinal) && e.Text.Contains("no update server", StringComparison.Ordinal));
        // The button goes away even though the script failed, but the filler is not started.
        Assert.False(VersionUI.btn!.SceneObject.ActiveSelf);
        Assert.Null(VersionUI.tween);
    }

    [Fact]
    public void Operations_before_the_panel_is_set_up_write_an_error_and_change_nothing()
    {
        _host.Player.ExpectError("the loading panel is not set up");

        VersionUI.onProgress(0.5f);
        VersionUI.showTween();
        VersionUI.setversionUIString("a", "b");
        VersionUI.setversionUILoading(0.5f);
        VersionUI.hideLoadingPanel("x");
        VersionUI.showTryAgainCheckUpate();

        // One error for each of the six calls above, none of which throws.
        Assert.Equal(6, _host.Player.LogSink.Errors.Count(e => e.Text.Contains("the loading panel is not set up", StringComparison.Ordinal)));
        Assert.Null(VersionUI.tween);
    }
}
