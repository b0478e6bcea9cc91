using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Sits on a scroll view inside another that scrolls along the other axis. At the start of each drag
/// only the scroll view whose axis matches the drag's direction stays on (a drag within 45° of the
/// vertical counts as vertical); every drag is also fed to the enclosing one. Both are on again when
/// the drag ends, or when this component stops (a drag cut short by its object being switched off
/// never ends).
/// </summary>
public class NestedScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The enclosing scroll view; when not set, the nearest one above is found at creation.</summary>
    public ScrollRect? anotherScrollRect;

    /// <summary>Whether the scroll view on this object scrolls vertically (else horizontally).</summary>
    public bool thisIsUpAndDown;

    public ScrollRect? thisScrollRect;

    protected override void OnCreate()
    {
        thisScrollRect = GetComponent<ScrollRect>();
        anotherScrollRect ??= EnclosingScrollView();
        if (thisScrollRect == null) Player.Log.Error($"NestedScrollRect on '{SceneObject.Path}' has no scroll view on its object");
        if (anotherScrollRect == null) Player.Log.Error($"NestedScrollRect on '{SceneObject.Path}' has no enclosing scroll view; it scrolls as a plain scroll view");
    }

    protected override void OnDisable() => EnableBoth();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (anotherScrollRect == null || thisScrollRect == null) return;
        anotherScrollRect.OnBeginDrag(eventData);
        var angle = AngleFromUp(eventData.Delta);
        var horizontalDrag = angle > 45 && angle < 135;
        thisScrollRect.Enabled = horizontalDrag != thisIsUpAndDown;
        anotherScrollRect.Enabled = horizontalDrag == thisIsUpAndDown;
    }

    public void OnDrag(PointerEventData eventData) => anotherScrollRect?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        EnableBoth();
    }

    private void EnableBoth()
    {
        if (thisScrollRect is { IsDestroyed: false }) thisScrollRect.Enabled = true;
        if (anotherScrollRect is { IsDestroyed: false }) anotherScrollRect.Enabled = true;
    }

    /// <summary>The second scroll view met going from this object up through its ancestors (the first is this object's own).</summary>
    private ScrollRect? EnclosingScrollView()
    {
        var seen = 0;
        for (var t = Transform; t != null; t = t.Parent)
        {
            foreach (var scroll in t.SceneObject.GetComponents<ScrollRect>())
            {
                if (++seen == 2) return scroll;
            }
        }
        return null;
    }

    /// <summary>The angle in degrees, 0 to 180, between a movement and the upward direction.</summary>
    private static float AngleFromUp(Vector2 movement)
    {
        var length = movement.Length();
        if (length < 1e-6f) return 0;
        var cos = Math.Clamp(movement.Y / length, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
