/*
 * Presses the script-facing buttons on a simulated screen and checks their scale, their Lua hooks
 * and the click throttle. Make builds a button whose hooks write to _s.Got, so one string shows
 * which hooks ran and in what order, with the click sound recorded among them. JButton and
 * ExtentionButton shrink while pressed and JButtonNoAni does not. The throttle lives in static
 * fields of Util, which the later tests switch on from Lua or read directly.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class ButtonTests : IDisposable
{
    private readonly ScriptedScreen _s = new();

    public ButtonTests()
    {
        // The clip itself is recorded, not its name, so a button without a clip shows up as "sound
        // nil".
        _s.Lua("CS.LuaManager.setPlayAudioFunc(function(clip) record('sound', clip) end)");
        _s.Clock.Advance(1);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>A button of kind T named "Btn" at rest at scale 2, with every name hook recording through Lua.</summary>
    private T Make<T>() where T : ScriptButton, new()
    {
        var button = _s.Screen.Widget<T>("Btn");
        button.Transform.LocalScale = new Vector3(2, 2, 1);
        // The component is looked up from Lua by its class name, so T must be known to the scripts
        // under exactly that name.
        _s.Lua($"""
            local b = CS.SceneObject.Find("Btn"):GetComponent("{typeof(T).Name}")
            b.onClickHanlder = function(name) record("click", name) end
            b.onPointerDownHanlder = function(name) record("down", name) end
            b.onPointerUpHanlder = function(name) record("up", name) end
            b.onPointerExitHanlder = function(name) record("exit", name) end
            b.onDestroyHanlder = function() record("destroyed") end
            """);
        return button;
    }

    private static void AssertScale(Vector3 expected, Component button)
    {
        var actual = button.Transform.LocalScale;
        // The pressed scale is the product of float factors, so it is compared by distance and not
        // for equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"scale {actual}, expected {expected}");
    }

    [Fact]
    public void A_JButton_shrinks_while_pressed_and_returns_to_its_resting_scale()
    {
        var button = Make<JButton>();

        _s.Screen.Down(button.SceneObject);
        // The shrink is relative to the resting scale: 2 becomes 1.794, which is 0.897 of it, and
        // z stays 1. The button keeps the resting value in initScaleNum so that the release can
        // restore it.
        AssertScale(new Vector3(1.794f, 1.794f, 1), button);
        Assert.Equal(2, button.initScaleNum);
        _s.Screen.Up();

        AssertScale(new Vector3(2, 2, 1), button);
        // A normal tap reports the release before the click, and the sound comes just before the
        // click hook.
        Assert.Equal("down Btn;up Btn;sound nil;click Btn;exit Btn", _s.Got);
    }

    [Fact]
    public void A_button_dragged_off_stays_shrunk_until_released()
    {
        var button = Make<JButton>();

        _s.Screen.Down(button.SceneObject);
        // Leaving the button fires the exit hook but does not restore the scale; the release does.
        // As the pointer is no longer on the button, there is neither a sound nor a click.
        _s.Screen.MoveTo(button.SceneObject, new Vector2(300, 0));
        AssertScale(new Vector3(1.794f, 1.794f, 1), button);
        _s.Screen.Up();

        AssertScale(new Vector3(2, 2, 1), button);
        Assert.Equal("down Btn;exit Btn;up Btn", _s.Got);
    }

    [Fact]
    public void A_button_that_is_not_interactable_keeps_its_scale_but_still_reports_the_press()
    {
        var button = Make<JButton>();
        button.Interactable = false;

        _s.Screen.Down(button.SceneObject);
        AssertScale(new Vector3(2, 2, 1), button);
        _s.Screen.Up();

        AssertScale(new Vector3(2, 2, 1), button);
        // Switching Interactable off suppresses the shrink, the sound and the click, while the raw
        // down, up and exit hooks still run.
        Assert.Equal("down Btn;up Btn;exit Btn", _s.Got);
    }

    [Fact]
    public void A_press_factor_of_zero_is_put_back_to_the_default_at_the_next_press()
    {
        var button = Make<JButton>();
        // Zero counts as not set. The press writes 1.15 back into the field before scaling, so the
        // button shrinks as usual instead of collapsing.
        _s.Lua("""CS.SceneObject.Find("Btn"):GetComponent("JButton").scaleNum = 0""");

        _s.Screen.Down(button.SceneObject);

        Assert.Equal(1.15f, button.scaleNum);
        AssertScale(new Vector3(1.794f, 1.794f, 1), button);
    }

    [Theory]
    [InlineData(true, 1.794f)]
    [InlineData(false, 2f)]
    public void An_ExtentionButton_shrinks_only_while_its_scaling_is_on(bool isScale, float pressed)
    {
        var button = Make<ExtentionButton>();
        // The flag is spelled out by hand because C# formats a bool as "True", which Lua would
        // read as an undefined global and so as nil.
        _s.Lua($"""CS.SceneObject.Find("Btn"):GetComponent("ExtentionButton").isScale = {(isScale ? "true" : "false")}""");

        _s.Screen.Down(button.SceneObject);
        AssertScale(new Vector3(pressed, pressed, 1), button);
        _s.Screen.Up();

        AssertScale(new Vector3(2, 2, 1), button);
    }

    [Fact]
    public void A_JButtonNoAni_never_changes_scale()
    {
        var button = Make<JButtonNoAni>();

        _s.Screen.Down(button.SceneObject);
        AssertScale(new Vector3(2, 2, 1), button);
        _s.Screen.Up();

        AssertScale(new Vector3(2, 2, 1), button);
        Assert.Equal("down Btn;up Btn;sound nil;click Btn;exit Btn", _s.Got);
    }

    /// <summary>
    /// Expected records for two taps 0.2 seconds apart. The first always gives a sound and a click.
    /// The second gives only the sound on the throttled kinds, while ExtentionButton clicks again.
    /// </summary>
    public static TheoryData<string, string> QuickClicks => new()
    {
        { nameof(JButton), "sound nil;click Btn;sound nil" },
        { nameof(JButtonNoAni), "sound nil;click Btn;sound nil" },
        { nameof(ExtentionButton), "sound nil;click Btn;sound nil;click Btn" },
    };

    [Theory]
    [MemberData(nameof(QuickClicks))]
    public void With_the_throttle_on_every_click_is_heard_and_only_throttled_buttons_drop_quick_ones(string kind, string expected)
    {
        // Built without Make so that only the click hook is set, which keeps the press and release
        // entries out of the record.
        var button = _s.Screen.Widget("Btn").AddComponent(kind)!;
        _s.Lua($"""
            CS.Util.isDoClickDetection(true)
            CS.SceneObject.Find("Btn"):GetComponent("{kind}").onClickHanlder = function(name) record("click", name) end
            """);

        _s.Screen.Tap(button.SceneObject);
        _s.Clock.Advance(0.2);
        _s.Screen.Tap(button.SceneObject);

        Assert.Equal(expected, _s.Got);
    }

    [Fact]
    public void An_accepted_JButton_click_is_recorded_for_the_throttle_and_two_fingers_drop_it()
    {
        var button = Make<JButton>();
        var player = _s.Host.Player.Player;

        // A second finger is held elsewhere on the screen during the first tap. That tap still
        // plays its sound, but the click hook is skipped and nothing is stored in Util.
        player.InputFeed.TouchDown(new Vector2(5, 5), fingerId: 1);
        _s.Screen.Tap(button.SceneObject);
        Assert.Null(Util.preGameObj);
        player.InputFeed.TouchUp(1);
        // The frame lets the lifted finger register before the next tap, which then counts as a
        // single touch and is accepted.
        _s.Screen.Frame();
        _s.Screen.Tap(button.SceneObject);

        Assert.Same(button.SceneObject, Util.preGameObj);
        Assert.NotNull(Util.preClickAction);
        Assert.Equal("down Btn;up Btn;sound nil;exit Btn;down Btn;up Btn;sound nil;click Btn;exit Btn", _s.Got);
    }

    [Fact]
    public void A_JButton_without_a_click_hook_plays_nothing_and_leaves_the_throttle_alone()
    {
        var button = _s.Screen.Widget<JButton>("Btn");
        _s.Lua("CS.Util.isDoClickDetection(true)");
        // clickTime is static and may hold a value already, so the test compares it with its own
        // starting value and not with zero.
        var clickTime = Util.clickTime;

        _s.Screen.Tap(button.SceneObject);

        Assert.Equal("", _s.Got);
        Assert.Equal(clickTime, Util.clickTime);
        Assert.Null(Util.preGameObj);
        Assert.Null(Util.preClickAction);
    }

    [Fact]
    public void The_click_sound_gets_the_buttons_clip()
    {
        var button = Make<JButton>();
        button.audioClip = TestSounds.Silent("click");

        _s.Screen.Tap(button.SceneObject);

        // The record holds the clip's own text, so only its beginning is compared.
        Assert.Contains("sound click (Wav", _s.Got);
    }

    [Fact]
    public void Destroying_a_button_calls_its_destroy_hook()
    {
        var button = Make<JButton>();

        button.SceneObject.Destroy();
        _s.Screen.Frame();

        Assert.Equal("destroyed", _s.Got);
    }

    [Fact]
    public void The_buttons_own_click_listener_comes_before_ones_added_later()
    {
        var button = Make<JButton>();
        // RegisterClick adds a further listener to the same button. It runs after the button's own
        // click hook and before the exit hook.
        _s.Lua("""CS.Util.RegisterClick(CS.SceneObject.Find("Btn"), nil, function(name) record("registered", name) end)""");

        _s.Screen.Tap(button.SceneObject);

        Assert.Equal("down Btn;up Btn;sound nil;click Btn;registered Btn;exit Btn", _s.Got);
    }
}
