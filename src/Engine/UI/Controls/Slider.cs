/*
 * Turns pointer, arrow-key and code input into one clamped number and draws it by moving anchors.
 * Every change ends in Set, which fits the number to the range, stores it, redraws and then raises
 * the event. Pointer input arrives there as a 0…1 fraction through NormalizedValue, while arrow
 * keys add a step to the current value. Direction affects only input and drawing, so the stored
 * value never depends on it.
 */
using System.Numerics;

namespace Rook.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle that
/// grows from the start edge and a handle that sits at the value. Pressing or dragging sets the value
/// from the pointer's place along the handle's (or else the fill's) parent rectangle.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    /// <summary>
    /// Written only by Set, after clamping and rounding.
    /// </summary>
    private float _value;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            // Each bound takes effect at once, so setting both can raise two events: from 0 in
            // 0…1, a minimum of 5 moves the value to 1, then a maximum of 10 moves it to 5.
            _minValue = value;
            Reapply();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Reapply();
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Reapply();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Fits the value to a changed range or rounding, and redraws.</summary>
    private void Reapply()
    {
        Set(_value, notify: true);
        // Set returns early when the value still fits, yet its fraction has changed: 1 in 0…1 is
        // full, in 0…2 half. Hence the separate redraw.
        UpdateVisuals();
    }

    /// <summary>The value as a fraction 0…1 of the range.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A maximum below the minimum still
        // works: 2.5 between 10 and 0 gives 0.75.
        get => MathF.Abs(_maxValue - _minValue) < 1e-12f ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }

    /// <summary>A slider follows the pointer at once, without waiting for the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // Arrow keys across the slider's axis go to the base, which moves the selection; those
        // along it change the value.
        var along = Axis == 0 ? eventData.MoveVector.X : eventData.MoveVector.Y;
        if (along == 0)
        {
            base.OnMove(eventData);
            return;
        }
        var step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        Value = _value + (Reversed ? -along : along) * step;
        // Reached even at the end of the range, where the value stays put, so keys along the axis
        // don't move the selection away.
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var area = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform;
        if (area == null || !area.ScreenPointToLocal(eventData.Position, out var local)) return;
        var rect = area.Rect;
        var length = Axis == 0 ? rect.Width : rect.Height;
        if (length <= 0) return;
        // With a rect starting at -100 and 200 wide, a local X of 50 gives 150 / 200 = 0.75, or
        // 0.25 when reversed. Clamping pins the value at an end when the pointer is dragged past
        // it.
        var t = Math.Clamp(((Axis == 0 ? local.X - rect.X : local.Y - rect.Y)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private float Clamp(float value)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are ordered first.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        value = Math.Clamp(value, lo, hi);
        // Halves round to the even number: 2.5 becomes 2, 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(value) : value;
    }

    private void Set(float value, bool notify)
    {
        var clamped = Clamp(value);
        if (clamped == _value) return;
        _value = clamped;
        // Storing and redrawing come before the event, so listeners already read the new value.
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.25 the fill spans 0…0.25, or 0.75…1 when reversed; across the axis it fills the
            // parent's anchors.
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            // Equal anchors on the axis pin the handle to a point, so it keeps its own size there.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
