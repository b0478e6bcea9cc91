using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>Small queries the scripts make while building screens: reachability and bit tests.</summary>
public static partial class Util
{
    /// <summary>True unless the device reports the internet as not reachable.</summary>
    public static bool NetAvailable => HostContext.Player.App.Reachability != Reachability.NotReachable;

    /// <summary>True only when the device reaches the internet through a local-area network.</summary>
    public static bool IsWifi => HostContext.Player.App.Reachability == Reachability.LocalNetwork;

    /// <summary>The bit of <paramref name="integer"/> (taken as unsigned) at position <paramref name="mask"/> mod 64.</summary>
    public static long getIntegerBit(long integer, int mask) => (long)(((ulong)integer >> (mask & 63)) & 1);

    /// <summary><paramref name="integer"/> with the bit at position <paramref name="mask"/> mod 64 set or cleared.</summary>
    public static long setIntegerBit(long integer, int mask, bool flag)
    {
        var bit = 1L << (mask & 63);
        return flag ? integer | bit : integer & ~bit;
    }
}
