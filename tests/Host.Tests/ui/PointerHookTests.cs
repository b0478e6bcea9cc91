/*
 * Tests how Util.AddClick and Util.AddClick4Tips choose a hook from an event name, what arguments
 * the hook receives, and how hooks are replaced, removed or refused. A table pairs each event name
 * with an interaction that raises the event and the kinds of arguments expected. Interact plays
 * the interaction on widget W, Record collects the arguments in _calls, and Kind turns them into
 * words to compare. Tests that go through Lua read Got instead.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class PointerHookTests : IDisposable
{
    private readonly ScriptedScreen _s = new();
    private readonly SceneObject _w;
    /// <summary>
    /// One entry per hook call, in the order of the calls.
    /// </summary>
    private readonly List<(object? First, object? Second)> _calls = [];

    public PointerHookTests() => _w = _s.Screen.Widget("W");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Serves as the hook for each row of the table, whatever the event. Events that supply one
    /// argument leave the second null.
    /// </summary>
    private void Record(object? first, object? second) => _calls.Add((first, second));

    /// <summary>What each interaction does to the widget, as a player would do it.</summary>
    private void Interact(string interaction)
    {
        // An unknown word does nothing, which the caller notices because it requires at least one
        // recorded call.
        switch (interaction)
        {
            case "tap":
                _s.Screen.Tap(_w);
                break;
            case "drag":
                // The pointer is pressed, moved and released over the same widget, which makes it
                // both the dragged object and the drop target. One interaction thus raises
                // BeginDrag, Drag, EndDrag and Drop.
                _s.Screen.Down(_w);
                _s.Screen.MoveTo(_w, new Vector2(20, 0));
                _s.Screen.MoveTo(_w, new Vector2(30, 0));
                _s.Screen.Up();
                break;
            case "select":
                // Covers four events in turn: Select at once, UpdateSelect from a frame while
                // selected, Move from the arrow key, and Deselect when the selection is cleared.
                _s.Screen.Events.SetSelected(_w);
                _s.Screen.Frame();
                _s.Host.Player.Player.InputFeed.Tap(Key.RightArrow);
                _s.Screen.Frame();
                _s.Screen.Events.SetSelected(null);
                break;
        }
    }

    /// <summary>
    /// Each row gives the type, the interaction, and the kinds of the first and second argument.
    /// Pointer and selection events pass the object first, while drag events pass only their
    /// pointer data and Move only its axis data. The last three types match no event name exactly,
    /// yet still set a hook that a tap runs.
    /// </summary>
    public static TheoryData<string?, string, string, string> Hooks => new()
    {
        { "Click", "tap", "go", "pointer" },
        { "Down", "tap", "go", "pointer" },
        { "Up", "tap", "go", "pointer" },
        { "Enter", "tap", "go", "pointer" },
        { "Exit", "tap", "go", "pointer" },
        { "Move", "select", "axis", "nil" },
        { "Select", "select", "go", "nil" },
        { "Deselect", "select", "go", "nil" },
        { "UpdateSelect", "select", "go", "nil" },
        { "BeginDrag", "drag", "pointer", "nil" },
        { "Drag", "drag", "pointer", "nil" },
        { "Drop", "drag", "pointer", "nil" },
        { "EndDrag", "drag", "pointer", "nil" },
        { "click", "tap", "go", "pointer" },
        { "", "tap", "go", "pointer" },
        { null, "tap", "go", "pointer" },
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void AddClick_sets_the_hook_its_type_names_and_the_function_gets_that_events_arguments(string? type, string interaction, string first, string second)
    {
        Util.AddClick(_w, Record, type);

        Interact(interaction);

        // Needed before the next check, which would pass on an empty list.
        Assert.NotEmpty(_calls);
        Assert.All(_calls, c => Assert.Equal((first, second), (Kind(c.First), Kind(c.Second))));
    }

    /// <summary>
    /// Any other value, including a different scene object, falls through to its own text, so a
    /// failed comparison shows what actually arrived.
    /// </summary>
    private string Kind(object? value) => value switch
    {
        null => "nil",
        SceneObject o when o == _w => "go",
        PointerEventData => "pointer",
        AxisEventData => "axis",
        _ => value.ToString()!,
    };

    [Fact]
    public void A_Lua_function_set_by_AddClick_gets_the_object_and_the_pointer_data()
    {
        _s.Lua("""CS.Util.AddClick(CS.SceneObject.Find("W"), function(go, data) record(go.Name, data.Position.X > 0, data.PointerId) end, "Click")""");

        _s.Screen.Tap(_w);

        Assert.Equal("W true 0", _s.Got);
    }

    [Fact]
    public void A_later_AddClick_for_the_same_event_replaces_the_earlier_hook()
    {
        // Both calls reach the same listener component, whose click hook holds one function, so
        // only the later one runs.
        Util.AddClick(_w, (_, _) => _calls.Add(("first", null)), "Click");
        Util.AddClick(_w, (_, _) => _calls.Add(("second", null)), "Click");

        _s.Screen.Tap(_w);

        Assert.Equal([("second", null)], _calls);
        Assert.Single(_w.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void RemoveListener_takes_every_hook_away()
    {
        Util.AddClick(_w, Record, "Click");
        Util.AddClick(_w, Record, "Down");

        Util.RemoveListener(_w);
        // A frame runs between the removal and the checks, so the test speaks for taps from the
        // next frame on, not for one in the same frame.
        _s.Screen.Frame();
        _s.Screen.Tap(_w);

        Assert.Empty(_calls);
        Assert.Null(_w.GetComponent<EventTriggerListener>());
    }

    /// <summary>
    /// The expected word is also what the Lua function records. For "Other" the Button4Tips
    /// component is still added, but no hook is set and the tap records nothing.
    /// </summary>
    [Theory]
    [InlineData("Down", "down")]
    [InlineData("Up", "up")]
    [InlineData("Click", "click")]
    [InlineData("Other", "")]
    public void AddClick4Tips_sets_one_tip_hook_that_gets_the_object(string type, string expected)
    {
        _s.Lua($"""CS.Util.AddClick4Tips(CS.SceneObject.Find("W"), function(go) record("{expected}", go.Name) end, "{type}")""");

        _s.Screen.Tap(_w);

        Assert.NotNull(_w.GetComponent<Button4Tips>());
        Assert.Equal(expected.Length == 0 ? "" : $"{expected} W", _s.Got);
    }

    [Theory]
    [InlineData("AddClick", false, true)]
    [InlineData("AddClick", true, false)]
    [InlineData("AddClick", false, false)]
    [InlineData("AddClick4Tips", false, true)]
    [InlineData("AddClick4Tips", true, false)]
    [InlineData("AddClick4Tips", false, false)]
    public void A_hook_without_an_object_or_a_function_logs_why_and_changes_nothing(string operation, bool withObject, bool withFunction)
    {
        // Lists the messages in the order they must be logged, the missing object before the
        // missing function. With both missing, both are reported: the first check does not end the
        // call.
        var expected = new List<string>();
        if (!withObject) expected.Add("button you find is Null,check Ctrl part");
        if (!withFunction) expected.Add("button fun is null");
        foreach (var line in expected) _s.Host.Player.ExpectError(line);

        _s.Lua($"""CS.Util.{operation}({(withObject ? "CS.SceneObject.Find('W')" : "nil")}, {(withFunction ? "record" : "nil")}, "Click")""");

        // Compares the whole list, so an extra error line fails the test as well.
        Assert.Equal(expected, _s.Host.Player.LogSink.Errors.Select(e => e.Text));
        Assert.Null(_w.GetComponent<EventTriggerListener>());
        Assert.Null(_w.GetComponent<Button4Tips>());
    }
}
