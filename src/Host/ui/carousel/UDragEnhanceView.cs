using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// The carousel's drag area: every drag event goes to the area's own event handling (its trigger
/// entries) first, then to the carousel that <see cref="SetScrollView"/> connected. The carousel connects
/// the area on its own object when it starts; drags on an area never connected are ignored.
/// </summary>
public class UDragEnhanceView : EventTrigger
{
    public EnhanceScrollView? enhanceScrollView;
    private bool _toldUnconnected;

    public void SetScrollView(EnhanceScrollView view) => enhanceScrollView = view;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        Connected()?.OnDragEnhanceVieBegin(eventData.Position);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        Connected()?.OnDragEnhanceViewMove(eventData.Delta);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        Connected()?.OnDragEnhanceViewEnd(eventData.Position);
    }

    private EnhanceScrollView? Connected()
    {
        if (enhanceScrollView is { IsDestroyed: false } view) return view;
        if (!_toldUnconnected)
        {
            _toldUnconnected = true;
            Player.Log.Error($"UDragEnhanceView on '{SceneObject.Path}' is connected to no carousel; its drags are ignored");
        }
        return null;
    }
}
