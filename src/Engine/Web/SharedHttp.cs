using System.Net;

namespace Rook.Engine;

/// <summary>
/// The one HTTP client every request goes through, so connections to a host are pooled and reused.
/// It keeps no cookies and no default headers: requests of different players never see each other.
/// </summary>
internal static class SharedHttp
{
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Each request applies its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
