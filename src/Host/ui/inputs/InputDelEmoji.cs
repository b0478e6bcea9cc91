using System.Text.RegularExpressions;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Refuses, character by character, what the user types into <see cref="input"/> when it matches one
/// of <see cref="patterns"/> (by default emoji and other surrogate, private-use and unassigned
/// characters, and the dingbats), and mirrors the field's text into two labels: <see cref="tex"/> when
/// editing ends, <see cref="tex1"/> on every change. Filtering is per UTF-16 code unit, so each half of
/// a character outside the basic plane is refused on its own.
/// </summary>
public class InputDelEmoji : Component
{
    private static readonly string[] DefaultPatterns = [@"\p{Cs}", @"\p{Co}", @"\p{Cn}", @"[\u2702-\u27B0]"];

    // Each pattern is compiled once. AddPatterns refuses one that is no regular expression, so it cannot
    // fail on every keystroke; one put into the list some other way is logged once and skipped.
    private readonly Dictionary<string, Regex?> _compiled = new(StringComparer.Ordinal);

    /// <summary>The regular expressions tried in order; created empty with the component.</summary>
    public List<string> patterns = [];

    public InputField? input;

    /// <summary>Shows the field's text when editing ends; may be absent.</summary>
    public Text? tex;

    /// <summary>Shows the field's text on every change; may be absent.</summary>
    public Text? tex1;

    public string lastStr = "";

    protected override void OnFirstFrame()
    {
        foreach (var pattern in DefaultPatterns) AddPatterns(pattern);
        if (input == null)
        {
            Player.Log.Error($"InputDelEmoji on '{SceneObject.Path}' has no input field");
            return;
        }
        input.OnValidateInput = MyOnValidateInput;
        input.OnEndEdit.AddListener(ShowFinalText);
        input.OnValueChanged.AddListener(ShowCurrentText);
    }

    protected override void OnDestroy()
    {
        if (input == null) return;
        if (input.OnValidateInput == MyOnValidateInput) input.OnValidateInput = null;
        input.OnEndEdit.RemoveListener(ShowFinalText);
        input.OnValueChanged.RemoveListener(ShowCurrentText);
    }

    /// <summary>The character to insert: <paramref name="addedChar"/>, or 0 (nothing) when a pattern matches it.</summary>
    public char MyOnValidateInput(string text, int charIndex, char addedChar)
    {
        if (patterns.Count == 0) return addedChar;
        return BEmoji(addedChar.ToString()) ? '\0' : addedChar;
    }

    /// <summary>True as soon as one pattern, tried in list order, matches anywhere in <paramref name="s"/>.</summary>
    public bool BEmoji(string s)
    {
        foreach (var pattern in patterns)
        {
            if (Compiled(pattern)?.IsMatch(s) == true) return true;
        }
        return false;
    }

    /// <summary>Appends a pattern; one that is not a valid regular expression is logged and left out.</summary>
    public void AddPatterns(string s)
    {
        if (Compiled(s) != null) patterns.Add(s);
    }

    /// <summary>Empties the patterns: every character is accepted afterwards. The argument is not used.</summary>
    public void ClearPatterns(string s) => patterns.Clear();

    private Regex? Compiled(string? pattern)
    {
        pattern ??= "";
        if (_compiled.TryGetValue(pattern, out var regex)) return regex;
        try
        {
            regex = new Regex(pattern, RegexOptions.CultureInvariant);
        }
        catch (ArgumentException ex)
        {
            Player.Log.Error($"InputDelEmoji: the pattern \"{pattern}\" is not a valid regular expression, so it is left out: {ex.Message}");
        }
        _compiled[pattern] = regex;
        return regex;
    }

    private void ShowFinalText(string text)
    {
        if (tex != null) tex.Value = text;
    }

    private void ShowCurrentText(string text)
    {
        if (tex1 != null) tex1.Value = text;
    }
}
