using System.Numerics;

namespace Rook.Engine;

/// <summary>What every user-interface event carries: the event system that sent it and a used flag.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;

    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem.CurrentSelected;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One pointer (a finger or the mouse) as the event system tracks it from press to release.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>The finger id of a touch; −1 for the mouse.</summary>
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that handled the press (down or click handler), cleared when a drag takes over.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object the pointer went down on, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object receiving the drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public RaycastResult CurrentRaycast { get; internal set; }

    public RaycastResult PressRaycast { get; internal set; }

    /// <summary>Objects the pointer is inside, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a release now would be a click (no drag began since the press).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Whether the drag waits for the event system's movement threshold; a potential-drag handler may clear it.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; internal set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position}, press {PressPosition}, delta {Delta}, press object {PointerPress?.Name ?? "none"}, drag object {PointerDrag?.Name ?? "none"}";
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A navigation move (arrow keys): the axis values and the main direction.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; internal set; }

    public MoveDirection MoveDir { get; internal set; } = MoveDirection.None;
}

/// <summary>A graphic under a pointer: which, on which canvas, and its place in drawing order.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, Raycaster? Raycaster, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject != null;
}
