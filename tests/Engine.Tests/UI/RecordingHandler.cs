/*
 * Gives UI tests a component that handles pointer, drag, scroll, selection and move events and
 * does nothing but record them. The handler methods pass through Note, which adds a line to Log
 * and, for some kinds, keeps the event data in Pointers.
 */
namespace Rook.Engine.Tests.UI;

/// <summary>Writes every event it receives to a shared log as "object:event".</summary>
public sealed class RecordingHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler,
    IUpdateSelectedHandler, IMoveHandler
{
    /// <summary>
    /// Settable so that several handlers, or other listeners, can write to one list and show their
    /// common order.
    /// </summary>
    public List<string> Log { get; set; } = [];

    /// <summary>
    /// Holds data for down, up, click, beginDrag and endDrag alone, so its indexes don't match
    /// those of Log.
    /// </summary>
    public List<PointerEventData> Pointers { get; } = [];

    public List<string> Only(string kind) => Log.Where(e => e.EndsWith(":" + kind, StringComparison.Ordinal)).ToList();

    private void Note(string kind, PointerEventData? data = null)
    {
        Log.Add($"{Name}:{kind}");
        // Stores the reference without copying, so later changes to that object show up here.
        if (data != null) Pointers.Add(data);
    }

    public void OnPointerDown(PointerEventData eventData) => Note("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Note("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Note("click", eventData);

    public void OnPointerEnter(PointerEventData eventData) => Note("enter");

    public void OnPointerExit(PointerEventData eventData) => Note("exit");

    public void OnBeginDrag(PointerEventData eventData) => Note("beginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Note("drag");

    public void OnEndDrag(PointerEventData eventData) => Note("endDrag", eventData);

    public void OnDrop(PointerEventData eventData) => Note("drop");

    public void OnScroll(PointerEventData eventData) => Note("scroll");

    public void OnSelect(BaseEventData eventData) => Note("select");

    public void OnDeselect(BaseEventData eventData) => Note("deselect");

    public void OnUpdateSelected(BaseEventData eventData) => Note("updateSelected");

    /// <summary>
    /// Adds the direction to the entry, for example "middle:move:Right".
    /// </summary>
    public void OnMove(AxisEventData eventData) => Note("move:" + eventData.MoveDir);
}
