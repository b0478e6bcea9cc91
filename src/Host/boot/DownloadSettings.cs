using Rook.Engine;

namespace Rook.Host.Boot;

/// <summary>The package settings that bound how long a download attempt waits on the network.</summary>
internal static class DownloadSettings
{
    /// <summary>Milliseconds without a byte of the answer after which an attempt fails.</summary>
    public const string IdleTimeoutKey = "downloadIdleTimeoutMs";

    /// <summary>Milliseconds the connection to the update server may take before an attempt fails.</summary>
    public const string ConnectTimeoutKey = "downloadConnectTimeoutMs";

    public const int DefaultIdleTimeoutMs = 15_000;

    public const int DefaultConnectTimeoutMs = 10_000;

    public static TimeSpan IdleTimeout(Settings settings) => Read(settings, IdleTimeoutKey, DefaultIdleTimeoutMs);

    public static TimeSpan ConnectTimeout(Settings settings) => Read(settings, ConnectTimeoutKey, DefaultConnectTimeoutMs);

    // A missing or non-positive value gives the default: no setting can make an attempt wait for ever.
    private static TimeSpan Read(Settings settings, string key, int fallback)
    {
        var ms = settings.GetInt(key, fallback);
        return TimeSpan.FromMilliseconds(ms > 0 ? ms : fallback);
    }
}
