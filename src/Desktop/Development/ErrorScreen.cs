using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Rook.Desktop.Development;

/// <summary>
/// The development player's error screen: the first unhandled script error drawn over the game (its
/// message and Lua traceback, with source paths) and the keys that act on it. The game runs on beneath.
/// </summary>
internal sealed class ErrorScreen
{
    public const string Keys = "R reload   C copy   Escape dismiss";
    private const int Margin = 16;
    private const int FontSize = 16;
    private const int LineHeight = 20;

    private bool _dismissed;
    private (string Text, int Width, string[] Lines)? _wrapped;

    /// <summary>The error shown, or null while nothing is.</summary>
    public string? Shown { get; private set; }

    /// <summary>Shows <paramref name="error"/> unless an error was dismissed since the last reload.</summary>
    public void Show(string error)
    {
        if (!_dismissed) Shown ??= error;
    }

    public void Dismiss()
    {
        Shown = null;
        _dismissed = true;
    }

    /// <summary>After a reload the next error shows again.</summary>
    public void Reset()
    {
        Shown = null;
        _dismissed = false;
    }

    public void Draw(int width, int height)
    {
        if (Shown == null) return;
        Raylib.DrawRectangle(0, 0, width, height, new Color(20, 8, 8, 225));
        Raylib.DrawText("Script error", Margin, Margin, 24, new Color(255, 110, 100, 255));
        var y = Margin + 36;
        var last = height - Margin - LineHeight * 2;
        if (_wrapped is not { } wrapped || wrapped.Text != Shown || wrapped.Width != width)
        {
            wrapped = (Shown, width, Wrap(Shown, width - 2 * Margin).ToArray());
            _wrapped = wrapped;
        }
        foreach (var line in wrapped.Lines)
        {
            if (y > last)
            {
                Raylib.DrawText("…", Margin, y, FontSize, Color.White);
                break;
            }
            Raylib.DrawText(line, Margin, y, FontSize, Color.White);
            y += LineHeight;
        }
        Raylib.DrawText(Keys, Margin, height - Margin - LineHeight, FontSize, new Color(255, 220, 120, 255));
    }

    /// <summary>The text's lines, broken at spaces (or anywhere, for long words) to fit <paramref name="width"/> pixels.</summary>
    internal static IEnumerable<string> Wrap(string text, int width)
    {
        foreach (var raw in text.Replace("\t", "    ", StringComparison.Ordinal).Split('\n'))
        {
            var rest = raw.TrimEnd('\r');
            if (rest.Length == 0) yield return "";
            while (rest.Length > 0)
            {
                var fit = Fit(rest, width);
                yield return rest[..fit].TrimEnd();
                rest = rest[fit..];
            }
        }
    }

    private static int Fit(string text, int width)
    {
        if (Raylib.MeasureText(text, FontSize) <= width) return text.Length;
        var fit = 1;
        while (fit < text.Length && Raylib.MeasureText(text[..(fit + 1)], FontSize) <= width) fit++;
        var space = text.LastIndexOf(' ', fit - 1, fit);
        return space > 0 ? space + 1 : fit;
    }
}
