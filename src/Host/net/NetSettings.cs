using Rook.Engine;

namespace Rook.Host.Net;

/// <summary>The settings of the network: what the game server can make the client hold, and recording or replaying it.</summary>
internal static class NetSettings
{
    /// <summary>
    /// Most bytes of one received frame's body, as announced and, for a compressed body, once inflated.
    /// A frame beyond it breaks the connection instead of being buffered or inflated.
    /// </summary>
    public const string FrameLimitKey = "netFrameLimit";

    public const int DefaultFrameLimit = 16 * 1024 * 1024;

    /// <summary>
    /// Most characters of received bodies that may wait for the scripts; while more wait, the connection
    /// stops reading until the main thread has delivered them.
    /// </summary>
    public const string QueueLimitKey = "netQueueLimit";

    public const int DefaultQueueLimit = 16 * 1024 * 1024;

    /// <summary>Milliseconds one exchange of the HTTP channel may take, from connecting to the reply's last byte.</summary>
    public const string HttpTimeoutKey = "netHttpTimeoutMs";

    public static readonly TimeSpan DefaultHttpTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A file to record every delivery of the network manager into (the player's <c>--record</c>).</summary>
    public const string RecordFileKey = "networkRecordFile";

    /// <summary>A recording to replay instead of connecting anywhere (the player's <c>--replay</c>).</summary>
    public const string ReplayFileKey = "networkReplayFile";

    /// <summary>The limit from <paramref name="settings"/>; a missing or non-positive value gives the default.</summary>
    public static int FrameLimit(Settings settings) => Positive(settings, FrameLimitKey, DefaultFrameLimit);

    /// <summary>The queue limit from <paramref name="settings"/>; a missing or non-positive value gives the default.</summary>
    public static int QueueLimit(Settings settings) => Positive(settings, QueueLimitKey, DefaultQueueLimit);

    /// <summary>The HTTP channel's time-out from <paramref name="settings"/>; a missing or non-positive value gives the default.</summary>
    public static TimeSpan HttpTimeout(Settings settings) =>
        TimeSpan.FromMilliseconds(Positive(settings, HttpTimeoutKey, (int)DefaultHttpTimeout.TotalMilliseconds));

    private static int Positive(Settings settings, string key, int fallback)
    {
        var limit = settings.GetInt(key, fallback);
        return limit > 0 ? limit : fallback;
    }
}
