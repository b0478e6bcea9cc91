using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Text;
using Rook.Engine;
using Rook.Formats.Frames;

namespace Rook.Host.Net;

/// <summary>
/// The game's HTTP channel: each <see cref="send"/> POSTs a small header (length, protocol, session)
/// and the payload, and returns at once. The exchange runs inside the HTTP client; a reply (protocol,
/// result, body) goes to the message hook as (protocol, [result as 0…255, 0, 0, 0], body text), so it
/// reaches the scripts like a frame. A request that fails at any step is abandoned with a log line, and so
/// is one whose whole exchange (connecting, sending, the reply's headers and body) takes longer than its
/// time-out: a server that accepts and never answers holds nothing past it.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const int HTTP_SEND_HEAD_LEN = GameHttpFormat.RequestHeaderLength;
    public const int HTTP_RECEIVE_HEAD_LEN = GameHttpFormat.ReplyHeaderLength;

    private const string ContentType = "text/html;charset=UTF-8";

    private readonly ReceiveMsg receiveMsg;
    private readonly Log _log;
    private readonly TimeSpan _timeout;
    // Exactly the request the format describes goes out: no cookies from earlier replies, no redirects
    // followed, no compressed encodings offered.
    private readonly HttpClient _client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        // Each exchange has its own time-out, which also covers reading the reply's body.
        Timeout = Timeout.InfiniteTimeSpan,
    };
    private volatile bool _disposed;

    public HttpRequest(ReceiveMsg receiveMsg, Log log)
        : this(receiveMsg, log, NetSettings.DefaultHttpTimeout)
    {
    }

    /// <summary>A channel whose exchanges are abandoned when not complete within <paramref name="timeout"/>.</summary>
    public HttpRequest(ReceiveMsg receiveMsg, Log log, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        this.receiveMsg = receiveMsg;
        _log = log;
        _timeout = timeout;
    }

    /// <summary>
    /// Starts one request. A <paramref name="url"/> that is not an HTTP or HTTPS address throws here,
    /// before anything is sent; a payload too long for the 16-bit length field is refused with an error line.
    /// </summary>
    public void send(string url, short protocol, byte[]? data, string? session)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Not an HTTP or HTTPS address: {url}", nameof(url));
        if (data != null && data.Length > GameHttpFormat.MaxRequestPayload)
        {
            _log.Error($"HttpRequest refused: a payload of {data.Length} bytes is longer than {GameHttpFormat.MaxRequestPayload} (protocol {protocol}, {url})");
            return;
        }

        var request = new HttpRequestMessage(HttpMethod.Post, uri);
        var entry = new HttpEntry { request = request, protocol = protocol, data = data, session = session };
        _ = ExchangeAsync(entry);
    }

    /// <summary>Stops the exchanges in flight; they end without a reply and without a log line.</summary>
    public void Dispose()
    {
        _disposed = true;
        _client.Dispose();
    }

    private async Task ExchangeAsync(HttpEntry entry)
    {
        using var deadline = new CancellationTokenSource(_timeout);
        try
        {
            var content = new ByteArrayContent(GameHttpFormat.EncodeRequest(entry.protocol, entry.session, entry.data));
            // Set as written: the typed header would reformat it with a blank after the semicolon.
            content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            entry.request.Content = content;
            using var response = await _client.SendAsync(entry.request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var reply = await ReadReplyAsync(body, deadline.Token).ConfigureAwait(false);
            receiveMsg(reply.Protocol, [(byte)reply.Result, 0, 0, 0], Encoding.UTF8.GetString(reply.Body));
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !_disposed)
        {
            _log.Error(string.Create(CultureInfo.InvariantCulture, $"HttpRequest to {entry.request.RequestUri} (protocol {entry.protocol}) abandoned: no complete reply within {_timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e)
        {
            if (!_disposed) _log.Error($"HttpRequest to {entry.request.RequestUri} (protocol {entry.protocol}) abandoned: {e.Message}");
        }
        finally
        {
            entry.request.Dispose();
        }
    }

    private static async Task<(short Protocol, sbyte Result, byte[] Body)> ReadReplyAsync(Stream body, CancellationToken cancellation)
    {
        var head = new byte[HTTP_RECEIVE_HEAD_LEN];
        await body.ReadExactlyAsync(head, cancellation).ConfigureAwait(false);
        var length = BinaryPrimitives.ReadUInt16BigEndian(head);
        if (length < HTTP_RECEIVE_HEAD_LEN) throw new InvalidDataException($"the reply announces {length} bytes, fewer than its header");
        var protocol = BinaryPrimitives.ReadInt16BigEndian(head.AsSpan(2));
        var result = (sbyte)head[4];
        var replyBody = new byte[length - HTTP_RECEIVE_HEAD_LEN];
        await body.ReadExactlyAsync(replyBody, cancellation).ConfigureAwait(false);
        return (protocol, result, replyBody);
    }
}
