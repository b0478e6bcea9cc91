/*
 * Pairs raylib's keyboard keys and mouse buttons with the engine's keys in two fixed tables. The
 * input reader walks both to turn raylib's state into key transitions, and scripted playback
 * searches the keyboard table the other way, from engine key to window key, taking the first
 * match.
 */
using Raylib_cs;
using Rook.Engine;

namespace Rook.Desktop.Input;

/// <summary>The window's keyboard keys and mouse buttons that the engine knows, by the engine's names.</summary>
internal static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey Window, Key Engine)> Keys = Build();

    public static readonly IReadOnlyList<(MouseButton Window, Key Engine)> MouseButtons =
    [
        (MouseButton.Left, Key.Mouse0),
        (MouseButton.Right, Key.Mouse1),
        (MouseButton.Middle, Key.Mouse2),
    ];

    /// <summary>Editing keys that repeat while held.</summary>
    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.LeftArrow or Key.RightArrow or Key.UpArrow or Key.DownArrow;

    /// <summary>
    /// Two window keys give Key.Enter. The main one stands before the keypad one, so a search by
    /// engine key finds the main one.
    /// </summary>
    private static List<(KeyboardKey, Key)> Build()
    {
        var keys = new List<(KeyboardKey, Key)>();
        // Each loop adds the same offset to both enums, so both must number the run consecutively
        // and in the same order: i = 2 pairs KeyboardKey.C with Key.C.
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, Key.F1 + i));
        keys.AddRange(
        [
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.Left, Key.LeftArrow),
            (KeyboardKey.Right, Key.RightArrow),
            (KeyboardKey.Up, Key.UpArrow),
            (KeyboardKey.Down, Key.DownArrow),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return keys;
    }
}
