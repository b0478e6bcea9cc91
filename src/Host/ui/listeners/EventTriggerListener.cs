using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Turns the pointer, drag, selection and move events that reach its object into calls of hooks the
/// scripts set, one hook per event. An event whose hook is unset is ignored; the trigger entries of the
/// base are not run for these events. Scroll, potential-drag, submit and cancel keep the base's handling.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidPointerGoDelegate(SceneObject go, PointerEventData eventData);

    public delegate void VoidDelegate(SceneObject go);

    public delegate void VoidPointerDelegate(PointerEventData eventData);

    public delegate void VoidAxisDelegate(AxisEventData eventData);

    public VoidPointerGoDelegate? onClick;
    public VoidPointerGoDelegate? onDown;
    public VoidPointerGoDelegate? onEnter;
    public VoidPointerGoDelegate? onExit;
    public VoidPointerGoDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onDeselect;
    public VoidDelegate? onUpdateSelect;
    public VoidPointerDelegate? onBeginDrag;
    public VoidPointerDelegate? onDrag;
    public VoidPointerDelegate? onDrop;
    public VoidPointerDelegate? onEndDrag;
    public VoidAxisDelegate? onMove;

    /// <summary>The listener on <paramref name="go"/>, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData);

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject, eventData);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject, eventData);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject, eventData);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject, eventData);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);

    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(SceneObject);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);

    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData);

    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);

    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(eventData);
}
