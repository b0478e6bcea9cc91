using System.Numerics;
using Rook.Engine;

namespace Rook.Desktop.Input;

/// <summary>
/// Turns the left mouse button into touch 0. While the mirror modifier is held during a drag, a second
/// finger (touch 1) moves opposite the mouse around the point where the modifier took effect, so a
/// mouse can make pinch and spread gestures.
/// </summary>
internal sealed class MouseTouches
{
    public const int MouseFinger = 0;
    public const int MirrorFinger = 1;

    private bool _touching;
    private bool _mirroring;
    private Vector2 _pivot;
    private Vector2 _mirrorPosition;

    /// <summary>Window pixels (origin top left) to screen pixels (origin bottom left).</summary>
    public static Vector2 ToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public void Update(RawInput raw, int screenHeight, InputFeed feed)
    {
        var position = ToScreen(raw.MousePosition, screenHeight);
        feed.MouseMove(position);

        var began = !_touching && (raw.MousePressed || raw.MouseHeld);
        if (began)
        {
            _touching = true;
            feed.TouchDown(position, MouseFinger);
        }
        else if (_touching)
        {
            feed.TouchMove(position, MouseFinger);
        }
        if (!_touching) return;

        UpdateMirror(raw.MirrorHeld, position, feed);

        if (raw.MouseReleased || !raw.MouseHeld)
        {
            feed.TouchUp(MouseFinger, position);
            if (_mirroring) feed.TouchUp(MirrorFinger, _mirrorPosition);
            _touching = false;
            _mirroring = false;
        }
    }

    private void UpdateMirror(bool held, Vector2 position, InputFeed feed)
    {
        if (held && !_mirroring)
        {
            _mirroring = true;
            _pivot = position;
            _mirrorPosition = position;
            feed.TouchDown(position, MirrorFinger);
        }
        else if (held)
        {
            _mirrorPosition = 2 * _pivot - position;
            feed.TouchMove(_mirrorPosition, MirrorFinger);
        }
        else if (_mirroring)
        {
            _mirroring = false;
            feed.TouchUp(MirrorFinger, _mirrorPosition);
        }
    }
}
