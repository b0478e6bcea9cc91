/*
 * Checks how mouse state becomes touches, with Ctrl adding a mirrored second finger. Every frame
 * goes the same way: fill a RawInput, pass it to MouseTouches.Update, which writes to the player's
 * input feed, then step the player and read its input. The mouse is given with y running down from
 * the top and the touches are expected with y running up from the bottom, so expected values are
 * flipped by the screen height.
 */
using System.Globalization;
using System.Numerics;
using Rook.Desktop.Input;
using Rook.Engine;
using Rook.TestSupport;

namespace Rook.Desktop.Tests.Input;

public class MouseTouchTests
{
    /// <summary>
    /// Flips y: a mouse at y 60 is a touch at 960 - 60 = 900.
    /// </summary>
    private const int ScreenHeight = 960;

    /// <summary>One frame of mouse state: position in window pixels (origin top left), button and Ctrl.</summary>
    public sealed record Frame(float X, float Y, bool Held, bool Pressed = false, bool Released = false, bool Ctrl = false);

    /// <summary>
    /// Held is true along with Pressed, as the button is still down when the frame ends; Release
    /// has it false for the same reason. A click within one frame sets Pressed and Released with
    /// Held false, and its end is expected one frame after its beginning.
    /// </summary>
    private static Frame Press(float x, float y, bool ctrl = false) => new(x, y, Held: true, Pressed: true, Ctrl: ctrl);

    private static Frame Hold(float x, float y, bool ctrl = false) => new(x, y, Held: true, Ctrl: ctrl);

    private static Frame Release(float x, float y, bool ctrl = false) => new(x, y, Held: false, Released: true, Ctrl: ctrl);

    private static Frame Idle(float x, float y) => new(x, y, Held: false);

    /// <summary>Each case: the frames fed, and after each the touches the engine reports ("finger:phase@x,y" in screen pixels, origin bottom left).</summary>
    public static TheoryData<string, Frame[], string[]> Cases => new()
    {
        {
            "press, move, hold still, release",
            [Press(100, 60), Hold(110, 70), Hold(110, 70), Release(110, 70), Idle(110, 70)],
            ["0:Began@100,900", "0:Moved@110,890", "0:Stationary@110,890", "0:Ended@110,890", ""]
        },
        {
            "a click inside one frame still begins and ends",
            [new Frame(20, 40, Held: false, Pressed: true, Released: true), Idle(20, 40)],
            ["0:Began@20,920", "0:Ended@20,920"]
        },
        {
            "Ctrl held at the press mirrors a second finger around the press point",
            [Press(200, 400, ctrl: true), Hold(250, 380, ctrl: true), Release(260, 380, ctrl: true), Idle(260, 380)],
            ["0:Began@200,560 1:Began@200,560", "0:Moved@250,580 1:Moved@150,540", "0:Ended@260,580 1:Ended@140,540", ""]
        },
        {
            "Ctrl pressed during a drag starts the mirror where the mouse is",
            [Press(100, 100), Hold(120, 100, ctrl: true), Hold(130, 110, ctrl: true)],
            ["0:Began@100,860", "0:Moved@120,860 1:Began@120,860", "0:Moved@130,850 1:Moved@110,870"]
        },
        {
            "letting go of Ctrl lifts only the mirrored finger",
            [Press(100, 100, ctrl: true), Hold(140, 100, ctrl: true), Hold(150, 100), Hold(160, 100)],
            ["0:Began@100,860 1:Began@100,860", "0:Moved@140,860 1:Moved@60,860", "0:Moved@150,860 1:Ended@60,860", "0:Moved@160,860"]
        },
        {
            "Ctrl without the button adds no finger",
            [new Frame(10, 10, Held: false, Ctrl: true)],
            [""]
        },
    };

    /// <summary>
    /// The mirrored finger is the point reflection of the mouse around the place where Ctrl and
    /// button first came together. With that place at (200,560) and the mouse at (250,580), it is
    /// at (2*200-250, 2*560-580) = (150,540). When Ctrl is let go, finger 1 ends at its last
    /// position, (60,860), and does not follow the mouse any more.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Mouse_becomes_touches(string name, Frame[] frames, string[] expected)
    {
        using var test = new TestPlayer();
        test.Player.Screen.Height = ScreenHeight;
        // Made once per case, outside the loop, because a drag and its mirror point span several
        // frames.
        var touches = new MouseTouches();
        var raw = new RawInput();
        for (var i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            // The object is reused, so the frame before is wiped first.
            raw.Clear();
            raw.MousePosition = new Vector2(f.X, f.Y);
            raw.MouseHeld = f.Held;
            raw.MousePressed = f.Pressed;
            raw.MouseReleased = f.Released;
            raw.MirrorHeld = f.Ctrl;
            touches.Update(raw, ScreenHeight, test.Player.InputFeed);
            test.StepFrame();
            // The message is built by hand to name the case and the frame that differ.
            Assert.True(expected[i] == Describe(test.Player.Input), $"{name}, frame {i}: expected \"{expected[i]}\", got \"{Describe(test.Player.Input)}\"");
            Assert.Equal(new Vector2(f.X, ScreenHeight - f.Y), test.Player.Input.MousePosition);
        }
    }

    [Fact]
    public void A_moving_touch_reports_its_delta_in_screen_pixels()
    {
        using var test = new TestPlayer();
        var touches = new MouseTouches();
        var raw = new RawInput { MousePosition = new Vector2(50, 50), MouseHeld = true, MousePressed = true };
        touches.Update(raw, ScreenHeight, test.Player.InputFeed);
        test.StepFrame();
        raw.Clear();
        raw.MousePosition = new Vector2(60, 30);
        touches.Update(raw, ScreenHeight, test.Player.InputFeed);
        test.StepFrame();
        // The mouse went from y 50 to y 30 in the window, which is 20 upwards, so the delta's y is
        // positive.
        Assert.Equal(new Vector2(10, 20), test.Player.Input.GetTouch(0).DeltaPosition);
    }

    /// <summary>
    /// Sorting by finger makes the text independent of the order in which touches are reported, and
    /// the invariant culture keeps the decimal separator fixed. A frame without touches gives an
    /// empty text.
    /// </summary>
    private static string Describe(InputState input) => string.Join(" ", input.Touches
        .OrderBy(t => t.FingerId)
        .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}")));
}
