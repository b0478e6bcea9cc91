using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Rook.Engine;

/// <summary>
/// One HTTP request, polled by the frame loop. Build it with <see cref="Get"/>, <see cref="PostForm"/> or
/// <see cref="Post"/>, set headers and a time-out, then hand it to <see cref="WebRequests.Send"/>, which
/// returns at once. The transfer runs inside the shared HTTP client; what it has got so far becomes
/// visible at the start of each frame and then stays the same for the rest of that frame. A routine can
/// yield the request to wait until it is done.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private const int ReadChunk = 64 * 1024;
    private const int MaxPresize = 64 * 1024 * 1024;

    // Most bytes of a streamed body that wait for the main thread; beyond it the transfer waits for the next frame.
    private const int StreamWindow = 1024 * 1024;

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly HttpContent? _content;

    // Filled by the transfer under _gate; copied to _visible by Publish on the main thread.
    private readonly WebRequestState _incoming = new();
    private readonly WebRequestState _visible = new();
    private CancellationTokenSource? _cancel;
    private TaskCompletionSource? _taken;
    private byte[] _spare = [];
    private bool _abortRequested;
    private bool _sent;
    private bool _disposed;

    private WebRequest(HttpMethod method, string url, HttpContent? content)
    {
        Method = method;
        Url = url;
        _content = content;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);

    /// <summary>A POST of the form's fields, URL-encoded in UTF-8, in the order they were added.</summary>
    public static WebRequest PostForm(string url, WebForm form) =>
        new(HttpMethod.Post, url, new FormUrlEncodedContent(form.Fields));

    /// <summary>A POST of raw bytes; <paramref name="contentType"/> is sent exactly as given.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new WebRequest(HttpMethod.Post, url, content);
    }

    public HttpMethod Method { get; }

    public string Url { get; }

    /// <summary>Seconds the whole request may take before it fails with a network error; 0 for no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Longest wait for a connection to the server before the request fails with a network error; null
    /// for the default of 30 s.
    /// </summary>
    public TimeSpan? ConnectTimeout { get; set; }

    /// <summary>
    /// Longest wait for the next byte of the answer (its headers, then each piece of its body) before the
    /// request fails with a network error, so a transfer that stalls ends; null for no limit.
    /// </summary>
    public TimeSpan? IdleTimeout { get; set; }

    /// <summary>Follow redirects to their target instead of ending with the redirect answer itself.</summary>
    public bool FollowRedirects { get; set; }

    /// <summary>Offer compressed encodings and inflate the body; by default the body arrives exactly as sent.</summary>
    public bool Decompress { get; set; }

    /// <summary>
    /// Keep no body: the main thread takes the bytes as they come with <see cref="TakeBody"/>, so a body of
    /// any size passes through buffers of a few megabytes (the transfer waits while 1 MB waits untaken, and
    /// that wait counts towards <see cref="IdleTimeout"/>). <see cref="ReceivedBytes"/> stays empty;
    /// <see cref="BytesReceived"/> still counts the whole body. Set before sending.
    /// </summary>
    public bool StreamBody { get; set; }

    /// <summary>True once the request has finished: completed, failed, timed out or aborted.</summary>
    public bool IsDone => _visible.IsDone;

    /// <summary>No complete answer arrived: no connection, a dropped connection, a time-out or an abort.</summary>
    public bool IsNetworkError => _visible.IsNetworkError;

    /// <summary>The server answered with a status code of 400 or above.</summary>
    public bool IsHttpError => _visible.IsHttpError;

    /// <summary>Why the request failed; null while it has not.</summary>
    public string? Error => _visible.Error;

    /// <summary>The response's status code; 0 until the response headers arrived.</summary>
    public int ResponseCode => _visible.ResponseCode;

    /// <summary>Number of body bytes received so far.</summary>
    public long BytesReceived => _visible.Total;

    /// <summary>Every body byte received so far (none for a <see cref="StreamBody"/>).</summary>
    public ReadOnlySpan<byte> ReceivedBytes => _visible.Body.AsSpan(0, _visible.Received);

    /// <summary>The body received so far, decoded as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(ReceivedBytes);

    /// <summary>
    /// The most body bytes the answer may have; a longer answer (announced or as it arrives) ends the transfer
    /// as a network error with the bytes before the chunk that went over. Null: as many as one buffer can hold.
    /// </summary>
    public long? MaxBodySize { get; set; }

    /// <summary>
    /// For a <see cref="StreamBody"/>: the body bytes that arrived since the last call, valid until the next
    /// call. Once <see cref="IsDone"/> is seen, the next call takes the body's last bytes.
    /// </summary>
    public ReadOnlySpan<byte> TakeBody()
    {
        if (!StreamBody) throw new InvalidOperationException("Only a streamed body is taken; this request keeps its body");
        lock (_gate)
        {
            var taken = _incoming.Body;
            var count = _incoming.Received;
            // The buffer handed out by the previous call is done with: the transfer fills it next.
            _incoming.Body = _spare;
            _incoming.Received = 0;
            _spare = taken;
            _taken?.TrySetResult();
            _taken = null;
            return taken.AsSpan(0, count);
        }
    }

    /// <summary>Sets a request header; call before sending. Content headers go to the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("Headers cannot change once the request is sent");
        _headers.Add(new(name, value));
    }

    /// <summary>Stops the transfer. The request then ends as a network error with what it had received.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            _abortRequested = true;
            _cancel?.Cancel();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        Owner?.Forget(this);
        _content?.Dispose();
    }

    internal WebRequests? Owner { get; private set; }

    /// <summary>Whether the transfer has ended, whether or not the main thread has seen it yet.</summary>
    internal bool TransferOver
    {
        get
        {
            lock (_gate) return _incoming.IsDone;
        }
    }

    internal void Start(WebRequests owner)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("A request is sent only once");
        _sent = true;
        Owner = owner;
        if (_abortRequested)
        {
            FailAtOnce("Request aborted");
            return;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Nothing to transfer: the failure is known on the main thread, so it shows at once.
            FailAtOnce($"Invalid URL: {Url}");
            return;
        }
        HttpRequestMessage message;
        try
        {
            message = BuildMessage(uri);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            FailAtOnce($"Invalid request header: {ex.Message}");
            return;
        }
        var cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0) cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        _cancel = cancel;
        _ = Task.Run(() => TransferAsync(message, cancel));
    }

    /// <summary>Makes what the transfer got so far visible to the main thread; returns whether it is done.</summary>
    internal bool Publish()
    {
        lock (_gate)
        {
            _incoming.CopyTo(_visible);
            if (StreamBody)
            {
                _visible.Body = [];
                _visible.Received = 0;
            }
            return _visible.IsDone;
        }
    }

    private void FailAtOnce(string error)
    {
        lock (_gate)
        {
            _incoming.IsDone = true;
            _incoming.IsNetworkError = true;
            _incoming.Error = error;
        }
        Publish();
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method, uri) { Content = _content };
        if (ConnectTimeout is { } connectTimeout) message.Options.Set(SharedHttp.ConnectTimeoutOption, connectTimeout);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (_content == null) throw new InvalidOperationException($"'{name}' is a body header and this request has no body");
            _content.Headers.Remove(name);
            _content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task TransferAsync(HttpRequestMessage message, CancellationTokenSource cancel)
    {
        // Cancelled by an abort, the whole request's time-out, or the idle time-out re-armed at every byte.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        var idleLimit = IdleTimeout;
        void StillAlive()
        {
            if (idleLimit is { } limit) idle.CancelAfter(limit);
        }
        try
        {
            StillAlive();
            using var response = await SharedHttp.For(FollowRedirects, Decompress).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            StillAlive();
            var code = (int)response.StatusCode;
            lock (_gate)
            {
                _incoming.ResponseCode = code;
                var expected = response.Content.Headers.ContentLength;
                if (expected > BodyLimit) throw new BodyTooLongException(BodyLimit);
                if (StreamBody)
                {
                    // Two buffers of a window and a read each, handed back and forth: nothing grows.
                    _incoming.Body = new byte[StreamWindow + ReadChunk];
                    _spare = new byte[StreamWindow + ReadChunk];
                }
                else if (expected is > 0)
                {
                    _incoming.Body = new byte[(int)Math.Min(expected.Value, MaxPresize)];
                }
            }
            await using (var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
            {
                var chunk = new byte[ReadChunk];
                int read;
                while ((read = await body.ReadAsync(chunk, idle.Token).ConfigureAwait(false)) > 0)
                {
                    StillAlive();
                    if (Append(chunk.AsSpan(0, read)) is { } taken) await taken.WaitAsync(idle.Token).ConfigureAwait(false);
                }
            }
            if (code >= 400) Finish($"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), FailureKind.Http);
            else Finish(null, FailureKind.None);
        }
        catch (BodyTooLongException ex)
        {
            Finish(ex.Message, FailureKind.Network);
        }
        catch (OperationCanceledException)
        {
            bool aborted;
            lock (_gate) aborted = _abortRequested;
            var error = aborted ? "Request aborted"
                : cancel.IsCancellationRequested ? "Request timeout"
                : string.Create(CultureInfo.InvariantCulture, $"No data for {idleLimit.GetValueOrDefault().TotalSeconds:0.###} s");
            Finish(error, FailureKind.Network);
        }
        catch (Exception ex)
        {
            Finish(ExceptionText.Describe(ex), FailureKind.Network);
        }
        finally
        {
            message.Dispose();
            lock (_gate)
            {
                _cancel = null;
                cancel.Dispose();
            }
        }
    }

    /// <summary>Adds received bytes; for a streamed body whose window is full, the task that ends when the main thread takes them.</summary>
    private Task? Append(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            var state = _incoming;
            // The whole body counts, streamed away or not.
            if (state.Total + bytes.Length > BodyLimit) throw new BodyTooLongException(BodyLimit);
            var needed = state.Received + bytes.Length;
            bytes.CopyTo(Grown(state, needed).AsSpan(state.Received));
            state.Received = needed;
            state.Total += bytes.Length;
            if (!StreamBody || needed < StreamWindow) return null;
            _taken ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _taken.Task;
        }
    }

    // A kept body is bound by the largest array there can be; a streamed one only by what was asked.
    private long BodyLimit => StreamBody ? MaxBodySize ?? long.MaxValue : Math.Min(MaxBodySize ?? Array.MaxLength, Array.MaxLength);

    /// <summary>The state's body buffer, grown to hold at least <paramref name="needed"/> bytes.</summary>
    private byte[] Grown(WebRequestState state, int needed)
    {
        if (needed > state.Body.Length)
        {
            // A new buffer: the main thread may still read the old one up to its published length.
            var doubled = Math.Min(Math.Max(4096L, state.Body.Length * 2L), Math.Min(BodyLimit, Array.MaxLength));
            var grown = new byte[Math.Max(needed, (int)doubled)];
            state.Body.AsSpan(0, state.Received).CopyTo(grown);
            state.Body = grown;
        }
        return state.Body;
    }

    private sealed class BodyTooLongException(long limit) : Exception($"The answer is longer than {limit.ToString(CultureInfo.InvariantCulture)} bytes");

    private enum FailureKind
    {
        None,
        Network,
        Http,
    }

    private void Finish(string? error, FailureKind failure)
    {
        lock (_gate)
        {
            _incoming.IsNetworkError = failure == FailureKind.Network;
            _incoming.IsHttpError = failure == FailureKind.Http;
            _incoming.Error = error;
            _incoming.IsDone = true;
        }
    }}
