/*
 * Turns a label's text into one styled entry per shown character, which the label then lays out
 * and draws by the same index. Parse walks the text once: at each '<' TryTag checks the form and
 * name of a tag, and Parse's switch decides whether it applies in the current state. Bold and
 * italic are kept as depth counters, colours and sizes as stacks, each independent of the others,
 * so tags may overlap without nesting properly. No state outlives a call.
 */
using System.Globalization;

namespace Rook.Engine;

/// <summary>How one shown character of a label is styled by the rich-text tags around it.</summary>
internal readonly record struct StyledChar(char Char, Color? Color, bool Bold, int Size, bool Italic = false);

/// <summary>
/// Reads the rich-text subset of labels: &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;b&gt;, &lt;i&gt;
/// and &lt;size=N&gt;, each closed by its end tag. A tag that is not one of these, is not well formed, or an
/// end tag without its start, is shown as plain text.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// Names match in any case, so "Red" finds "red"; a name missing here leaves its tag shown as
    /// text.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = new(1, 1, 0),
        ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["orange"] = new(1, 0.647f, 0),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["purple"] = new(0.5f, 0, 0.5f),
    };

    /// <summary>Fills <paramref name="output"/> with the shown characters of <paramref name="text"/>.</summary>
    public static void Parse(string text, int baseSize, bool richText, List<StyledChar> output, FontStyle style = FontStyle.Normal)
    {
        // The list is emptied first, so a caller can reuse the same one for each layout.
        output.Clear();
        List<Color>? colors = null;
        List<int>? sizes = null;
        // A bold base style starts the depth at 1, as if a tag were already open; nested tags
        // raise it further, and characters stay bold until it is back at 0.
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        var italic = style is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (richText && c == '<' && TryTag(text, i, out var tag, out var value, out var closing, out var length))
            {
                var applied = true;
                switch (tag)
                {
                    case "b" when !closing && value == null:
                        bold++;
                        break;
                    case "b" when closing && bold > 0:
                        bold--;
                        break;
                    case "i" when !closing && value == null:
                        italic++;
                        break;
                    case "i" when closing && italic > 0:
                        italic--;
                        break;
                    case "color" when !closing && value != null && TryColor(value, out var color):
                        (colors ??= []).Add(color);
                        break;
                    case "color" when closing && colors is { Count: > 0 }:
                        colors.RemoveAt(colors.Count - 1);
                        break;
                    // Zero, negative, non-numeric or overflowing sizes fail this guard and fall to
                    // the default case.
                    case "size" when !closing && value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) && size > 0:
                        (sizes ??= []).Add(size);
                        break;
                    case "size" when closing && sizes is { Count: > 0 }:
                        sizes.RemoveAt(sizes.Count - 1);
                        break;
                    // Only the '<' is then output and the scan resumes at the next character, so a
                    // valid tag further on still applies.
                    default:
                        applied = false;
                        break;
                }
                if (applied)
                {
                    // The loop's own i++ supplies the last step: "<b>" at 0 has length 3, so i
                    // becomes 2 and then 3.
                    i += length - 1;
                    continue;
                }
            }
            output.Add(new StyledChar(c, colors is { Count: > 0 } ? colors[^1] : null, bold > 0, sizes is { Count: > 0 } ? sizes[^1] : baseSize, italic > 0));
        }
    }

    private static bool TryTag(string text, int start, out string tag, out string? value, out bool closing, out int length)
    {
        tag = "";
        value = null;
        closing = false;
        length = 0;
        var end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        if (eq >= 0)
        {
            // An end tag carries no value, so "</color=red>" is refused.
            if (closing) return false;
            // Surrounding quotes are dropped. An empty value stays non-null, so "<b=>" does not
            // count as a plain "<b>".
            value = body[(eq + 1)..].ToString().Trim('"', '\'');
        }
        // The tag comes out in lower case whatever its spelling, because Parse's switch compares
        // exactly.
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) tag = "b";
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) tag = "i";
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag = "color";
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag = "size";
        else return false;
        length = end - start + 1;
        return true;
    }

    private static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }
}
