using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Rook.Engine;

/// <summary>
/// The HTTP clients every request goes through, one per combination of what a request may ask for
/// (following redirects, automatic decompression), so connections to a host are pooled and reused.
/// None keeps cookies or default headers: requests of different players never see each other, and a
/// request sends exactly the headers it was given. A request may carry its own connect time-out.
/// </summary>
internal static class SharedHttp
{
    /// <summary>Used when a request names no connect time-out of its own.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The request option that carries a request's connect time-out to the connect step.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption = new("Rook.ConnectTimeout");

    private static readonly Lazy<HttpClient>[] Clients =
    [
        new(() => Make(followRedirects: false, decompress: false)),
        new(() => Make(followRedirects: false, decompress: true)),
        new(() => Make(followRedirects: true, decompress: false)),
        new(() => Make(followRedirects: true, decompress: true)),
    ];

    public static HttpClient For(bool followRedirects, bool decompress) => Clients[(followRedirects ? 2 : 0) + (decompress ? 1 : 0)].Value;

    private static HttpClient Make(bool followRedirects, bool decompress) => new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = followRedirects,
        AutomaticDecompression = decompress ? DecompressionMethods.All : DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectCallback = ConnectAsync,
    })
    {
        // Each request applies its own time-outs.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutOption, out var own) ? own : DefaultConnectTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timer.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"No connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {limit.TotalSeconds:0.###} s"));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
