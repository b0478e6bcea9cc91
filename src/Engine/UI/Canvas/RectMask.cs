using System.Numerics;

namespace Rook.Engine;

/// <summary>Clips the maskable graphics below its object to its rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The screen area (pixels, origin bottom left) that the rectangle covers as <paramref name="canvas"/> shows it.</summary>
    public Rect ScreenRect(Canvas canvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = canvas.WorldToScreenPoint(c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    protected override void OnCreate()
    {
        if (Transform is not Rook.Engine.RectTransform) SceneObject.AddComponent<Rook.Engine.RectTransform>();
    }
}
