/*
 * Tests the click throttle behind Util.RegisterClick and the clock it reads. The first class taps
 * buttons on a scripted screen whose clock is advanced by hand; its constructor registers A and B
 * with the Lua function record, and the tests compare the clicks that got through in Got. The
 * second class lets time pass by stepping the player's frames, and reads ThrottleClock while the
 * current player changes. The last click sits in static fields of Util and the current player in
 * HostContext, so both classes join one xUnit collection, whose tests do not run in parallel.
 */
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Tests.Script;
using Rook.Host.UI;
using Rook.TestSupport;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class ClickThrottleTests : IDisposable
{
    private readonly ScriptedScreen _s = new();

    public ClickThrottleTests()
    {
        _s.Screen.Widget<Button>("A", x: -150);
        _s.Screen.Widget<Button>("B", x: 150);
        _s.Lua("""
            CS.Util.RegisterClick(CS.SceneObject.Find("A"), nil, record)
            CS.Util.RegisterClick(CS.SceneObject.Find("B"), nil, record)
            """);
        // Moves the clock well past the throttle's gap, so that the first tap of a test is
        // accepted even right after the throttle is switched on.
        _s.Clock.Advance(1);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The null-forgiving mark does no check: a misspelled name comes back as null and fails only
    /// where it is used.
    /// </summary>
    private SceneObject Find(string name) => _s.Host.Player.Player.Scene.Find(name)!;

    /// <summary>
    /// Taps A, waits for the gap in seconds, then taps the second button. The limit itself counts
    /// as too soon: 0.5 s drops the click and 0.6 s lets it through. The last click is shared
    /// between buttons, so B at 0.3 s after A is dropped just as A itself is.
    /// </summary>
    [Theory]
    [InlineData("B", 0.3, "A")]
    [InlineData("B", 0.6, "A;B")]
    [InlineData("A", 0.3, "A")]
    [InlineData("A", 0.6, "A;A")]
    [InlineData("B", 0.5, "A")]
    public void With_the_throttle_on_a_click_too_soon_after_the_last_is_dropped(string second, double gap, string expected)
    {
        _s.Lua("CS.Util.isDoClickDetection(true)");

        _s.Screen.Tap(Find("A"));
        _s.Clock.Advance(gap);
        _s.Screen.Tap(Find(second));

        Assert.Equal(expected, _s.Got);
    }

    [Fact]
    public void A_click_within_the_gap_after_the_throttle_started_is_dropped()
    {
        // Restarts the throttle at the clock's present time, which cancels the second added by the
        // constructor. The tap comes 0.3 s after that start, inside the gap, so even a first click
        // is dropped.
        Util.ResetClickThrottle(() => _s.Clock.Now);
        _s.Lua("CS.Util.isDoClickDetection(true)");
        _s.Clock.Advance(0.3);

        _s.Screen.Tap(Find("A"));

        Assert.Equal("", _s.Got);
    }

    [Fact]
    public void With_the_throttle_off_every_click_gets_through()
    {
        // The clock is not advanced between these six taps, so with the throttle on they would
        // fall within the gap.
        for (var i = 0; i < 3; i++)
        {
            _s.Screen.Tap(Find("A"));
            _s.Screen.Tap(Find("B"));
        }

        Assert.Equal("A;B;A;B;A;B", _s.Got);
    }

    [Fact]
    public void Two_registrations_on_one_button_both_get_each_click_and_quick_repeats_are_not_dropped()
    {
        // Registering again adds a second handler beside the one from the constructor. The repeat
        // comes after 0.1 s, a gap at which a button with a single registration loses its click,
        // yet here both handlers run again.
        _s.Lua("""
            CS.Util.isDoClickDetection(true)
            CS.Util.RegisterClick(CS.SceneObject.Find("A"), nil, function(name) record("again " .. name) end)
            """);

        _s.Screen.Tap(Find("A"));
        _s.Clock.Advance(0.1);
        _s.Screen.Tap(Find("A"));

        Assert.Equal("A;again A;A;again A", _s.Got);
    }

    [Fact]
    public void An_accepted_click_is_recorded_as_the_last_click()
    {
        _s.Lua("CS.Util.isDoClickDetection(true)");

        _s.Screen.Tap(Find("B"));

        // Util keeps the accepted click's object, action and time in static fields. The times
        // match exactly because the clock is not moved after the tap.
        Assert.Same(Find("B"), Util.preGameObj);
        Assert.NotNull(Util.preClickAction);
        Assert.Equal(_s.Clock.Now, Util.clickTime);
    }

    [Fact]
    public void A_JButton_that_allows_repeated_clicks_is_never_throttled()
    {
        var repeat = _s.Screen.Widget<JButton>("Repeat", y: 200);
        // The handler is set on the JButton itself, not through RegisterClick. The three taps come
        // at 0, 0 and 0.1 s, which the throttle would otherwise refuse after the first.
        _s.Lua("""
            local b = CS.SceneObject.Find("Repeat"):GetComponent("JButton")
            b.bDoRepeatClick = true
            b.onClickHanlder = record
            CS.Util.isDoClickDetection(true)
            """);

        _s.Screen.Tap(repeat.SceneObject);
        _s.Screen.Tap(repeat.SceneObject);
        _s.Clock.Advance(0.1);
        _s.Screen.Tap(repeat.SceneObject);

        Assert.Equal("Repeat;Repeat;Repeat", _s.Got);
    }

    [Fact]
    public void A_click_with_two_fingers_on_the_screen_is_dropped_but_pointer_hooks_still_fire()
    {
        _s.Lua("""
            CS.Util.AddClick(CS.SceneObject.Find("A"), function(go, data) record("hook " .. go.Name) end, "Click")
            """);
        var player = _s.Host.Player.Player;
        // Finger 1 stays down during the first tap, making that tap a second touch. The registered
        // click is dropped and only the hook records, hence the lone "hook A" at the head of the
        // expected text.
        player.InputFeed.TouchDown(new System.Numerics.Vector2(5, 5), fingerId: 1);

        _s.Screen.Tap(Find("A"));
        player.InputFeed.TouchUp(1);
        // Lets the lifted finger be processed before the next tap, which then counts as a single
        // touch and runs both the button's click and the hook.
        _s.Screen.Frame();
        _s.Screen.Tap(Find("A"));

        // The button on the object handles a click before the listener added after it.
        Assert.Equal("hook A;A;hook A", _s.Got);
    }
}

/// <summary>The throttle on its own clock: the player's time, never the wall clock.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ClickThrottleClockTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Measures the gap in frames of the player: 20 frames between the taps are still too few and
    /// 40 are enough.
    /// </summary>
    [Theory]
    [InlineData(20, "A")]
    [InlineData(40, "A;B")]
    public void Clicks_are_apart_by_the_frames_between_them(int framesBetween, string expected)
    {
        _host.Package("main", "");
        _host.Start();
        var screen = new UiScreen(_host.Player.Player);
        var a = screen.Widget<Button>("A", x: -150);
        var b = screen.Widget<Button>("B", x: 150);
        // The table got is global because the later Eval is a separate chunk, which could not see
        // a local. The function record may be local, since the registrations hold on to it.
        _host.Eval("""
            got = {}
            local function record(name) got[#got + 1] = name end
            CS.Util.RegisterClick(CS.SceneObject.Find("A"), nil, record)
            CS.Util.RegisterClick(CS.SceneObject.Find("B"), nil, record)
            CS.Util.isDoClickDetection(true)
            """);
        // Puts enough player time between switching the throttle on and the first tap for that tap
        // to be accepted.
        _host.Player.StepFrames(60);

        screen.Tap(a.SceneObject);
        _host.Player.StepFrames(framesBetween);
        screen.Tap(b.SceneObject);

        Assert.Equal(expected, _host.Eval("return table.concat(got, ';')"));
    }

    [Fact]
    public void Switching_between_a_player_and_the_process_clock_never_moves_the_time_back()
    {
        using var ahead = new TestPlayer();
        // Puts this player an hour ahead in steps of one second, so that switching to the other
        // player would show as a jump back if the clock merely returned the player's time.
        ahead.StepFrames(3600, 1f);
        var readings = new List<DateTime> { ThrottleClock.Now() };

        HostContext.Player = ahead.Player;
        readings.Add(ThrottleClock.Now());
        ahead.StepFrame(1f);
        readings.Add(ThrottleClock.Now());
        HostContext.Player = _host.Player.Player;
        readings.Add(ThrottleClock.Now());
        HostStatics.Reset();
        readings.Add(ThrottleClock.Now());

        // Sorting leaves the list unchanged only if no reading is earlier than the one before it;
        // equal neighbours are allowed.
        Assert.Equal(readings.Order(), readings);
        // Readings 1 and 2 stand on either side of the one-second frame, which shows that the
        // clock follows the player and does not just stand still.
        Assert.True(readings[2] - readings[1] >= TimeSpan.FromSeconds(1), "a frame of the followed player moves the clock by its step");
    }
}
