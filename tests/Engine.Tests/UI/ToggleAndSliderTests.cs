/*
 * Checks Toggle, ToggleGroup and Slider through taps, drags and direct value changes in a UiScene.
 * MakeToggle and MakeSlider build the widgets from plain images and rectangles, with the parts
 * each widget moves or shows as children. The tests attach their listeners only after this setup,
 * so the recorded events come from the actions under test. They then compare the value, the events
 * and the visible parts, which have to agree.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class ToggleAndSliderTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private Toggle MakeToggle(string name, float x, ToggleGroup? group)
    {
        var toggle = _ui.Add<Image>(name, new Vector2(x, 0), new Vector2(100, 100)).SceneObject.AddComponent<Toggle>();
        toggle.Graphic = _ui.Add<Image>("check", Vector2.Zero, new Vector2(50, 50), toggle.Transform);
        toggle.Group = group;
        return toggle;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_keeps_one_toggle_on(bool allowSwitchOff)
    {
        var group = new SceneObject(_ui.Player, "group").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        // The toggles are 100 wide and 200 apart, so a tap at x = -200, 0 or 200 hits exactly one.
        var toggles = new[] { MakeToggle("a", -200, group), MakeToggle("b", 0, group), MakeToggle("c", 200, group) };
        var changes = new List<string>();
        foreach (var t in toggles) t.OnValueChanged.AddListener(on => changes.Add($"{t.Name}={on}"));

        _ui.Tap(new Vector2(-200, 0));
        _ui.Tap(new Vector2(200, 0));

        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The group turns the old toggle off before the new one reports that it is on. The list
        // starts with "a=True", so a group that forbids switching off can still begin with nothing
        // on.
        Assert.Equal(["a=True", "a=False", "c=True"], changes);
        Assert.Equal([false, false, true], toggles.Select(t => t.Graphic!.Enabled));

        // Tapping the toggle that is already on is where the setting matters: the group either
        // lets it go off or keeps it on.
        _ui.Tap(new Vector2(200, 0));
        Assert.Equal(allowSwitchOff ? [false, false, false] : new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.Equal(allowSwitchOff, group.ActiveToggles().Count() == 0);
    }

    [Fact]
    public void A_toggle_without_a_group_flips_and_can_be_set_quietly()
    {
        var toggle = MakeToggle("t", 0, null);
        var changes = 0;
        toggle.OnValueChanged.AddListener(_ => changes++);

        _ui.Tap(Vector2.Zero);
        Assert.True(toggle.IsOn);
        _ui.Tap(Vector2.Zero);
        Assert.False(toggle.IsOn);
        // The quiet setter changes the state but not the count, which stays at the two taps.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        Assert.Equal(2, changes);
    }

    private Slider MakeSlider(SliderDirection direction)
    {
        var slider = _ui.Add<Image>("slider", Vector2.Zero, new Vector2(400, 400)).SceneObject.AddComponent<Slider>();
        var fillArea = UiScene.Rect("fillArea", slider.Transform, Vector2.Zero, Vector2.Zero);
        // With no size of its own and anchors at opposite corners, the area stretches over the
        // whole slider, so anchors inside it read as fractions of the slider's length.
        fillArea.AnchorMin = Vector2.Zero;
        fillArea.AnchorMax = Vector2.One;
        var fill = UiScene.Rect("fill", fillArea, Vector2.Zero, Vector2.Zero);
        var handleArea = UiScene.Rect("handleArea", slider.Transform, Vector2.Zero, Vector2.Zero);
        handleArea.AnchorMin = Vector2.Zero;
        handleArea.AnchorMax = Vector2.One;
        var handle = UiScene.Rect("handle", handleArea, Vector2.Zero, new Vector2(20, 20));
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 100, 0, false, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 100, 0, false, 0.25f)]
    [InlineData(SliderDirection.BottomToTop, 0, -100, false, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0, -100, false, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 100, 0, true, 8f)]
    [InlineData(SliderDirection.LeftToRight, 900, 0, true, 10f)]
    public void Dragging_sets_the_value_from_the_pointer(SliderDirection direction, float x, float y, bool wholeNumbers, float expected)
    {
        var slider = MakeSlider(direction);
        if (wholeNumbers)
        {
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
        }
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        _ui.Drag(Vector2.Zero, new Vector2(x, y), steps: 4);

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, values[^1], 3);
        // The row that drags to 900 just meets this: the press at the centre gives 5, and the
        // first step, at 225, is already past the end and gives 10.
        Assert.True(values.Count >= 2, "the value follows the drag, not only its end");
        var n = slider.NormalizedValue;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // A reversed slider fills from its far end, so its moving edge is the minimum anchor: a
        // value of 0.25 from right to left puts the edge at 0.75. With whole numbers the edge
        // follows the rounded value, 0.8 rather than 0.75.
        var fillEdge = reversed ? (horizontal ? slider.FillRect!.AnchorMin.X : slider.FillRect!.AnchorMin.Y) : (horizontal ? slider.FillRect!.AnchorMax.X : slider.FillRect!.AnchorMax.Y);
        Assert.Equal(reversed ? 1 - n : n, fillEdge, 3);
        Assert.Equal(reversed ? 1 - n : n, horizontal ? slider.HandleRect!.AnchorMin.X : slider.HandleRect!.AnchorMin.Y, 3);
    }

    [Fact]
    public void Setting_a_value_clamps_it_and_raises_the_event_only_for_a_change()
    {
        var slider = MakeSlider(SliderDirection.LeftToRight);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // 2 is clamped to 1 and reported, 3 gives 1 again and stays silent, and -1 is clamped to 0
        // and reported.
        slider.Value = 2;
        slider.Value = 3;
        slider.Value = -1;
        slider.SetValueWithoutNotify(0.5f);

        Assert.Equal([1f, 0f], values);
        Assert.Equal(0.5f, slider.Value);
    }
}
