using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Turns the frame's touches, mouse, wheel and keys into user-interface events, once per frame during
/// event dispatch. Only the current event system (the first enabled of the live ones) dispatches.
/// <para>Per pointer: a press goes to the first object, from the topmost hit upwards, that handles
/// pointer down; up goes back to it; a click follows when the release finds the same click handler
/// and no drag began. Enter and exit follow the object under the pointer. Once a pressed pointer moved
/// <see cref="DragThreshold"/> pixels, the nearest drag handler gets begin-drag, drag on every movement,
/// and end-drag on release, when the object under the pointer gets drop. The wheel scrolls the object
/// under the mouse.</para>
/// <para>Selection: a press outside the selected object deselects it; update-selected goes to the
/// selected object every frame, then the arrow keys send it move events, Enter submit and Escape
/// cancel, unless its update-selected handler used the event.</para>
/// </summary>
public sealed class EventSystem : Component
{
    private const int MousePointerId = -1;
    private const double DoubleClickSeconds = 0.3;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<int> _released = [];
    private readonly List<RaycastResult> _hits = [];
    private readonly List<Raycaster> _raycasters = [];
    private BaseEventData? _baseData;
    private AxisEventData? _axisData;
    private bool _selecting;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Whether arrow keys, Enter and Escape send move, submit and cancel.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when the event system starts.</summary>
    public SceneObject? FirstSelected { get; set; }

    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>The event system that dispatches input for this player, if any.</summary>
    public static EventSystem? Current(Player player) => player.UI.CurrentEventSystem;

    /// <summary>Whether this is the event system that dispatches input.</summary>
    public bool IsCurrent => Player.UI.CurrentEventSystem == this;

    private BaseEventData BaseData => _baseData ??= new BaseEventData(this);

    protected override void OnEnable() => Player.UI.Add(this);

    protected override void OnDisable()
    {
        foreach (var pointer in _pointers.Values) ReleaseAll(pointer, isTouch: pointer.PointerId != MousePointerId);
        _pointers.Clear();
        Player.UI.Remove(this);
    }

    protected override void OnFirstFrame()
    {
        if (FirstSelected != null && CurrentSelected == null) SetSelected(FirstSelected);
    }

