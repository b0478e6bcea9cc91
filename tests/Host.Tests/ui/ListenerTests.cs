/*
 * Tests the components that pass input on an object to script functions: EventTriggerListener,
 * Button4Tips, JPointerDown and KeyTouchListener. The tests share one widget W, attach the
 * component they need, set its hooks mostly from Lua, then send taps or keys and compare what the
 * hooks recorded in Got. Keys and raw pointer input go into the player's feed and take effect when
 * a frame runs.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class ListenerTests : IDisposable
{
    private readonly ScriptedScreen _s = new();
    private readonly SceneObject _w;

    public ListenerTests() => _w = _s.Screen.Widget("W");

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Get_twice_gives_one_listener_of_each_kind()
    {
        // Get adds the component on its first call and hands back the same one afterwards, so
        // hooks set through separate calls gather on one listener.
        Assert.Same(EventTriggerListener.Get(_w), EventTriggerListener.Get(_w));
        Assert.Same(Button4Tips.Get(_w), Button4Tips.Get(_w));
        Assert.Single(_w.GetComponents<EventTriggerListener>());
        Assert.Single(_w.GetComponents<Button4Tips>());
    }

    [Fact]
    public void Trigger_entries_are_not_run_for_the_listeners_events_but_still_for_scroll_submit_and_cancel()
    {
        var listener = EventTriggerListener.Get(_w);
        var ran = new List<EventTriggerType>();
        // Adds an entry for each event type, so the list shows which entries ran and in what
        // order.
        foreach (var id in Enum.GetValues<EventTriggerType>()) listener.Add(id, _ => ran.Add(id));
        var feed = _s.Host.Player.Player.InputFeed;

        _s.Screen.Tap(_w);
        // Scrolling goes to the object under the pointer, so the mouse is first put over the
        // widget.
        feed.MouseMove(UiScreen.Centre(_w));
        feed.Scroll(new Vector2(0, 1));
        _s.Screen.Frame();
        // The arrow, Enter and Escape keys act on the selected object, so the widget must be
        // selected before they are handled.
        _s.Screen.Events.SetSelected(_w);
        feed.Tap(Key.RightArrow);
        feed.Tap(Key.Enter);
        feed.Tap(Key.Escape);
        _s.Screen.Frame();
        _s.Screen.Events.SetSelected(null);

        // The tap, the selection, the arrow key and the deselection leave no entries of their own.
        // Of the tap only InitializePotentialDrag remains.
        Assert.Equal([EventTriggerType.InitializePotentialDrag, EventTriggerType.Scroll, EventTriggerType.Submit, EventTriggerType.Cancel], ran);
    }

    [Fact]
    public void Lua_sets_listener_hooks_directly_and_the_last_one_set_wins()
    {
        // Hooks are plain assignments, so the second onClick replaces the first. The drag hook is
        // set as well but a tap begins no drag, so nothing is recorded for it.
        _s.Lua("""
            local l = CS.EventTriggerListener.Get(CS.SceneObject.Find("W"))
            l.onClick = function(go, data) record("first") end
            l.onClick = function(go, data) record("click", go.Name) end
            l.onDown = function(go, data) record("down", go.Name) end
            l.onBeginDrag = function(data) record("drag") end
            """);

        _s.Screen.Tap(_w);

        Assert.Equal("down W;click W", _s.Got);
    }

    [Fact]
    public void Button4Tips_SetAction_replaces_press_and_release_and_keeps_the_click()
    {
        // The second SetAction passes nil for the release, which removes the earlier "up" function
        // instead of keeping it. The click hook is set before both calls and survives them.
        _s.Lua("""
            local tips = CS.Button4Tips.Get(CS.SceneObject.Find("W"))
            tips.onClick = function(go) record("click", go.Name) end
            tips:SetAction(function(go) record("down") end, function(go) record("up") end)
            tips:SetAction(function(go) record("down again", go.Name) end, nil)
            """);

        _s.Screen.Tap(_w);

        Assert.Equal("down again W;click W", _s.Got);
    }

    [Fact]
    public void JPointerDown_hands_on_the_pointer_data()
    {
        _w.AddComponent<JPointerDown>();
        // The member names must be spelled as the component spells them. Each function receives
        // the pointer data alone, without the object.
        _s.Lua("""
            local p = CS.SceneObject.Find("W"):GetComponent("JPointerDown")
            p.onPointerDownHanlder = function(data) record("down", data.PointerId) end
            p.onPointerClickHanlder = function(data) record("click", data.ClickCount) end
            """);

        _s.Screen.Tap(_w);

        Assert.Equal("down 0;click 1", _s.Got);
    }

    [Fact]
    public void KeyTouchListener_calls_once_in_a_frame_keys_go_down_and_never_while_they_are_held()
    {
        _w.AddComponent<KeyTouchListener>();
        _s.Lua("""CS.SceneObject.Find("W"):GetComponent("KeyTouchListener"):SetAction(function() record("key") end)""");
        var feed = _s.Host.Player.Player.InputFeed;

        // Both keys go down before the same frame, which gives one call, not two. The next two
        // frames, with the keys held, and the frame that releases A add none.
        feed.KeyDown(Key.A);
        feed.KeyDown(Key.B);
        _s.Screen.Frame();
        _s.Screen.Frame();
        _s.Screen.Frame();
        feed.KeyUp(Key.A);
        _s.Screen.Frame();
        Assert.Equal("key", _s.Got);

        // A new key counts even while B is still held.
        feed.Tap(Key.Escape);
        _s.Screen.Frame();
        Assert.Equal("key;key", _s.Got);
    }

    /// <summary>
    /// Makes no assertion of its own: it passes if a press, a drag, a release and a key press run
    /// through the four components without an exception.
    /// </summary>
    [Fact]
    public void Events_with_unset_hooks_do_nothing()
    {
        EventTriggerListener.Get(_w);
        Button4Tips.Get(_w);
        _w.AddComponent<JPointerDown>();
        _w.AddComponent<KeyTouchListener>();

        _s.Screen.Down(_w);
        _s.Screen.MoveTo(_w, new Vector2(40, 0));
        _s.Screen.Up();
        _s.Host.Player.Player.InputFeed.Tap(Key.A);
        _s.Screen.Frame();
    }
}
