/*
 * Tests InputDelEmoji, which refuses typed characters that match its patterns and copies the
 * field's text into two labels, and InputFieldPlaceHolderControl, which hides and shows a
 * placeholder. The constructor builds the field with its labels and attaches the filter. Tests
 * then type through the player's input feed with Type, change patterns from Lua with Filter, and
 * read the field and labels back. The placeholder control is added only in the last test, where
 * Lua connects it to the field's selection events.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class InputFilterTests : IDisposable
{
    private readonly ScriptedScreen _s = new();
    private readonly InputField _field;
    private readonly Text _placeholder;
    /// <summary>
    /// Shown through the filter's tex; it takes the text when editing ends.
    /// </summary>
    private readonly Text _final;
    /// <summary>
    /// Shown through the filter's tex1; it follows the text while it is being typed.
    /// </summary>
    private readonly Text _live;

    public InputFilterTests()
    {
        _field = _s.Screen.Widget<InputField>("Field");
        ((RectTransform)_field.Transform).SizeDelta = new Vector2(400, 60);
        _field.TextComponent = Label("Text", _field.SceneObject);
        _placeholder = Label("Placeholder", _field.SceneObject);
        _field.Placeholder = _placeholder;
        _final = Label("Final", _s.Screen.Root, y: 200);
        _live = Label("Live", _s.Screen.Root, y: 300);
        var filter = _field.SceneObject.AddComponent<InputDelEmoji>();
        filter.input = _field;
        filter.tex = _final;
        filter.tex1 = _live;
        _s.Screen.Frame();
    }

    public void Dispose() => _s.Dispose();

    private static Text Label(string name, SceneObject parent, float y = 0)
    {
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(380, 50);
        rect.AnchoredPosition = new Vector2(0, y);
        var label = obj.AddComponent<Text>();
        // The text and the placeholder lie over the field, so they must let the pointer through
        // for a tap to reach the field and start editing.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>Types into the field as a player does: a tap to start editing, then the text, one frame.</summary>
    private void Type(string text)
    {
        // Taps only when the field is not being edited, so successive calls carry on the same edit
        // and their text adds up.
        if (!_field.IsFocused) _s.Screen.Tap(_field.SceneObject);
        _s.Host.Player.Player.InputFeed.Type(text);
        _s.Screen.Frame();
    }

    /// <summary>
    /// The argument is pasted into the Lua source after the colon, so it must be a whole method
    /// call with its brackets.
    /// </summary>
    private void Filter(string call) => _s.Lua($"""CS.SceneObject.Find("Field"):GetComponent("InputDelEmoji"):{call}""");

    /// <summary>
    /// The rows probe both edges of the refused dingbats: U+2702 and U+27B0 go, while their
    /// neighbours U+2701 and U+27B1 stay. An emoji outside the 16-bit range is two chars in a C#
    /// string, and "a😀b" becoming "ab" shows that neither half is left behind.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("7", "7")]
    [InlineData("中", "中")]
    [InlineData("\u2701", "\u2701")]
    [InlineData("\u2702", "")]
    [InlineData("\u27B0", "")]
    [InlineData("\u27B1", "\u27B1")]
    [InlineData("\uE000", "")]
    [InlineData("\u0378", "")]
    [InlineData("😀", "")]
    [InlineData("a😀b", "ab")]
    public void The_default_patterns_refuse_emoji_private_use_unassigned_and_dingbat_characters(string typed, string kept)
    {
        Type(typed);

        Assert.Equal(kept, _field.Text);
    }

    [Fact]
    public void Patterns_cleared_accept_everything_and_an_added_pattern_refuses_what_it_matches()
    {
        Filter("""ClearPatterns("")""");
        Type("😀\u2702");
        Assert.Equal("😀\u2702", _field.Text);

        // With the earlier patterns gone this is the only one in the list: "a1b2" loses its
        // digits, and "ab" is added to the emoji text already accepted.
        Filter("""AddPatterns("[0-9]")""");
        Type("a1b2");

        Assert.Equal("😀\u2702ab", _field.Text);
        Assert.Equal(["[0-9]"], _field.GetComponent<InputDelEmoji>()!.patterns);
    }

    [Fact]
    public void A_pattern_that_is_no_regular_expression_is_logged_and_left_out()
    {
        // The unclosed bracket makes the pattern invalid. The expected error is announced before
        // the call that logs it.
        _s.Host.Player.ExpectError("the pattern \"[0-9\" is not a valid regular expression");
        Filter("""AddPatterns("[0-9")""");

        Type("a1");

        // The digit is kept, so the rejected pattern filters nothing.
        Assert.Equal("a1", _field.Text);
        Assert.Equal(4, _field.GetComponent<InputDelEmoji>()!.patterns.Count);
    }

    [Fact]
    public void The_live_label_follows_every_keystroke_and_the_final_label_changes_when_editing_ends()
    {
        Type("a");
        Assert.Equal(("a", ""), (_live.Value, _final.Value));
        Type("b");
        Assert.Equal(("ab", ""), (_live.Value, _final.Value));

        // Enter ends the edit once the next frame handles it; only then does the final label
        // receive "ab".
        _s.Host.Player.Player.InputFeed.Tap(Key.Enter);
        _s.Screen.Frame();

        Assert.Equal(("ab", "ab"), (_live.Value, _final.Value));
    }

    [Fact]
    public void Without_labels_typing_and_ending_the_edit_still_work()
    {
        // Both labels are optional: with neither set, the emoji is still refused and Enter still
        // takes the focus away.
        var filter = _field.GetComponent<InputDelEmoji>()!;
        filter.tex = null;
        filter.tex1 = null;

        Type("ok😀");
        _s.Host.Player.Player.InputFeed.Tap(Key.Enter);
        _s.Screen.Frame();

        Assert.Equal("ok", _field.Text);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void The_placeholder_hides_while_an_empty_field_is_selected_and_returns_when_it_is_left_empty()
    {
        var control = _field.SceneObject.AddComponent<InputFieldPlaceHolderControl>();
        control.inputField = _field;
        control.placeholder = _placeholder;
        // The control is driven by the Select and Deselect hooks set here, so selecting the field
        // calls onSelected and leaving it calls onDeselected.
        _s.Lua("""
            local field = CS.SceneObject.Find("Field")
            local control = field:GetComponent("InputFieldPlaceHolderControl")
            CS.Util.AddClick(field, function() control:onSelected() end, "Select")
            CS.Util.AddClick(field, function() control:onDeselected() end, "Deselect")
            """);

        _s.Screen.Tap(_field.SceneObject);
        Assert.False(_placeholder.Enabled);
        _s.Screen.Events.SetSelected(null);
        Assert.True(_placeholder.Enabled);

        // With text in the field, leaving it must not bring the placeholder back. It is disabled
        // by hand first, so that a wrong re-enabling would show.
        _field.Text = "kept";
        _placeholder.Enabled = false;
        _s.Screen.Tap(_field.SceneObject);
        _s.Screen.Events.SetSelected(null);

        Assert.False(_placeholder.Enabled);
        // One log line per selection and per leaving proves that the handlers also ran in the
        // second round, where the placeholder did not change.
        var lines = _s.Host.Player.LogSink.Lines.Select(l => l.Text).Where(t => t is "select" or "deselect");
        Assert.Equal(["select", "deselect", "select", "deselect"], lines);
    }
}
