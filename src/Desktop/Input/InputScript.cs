using System.Globalization;
using Rook.Engine;

namespace Rook.Desktop.Input;

public enum ScriptedAction
{
    /// <summary>The mouse moves to (X, Y) in window pixels, origin top left.</summary>
    Move,
    Press,
    Release,
    KeyDown,
    KeyUp,

    /// <summary>Characters typed, as the keyboard's text input delivers them.</summary>
    Type,

    /// <summary>The mouse wheel turns by Y notches (positive away from the user, scrolling up).</summary>
    Wheel,

    /// <summary>The window is resized to (X, Y) pixels, as a person dragging its corner would.</summary>
    Resize,
}

/// <summary>One scripted happening before the input of frame <see cref="Frame"/> (counted from 1) is read.</summary>
public readonly record struct ScriptedInput(int Frame, ScriptedAction Action, int X = 0, int Y = 0, Key Key = Key.None, string Text = "");

/// <summary>
/// A file of input to play into the window as if a person did it, one happening per line:
/// <c>FRAME move X Y</c>, <c>FRAME press</c>, <c>FRAME release</c>, <c>FRAME keydown KEY</c>,
/// <c>FRAME keyup KEY</c> (KEY by the engine's key names, e.g. Escape, P, Alpha1), <c>FRAME type TEXT</c>
/// (the rest of the line, typed), <c>FRAME wheel Y</c>, <c>FRAME resize W H</c> (the window); <c>#</c> starts
/// a comment.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptedInput> Parse(string text, string source)
    {
        var events = new List<ScriptedInput>();
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var typed = parts.Length >= 3 && parts[1] == "type" ? line[(line.IndexOf("type", StringComparison.Ordinal) + 5)..] : null;
            events.Add((typed != null && TryNumber(parts[0], out var at) && at >= 1 ? new ScriptedInput(at, ScriptedAction.Type, Text: typed) : ParseLine(parts))
                ?? throw new FormatException($"{source}:{lineNumber}: cannot read \"{line}\" (want FRAME move X Y | press | release | keydown KEY | keyup KEY | type TEXT | wheel Y | resize W H)"));
        }
        return events.OrderBy(e => e.Frame).ToList();
    }

    private static ScriptedInput? ParseLine(string[] parts)
    {
        if (parts.Length < 2 || !TryNumber(parts[0], out var frame) || frame < 1) return null;
        return (parts[1].ToLowerInvariant(), parts.Length) switch
        {
            ("move", 4) when TryNumber(parts[2], out var x) && TryNumber(parts[3], out var y) => new ScriptedInput(frame, ScriptedAction.Move, x, y),
            ("wheel", 3) when TryNumber(parts[2], out var notches) => new ScriptedInput(frame, ScriptedAction.Wheel, Y: notches),
            ("resize", 4) when TryNumber(parts[2], out var w) && TryNumber(parts[3], out var h) && w > 0 && h > 0 => new ScriptedInput(frame, ScriptedAction.Resize, w, h),
            ("press", 2) => new ScriptedInput(frame, ScriptedAction.Press),
            ("release", 2) => new ScriptedInput(frame, ScriptedAction.Release),
            ("keydown", 3) when TryKey(parts[2], out var key) => new ScriptedInput(frame, ScriptedAction.KeyDown, Key: key),
            ("keyup", 3) when TryKey(parts[2], out var key) => new ScriptedInput(frame, ScriptedAction.KeyUp, Key: key),
            _ => null,
        };
    }

    private static bool TryNumber(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    // Names only: Enum.TryParse would also take numbers.
    private static bool TryKey(string text, out Key key)
    {
        key = Key.None;
        return !char.IsDigit(text[0]) && Enum.TryParse(text, ignoreCase: false, out key) && Enum.IsDefined(key) && key != Key.None;
    }
}
