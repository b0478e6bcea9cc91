/*
 * Exercises a button through simulated touches and keys, checking click listeners, usability
 * rules, state tints and subclass overrides. The constructor puts an Image and a Button on one
 * object in a UiScene, and the tests press it at Vector2.Zero, the middle of that image. Input
 * goes through the scene's player, so a raw InputFeed call needs a StepFrame before its effect can
 * be checked.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly Button _button;
    private readonly Image _image;

    public ButtonTests()
    {
        _image = _ui.Add<Image>("button", Vector2.Zero, new Vector2(200, 80));
        // The Image is already on the object when the Button arrives. No test assigns a target
        // graphic, yet the tint test expects the button to colour this image.
        _button = _image.SceneObject.AddComponent<Button>();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Listeners_added_at_run_time_hear_clicks_until_removed()
    {
        var calls = new List<string>();
        // Kept in a variable because RemoveListener has to be given an equal delegate; a second
        // lambda with the same body would not match.
        Action first = () => calls.Add("first");
        _button.OnClick.AddListener(first);
        _button.OnClick.AddListener(() => calls.Add("second"));

        _ui.Tap(Vector2.Zero);
        Assert.Equal(["first", "second"], calls);

        _button.OnClick.RemoveListener(first);
        _ui.Tap(Vector2.Zero);
        Assert.Equal(["first", "second", "second"], calls);

        _button.OnClick.RemoveAllListeners();
        _ui.Tap(Vector2.Zero);
        // Three is the total from the two earlier taps, so this one must have added nothing.
        Assert.Equal(3, calls.Count);
    }

    [Theory]
    [InlineData("interactable", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("button disabled", 0)]
    [InlineData("released outside", 0)]
    public void A_click_counts_only_on_a_usable_button_released_over_it(string setup, int expectedClicks)
    {
        var clicks = 0;
        _button.OnClick.AddListener(() => clicks++);
        // "interactable" and "released outside" have no case here: both leave the button usable
        // and differ in the input sent below.
        switch (setup)
        {
            case "not interactable":
                _button.Interactable = false;
                break;
            case "group not interactable":
                // The group sits on the root, not on the button, so the block has to reach the
                // button from an ancestor.
                _ui.Root.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "button disabled":
                _button.Enabled = false;
                break;
        }

        if (setup == "released outside")
        {
            _ui.Down(Vector2.Zero);
            // The button is 80 high and reaches 40 above its centre, so a release at 400 is well
            // outside although the press was on it.
            _ui.Player.InputFeed.TouchUp(0, _ui.Screen(new Vector2(0, 400)));
            _ui.T.StepFrame();
        }
        else
        {
            _ui.Tap(Vector2.Zero);
        }

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void The_target_graphic_is_tinted_by_state()
    {
        var colors = _button.Colors;
        Assert.Equal(colors.NormalColor, _image.TintColor);

        _ui.Down(Vector2.Zero);
        Assert.Equal(SelectionState.Pressed, _button.CurrentState);
        Assert.Equal(colors.PressedColor, _image.TintColor);

        _ui.Up();
        // Releasing leads to Selected, not back to Normal, because the press also selected the
        // button.
        Assert.Equal(SelectionState.Selected, _button.CurrentState);
        Assert.Equal(colors.SelectedColor, _image.TintColor);

        _button.Interactable = false;
        // Checked with no frame in between, so setting Interactable must apply the tint at once.
        // The tint lives in TintColor, which leaves the image's own Color white.
        Assert.Equal(colors.DisabledColor, _image.TintColor);
        Assert.Equal(Color.White, _image.Color);
    }

    [Fact]
    public void A_listener_that_throws_leaves_the_others_called_and_is_logged()
    {
        var called = false;
        // The failing listener is added first, so the second one can run just if the exception is
        // caught per listener.
        _button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        _button.OnClick.AddListener(() => called = true);
        _ui.T.ExpectError("broken listener");

        _ui.Tap(Vector2.Zero);

        Assert.True(called);
        Assert.Contains(_ui.T.LogSink.Errors, e => e.Text.Contains("broken listener", StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_clicks_the_selected_button()
    {
        var clicks = 0;
        _button.OnClick.AddListener(() => clicks++);
        // The key event carries no position, so it is the selection that decides which button
        // receives it.
        _button.Select();

        _ui.Player.InputFeed.Tap(Key.Enter);
        _ui.T.StepFrame();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_subclass_extends_the_press_and_release_handling()
    {
        // Placed 300 units up, this button spans 250 to 350 and does not overlap the fixture's
        // button, which ends at 40.
        var shrinking = _ui.Add<Image>("shrink", new Vector2(0, 300), new Vector2(100, 100)).SceneObject.AddComponent<ShrinkingButton>();

        _ui.Down(new Vector2(0, 300));
        Assert.Equal(new Vector3(0.9f, 0.9f, 1), shrinking.Transform.LocalScale);
        Assert.Equal(SelectionState.Pressed, shrinking.CurrentState);

        _ui.Up();
        Assert.Equal(Vector3.One, shrinking.Transform.LocalScale);
    }

    public sealed class ShrinkingButton : Button
    {
        public override void OnPointerDown(PointerEventData eventData)
        {
            // Calling the base method keeps the normal press handling, so the state becomes
            // Pressed as well as the scale shrinking.
            base.OnPointerDown(eventData);
            Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            base.OnPointerUp(eventData);
            Transform.LocalScale = Vector3.One;
        }
    }
}
