using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Finds the graphics of its canvas's layer under a screen point: those that are raycast targets, inside
/// every rectangle mask above them and not in a canvas group that lets pointers through. A canvas
/// receives pointer input only when it carries a raycaster.
/// </summary>
public sealed class Raycaster : Component
{
    public Canvas? Canvas => GetComponent<Canvas>();

    protected override void OnEnable() => Player.UI.Add(this);

    protected override void OnDisable() => Player.UI.Remove(this);

    /// <summary>Adds the hits at <paramref name="screenPoint"/> (pixels, origin bottom left), topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is not { IsDrawn: true }) return;
        var entries = canvas.GraphicsInOrder();
        var order = canvas.SortingOrder;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Graphic.RaycastTarget || !e.BlocksRaycasts) continue;
            if (e.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (!e.Graphic.RectTransform.ContainsScreenPoint(screenPoint)) continue;
            results.Add(new RaycastResult(e.Graphic.SceneObject, e.Graphic, this, order, i, screenPoint));
        }
    }
}
