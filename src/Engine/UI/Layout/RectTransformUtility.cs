using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Rectangle transforms in screen terms: whether a screen point (pixels, origin bottom left) falls in a
/// rectangle, where it lies in the rectangle's own space or on its plane in the world, and where a world
/// point shows on the screen. A rectangle is seen through the camera of its canvas, when it has one.
/// </summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    /// <summary>The point in the rectangle's own space; false (and zero) when the rectangle is seen edge on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        rect.ScreenPointToLocal(screenPoint, out localPoint);

    /// <summary>The point on the rectangle's plane, in world space; false (and zero) when the rectangle is seen edge on.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        if (!rect.ScreenPointToLocal(screenPoint, out var local))
        {
            worldPoint = default;
            return false;
        }
        worldPoint = Vector3.Transform(new Vector3(local, 0), rect.LocalToWorld);
        return true;
    }

    /// <summary>Where a world point shows on the screen: through <paramref name="camera"/>, or one unit a pixel without one (a canvas drawn straight onto the screen).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) =>
        camera?.WorldToScreenPoint(worldPoint) ?? new Vector2(worldPoint.X, worldPoint.Y);
}
