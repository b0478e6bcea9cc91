/*
 * Drives a Dropdown with three options through touches and through its Value, and checks caption,
 * caption image, open state and change events together. The constructor builds the same dropdown
 * for each test and routes OnValueChanged into _changes, so an empty list there means that no
 * listener was called. Opening goes through Tap in canvas units, while choosing an item feeds
 * touches in screen pixels.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class DropdownTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly Dropdown _dropdown;
    private readonly Text _caption;
    private readonly Image _captionImage;
    private readonly Sprite _sprite = Sprite.FromTexture(Texture.Filled(4, 4, Color.White));
    private readonly List<int> _changes = [];

    public DropdownTests()
    {
        var box = _ui.Add<Image>("dropdown", new Vector2(0, 200), new Vector2(300, 50));
        _dropdown = box.SceneObject.AddComponent<Dropdown>();
        _caption = _ui.Add<Text>("Label", Vector2.Zero, new Vector2(300, 50), box.Transform);
        _captionImage = _ui.Add<Image>("Icon", new Vector2(120, 0), new Vector2(40, 40), box.Transform);
        _dropdown.CaptionText = _caption;
        _dropdown.CaptionImage = _captionImage;
        // Just "two" has a sprite, so the caption image must be off for "one" and on once "two" is
        // chosen.
        _dropdown.AddOptions([new Dropdown.OptionData("one"), new Dropdown.OptionData("two", _sprite), new Dropdown.OptionData("three")]);
        _dropdown.OnValueChanged.AddListener(_changes.Add);
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void An_option_list_made_apart_is_added_whole()
    {
        var list = new Dropdown.OptionDataList().Add("four").Add("five", _sprite);

        _dropdown.ClearOptions();
        _dropdown.AddOptions(list);

        Assert.Equal(2, list.Count);
        Assert.Equal(["four", "five"], _dropdown.Options.Select(o => o.Text));
        Assert.Same(_sprite, list[1].Image);
        // The caption is refreshed by AddOptions itself: no value is set and no frame is stepped
        // before this check.
        Assert.Equal("four", _caption.Value);
    }

    [Fact]
    public void Choosing_from_the_opened_list_sets_the_value_and_closes_it()
    {
        Assert.Equal("one", _caption.Value);
        Assert.False(_captionImage.Enabled);

        _ui.Tap(new Vector2(0, 200));
        Assert.True(_dropdown.IsExpanded);
        Assert.Equal(3, _dropdown.Items.Count);
        var second = _dropdown.Items[1].RectTransform();
        var corners = second.GetWorldCorners();
        // Corners 0 and 2 are opposite, so their mean is the item's centre. World corners are
        // already screen pixels here, which is why the touch is fed directly and not through Tap.
        var centre = (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2;

        _ui.Player.InputFeed.TouchDown(centre);
        _ui.T.StepFrame();
        _ui.Player.InputFeed.TouchUp();
        _ui.T.StepFrame();

        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(1, _dropdown.Value);
        Assert.Equal([1], _changes);
        Assert.Equal("two", _caption.Value);
        Assert.True(_captionImage.Enabled);
        Assert.Same(_sprite, _captionImage.Sprite);
        // Closing must also remove the list object from the scene, not just reset IsExpanded.
        Assert.Null(_ui.Player.Scene.Find("Dropdown List"));
    }

    [Fact]
    public void A_press_outside_the_open_list_closes_it_unchanged_and_nothing_under_it_is_hit()
    {
        var behind = _ui.Add<Image>("behind", new Vector2(0, -300), new Vector2(300, 100)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        behind.OnClick.AddListener(() => clicks++);
        _ui.Tap(new Vector2(0, 200));

        // This point lies on the button behind, yet the tap may do no more than close the list:
        // the click count stays 0.
        _ui.Tap(new Vector2(0, -300));

        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(0, _dropdown.Value);
        Assert.Empty(_changes);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_value_stays_within_the_options()
    {
        // With three options the valid range is 0 to 2, so 7 becomes 2 and -1 becomes 0, and
        // listeners hear the clamped numbers.
        _dropdown.Value = 7;
        Assert.Equal(2, _dropdown.Value);
        _dropdown.Value = -1;
        Assert.Equal(0, _dropdown.Value);
        // Updates the caption to "two" but adds nothing to _changes, which keeps just 2 and 0.
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal([2, 0], _changes);
        Assert.Equal("two", _caption.Value);
    }
}

internal static class ComponentTestExtensions
{
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
