using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>A scroll view that tells the scripts when a drag starts and ends, after it has handled each itself.</summary>
public class NewScrollRect : ScrollRect
{
    public Action? beginDragCallback;
    public Action? endDragCallback;

    /// <summary>Stores the function called at the start of each drag; none clears it.</summary>
    public void SetBeginDragCallback(Action? beginDragCallback) => this.beginDragCallback = beginDragCallback;

    /// <summary>Stores the function called at the end of each drag; none clears it.</summary>
    public void SetEndDragCallback(Action? endDragCallback) => this.endDragCallback = endDragCallback;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        beginDragCallback?.Invoke();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        endDragCallback?.Invoke();
    }
}
