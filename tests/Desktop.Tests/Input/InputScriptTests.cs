/*
 * Checks the parser that turns a text script into ScriptedInput records. One test compares a whole
 * parsed script, the other feeds single bad lines and looks for the file name and line number in
 * the error.
 */
using Rook.Desktop.Input;
using Rook.Engine;

namespace Rook.Desktop.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Lines_become_input_in_frame_order()
    {
        // Frames 3 and 4 are written after 8 but must come out first, while the two entries for
        // frame 9 keep their written order. Text from # on is dropped along with the spaces before
        // it, yet the space inside "Hé there" stays.
        var script = InputScript.Parse("""
            # press the button, then go back
            5 move 270 480
            6 press
            8 release   # a short tap
            3 keydown Escape
            4 keyup Escape
            9 type Hé there  # two words
            9 resize 360 640
            10 wheel -3
            """, "tap.txt");
        Assert.Equal(
        [
            new ScriptedInput(3, ScriptedAction.KeyDown, Key: Key.Escape),
            new ScriptedInput(4, ScriptedAction.KeyUp, Key: Key.Escape),
            new ScriptedInput(5, ScriptedAction.Move, 270, 480),
            new ScriptedInput(6, ScriptedAction.Press),
            new ScriptedInput(8, ScriptedAction.Release),
            new ScriptedInput(9, ScriptedAction.Type, Text: "Hé there"),
            new ScriptedInput(9, ScriptedAction.Resize, 360, 640),
            new ScriptedInput(10, ScriptedAction.Wheel, Y: -3),
        ], script);
    }

    [Theory]
    [InlineData("0 press")]
    [InlineData("x press")]
    [InlineData("5 move 10")]
    [InlineData("5 move a b")]
    [InlineData("5 keydown Esc")]
    [InlineData("5 keydown None")]
    [InlineData("5 keydown 1")]
    [InlineData("5 jump")]
    [InlineData("5 resize 0 640")]
    public void Unreadable_lines_are_refused_with_their_place(string line)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("1 press\n" + line, "bad.txt"));
        Assert.StartsWith("bad.txt:2:", ex.Message);
    }
}
