/*
 * Sends requests through HttpRequest to a real local server and checks both ends: the server's
 * traffic list shows what went over the wire, while the recorder and the log sink show what came
 * back. Replies and failures arrive later, so the tests wait for a recorded frame, a logged error
 * or a higher request count before they assert. xUnit makes a new instance, and so a new channel,
 * recorder and log, for each test. The server and its traffic list are shared by the class, so
 * request counts are compared with one taken beforehand.
 */
using Rook.Engine;
using Rook.Host.Net;

namespace Rook.Host.Tests.Net;

/// <summary>The HTTP channel against the development server's game endpoint on 127.0.0.1.</summary>
public sealed class HttpRequestTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private readonly DevServicesFixture _server;
    private readonly NetRecorder _recorder = new();
    private readonly MemoryLogSink _log = new();
    private readonly HttpRequest _http;

    public HttpRequestTests(DevServicesFixture server)
    {
        _server = server;
        var log = new Log();
        log.AddSink(_log);
        _http = new HttpRequest(_recorder.OnFrame, log);
    }

    public void Dispose() => _http.Dispose();

    private string Url(string path = "") => _server.Services.Game.HttpUrl + path;

    private int RequestsSeen => _server.Services.Game.Traffic.HttpRequests.Count;

    /// <summary>
    /// The body is three big-endian 16-bit fields (length, protocol, session length), then the
    /// session's UTF-8 bytes, then the payload. The length counts the six fixed bytes and the
    /// payload but not the session: "abc" with no payload gives 00 06, and "é" (C3 A9) with one
    /// payload byte gives 00 07. A null session is written as length 0.
    /// </summary>
    public static TheoryData<string, short, string?, byte[]?, string> Bodies => new()
    {
        { "payload, no session", 7, null, new byte[] { 1, 2, 3 }, "00 09 00 07 00 00 01 02 03" },
        { "no payload", 300, null, null, "00 06 01 2C 00 00" },
        { "session, no payload", 7, "abc", null, "00 06 00 07 00 03 61 62 63" },
        { "negative protocol, session and payload", -2, "é", new byte[] { 9 }, "00 07 FF FE 00 02 C3 A9 09" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_request_body_seen_by_the_server(string name, short protocol, string? session, byte[]? payload, string body)
    {
        _ = name;
        var before = RequestsSeen;
        _http.send(Url(), protocol, payload, session);
        // Waits on the server's count, not on the reply, because only the request matters here;
        // reading the last entry earlier could pick up another test's request.
        _recorder.WaitFor(_ => RequestsSeen > before, "the server sees the request");
        var seen = _server.Services.Game.Traffic.HttpRequests[^1];
        Assert.Equal(body, ByteStreamTests.ToHex(seen.Body));
        Assert.Equal("POST", seen.Method);
        Assert.Equal("text/html;charset=UTF-8", seen.ContentType);
    }

    [Fact]
    public void The_longest_payload_gives_length_FFFF_and_its_reply_reaches_the_hook()
    {
        // 65529 payload bytes and the six fixed ones make 65535, the largest value the 16-bit
        // length can hold.
        var payload = Enumerable.Repeat((byte)'p', 65529).ToArray();
        var before = RequestsSeen;
        _http.send(Url(), 1, payload, null);
        _recorder.WaitFor(r => r.Frames.Any(), "the reply arrives");
        var seen = _server.Services.Game.Traffic.HttpRequests.Skip(before).Single();
        Assert.Equal(65535, seen.Body.Length);
        Assert.Equal("FF FF", ByteStreamTests.ToHex(seen.Body[..2]));
        Assert.Equal(NetRecorder.FrameText(1, [0, 0, 0, 0], new string('p', 65529)), _recorder.Frames.Single());
    }

    /// <summary>
    /// The result in the query comes back in the first flag as a single byte, so -3 arrives as 256
    /// - 3 = 253.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("?result=7", 7)]
    [InlineData("?result=-3", 253)]
    public void A_reply_reaches_the_hook_as_protocol_result_flags_and_text(string query, int flag0)
    {
        _http.send(Url(query), 1234, "ok ✓"u8.ToArray(), "session");
        _recorder.WaitFor(r => r.Frames.Any(), "the reply arrives");
        Assert.Equal([NetRecorder.FrameText(1234, [flag0, 0, 0, 0], "ok ✓")], _recorder.Calls);
    }

    [Fact]
    public void A_payload_too_long_for_the_length_field_is_refused_and_nothing_is_sent()
    {
        var before = RequestsSeen;
        // 65530 + 6 = 65536 is one more than the length field holds. The log is read without
        // waiting, so the refusal must be logged before send returns.
        _http.send(Url(), 1, new byte[65530], null);
        Assert.Contains(_log.Errors, l => l.Text.Contains("65530 bytes", StringComparison.Ordinal));

        // A second, valid request acts as a marker: once its reply is in, a count of exactly one
        // more shows that the refused one never reached the server.
        _http.send(Url(), 2, [1], null);
        _recorder.WaitFor(r => r.Frames.Any(), "the next request's reply arrives");
        Assert.Equal(before + 1, RequestsSeen);
    }

    /// <summary>
    /// A bad address throws from send itself, unlike a failed exchange, which is only logged.
    /// </summary>
    [Fact]
    public void An_address_that_is_not_HTTP_fails_on_the_calling_thread()
    {
        Assert.Throws<ArgumentException>(() => _http.send("ftp://127.0.0.1/game", 1, null, null));
        Assert.Throws<ArgumentException>(() => _http.send("not a url", 1, null, null));
    }

    public static TheoryData<string> FailingAddresses => new() { "fail", "short", "empty", "nowhere", "unreachable" };

    [Theory]
    [MemberData(nameof(FailingAddresses))]
    public void A_failing_exchange_is_abandoned_with_a_log_line_and_no_reply(string failure)
    {
        // "unreachable" needs a port with no listener; the other names are paths on the server.
        var url = failure == "unreachable" ? $"http://127.0.0.1:{Loopback.ClosedPort()}/game" : Url("/" + failure);
        _http.send(url, 5, [1, 2], null);
        Poll.Until(() => _log.Errors.Any(), "the failure is logged");
        Assert.Contains("abandoned", _log.Errors.Single().Text);
        // A later exchange's reply shows that the failed one delivered nothing before it.
        _http.send(Url(), 6, [3], null);
        _recorder.WaitFor(r => r.Frames.Any(), "the later reply arrives");
        Assert.Equal([NetRecorder.FrameText(6, [0, 0, 0, 0], "\u0003")], _recorder.Calls);
    }

    [Fact]
    public void A_cookie_set_by_a_reply_is_not_sent_with_the_next_request_nor_any_header_beyond_the_format()
    {
        _http.send(Url("/cookie"), 1, [1], null);
        _recorder.WaitFor(r => r.Frames.Count() == 1, "the cookie reply arrives");
        _http.send(Url(), 2, [2], null);
        _recorder.WaitFor(r => r.Frames.Count() == 2, "the next reply arrives");

        var next = _server.Services.Game.Traffic.HttpRequests.Last(r => r.Path == "/game");
        // The whole header list is compared, so a Cookie header, or one the HTTP client adds by
        // itself, fails the test.
        Assert.Equal(["Content-Length", "Content-Type", "Host"], next.Headers.Select(h => h.Key).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_redirect_is_not_followed_the_exchange_is_abandoned()
    {
        var before = RequestsSeen;
        _http.send(Url("/redirect"), 5, [1, 2], null);
        Poll.Until(() => _log.Errors.Any(), "the failure is logged");
        Assert.Contains("307", _log.Errors.Single().Text);
        _http.send(Url(), 6, [3], null);
        _recorder.WaitFor(r => r.Frames.Any(), "the later reply arrives");
        Assert.Equal([NetRecorder.FrameText(6, [0, 0, 0, 0], "\u0003")], _recorder.Calls);
        // Following the redirect would put a third path between these two.
        Assert.Equal(["/game/redirect", "/game"], _server.Services.Game.Traffic.HttpRequests.Skip(before).Select(r => r.Path));
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_is_abandoned_at_the_time_out_with_no_reply()
    {
        // This channel has its own log, but shares the recorder so that a late reply would show up
        // in the final check.
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using var impatient = new HttpRequest(_recorder.OnFrame, log, TimeSpan.FromMilliseconds(200));
        var before = RequestsSeen;
        impatient.send(Url("/silent"), 5, [1, 2], null);
        Poll.Until(() => lines.Errors.Any(), "the time-out is logged");
        Assert.Contains("abandoned: no complete reply within 0.2 s", lines.Errors.Single().Text);
        Assert.Equal(before + 1, RequestsSeen);
        Assert.Empty(_recorder.Calls);
    }
}
