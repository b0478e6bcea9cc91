using System.Diagnostics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// The click throttle's clock: a local date-time that only moves forward. It starts at the wall clock's
/// reading and then advances with a monotonic source, so winding the wall clock back (daylight saving, a
/// player changing it) never makes throttled buttons dead. While the host has a player, the source is
/// the player's real time, so a fixed-step run advances it with the fixed step; switching sources never
/// moves it back.
/// </summary>
internal static class ThrottleClock
{
    private static readonly DateTime Origin = DateTime.Now;
    private static readonly long Start = Stopwatch.GetTimestamp();
    private static Player? s_player;
    private static double s_offset;

    public static DateTime Now() => Origin + TimeSpan.FromSeconds(Elapsed);

    /// <summary>Follows <paramref name="player"/>'s real time from now on, or the process's monotonic time for null.</summary>
    public static void Follow(Player? player)
    {
        var elapsed = Elapsed;
        s_player = player;
        s_offset = elapsed - SourceSeconds;
    }

    private static double Elapsed => s_offset + SourceSeconds;

    private static double SourceSeconds => s_player?.Time.RealTimeSinceStartup ?? Stopwatch.GetElapsedTime(Start).TotalSeconds;
}
