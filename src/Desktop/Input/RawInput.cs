using System.Numerics;
using System.Text;
using Rook.Engine;

namespace Rook.Desktop.Input;

/// <summary>What the window's devices did since the previous frame, before it is turned into engine input.</summary>
internal sealed class RawInput
{
    /// <summary>The mouse in window pixels, origin top left, y down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The left button is held now.</summary>
    public bool MouseHeld { get; set; }

    /// <summary>The left button went down since the previous frame (it may be up again already).</summary>
    public bool MousePressed { get; set; }

    /// <summary>The left button went up since the previous frame.</summary>
    public bool MouseReleased { get; set; }

    /// <summary>The modifier that adds the mirrored second finger is held.</summary>
    public bool MirrorHeld { get; set; }

    /// <summary>Wheel movement; positive y is away from the user.</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Key and mouse-button transitions in the order they happened.</summary>
    public List<(Key Key, bool Down)> Keys { get; } = [];

    public StringBuilder Typed { get; } = new();

    public void Clear()
    {
        MousePressed = false;
        MouseReleased = false;
        Wheel = default;
        Keys.Clear();
        Typed.Clear();
    }
}
