/*
 * Tests RadioButtonGroup, which keeps one of several toggles on, colours its label and reports the
 * choice to a callback. Group builds the toggles and labels, fills the component's two lists, runs
 * a frame and calls Init from Lua with a function that records each selection. Tests then select
 * through Select or by tapping a toggle, and compare toggles, colours and Got. Choices are
 * numbered from 1, while the C# lists start at 0.
 */
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class RadioButtonGroupTests : IDisposable
{
    /// <summary>
    /// The label colour expected when a test leaves highlightColor alone, since Group does not set
    /// it.
    /// </summary>
    private static readonly Color Yellow = new(1, 0.9215686f, 0.0156863f, 1);

    private readonly ScriptedScreen _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A group "Tabs" of three toggles "Tab1"…"Tab3" side by side, each with a label carrying an outline.</summary>
    private RadioButtonGroup Group(bool withToggleGroup = true, int toggles = 3)
    {
        var tabs = _s.Screen.Widget("Tabs", y: 300);
        var toggleGroup = withToggleGroup ? tabs.AddComponent<ToggleGroup>() : null;
        var group = tabs.AddComponent<RadioButtonGroup>();
        for (var i = 1; i <= toggles; i++)
        {
            // Three toggles land at -150, 0 and 150.
            var toggle = _s.Screen.Widget<Toggle>($"Tab{i}", x: (i - 2) * 150);
            toggle.Group = toggleGroup;
            var label = new SceneObject("Label", toggle.Transform);
            label.AddComponent<RectTransform>();
            // Labels and toggles are added in the same order, because the group matches them by
            // position: choice 2 is entry 1 of both lists.
            group.textList.Add(label.AddComponent<Text>());
            label.AddComponent<Outline>();
            group.toggleList.Add(toggle);
        }
        _s.Screen.Frame();
        _s.Lua("""CS.SceneObject.Find("Tabs"):GetComponent("RadioButtonGroup"):Init(function(index) record("selected", index) end)""");
        return group;
    }

    private void Select(int index) => _s.Lua($"""CS.SceneObject.Find("Tabs"):GetComponent("RadioButtonGroup"):OnSelect({index})""");

    [Fact]
    public void Selecting_a_choice_switches_its_toggle_on_highlights_its_label_and_calls_back_once_per_change()
    {
        var group = Group();

        Select(2);

        Assert.Equal([false, true, false], group.toggleList.Select(t => t.IsOn));
        Assert.Equal([Color.White, Yellow, Color.White], group.textList.Select(t => t.Color));
        Assert.Equal("selected 2", _s.Got);
        Assert.Equal(2, (long)_s.Lua("""return CS.SceneObject.Find("Tabs"):GetComponent("RadioButtonGroup"):GetSelectedIndex()""")!);

        // Spoils the label's colour by hand, then selects the same choice again: the label is
        // painted anew, but the callback stays silent as the choice has not changed.
        group.textList[1].Color = Color.Blue;
        Select(2);

        Assert.Equal(Yellow, group.textList[1].Color);
        Assert.Equal("selected 2", _s.Got);
    }

    [Fact]
    public void The_scripts_read_and_write_the_groups_fields()
    {
        var group = Group();

        // Count is 3, so the last choice is selected, and entry 2 of the zero-based list is its
        // label. The callback runs inside OnSelect, which is why "selected 3" comes before the
        // values recorded afterwards.
        _s.Lua("""
            local group = CS.SceneObject.Find("Tabs"):GetComponent("RadioButtonGroup")
            group.highlightColor = CS.Color(0, 1, 0, 1)
            group:OnSelect(group.toggleList.Count)
            record(group.textList[2].Color.G, group.selectedIndex)
            """);

        Assert.Equal("selected 3;1.0 3", _s.Got);
        Assert.True(group.toggleList[2].IsOn);
    }

    [Fact]
    public void Tapping_a_toggle_selects_its_choice()
    {
        var group = Group();
        Select(1);

        // The tap switches toggle 3 on and toggle 1 off, yet only one callback follows, for the
        // choice that came on.
        _s.Screen.Tap(group.toggleList[2].SceneObject);

        Assert.Equal([false, false, true], group.toggleList.Select(t => t.IsOn));
        Assert.Equal("selected 1;selected 3", _s.Got);
        Assert.Equal(3, group.selectedIndex);
    }

    [Fact]
    public void With_outline_on_the_labels_outlines_are_coloured_too()
    {
        var group = Group();
        group.outline = true;
        group.highlightOutlineColor = Color.Red;
        group.defaultOutlineColor = Color.Blue;

        Select(3);

        // The unselected labels are recoloured too: their outlines take the default colour, not
        // the one they were created with.
        Assert.Equal([Color.Blue, Color.Blue, Color.Red], group.textList.Select(t => t.GetComponent<Outline>()!.EffectColor));
    }

    /// <summary>
    /// A number above the count shows the three toggles, and so does -1, whereas 0 hides them.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { true, true, true })]
    [InlineData(-1, new[] { true, true, true })]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    public void ShowNum_shows_the_first_choices_and_hides_the_rest(int num, bool[] shown)
    {
        var group = Group();

        _s.Lua($"""CS.SceneObject.Find("Tabs"):GetComponent("RadioButtonGroup"):ShowNum({num})""");

        Assert.Equal(shown, group.toggleList.Select(t => t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_group_without_a_toggle_group_is_noted_and_still_works_and_one_without_toggles_is_an_error()
    {
        // Without a ToggleGroup nothing outside the component makes the toggles exclusive, so
        // toggle 1 going off on Select(2) is the component's own work.
        var group = Group(withToggleGroup: false);
        Assert.True(_s.Host.Player.LogSink.Contains("ToggleGroup is null"));
        Select(1);
        Select(2);
        Assert.Equal([false, true, false], group.toggleList.Select(t => t.IsOn));
        Assert.Equal("selected 1;selected 2", _s.Got);

        // Announced before the component is added; the error must have been logged by the end of
        // the next frame.
        _s.Host.Player.ExpectError("Toggle is null");
        _s.Screen.Widget("Empty").AddComponent<RadioButtonGroup>();
        _s.Screen.Frame();
        Assert.Contains(_s.Host.Player.LogSink.Errors, l => l.Text == "Toggle is null");
    }
}
