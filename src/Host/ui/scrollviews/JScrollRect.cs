using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// A scroll view whose content two fingers zoom about the pinch centre, within
/// (<see cref="minScale"/>, <see cref="maxScale"/>), and which one finger drags as usual. While two
/// fingers touch, the content does not drag; when one of them lifts, the drag restarts from the
/// remaining finger so the content does not jump. Zooming needs a content and a viewport set; without
/// them the scroll view only drags.
/// </summary>
public class JScrollRect : ScrollRect
{
    /// <summary>How much of a finger distance change, relative to the screen's size, goes into the scale.</summary>
    private const float ZoomSpeed = 1.5f;

    /// <summary>The content's scale must stay below this.</summary>
    public float maxScale = 0.6f;

    /// <summary>The content's scale must stay above this.</summary>
    public float minScale = 0.3f;

    /// <summary>The number of touches seen during the last drag made with several fingers.</summary>
    public int touchNum;

    public float preX;
    public float preY;
    public float lastScale = 1f;
    public Vector3 middlePos;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Player.Input.TouchCount >= 2) return;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        var touches = Player.Input.TouchCount;
        if (touches >= 2)
        {
            touchNum = touches;
            return;
        }
        if (touches == 1 && touchNum >= 2)
        {
            touchNum = touches;
            base.OnBeginDrag(eventData);
            return;
        }
        base.OnDrag(eventData);
    }

    protected override void OnFrame()
    {
        var input = Player.Input;
        if (Content == null) return;
        if (input.TouchCount >= 1) lastScale = Content.LocalScale.X;
        if (input.TouchCount < 2 || Viewport == null) return;

        float width = Player.Screen.Width, height = Player.Screen.Height;
        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        var dx = MathF.Abs(t0.Position.X - t1.Position.X);
        var dy = MathF.Abs(t0.Position.Y - t1.Position.Y);
        if (t1.Phase == TouchPhase.Began)
        {
            preX = dx;
            preY = dy;
        }
        else if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
        {
            Zoom(t0.Position, t1.Position, dx, dy, width, height);
        }
        preX = dx;
        preY = dy;
    }

    private void Zoom(Vector2 p0, Vector2 p1, float dx, float dy, float width, float height)
    {
        var content = Content!;
        var scale = content.LocalScale.X;
        var ax = (dx - preX) * ZoomSpeed / width;
        var ay = (dy - preY) * ZoomSpeed / height;
        var zoomed = scale + (MathF.Abs(ax) > MathF.Abs(ay) ? ax : ay);
        if (!(minScale < zoomed && zoomed < maxScale)) return;

        middlePos = new Vector3((p0.X + p1.X) / 2, (p0.Y + p1.Y) / 2, 1);
        // The pinch centre carried from screen pixels into viewport units.
        var view = Viewport!.Rect;
        var mx = middlePos.X / width * view.Width;
        var my = middlePos.Y / height * view.Height;
        var local = content.LocalPosition;
        content.LocalScale = new Vector3(zoomed, zoomed, 1);
        content.LocalPosition = new Vector3(
            mx - zoomed * (mx + MathF.Abs(local.X)) / lastScale,
            my - zoomed * (my + MathF.Abs(local.Y)) / lastScale,
            0);
        lastScale = zoomed;
    }
}
