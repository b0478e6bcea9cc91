/*
 * Tests text editing in an InputField: typing, validation, caret movement, the placeholder and the
 * end of an edit. The constructor builds a field with label and placeholder and sends value
 * changes, edit ends and select events into the one list _events, so their order can be checked.
 * Type and Key each feed input and step one frame, after which a test can read the result. A field
 * takes typing once it has been tapped or selected.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// Static, so the font file is read once for the class, while each test builds its own Font
    /// from the bytes.
    /// </summary>
    private static readonly byte[] DejaVu = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));
    private readonly UiScene _ui = new();
    private readonly Font _font = Font.FromTtf(DejaVu, "DejaVuSans");
    private readonly InputField _field;
    private readonly Text _placeholder;
    private readonly List<string> _events = [];

    public InputFieldTests()
    {
        var background = _ui.Add<Image>("field", Vector2.Zero, new Vector2(400, 60));
        _field = background.SceneObject.AddComponent<InputField>();
        var label = _ui.Add<Text>("Text", Vector2.Zero, new Vector2(380, 50), background.Transform);
        label.Font = _font;
        _placeholder = _ui.Add<Text>("Placeholder", Vector2.Zero, new Vector2(380, 50), background.Transform);
        _placeholder.Font = _font;
        _placeholder.Value = "Type here";
        _field.TextComponent = label;
        _field.Placeholder = _placeholder;
        _field.OnValueChanged.AddListener(t => _events.Add("changed:" + t));
        _field.OnEndEdit.AddListener(t => _events.Add("end:" + t));
        // The recorder sits on the field's own object and shares _events, which places select and
        // deselect among the text changes.
        var recorder = background.SceneObject.AddComponent<RecordingHandler>();
        recorder.Log = _events;
    }

    public void Dispose()
    {
        // The scene goes first because its texts still refer to the font.
        _ui.Dispose();
        _font.Dispose();
    }

    private void Type(string text)
    {
        _ui.Player.InputFeed.Type(text);
        _ui.T.StepFrame();
    }

    /// <summary>
    /// Inside this class the name Key in an expression means this method, so callers write
    /// Engine.Key to reach the enum.
    /// </summary>
    private void Key(Key key)
    {
        _ui.Player.InputFeed.Tap(key);
        _ui.T.StepFrame();
    }

    /// <summary>
    /// Drops pointer events and "updateSelected" from the log. The ending "select" matches both
    /// "select" and "deselect", but not "updateSelected".
    /// </summary>
    private List<string> Edits() => _events.Where(e => e.StartsWith("changed:", StringComparison.Ordinal) || e.StartsWith("end:", StringComparison.Ordinal) || e.EndsWith("select", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Typing_into_a_pressed_field_raises_changes_per_character_and_the_end_once()
    {
        _ui.Tap(Vector2.Zero);
        Assert.True(_field.IsFocused);
        Type("ab");
        Key(Engine.Key.Backspace);
        Type("c");
        // Enter ends the edit but not the selection: focus is gone, the object stays selected and
        // no deselect is logged.
        Key(Engine.Key.Enter);

        Assert.Equal("ac", _field.Text);
        Assert.Equal(["field:select", "changed:a", "changed:ab", "changed:a", "changed:ac", "end:ac"], Edits());
        Assert.False(_field.IsFocused);
        Assert.Same(_field.SceneObject, _ui.Events.CurrentSelected);
        Assert.Equal("ac", _field.TextComponent!.Value);
    }

    [Fact]
    public void The_validation_hook_refuses_characters_by_returning_zero()
    {
        var seen = new List<(string, int, char)>();
        // The hook gets the text so far, the insert position and the typed character, and what it
        // returns is inserted. For "a1b2" the digits are refused, so 'b' is still offered at index
        // 1, and refused characters raise no change.
        _field.OnValidateInput = (text, index, c) =>
        {
            seen.Add((text, index, c));
            return char.IsAsciiDigit(c) ? '\0' : char.ToUpperInvariant(c);
        };
        _field.Select();
        _ui.T.StepFrame();

        Type("a1b2");

        Assert.Equal("AB", _field.Text);
        Assert.Equal([("", 0, 'a'), ("A", 1, '1'), ("A", 1, 'b'), ("AB", 2, '2')], seen);
        Assert.Equal(["field:select", "changed:A", "changed:AB"], Edits());
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "a-1.5x", "a-1.5x")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12-3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_c9", "abc9")]
    public void The_content_type_and_limit_refuse_characters(InputContentType type, int limit, string typed, string expected)
    {
        _field.ContentType = type;
        // A limit of 0 means no limit, as the first case keeps all six characters. "-12-3.4" as an
        // integer keeps just the leading minus and loses the dot; "1.2.3" as a decimal keeps its
        // first dot.
        _field.CharacterLimit = limit;
        _field.Select();

        Type(typed);

        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void A_password_field_shows_asterisks()
    {
        _field.ContentType = InputContentType.Password;
        _field.Text = "secret";

        // The label holds one asterisk per character, six for "secret", while Text keeps the real
        // value.
        Assert.Equal("******", _field.TextComponent!.Value);
        Assert.Equal("secret", _field.Text);
    }

    [Fact]
    public void The_caret_keys_move_where_typing_goes_and_arrows_do_not_leave_the_field()
    {
        // A neighbour to the right, where the right arrow would move the selection if the field
        // let the key through.
        var other = _ui.Add<Button>("other", new Vector2(300, 0), new Vector2(100, 100));
        other.SceneObject.AddComponent<Image>();
        _field.Text = "ac";
        _field.Select();
        _ui.T.StepFrame();

        // The caret starts after "ac", so left and "b" give "abc". Home and End then place the
        // brackets, and the right arrow at the end has no effect.
        Key(Engine.Key.LeftArrow);
        Type("b");
        Key(Engine.Key.Home);
        Type(">");
        Key(Engine.Key.End);
        Key(Engine.Key.RightArrow);
        Type("<");

        Assert.Equal(">abc<", _field.Text);
        Assert.Same(_field.SceneObject, _ui.Events.CurrentSelected);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_the_placeholder_follows_the_text()
    {
        Assert.True(_placeholder.Enabled);
        _ui.Tap(Vector2.Zero);
        Type("x");
        Assert.False(_placeholder.Enabled);

        _ui.Tap(new Vector2(0, 400));

        // The edit ends before the field is deselected, so an OnEndEdit listener runs ahead of the
        // deselect handler.
        Assert.Equal(["field:select", "changed:x", "end:x", "field:deselect"], Edits());
        Assert.Null(_ui.Events.CurrentSelected);
        _field.Text = "";
        Assert.True(_placeholder.Enabled);
    }

    [Fact]
    public void The_caret_stands_after_the_typed_text_and_blinks_while_editing()
    {
        _ui.Tap(Vector2.Zero);
        Type("abc");
        // The caret is a child of the label, found by its name.
        var caret = _field.TextComponent!.Transform.Find("Caret")!;
        var afterThree = caret.Position.X;
        Key(Engine.Key.LeftArrow);
        Assert.True(caret.Position.X < afterThree, "the caret moved left");

        var seen = new HashSet<bool>();
        // 90 frames are enough to see the caret both on and off. The set drops repeats, and
        // sorting then reversing puts true first.
        for (var i = 0; i < 90; i++)
        {
            _ui.T.StepFrame();
            seen.Add(caret.SceneObject.ActiveSelf);
        }
        Assert.Equal([true, false], seen.Order().Reverse());

        Key(Engine.Key.Escape);
        // After Escape the caret must be off and not merely in the dark phase of a blink, but the
        // check reads one moment, after 60 frames.
        _ui.T.StepFrames(60);
        Assert.False(caret.SceneObject.ActiveSelf);
    }
}
