/*
 * Drives the player's InputFeed and checks what Input shows frame by frame. Events fed between
 * frames become visible only through StepFrame, so each test feeds first, steps, then reads. Touch
 * tests go through the Frame helper, while the key test steps the player itself.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.App;

public sealed class InputFeedTests : IDisposable
{
    private readonly TestPlayer _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Feeds before stepping, so the events belong to the frame that is then read. Null means that
    /// the frame has no touch, which is how tests see that an ended touch is gone.
    /// </summary>
    private Touch? Frame(Action? feed = null)
    {
        feed?.Invoke();
        _t.StepFrame();
        return _t.Player.Input.TouchCount > 0 ? _t.Player.Input.GetTouch(0) : null;
    }

    [Fact]
    public void A_touch_goes_through_its_phases_with_deltas()
    {
        var feed = _t.Player.InputFeed;
        Assert.Equal(TouchPhase.Began, Frame(() => feed.TouchDown(new Vector2(10, 10)))!.Value.Phase);
        Assert.Equal(TouchPhase.Stationary, Frame()!.Value.Phase);
        // The delta is measured from the previous position: (15, 12) − (10, 10) = (5, 2).
        var moved = Frame(() => feed.TouchMove(new Vector2(15, 12)))!.Value;
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 2)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Ended, Frame(() => feed.TouchUp())!.Value.Phase);
        Assert.Null(Frame());
    }

    [Fact]
    public void A_tap_within_one_frame_still_reports_began_then_ended()
    {
        var feed = _t.Player.InputFeed;
        // Down and up both arrive before a single step; the end is held back one frame so that
        // polling code sees both phases.
        Assert.Equal(TouchPhase.Began, Frame(() => { feed.TouchDown(new Vector2(1, 1)); feed.TouchUp(); })!.Value.Phase);
        Assert.Equal(TouchPhase.Ended, Frame()!.Value.Phase);
        Assert.Null(Frame());
    }

    [Fact]
    public void Keys_and_text_last_one_frame_held_keys_stay()
    {
        var feed = _t.Player.InputFeed;
        feed.KeyDown(Key.A);
        feed.Type("hé");
        _t.StepFrame();
        var input = _t.Player.Input;
        Assert.True(input.AnyKeyDown && input.GetKeyDown(Key.A) && input.GetKey(Key.A));
        Assert.Equal("hé", input.TypedText);
        _t.StepFrame();
        Assert.False(input.AnyKeyDown);
        Assert.True(input.GetKey(Key.A));
        Assert.Equal("", input.TypedText);
        feed.KeyUp(Key.A);
        _t.StepFrame();
        Assert.True(input.GetKeyUp(Key.A));
        Assert.False(input.GetKey(Key.A));
    }
}
