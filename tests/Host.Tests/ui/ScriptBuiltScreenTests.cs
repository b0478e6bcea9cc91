/*
 * Runs a Lua main script that builds a canvas with menu buttons, a JButton and an image with
 * pointer hooks, then taps them by name and compares the log the script kept. The constructor puts
 * the click throttle on a manual clock and attaches the host context before it starts the script.
 * Tap plays a whole touch and then moves that clock, so the test decides which clicks come too
 * close together.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Tests.Script;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

/// <summary>A game's main script builds a screen from the toolkit's buttons and hooks, and a player uses it.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ScriptBuiltScreenTests : IDisposable
{
    /// <summary>
    /// log is a global on purpose of the final check: Eval runs a separate chunk, which could not
    /// see a local of this script.
    /// </summary>
    private const string Main = """
        local function widget(name, parent, x, y)
          local go = CS.SceneObject(name)
          go.Transform:SetParent(parent.Transform, false)
          local rect = go:AddComponent("RectTransform")
          rect.SizeDelta = CS.Vector2(120, 60)
          rect.AnchoredPosition = CS.Vector2(x, y)
          go:AddComponent("Image")
          return go
        end

        log = {}
        local canvas = CS.SceneObject("Canvas")
        canvas:AddComponent("RectTransform")
        canvas:AddComponent("Canvas")
        canvas:AddComponent("Raycaster")
        CS.SceneObject("EventSystem"):AddComponent("EventSystem")

        local menu = widget("Menu", canvas, 0, 0)
        widget("Play", menu, 0, 200):AddComponent("Button")
        widget("Shop", menu, 0, -200):AddComponent("Button")
        CS.Util.isDoClickDetection(true)
        CS.Util.RegisterClick(menu, "Play;Shop", function(name) log[#log + 1] = "click " .. name end)

        local buy = widget("Buy", canvas, 150, 0):AddComponent("JButton")
        buy.onClickHanlder = function(name) log[#log + 1] = "buy " .. name end
        buy.onPointerDownHanlder = function(name) log[#log + 1] = "down " .. name end

        local tip = widget("Tip", canvas, -150, 0)
        CS.Util.AddClick4Tips(tip, function(go) log[#log + 1] = "tip " .. go.Name end, "Down")
        CS.Util.AddClick(tip, function(go, data) log[#log + 1] = "hook " .. go.Name end, "Up")
        """;

    private readonly ScriptHost _host = new();
    private readonly ManualWallClock _clock = new();

    public ScriptBuiltScreenTests()
    {
        Util.ResetClickThrottle(() => _clock.Now);
        HostContext.Attach(_host.Player.Player);
        _host.Package("main", Main);
        _host.Start();
        _host.Player.StepFrame();
        _clock.Advance(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Press and release each get a frame of their own, so the screen handles one before the other
    /// arrives. The throttle's clock moves by 0.2 s only after the release.
    /// </summary>
    private void Tap(string name)
    {
        var target = _host.Player.Player.Scene.Find(name)!;
        _host.Player.Player.InputFeed.TouchDown(UiScreen.Centre(target));
        _host.Player.StepFrame();
        _host.Player.Player.InputFeed.TouchUp();
        _host.Player.StepFrame();
        _clock.Advance(0.2);
    }

    [Fact]
    public void Taps_on_the_scripted_screen_reach_the_scripts_through_the_throttle()
    {
        // With the first tap at 0 s, Shop at 0.2 s is dropped although it is another button, and
        // passes at 0.9 s. Buy at 1.1 s logs only its press, and clicks at 1.8 s. Tip at 2.0 s
        // still gets through, as its hooks are not throttled, and it does not replace Buy as the
        // last click.
        Tap("Play");
        Tap("Shop");
        _clock.Advance(0.5);
        Tap("Shop");
        Tap("Buy");
        _clock.Advance(0.5);
        Tap("Buy");
        Tap("Tip");

        Assert.Equal("click Play;click Shop;down Buy;down Buy;buy Buy;tip Tip;hook Tip", (string)_host.Eval("return table.concat(log, ';')")!);
        Assert.Equal(new Vector3(1, 1, 1), _host.Player.Player.Scene.Find("Buy")!.Transform.LocalScale);
        Assert.Same(_host.Player.Player.Scene.Find("Buy"), Util.preGameObj);
    }
}
