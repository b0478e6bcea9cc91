using Rook.Engine;

namespace Rook.Desktop.Input;

/// <summary>Feeds one frame of the window's raw input to a player: touches, keys, typed text, wheel, device keys.</summary>
internal sealed class InputMapper
{
    private readonly MouseTouches _touches = new();
    private readonly DeviceKeys _deviceKeys = new();

    public void Apply(RawInput raw, Player player)
    {
        var feed = player.InputFeed;
        _touches.Update(raw, player.Screen.Height, feed);
        foreach (var (key, down) in raw.Keys)
        {
            if (down) feed.KeyDown(key);
            else feed.KeyUp(key);
        }
        if (raw.Typed.Length > 0) feed.Type(raw.Typed.ToString());
        if (raw.Wheel != default) feed.Scroll(raw.Wheel);
        _deviceKeys.Update(raw, player);
    }
}
