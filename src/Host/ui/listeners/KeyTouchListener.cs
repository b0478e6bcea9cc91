using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>Calls its hook once in every frame in which some key or mouse button went down.</summary>
public class KeyTouchListener : Component
{
    public Action? BackFunc;

    public void SetAction(Action? act) => BackFunc = act;

    protected override void OnFrame()
    {
        if (Player.Input.AnyKeyDown) BackFunc?.Invoke();
    }
}
