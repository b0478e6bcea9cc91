using System.Numerics;

namespace Rook.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum SelectableTransition
{
    None,
    ColorTint,

    /// <summary>The target image shows the sprite of the state (<see cref="Selectable.SpriteState"/>), its own sprite when the state has none.</summary>
    SpriteSwap,
}

/// <summary>The sprites a selectable's image shows in its states; a state without one shows the image's own sprite.</summary>
public sealed class SpriteState
{
    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? SelectedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedSprite,
        SelectionState.Pressed => PressedSprite,
        SelectionState.Selected => SelectedSprite,
        SelectionState.Disabled => DisabledSprite,
        _ => null,
    };
}

/// <summary>The tints of a selectable's states.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplies every tint, so tints can brighten beyond white.</summary>
    public float ColorMultiplier { get; set; } = 1f;

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>
/// The base of the controls a pointer presses and selection reaches: an interactable flag (also
/// switched off by canvas groups above), a state (normal, highlighted under the pointer, pressed,
/// selected, disabled) shown by tinting its target graphic, and navigation between selectables with
/// the arrow keys. Subclasses extend the press, release, enter and exit handling by overriding the
/// handlers and calling the base.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && _selected) EventSystem.Current(Player)?.SetSelected(null);
            ApplyState();
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = new();

    /// <summary>The sprites of the states, for <see cref="SelectableTransition.SpriteSwap"/>.</summary>
    public SpriteState SpriteState { get; set; } = new();

    /// <summary>The graphic tinted by the state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic == value) return;
            _targetGraphic?.TintColor = Color.White;
            _targetGraphic = value;
            ApplyState();
        }
    }

    /// <summary>Whether arrow-key moves leave this selectable for the nearest one in their direction.</summary>
    public bool Navigable { get; set; } = true;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_pointerInside) return SelectionState.Highlighted;
            return _selected ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    protected bool IsPointerInside => _pointerInside;

    protected bool IsPointerDown => _pointerDown;

    /// <summary>Interactable, live and not switched off by a canvas group.</summary>
    public bool IsInteractable() => _interactable && IsLive && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Makes this the selected object of the current event system.</summary>
    public void Select()
    {
        var events = EventSystem.Current(Player);
        if (events == null || !IsInteractable()) return;
        events.SetSelected(SceneObject);
    }

    protected override void OnCreate()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        if (_selected) EventSystem.Current(Player)?.SetSelected(null);
        _selected = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigable) eventData.EventSystem.SetSelected(SceneObject, eventData);
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ApplyState();
    }

    /// <summary>Moves the selection to the nearest interactable selectable in the move's direction.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(eventData.MoveDir);
        if (next == null) return;
        eventData.Use();
        eventData.EventSystem.SetSelected(next.SceneObject, eventData);
    }

    /// <summary>
    /// The live, interactable selectable whose centre lies most nearly in <paramref name="direction"/>
    /// from this one's, nearer ones winning over ones further off the line.
    /// </summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        var dir = direction switch
        {
            MoveDirection.Left => -Vector3.UnitX,
            MoveDirection.Right => Vector3.UnitX,
            MoveDirection.Up => Vector3.UnitY,
            MoveDirection.Down => -Vector3.UnitY,
            _ => Vector3.Zero,
        };
        if (dir == Vector3.Zero) return null;
        var from = Centre(this);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var other in Player.Scene.FindAll<Selectable>())
        {
            if (other == this || !other.Navigable || !other.IsInteractable()) continue;
            var to = Centre(other) - from;
            var along = Vector3.Dot(dir, to);
            if (along <= 0) continue;
            var score = along / to.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }
        return best;
    }

    private static Vector3 Centre(Selectable s) =>
        s.Transform is RectTransform rt ? rt.TransformPoint(new Vector3(rt.Rect.Center, 0)) : s.Transform.Position;

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyState()
    {
        var target = _targetGraphic;
        if (Transition == SelectableTransition.SpriteSwap && target is Image image) image.OverrideSprite = SpriteState.For(CurrentState);
        if (target == null || Transition != SelectableTransition.ColorTint) return;
        var tint = Colors.For(CurrentState);
        target.TintColor = new Color(tint.R * Colors.ColorMultiplier, tint.G * Colors.ColorMultiplier, tint.B * Colors.ColorMultiplier, tint.A * Colors.ColorMultiplier);
    }
}