    /// <summary>Whether a pointer (a finger id, or −1 for the mouse) is over a raycast target.</summary>
    public bool IsPointerOverGraphic(int pointerId = MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter != null;

    /// <summary>Selects <paramref name="obj"/> (none clears the selection): deselect goes to the old object, select to the new.</summary>
    public void SetSelected(SceneObject? obj, BaseEventData? data = null)
    {
        if (_selecting)
        {
            Player.Log.Error($"Selection of '{obj?.Name}' refused: the selection is already changing");
            return;
        }
        if (obj == CurrentSelected) return;
        _selecting = true;
        try
        {
            data ??= BaseData;
            EventRouting.Execute<IDeselectHandler, BaseEventData>(CurrentSelected, data, static (h, d) => h.OnDeselect(d));
            CurrentSelected = obj;
            EventRouting.Execute<ISelectHandler, BaseEventData>(CurrentSelected, data, static (h, d) => h.OnSelect(d));
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// All hits at a screen point across the live raycasters, topmost first: canvases drawn straight onto
    /// the screen before those drawn through cameras (a higher camera depth first), then by sorting order,
    /// then the later canvas in the scene, then within a canvas the later graphic.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        _raycasters.Clear();
        _raycasters.AddRange(Player.UI.Raycasters);
        foreach (var r in _raycasters) r.Raycast(screenPoint, results);
        if (results.Count > 1) results.Sort(TopmostFirst);
    }

    private static readonly Comparison<RaycastResult> TopmostFirst = static (a, b) =>
    {
        var canvasA = a.Raycaster?.Canvas;
        var canvasB = b.Raycaster?.Canvas;
        if (canvasA != canvasB && canvasA != null && canvasB != null)
        {
            var cameraA = canvasA.EventCamera;
            var cameraB = canvasB.EventCamera;
            if ((cameraA == null) != (cameraB == null)) return cameraA == null ? -1 : 1;
            if (cameraA != null && cameraB != null && cameraA.Depth != cameraB.Depth) return cameraB.Depth.CompareTo(cameraA.Depth);
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            return HierarchyOrder.Compare(canvasB.Transform, canvasA.Transform);
        }
        return b.Depth.CompareTo(a.Depth);
    };

    /// <summary>One frame of dispatch; run by the frame loop for the current event system.</summary>
    internal void Process()
    {
        if (!IsLive) return;
        if (CurrentSelected != null && (CurrentSelected.IsDestroyed || !CurrentSelected.ActiveInHierarchy)) SetSelected(null);

        var used = SendUpdateSelected();
        if (SendNavigationEvents && !used) SendKeys();

        var input = Player.Input;
        for (var i = 0; i < input.TouchCount; i++) ProcessTouch(input.GetTouch(i));
        if (input.TouchCount == 0) ProcessMouse(input);
        else if (_pointers.TryGetValue(MousePointerId, out var mouse)) HandleEnterExit(mouse, null);
    }

    private bool SendUpdateSelected()
    {
        if (CurrentSelected == null) return false;
        var data = BaseData;
        data.Reset();
        EventRouting.Execute<IUpdateSelectedHandler, BaseEventData>(CurrentSelected, data, static (h, d) => h.OnUpdateSelected(d));
        return data.Used;
    }

    private void SendKeys()
    {
        var input = Player.Input;
        if (CurrentSelected == null) return;
        var move = Vector2.Zero;
        if (input.GetKeyDown(Key.LeftArrow)) move.X -= 1;
        if (input.GetKeyDown(Key.RightArrow)) move.X += 1;
        if (input.GetKeyDown(Key.UpArrow)) move.Y += 1;
        if (input.GetKeyDown(Key.DownArrow)) move.Y -= 1;
        if (move != Vector2.Zero)
        {
            var axis = _axisData ??= new AxisEventData(this);
            axis.Reset();
            axis.MoveVector = move;
            axis.MoveDir = MathF.Abs(move.X) > MathF.Abs(move.Y)
                ? (move.X > 0 ? MoveDirection.Right : MoveDirection.Left)
                : (move.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
            EventRouting.Execute<IMoveHandler, AxisEventData>(CurrentSelected, axis, static (h, d) => h.OnMove(d));
        }
        var data = BaseData;
        if (input.GetKeyDown(Key.Enter))
        {
            data.Reset();
            EventRouting.Execute<ISubmitHandler, BaseEventData>(CurrentSelected, data, static (h, d) => h.OnSubmit(d));
        }
        if (input.GetKeyDown(Key.Escape))
        {
            data.Reset();
            EventRouting.Execute<ICancelHandler, BaseEventData>(CurrentSelected, data, static (h, d) => h.OnCancel(d));
        }
    }

    private void ProcessTouch(Touch touch)
    {
        var began = touch.Phase == TouchPhase.Began;
        var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
        if (!_pointers.TryGetValue(touch.FingerId, out var pointer))
        {
            if (!began && !ended) began = true; // a finger that was down before this event system took over
            if (!began) return;
            pointer = NewPointer(touch.FingerId, touch.Position);
        }
        Track(pointer, touch.Position, PointerButton.Left);
        if (began) Press(pointer);
        else ProcessMoveAndDrag(pointer);
        if (!ended) return;
        if (touch.Phase == TouchPhase.Cancelled) pointer.EligibleForClick = false;
        Release(pointer);
        HandleEnterExit(pointer, null);
        _pointers.Remove(touch.FingerId);
    }

    private void ProcessMouse(InputState input)
    {
        if (!_pointers.TryGetValue(MousePointerId, out var mouse)) mouse = NewPointer(MousePointerId, input.MousePosition);
        Track(mouse, input.MousePosition, PointerButton.Left);
        if (input.GetMouseButtonDown(0)) Press(mouse);
        else ProcessMoveAndDrag(mouse);
        if (input.GetMouseButtonUp(0) && mouse.IsPressed) Release(mouse);
        if (input.ScrollDelta != Vector2.Zero)
        {
            mouse.Reset();
            mouse.ScrollDelta = input.ScrollDelta;
            EventRouting.ExecuteUpwards<IScrollHandler, PointerEventData>(mouse.CurrentRaycast.SceneObject, mouse, static (h, d) => h.OnScroll(d));
        }
    }

    private PointerEventData NewPointer(int id, Vector2 position)
    {
        var pointer = new PointerEventData(this) { PointerId = id, Position = position };
        _pointers[id] = pointer;
        return pointer;
    }

    /// <summary>Moves the pointer to <paramref name="position"/> and finds what is under it now.</summary>
    private void Track(PointerEventData pointer, Vector2 position, PointerButton button)
    {
        pointer.Reset();
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        pointer.Button = button;
        pointer.ScrollDelta = Vector2.Zero;
        RaycastAll(position, _hits);
        pointer.CurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
    }

    private void Press(PointerEventData pointer)
    {
        var over = pointer.CurrentRaycast.SceneObject;
        pointer.EligibleForClick = true;
        pointer.Delta = Vector2.Zero;
        pointer.Dragging = false;
        pointer.UseDragThreshold = true;
        pointer.PressPosition = pointer.Position;
        pointer.PressRaycast = pointer.CurrentRaycast;
        pointer.IsPressed = true;

        var selectable = EventRouting.FindHandler<ISelectHandler>(over);
        if (selectable != CurrentSelected) SetSelected(null, pointer);
        HandleEnterExit(pointer, over);

        var pressed = EventRouting.ExecuteUpwards<IPointerDownHandler, PointerEventData>(over, pointer, static (h, d) => h.OnPointerDown(d))
            ?? EventRouting.FindHandler<IPointerClickHandler>(over);
        var now = Player.Time.RealTimeSinceStartup;
        pointer.ClickCount = pressed != null && pressed == pointer.PointerPress && now - pointer.ClickTime < DoubleClickSeconds ? pointer.ClickCount + 1 : 1;
        pointer.ClickTime = now;
        pointer.PointerPress = pressed;
        pointer.RawPointerPress = over;
        pointer.PointerDrag = EventRouting.FindHandler<IDragHandler>(over);
        if (pointer.PointerDrag != null)
            EventRouting.Execute<IInitializePotentialDragHandler, PointerEventData>(pointer.PointerDrag, pointer, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void ProcessMoveAndDrag(PointerEventData pointer)
    {
        HandleEnterExit(pointer, pointer.CurrentRaycast.SceneObject);
        if (!pointer.IsPressed || pointer.PointerDrag == null || !pointer.IsPointerMoving) return;
        if (!pointer.Dragging && (!pointer.UseDragThreshold || Vector2.DistanceSquared(pointer.PressPosition, pointer.Position) >= DragThreshold * DragThreshold))
        {
            pointer.Dragging = true;
            pointer.EligibleForClick = false;
            EventRouting.Execute<IBeginDragHandler, PointerEventData>(pointer.PointerDrag, pointer, static (h, d) => h.OnBeginDrag(d));
            if (pointer.PointerPress != pointer.PointerDrag)
            {
                EventRouting.Execute<IPointerUpHandler, PointerEventData>(pointer.PointerPress, pointer, static (h, d) => h.OnPointerUp(d));
                pointer.PointerPress = null;
                pointer.RawPointerPress = null;
            }
        }
        if (pointer.Dragging && pointer.PointerDrag != null)
            EventRouting.Execute<IDragHandler, PointerEventData>(pointer.PointerDrag, pointer, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData pointer)
    {
        var over = pointer.CurrentRaycast.SceneObject;
        EventRouting.Execute<IPointerUpHandler, PointerEventData>(pointer.PointerPress, pointer, static (h, d) => h.OnPointerUp(d));
        var clickHandler = EventRouting.FindHandler<IPointerClickHandler>(over);
        if (pointer.PointerPress != null && pointer.PointerPress == clickHandler && pointer.EligibleForClick)
            EventRouting.Execute<IPointerClickHandler, PointerEventData>(pointer.PointerPress, pointer, static (h, d) => h.OnPointerClick(d));
        else if (pointer.PointerDrag != null && pointer.Dragging)
            EventRouting.ExecuteUpwards<IDropHandler, PointerEventData>(over, pointer, static (h, d) => h.OnDrop(d));

        pointer.EligibleForClick = false;
        pointer.PointerPress = null;
        pointer.RawPointerPress = null;
        pointer.IsPressed = false;
        if (pointer.PointerDrag != null && pointer.Dragging)
            EventRouting.Execute<IEndDragHandler, PointerEventData>(pointer.PointerDrag, pointer, static (h, d) => h.OnEndDrag(d));
        pointer.Dragging = false;
        pointer.PointerDrag = null;
    }

    /// <summary>Ends whatever a pointer had going when the event system stops.</summary>
    private void ReleaseAll(PointerEventData pointer, bool isTouch)
    {
        pointer.EligibleForClick = false;
        if (pointer.IsPressed) Release(pointer);
        if (isTouch || pointer.PointerEnter != null) HandleEnterExit(pointer, null);
    }

    /// <summary>
    /// Sends exit to the objects the pointer left and enter to those it entered, walking up from the old
    /// and the new object to the first object they share.
    /// </summary>
    private static void HandleEnterExit(PointerEventData pointer, SceneObject? entered)
    {
        if (entered == null || pointer.PointerEnter == null)
        {
            foreach (var obj in pointer.Hovered)
                EventRouting.Execute<IPointerExitHandler, PointerEventData>(obj, pointer, static (h, d) => h.OnPointerExit(d));
            pointer.Hovered.Clear();
            if (entered == null)
            {
                pointer.PointerEnter = null;
                return;
            }
        }
        if (pointer.PointerEnter == entered) return;

        var common = CommonAncestor(pointer.PointerEnter, entered);
        for (var t = pointer.PointerEnter?.Transform; t != null && t != common; t = t.Parent)
        {
            EventRouting.Execute<IPointerExitHandler, PointerEventData>(t.SceneObject, pointer, static (h, d) => h.OnPointerExit(d));
            pointer.Hovered.Remove(t.SceneObject);
        }
        pointer.PointerEnter = entered;
        for (var t = entered.Transform; t != null && t != common; t = t.Parent)
        {
            EventRouting.Execute<IPointerEnterHandler, PointerEventData>(t.SceneObject, pointer, static (h, d) => h.OnPointerEnter(d));
            pointer.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t)) return t;
        }
        return null;
    }
}
