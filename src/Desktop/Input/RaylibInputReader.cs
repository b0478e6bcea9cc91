/*
 * Copies raylib's mouse, keyboard and text state into the RawInput that the caller owns. Mouse
 * buttons enter the key list before keyboard keys, each in KeyMap's table order, and typed
 * characters are drained last.
 */
using System.Text;
using Raylib_cs;

namespace Rook.Desktop.Input;

/// <summary>Reads what raylib polled since the previous frame into a <see cref="RawInput"/>.</summary>
internal sealed class RaylibInputReader
{
    public void Read(RawInput raw)
    {
        // Keys and typed text are appended below, so without this the previous read's would be
        // delivered again.
        raw.Clear();
        raw.MousePosition = Raylib.GetMousePosition();
        raw.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        raw.MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        raw.MirrorHeld = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        raw.Wheel = Raylib.GetMouseWheelMoveV();
        foreach (var (button, key) in KeyMap.MouseButtons)
        {
            if (Raylib.IsMouseButtonPressed(button)) raw.Keys.Add((key, true));
            if (Raylib.IsMouseButtonReleased(button)) raw.Keys.Add((key, false));
        }
        foreach (var (windowKey, key) in KeyMap.Keys)
        {
            if (Raylib.IsKeyPressed(windowKey)) raw.Keys.Add((key, true));
            else if (KeyMap.Repeats(key) && Raylib.IsKeyPressedRepeat(windowKey))
            {
                // A held editing key presses again, as a phone's keyboard repeats it.
                raw.Keys.Add((key, false));
                raw.Keys.Add((key, true));
            }
            if (Raylib.IsKeyReleased(windowKey)) raw.Keys.Add((key, false));
        }
        // Each call takes one character off raylib's queue, and 0 means it is empty.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // The Rune constructor throws on values such as lone surrogates, so they are dropped
            // first.
            if (Rune.IsValid(c)) raw.Typed.Append(new Rune(c).ToString());
        }
    }
}
