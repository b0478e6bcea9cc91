using Rook.Engine;
using Rook.Host.Battle;
using Rook.Host.UI;

namespace Rook.Host;

/// <summary>
/// The player the host runs in. The host's static operations (the ones scripts call on classes) reach
/// the engine through it; it is set once when the game starts, and by tests before each case.
/// </summary>
public static class HostContext
{
    private static Player? _player;

    public static Player Player
    {
        get => _player ?? throw new InvalidOperationException("The host has no player yet; set HostContext.Player first");
        set
        {
            _player = value;
            ThrottleClock.Follow(value);
        }
    }

    public static bool HasPlayer => _player != null;

    public static Log Log => Player.Log;

    /// <summary>Makes <paramref name="player"/> the host's player and lets its scene files use the host's components and sprite animations.</summary>
    public static void Attach(Player player)
    {
        Player = player;
        player.ComponentKinds.RegisterAssembly(typeof(HostContext).Assembly);
        SpriteAnimationFile.Register(player);
    }

    /// <summary>Forgets the player (see <see cref="HostStatics"/>).</summary>
    internal static void Reset()
    {
        _player = null;
        ThrottleClock.Follow(null);
    }
}
