using System.Numerics;

namespace Rook.Engine;

public enum InputContentType
{
    /// <summary>Any character.</summary>
    Standard,

    /// <summary>Digits, with a leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal point, a leading minus.</summary>
    DecimalNumber,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Any character, shown as asterisks.</summary>
    Password,
}

/// <summary>
/// A field the user types text into. Selecting it (a press, or <see cref="Select"/>) starts editing:
/// the frame's typed text is inserted at the caret character by character, each one first checked by
/// the content type, the <see cref="CharacterLimit"/> and the <see cref="OnValidateInput"/> hook (which
/// returns the character to insert, or the character 0 to insert nothing), and each accepted character
/// raises <see cref="OnValueChanged"/>. Backspace and Delete remove characters; Left, Right, Home and End
/// move the caret. Enter (in a single-line field), Escape or deselection end editing and raise
/// <see cref="OnEndEdit"/>. The placeholder shows while the text is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler
{
    private const float CaretBlinkPeriod = 1f;

    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private Image? _caret;
    private double _caretBlinkStart;

    /// <summary>Called for every character about to be inserted, with the text, the caret index and the character.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Whether Enter inserts a line break instead of ending the edit.</summary>
    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public float CaretWidth { get; set; } = 2f;

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Where typed characters go, from 0 (before the first) to the text's length.</summary>
    public int CaretPosition { get; set; }

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    /// <summary>Shown, instead of the text, while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            ShowPlaceholder();
        }
    }

    /// <summary>The text. Setting it keeps the character limit, raises <see cref="OnValueChanged"/> when it changed and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing (selecting the field if it is not selected).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current(Player) is { } events && events.CurrentSelected != SceneObject)
        {
            events.SetSelected(SceneObject);
            return;
        }
        Focus();
    }

    /// <summary>Stops editing and raises <see cref="OnEndEdit"/> with the text; the field stays selected.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        ShowCaret(false);
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Enter on a selected field that is not being edited starts editing again.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsFocused) Focus();
    }

    /// <summary>While editing, the arrow keys move the caret rather than the selection.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (!IsFocused) base.OnMove(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = Player.Input;
        var editing = CaretPosition;
        if (input.GetKeyDown(Key.Escape))
        {
            eventData.Use();
            DeactivateInputField();
            return;
        }
        if (!ReadOnly)
        {
            if (input.GetKeyDown(Key.Backspace) && CaretPosition > 0) Remove(CaretPosition - 1);
            if (input.GetKeyDown(Key.Delete) && CaretPosition < _text.Length) Remove(CaretPosition);
            foreach (var c in input.TypedText)
            {
                if (c == '\n' || c == '\r')
                {
                    if (!MultiLine) continue;
                }
                else if (char.IsControl(c))
                {
                    continue;
                }
                Insert(c);
            }
        }
        if (input.GetKeyDown(Key.LeftArrow)) CaretPosition = Math.Max(0, CaretPosition - 1);
        if (input.GetKeyDown(Key.RightArrow)) CaretPosition = Math.Min(_text.Length, CaretPosition + 1);
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        if (input.GetKeyDown(Key.Enter))
        {
            if (MultiLine && !ReadOnly && !input.TypedText.Contains('\n')) Insert('\n');
            else if (!MultiLine) DeactivateInputField();
        }
        eventData.Use();
        if (CaretPosition != editing) _caretBlinkStart = Player.Time.UnscaledTime;
        UpdateCaret();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowText();
        ShowPlaceholder();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void Focus()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        CaretPosition = _text.Length;
        _caretBlinkStart = Player.Time.UnscaledTime;
        UpdateCaret();
    }

    private void Insert(char c)
    {
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        CaretPosition = Math.Clamp(CaretPosition, 0, _text.Length);
        if (!AllowedByContentType(c, CaretPosition)) return;
        if (OnValidateInput != null)
        {
            c = OnValidateInput(_text, CaretPosition, c);
            if (c == '\0') return;
        }
        _text = _text.Insert(CaretPosition, c.ToString());
        CaretPosition++;
        Changed(notify: true);
    }

    private void Remove(int index)
    {
        _text = _text.Remove(index, 1);
        CaretPosition = Math.Min(CaretPosition, index);
        Changed(notify: true);
    }

    private bool AllowedByContentType(char c, int at) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.Contains('-')) || (c == '.' && !_text.Contains('.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        CaretPosition = _text.Length;
        Changed(notify);
    }

    private void Changed(bool notify)
    {
        ShowText();
        ShowPlaceholder();
        UpdateCaret();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void ShowText()
    {
        if (_textComponent == null) return;
        _textComponent.Value = ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;
    }

    private void ShowPlaceholder()
    {
        if (_placeholder == null) return;
        var empty = _text.Length == 0;
        if (_placeholder.Enabled != empty) _placeholder.Enabled = empty;
    }

    /// <summary>Places the caret (a thin image beside the text) where typing goes, blinking while editing.</summary>
    private void UpdateCaret()
    {
        if (!IsFocused || _textComponent == null)
        {
            ShowCaret(false);
            return;
        }
        var caret = _caret ??= MakeCaret(_textComponent);
        var (bottom, height) = _textComponent.CaretPlace(Math.Min(CaretPosition, _text.Length));
        var rt = caret.RectTransform;
        rt.SizeDelta = new Vector2(CaretWidth, height);
        rt.AnchoredPosition = bottom + _textComponent.RectTransform.Rect.Size * _textComponent.RectTransform.Pivot - _textComponent.RectTransform.Rect.Size * rt.AnchorMin;
        caret.Color = CaretColor;
        var phase = (Player.Time.UnscaledTime - _caretBlinkStart) % CaretBlinkPeriod;
        ShowCaret(phase < CaretBlinkPeriod / 2);
    }

    private void ShowCaret(bool visible)
    {
        if (_caret != null && _caret.SceneObject.ActiveSelf != visible) _caret.SceneObject.SetActive(visible);
    }

    private static Image MakeCaret(Text text)
    {
        var obj = new SceneObject("Caret", text.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        var image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }
}
