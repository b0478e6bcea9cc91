/*
 * Checks how scripts attach handlers to buttons, toggles and sliders through CS.Util, fill tables
 * with child objects and components, and take click handlers off again. Each test starts from a
 * fresh Panel tree, adds the controls it needs, calls a Util function from Lua, then taps widgets
 * or sets values and compares the joined record output in _s.Got. Paths are relative to Panel and
 * separated by semicolons. Util keeps the last click in static members, so the class belongs to
 * the host statics collection.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

/// <summary>
/// xUnit creates a new instance for each test, so the script host, the widgets and the got list
/// start fresh every time, and Dispose shuts the host down afterwards.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class RegistrationTests : IDisposable
{
    private readonly ScriptedScreen _s = new();
    private readonly SceneObject _panel;

    /// <summary>Panel (no control) with a, b and b/c; a and c carry the control under test.</summary>
    public RegistrationTests()
    {
        // The offsets give a, b and c different centres, so taps on them land at different points.
        // c hangs under b, which makes its path b/c while its own name stays c.
        _panel = _s.Screen.Widget("Panel");
        _s.Screen.Widget("a", x: -150, parent: _panel);
        var b = _s.Screen.Widget("b", y: 200, parent: _panel);
        _s.Screen.Widget("c", x: 150, parent: b);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The lookup starts at Panel, so c needs its full path. A path that matches nothing fails here
    /// with a null reference.
    /// </summary>
    private SceneObject Find(string path) => _panel.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// b gets no control from this helper; a test that needs one there adds it itself.
    /// </summary>
    private void AddToAC<T>() where T : Component, new()
    {
        Find("a").AddComponent<T>();
        Find("b/c").AddComponent<T>();
    }

    [Fact]
    public void RegisterClick_wires_the_buttons_at_the_listed_paths_and_reports_their_own_names()
    {
        AddToAC<Button>();
        Find("b").AddComponent<Button>();
        // The list includes a path that no child has, and the other two must still be wired.
        _s.Lua("""CS.Util.RegisterClick(CS.SceneObject.Find("Panel"), "a;b/c;missing", record)""");

        // b has a button too, but its path is not listed, so the third tap adds nothing. The tap
        // on b/c reports c, the object's own name and not the path.
        _s.Screen.Tap(Find("b/c"));
        _s.Screen.Tap(Find("a"));
        _s.Screen.Tap(Find("b"));

        Assert.Equal("c;a", _s.Got);
        // RecordBtnDestroy marks the buttons that were wired; neither the unlisted b nor the root
        // Panel may carry it.
        Assert.NotNull(Find("a").GetComponent<RecordBtnDestroy>());
        Assert.NotNull(Find("b/c").GetComponent<RecordBtnDestroy>());
        Assert.Null(Find("b").GetComponent<RecordBtnDestroy>());
        Assert.Null(_panel.GetComponent<RecordBtnDestroy>());
    }

    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "a;a")]
    public void Child_buttons_are_throttled_as_clicks_on_the_object_RegisterClick_was_given(bool parentAllowsRepeats, string expected)
    {
        AddToAC<Button>();
        // The repeat setting sits on Panel's JButton although the tapped button is on a, so the
        // result shows that the throttle looks at the object passed to RegisterClick.
        _panel.AddComponent<JButton>().bDoRepeatClick = parentAllowsRepeats;
        _s.Lua("""
            CS.Util.isDoClickDetection(true)
            CS.Util.RegisterClick(CS.SceneObject.Find("Panel"), "a", record)
            """);
        // A second between the throttle's reset and the first tap leaves only the 0.1 s between
        // the two taps to decide whether the second gets through.
        _s.Clock.Advance(1);

        _s.Screen.Tap(Find("a"));
        _s.Clock.Advance(0.1);
        _s.Screen.Tap(Find("a"));

        Assert.Equal(expected, _s.Got);
    }

    [Fact]
    public void Scripts_can_forget_the_last_click()
    {
        AddToAC<Button>();
        _s.Lua("""CS.Util.RegisterClick(CS.SceneObject.Find("Panel"), "a", record)""");
        _s.Screen.Tap(Find("a"));

        // Assigning nil from Lua must reach the static C# members as null.
        _s.Lua("CS.Util.preGameObj = nil CS.Util.preClickAction = nil");

        Assert.Null(Util.preGameObj);
        Assert.Null(Util.preClickAction);
    }

    [Fact]
    public void RegisterClick_adds_to_what_a_button_already_has()
    {
        var button = _panel.AddComponent<Button>();
        button.OnClick.AddListener(() => _s.Lua("record('own')"));
        // An empty path list registers Panel itself. The listener added before stays and runs
        // first, hence own before Panel.
        _s.Lua("""CS.Util.RegisterClick(CS.SceneObject.Find("Panel"), "", record)""");

        _s.Screen.Tap(_panel);

        Assert.Equal("own;Panel", _s.Got);
    }

    [Fact]
    public void RegisterToggleClick_reports_every_change_of_state_with_the_toggle_name()
    {
        AddToAC<Toggle>();
        _s.Lua("""CS.Util.RegisterToggleClick(CS.SceneObject.Find("Panel"), "a;b/c", record)""");

        // The two taps on a switch it on and off again. Both changes are reported, and only the
        // name is passed, since record would have joined a state onto it.
        _s.Screen.Tap(Find("a"));
        _s.Screen.Tap(Find("a"));
        _s.Screen.Tap(Find("b/c"));

        Assert.Equal("a;a;c", _s.Got);
    }

    [Fact]
    public void RegisterSliderValueChanged_calls_one_function_without_arguments_for_every_slider()
    {
        _panel.AddComponent<Slider>();
        AddToAC<Slider>();
        // Panel's own slider is wired along with the listed ones, which makes three entries.
        // select('#', ...) also counts nil arguments, so 0 proves that the function is called with
        // none.
        _s.Lua("""CS.Util.RegisterSliderValueChanged(CS.SceneObject.Find("Panel"), "a;b/c", function(...) record("changed", select('#', ...)) end)""");

        _panel.GetComponent<Slider>()!.Value = 0.5f;
        Find("a").GetComponent<Slider>()!.Value = 0.25f;
        Find("b/c").GetComponent<Slider>()!.Value = 1f;

        Assert.Equal("changed 0;changed 0;changed 0", _s.Got);
    }

    [Fact]
    public void RegisterChild_sets_one_field_per_found_descendant_named_after_the_object()
    {
        // pairs has no fixed order, so the keys are sorted before they are joined. The object at
        // b/c is stored under c, and the missing path leaves no key.
        _s.Lua("""
            t = {}
            CS.Util.RegisterChild(CS.SceneObject.Find("Panel"), "a;b/c;missing", t)
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys)
            record(table.concat(keys, ","), t.c == CS.SceneObject.Find("c"))
            """);

        Assert.Equal("a,c true", _s.Got);
    }

    [Fact]
    public void RegisterComponents_fills_fields_by_kind_only_where_the_component_exists()
    {
        // title carries a Text and desc does not, so one name in the same group is found and the
        // other is skipped.
        var title = new SceneObject("title", _panel.Transform);
        title.AddComponent<RectTransform>();
        title.AddComponent<Text>();
        new SceneObject("desc", _panel.Transform).AddComponent<RectTransform>();
        // Groups are separated by semicolons: a kind, then optionally @ and child names joined by
        // &. A kind alone is looked up on Panel and stored as Image; a named child is stored as
        // title_Text. desc has no Text and a has no Slider, so neither sets a key, and nothing
        // after the second @ does either.
        _s.Lua("""
            t = {}
            CS.Util.RegisterComponents(CS.SceneObject.Find("Panel"), "Text@title&desc&missing@ignored;Image;Slider@a", t)
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys)
            record(table.concat(keys, ","), t.Image == CS.SceneObject.Find("Panel"):GetComponent("Image"), t.title_Text == CS.SceneObject.Find("title"):GetComponent("Text"))
            """);

        Assert.Equal("Image,title_Text true true", _s.Got);
    }

    [Theory]
    [InlineData("nil", "'a'")]
    [InlineData("{}", "''")]
    [InlineData("{}", "nil")]
    public void RegisterChild_and_RegisterComponents_without_a_table_or_names_do_nothing(string table, string names)
    {
        // next returns nil for a table without keys, so the last line records true both when t
        // stayed nil and when it stayed empty.
        _s.Lua($"""
            t = {table}
            CS.Util.RegisterChild(CS.SceneObject.Find("Panel"), {names}, t)
            CS.Util.RegisterComponents(CS.SceneObject.Find("Panel"), {names}, t)
            record(t == nil or next(t) == nil)
            """);

        Assert.Equal("true", _s.Got);
    }

    [Fact]
    public void RemoveAllClick_removes_the_run_time_listeners_including_a_JButtons_own()
    {
        var button = _s.Screen.Widget<JButton>("Buy", y: -300);
        // A nil path list registers the object itself, as an empty one does. One tap then runs the
        // sound, the button's own handler and the registered function, in that order.
        _s.Lua("""
            CS.LuaManager.setPlayAudioFunc(function(clip) record("sound") end)
            local go = CS.SceneObject.Find("Buy")
            go:GetComponent("JButton").onClickHanlder = function(name) record("own " .. name) end
            CS.Util.RegisterClick(go, nil, record)
            """);
        _s.Screen.Tap(button.SceneObject);

        // After this call the second tap adds nothing to the record, not even the sound, and no
        // listener is left on OnClick.
        _s.Lua("""CS.Util.RemoveAllClick(CS.SceneObject.Find("Buy"))""");
        _s.Screen.Tap(button.SceneObject);

        Assert.Equal("sound;own Buy;Buy", _s.Got);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void RecordBtnDestroy_clears_the_last_click_when_its_button_goes()
    {
        AddToAC<Button>();
        _s.Lua("""CS.Util.RegisterClick(CS.SceneObject.Find("Panel"), "a;b/c", record)""");
        _s.Screen.Tap(Find("a"));
        Assert.Same(Find("a"), Util.preGameObj);

        // Removing a button that was not the last one clicked must leave the remembered click
        // alone. The frame after Destroy lets the removal take effect before the check.
        Find("b/c").Destroy();
        _s.Screen.Frame();
        Assert.Same(Find("a"), Util.preGameObj);

        var a = Find("a");
        a.Destroy();
        _s.Screen.Frame();

        Assert.Null(Util.preGameObj);
        Assert.Null(Util.preClickAction);
        Assert.Contains(_s.Host.Player.LogSink.Lines, l => l.Level == LogLevel.Info && l.Text == "删除：a,a");
    }

    [Fact]
    public void RectTransformTranslate_moves_the_rectangle_and_keeps_its_z()
    {
        var rect = (RectTransform)Find("a").Transform;
        rect.LocalPosition = new Vector3(10, 20, 5);

        _s.Lua("""CS.Util.RectTransformTranslate(CS.SceneObject.Find("a").Transform, 3, -4.5)""");

        // 10 + 3 = 13 and 20 − 4.5 = 15.5, while z stays 5.
        Assert.Equal(new Vector3(13, 15.5f, 5), rect.LocalPosition);
    }

    [Theory]
    [InlineData("RegisterClick", false, true)]
    [InlineData("RegisterClick", true, false)]
    [InlineData("RegisterToggleClick", false, true)]
    [InlineData("RegisterToggleClick", true, false)]
    [InlineData("RegisterSliderValueChanged", false, false)]
    [InlineData("RegisterSliderValueChanged", true, false)]
    public void A_registration_without_an_object_or_a_function_logs_an_error_and_wires_nothing(string operation, bool withObject, bool withFunction)
    {
        // When both arguments are missing, both errors are logged, the object's before the
        // function's; the comparison below also rejects extra errors.
        var expected = new List<string>();
        if (!withObject) expected.Add($"{operation}: the object is null");
        if (!withFunction) expected.Add($"{operation}: the function is null");
        foreach (var line in expected) _s.Host.Player.ExpectError(line);
        // All three kinds of control sit on both objects, so the same listener counts can be
        // checked whichever operation runs.
        AddToAC<Button>();
        AddToAC<Toggle>();
        AddToAC<Slider>();

        _s.Lua($"""CS.Util.{operation}({(withObject ? "CS.SceneObject.Find('Panel')" : "nil")}, "a;b/c", {(withFunction ? "record" : "nil")})""");

        Assert.Equal(expected, _s.Host.Player.LogSink.Errors.Select(e => e.Text));
        Assert.All(new[] { Find("a"), Find("b/c") }, o =>
        {
            Assert.Equal(0, o.GetComponent<Button>()!.OnClick.ListenerCount);
            Assert.Equal(0, o.GetComponent<Toggle>()!.OnValueChanged.ListenerCount);
            Assert.Equal(0, o.GetComponent<Slider>()!.OnValueChanged.ListenerCount);
        });
    }
}
