/*
 * Drives a SocketRequest over loopback TCP against the development game server and checks the
 * frames, events and log lines that come out. The protocol number of a sent frame picks how the
 * server behaves, such as echoing, pushing, resetting or falling silent. In the NetRecorder, Calls
 * keeps events and frames in the order they came, while Events and Frames keep one kind each;
 * event 1 is a successful connect, 2 a failed one and 3 a disconnect. xUnit builds a new instance
 * for each test case, so recorder, log and socket start fresh, while the server is shared by the
 * class.
 */
using System.Text;
using Rook.DevServices.Game;
using Rook.Engine;
using Rook.Formats.Frames;
using Rook.Host.Net;
using Rook.TestSupport;

namespace Rook.Host.Tests.Net;

/// <summary>The socket client on real loopback connections to the development game server.</summary>
public sealed class SocketRequestTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private static readonly List<int> NoFlags = [0, 0, 0, 0];

    private readonly DevServicesFixture _server;
    private readonly NetRecorder _recorder = new();
    private readonly MemoryLogSink _log = new();
    private readonly SocketRequest _socket;

    public SocketRequestTests(DevServicesFixture server)
    {
        _server = server;
        var log = new Log();
        log.AddSink(_log);
        _socket = new SocketRequest(_recorder.OnFrame, log);
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>
    /// The fixture outlives a single test and its traffic with it, so tests that need exact figures
    /// take the latest frames or compare with a count noted earlier.
    /// </summary>
    private GameTraffic Traffic => _server.Services.Game.Traffic;

    private void ConnectAndWait(string host = "127.0.0.1", int? port = null)
    {
        // The count is taken before Connect because a test may connect several times: the wait
        // must end on the new event, not on one left by an earlier connection. A failed connect
        // ends the wait too, and is then caught by the check for event 1.
        var before = _recorder.Events.Count();
        _socket.Connect(host, port ?? _server.GamePort, _recorder.OnEvent);
        _recorder.WaitFor(r => r.Events.Count() > before, "the connect is reported");
        Assert.Equal("event 1", _recorder.Events.Last());
        Assert.True(_socket.IsConnected);
    }

    [Fact]
    public void send_writes_the_exact_frame_and_counts_UTF8_bytes()
    {
        ConnectAndWait();
        _socket.send(1001, NoFlags, "ab");
        _socket.send(1001, [1, 0, 3, 260], "é€");
        Poll.Until(() => Traffic.Frames.Count(f => f.Header.Protocol == 1001) >= 2 && _recorder.Frames.Count() >= 2, "both frames arrive and come back");

        var seen = Traffic.Frames.Where(f => f.Header.Protocol == 1001).TakeLast(2).ToArray();
        // The header is 12 bytes: a big-endian body length, a big-endian protocol and four flag
        // bytes. 1001 is 03 E9, and the length 2 covers only the body.
        Assert.Equal("00 00 00 02 00 00 03 E9 00 00 00 00 61 62", ByteStreamTests.ToHex(seen[0].Bytes));
        // In UTF-8 é takes two bytes and € three, so two characters give the length 5. Flag 260 is
        // 0x104 and only its low byte 04 goes out, which is why the echo below shows 4.
        Assert.Equal("00 00 00 05 00 00 03 E9 01 00 03 04 C3 A9 E2 82 AC", ByteStreamTests.ToHex(seen[1].Bytes));
        Assert.Equal([NetRecorder.FrameText(1001, NoFlags, "ab"), NetRecorder.FrameText(1001, [1, 0, 3, 4], "é€")], _recorder.Frames);
    }

    [Theory]
    [InlineData("127.0.0.1", "Connect IPV4")]
    [InlineData("::1", "Connect IPV6")]
    public void Address_literals_pick_the_family_and_log_it(string host, string line)
    {
        var endPoint = host == "::1" ? _server.Services.Game.IPv6EndPoint : _server.Services.Game.EndPoint;
        Assert.NotNull(endPoint);
        ConnectAndWait(host, endPoint.Port);
        Assert.Contains(line, _log.Texts);
        _socket.send(GameProtocol.ModeEcho, [4, 0, 2, 1], "round trip");
        _recorder.WaitFor(r => r.Frames.Any(), "the echo arrives");
        Assert.Equal(NetRecorder.FrameText(GameProtocol.ModeEcho, [4, 0, 2, 1], "round trip"), _recorder.Frames.Single());
    }

    [Fact]
    public void A_host_that_does_not_resolve_reports_ConnectFail_on_the_calling_thread()
    {
        // Longer than any host name may be: refused before any look-up leaves the machine.
        _socket.Connect(new string('x', 300) + ".invalid", _server.GamePort, _recorder.OnEvent);
        // There is no wait before this check, so the event must have been raised before Connect
        // returned.
        Assert.Equal(["event 2"], _recorder.Calls);
        Assert.False(_socket.IsConnected);
    }

    [Fact]
    public void Frames_pushed_by_the_server_arrive_whole_and_in_order()
    {
        ConnectAndWait();
        _socket.send(GameProtocol.ModePush, NoFlags, """{"count":5,"size":3000}""");
        _recorder.WaitFor(r => r.Frames.Count() >= 5, "five frames arrive");
        // A recorded frame reads as the word frame, the protocol, the flags in brackets and the
        // body. Splitting into at most four parts leaves the body whole in the last one, even if
        // it contains spaces.
        var bodies = _recorder.Frames.Select(f => f.Split(' ', 4)[3]).ToArray();
        for (var i = 0; i < 5; i++)
        {
            // The index at the start of the body proves the order; the length of 3000, index
            // included, proves that nothing was lost or run into the next frame.
            Assert.StartsWith($"{i}:xxx", bodies[i]);
            Assert.Equal(3000, bodies[i].Length);
        }
    }

    [Fact]
    public void Frames_written_in_small_chunks_arrive_whole()
    {
        ConnectAndWait();
        // The empty body makes a frame of 12 header bytes alone, and the ü takes two bytes that a
        // chunk border may part, so text must be decoded only once the body is complete.
        var bodies = new[] { "first", "", "third ü", new string('z', 2000) };
        foreach (var body in bodies) _socket.send(GameProtocol.ModeChunked, [9, 0, 8, 7], body);
        _recorder.WaitFor(r => r.Frames.Count() >= bodies.Length, "every echo arrives");
        Assert.Equal(bodies.Select(b => NetRecorder.FrameText(GameProtocol.ModeChunked, [9, 0, 8, 7], b)), _recorder.Frames);
    }

    [Fact]
    public void Compressed_bodies_arrive_expanded()
    {
        ConnectAndWait();
        _socket.send(GameProtocol.ModeCompressedEcho, [5, 0, 6, 7], "squeeze me, " + new string('s', 5000));
        _recorder.WaitFor(r => r.Frames.Any(), "the compressed echo arrives");
        // The request had 0 as its second flag and the reply carries 1, so this also shows that
        // the body came back marked as compressed and was not merely echoed.
        Assert.Equal(NetRecorder.FrameText(GameProtocol.ModeCompressedEcho, [5, 1, 6, 7], "squeeze me, " + new string('s', 5000)), _recorder.Frames.Single());
    }

    [Fact]
    public void The_peer_closing_is_reported_once_and_reading_stops()
    {
        ConnectAndWait();
        _socket.send(GameProtocol.ModeCloseAfter, NoFlags, """{"bytes":0}""");
        _recorder.WaitFor(r => r.Events.Count() == 2, "the close is reported");
        Assert.False(_socket.IsConnected);

        // A later connection's round trip gives the old one every chance to report again.
        ConnectAndWait();
        _socket.send(GameProtocol.ModeEcho, NoFlags, "later");
        _recorder.WaitFor(r => r.Frames.Any(), "the echo arrives");
        Assert.Equal(["event 1", "event 3", "event 1"], _recorder.Events);
    }

    [Fact]
    public void A_server_closing_mid_frame_reports_Disconnect_and_the_next_connection_starts_clean()
    {
        ConnectAndWait();
        // Twenty bytes are more than a 12-byte header, so the connection can end with a body begun
        // but not complete. If the client kept that remainder, the next connection's bytes would
        // be read as its continuation and "clean" would not come out as sent.
        _socket.send(GameProtocol.ModeCloseAfter, NoFlags, """{"bytes":20}""");
        _recorder.WaitFor(r => r.Events.Count() == 2, "the close is reported");
        Assert.Equal("event 3", _recorder.Events.Last());

        ConnectAndWait();
        _socket.send(GameProtocol.ModeEcho, [1, 0, 1, 0], "clean");
        _recorder.WaitFor(r => r.Frames.Any(), "the echo arrives");
        Assert.Equal(NetRecorder.FrameText(GameProtocol.ModeEcho, [1, 0, 1, 0], "clean"), _recorder.Frames.Single());
    }

    [Theory]
    [InlineData("negativeLength", null)]
    [InlineData("corruptZlib", null)]
    [InlineData("bomb", "inflates to more than the limit of 16777216 bytes")]
    [InlineData("hugeLength", "announces 2100000001 bytes, more than the limit of 16777216")]
    public void A_broken_frame_closes_the_connection_with_one_Disconnect(string kind, string? errorLine)
    {
        ConnectAndWait();
        // With two dollar signs only doubled braces interpolate, so the single ones stay JSON: the
        // bomb case sends {"kind":"bomb"}.
        _socket.send(GameProtocol.ModeBadFrame, NoFlags, $$"""{"kind":"{{kind}}"}""");
        _recorder.WaitFor(r => r.Events.Count() == 2, "the broken frame is reported");
        Assert.Equal(["event 1", "event 3"], _recorder.Calls);
        Assert.False(_socket.IsConnected);
        // What the client held is bounded by what arrived in a read or two, not by what the frame announced
        // (2,100,000,001 bytes) or inflates to (64 MiB).
        Assert.InRange(_socket.LatestReceived.MostBuffered, 0, 4 * SocketRequest.MAX_READ);
        // Only the two kinds that break the 16 MiB limit (16 * 1024 * 1024 = 16777216) are
        // expected to log an error, a single one naming the protocol; the other two close the
        // connection without one.
        if (errorLine == null)
        {
            Assert.Empty(_log.Errors);
        }
        else
        {
            var line = Assert.Single(_log.Errors).Text;
            Assert.Contains($"protocol {GameProtocol.ModeBadFrame}", line);
            Assert.Contains(errorLine, line);
        }
    }

    /// <param name="mostReads">The reads the server's own writes can take: a client spinning on a silent socket would read far more.</param>
    [Theory]
    [InlineData(GameProtocol.ModeSilent, "{}", 0)]
    [InlineData(GameProtocol.ModeBadFrame, """{"kind":"shortBody"}""", 2)]
    public void A_server_that_stops_answering_delivers_nothing_and_the_connection_waits_until_closed(int mode, string body, int mostReads)
    {
        ConnectAndWait();
        _socket.send(mode, NoFlags, body);
        _socket.send(GameProtocol.ModeEcho, NoFlags, "never answered");
        Poll.Until(() => Traffic.Frames.Any(f => f.Header.Protocol == GameProtocol.ModeEcho), "the server has read both frames");
        // A round trip on another connection gives this one every chance to deliver something.
        using (var other = new SocketRequest((_, _, _) => { }, new Log()))
        {
            var otherRecorder = new NetRecorder();
            other.Connect("127.0.0.1", _server.GamePort, otherRecorder.OnEvent);
            otherRecorder.WaitFor(r => r.Events.Any(), "the other connection opens");
        }

        Assert.Equal(["event 1"], _recorder.Calls);
        Assert.True(_socket.IsConnected);
        Assert.InRange(_socket.LatestReceived.Reads, 0, mostReads);
        _socket.Close();
        // Close raises event 3 before it returns, so no wait is needed here.
        Assert.Equal(["event 1", "event 3"], _recorder.Calls);

        ConnectAndWait();
        _socket.send(GameProtocol.ModeEcho, NoFlags, "answered");
        _recorder.WaitFor(r => r.Frames.Any(), "the echo on a new connection");
        Assert.Equal(NetRecorder.FrameText(GameProtocol.ModeEcho, NoFlags, "answered"), _recorder.Frames.Single());
    }

    [Fact]
    public void A_reset_reports_one_Disconnect_with_its_cause_and_the_next_connection_works()
    {
        ConnectAndWait();
        _socket.send(GameProtocol.ModeReset, NoFlags, "");
        _recorder.WaitFor(r => r.Events.Count() == 2, "the reset is reported");
        Assert.Equal(["event 1", "event 3"], _recorder.Calls);
        Assert.Contains("reset", _socket.LastCause, StringComparison.OrdinalIgnoreCase);

        ConnectAndWait();
        _socket.send(GameProtocol.ModeEcho, NoFlags, "after the reset");
        _recorder.WaitFor(r => r.Frames.Any(), "the echo on a new connection");
        Assert.Equal(["event 1", "event 3", "event 1"], _recorder.Events);
    }

    [Fact]
    public void send_without_a_connection_reports_Disconnect_once_a_hook_exists()
    {
        // Connect is what hands over the event hook, so this first send has nobody to tell and
        // must pass quietly.
        _socket.send(GameProtocol.ModeEcho, NoFlags, "before any connect");
        Assert.Empty(_recorder.Calls);

        ConnectAndWait();
        _socket.Close();
        var frames = Traffic.Frames.Count;
        _socket.send(GameProtocol.ModeEcho, NoFlags, "after close");
        // The first event 3 comes from Close and the second from send, which reports the missing
        // connection before it returns.
        Assert.Equal(["event 1", "event 3", "event 3"], _recorder.Calls);
        Assert.False(_socket.IsConnected);
        Assert.Equal(frames, Traffic.Frames.Count);
    }

    [Fact]
    public void Closing_an_open_connection_reports_one_Disconnect_and_a_connection_already_lost_reports_none()
    {
        ConnectAndWait();
        _socket.send(GameProtocol.ModeEcho, NoFlags, "outstanding read");
        _recorder.WaitFor(r => r.Frames.Any(), "the echo arrives, so a read is outstanding");
        _socket.Close();
        _socket.Close();
        Assert.Equal(["event 1", "event 3"], _recorder.Events);

        ConnectAndWait();
        _socket.send(GameProtocol.ModeCloseAfter, NoFlags, """{"bytes":0}""");
        // Two events from the first connection and two from this one make four; the Close that
        // follows must not add a fifth, since the loss has already been reported.
        _recorder.WaitFor(r => r.Events.Count() == 4, "the server's close is reported");
        _socket.Close();

        // A later connection's round trip gives the closed ones every chance to report again.
        ConnectAndWait();
        _socket.send(GameProtocol.ModeEcho, NoFlags, "later");
        _recorder.WaitFor(r => r.Frames.Count() == 2, "the later echo arrives");
        Assert.Equal(["event 1", "event 3", "event 1", "event 3", "event 1"], _recorder.Events);
        Assert.Contains(_log.Texts, t => t.EndsWith("ended: closed by this side", StringComparison.Ordinal));
        Assert.Contains(_log.Texts, t => t.EndsWith("ended: the server closed the connection", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_a_connect_still_in_progress_reports_nothing()
    {
        using var stuck = new StuckListener();
        _socket.Connect("127.0.0.1", stuck.EndPoint.Port, _recorder.OnEvent);
        // Close comes before the connect has had any outcome. A late success, failure or
        // disconnect from that attempt would show up beside the one event 1 expected at the end.
        _socket.Close();
        ConnectAndWait();
        _socket.send(GameProtocol.ModeEcho, NoFlags, "later");
        _recorder.WaitFor(r => r.Frames.Any(), "the later echo arrives");
        Assert.Equal(["event 1"], _recorder.Events);
    }

    [Fact]
    public void A_refused_connect_logs_why_once()
    {
        var port = Loopback.ClosedPort();
        _socket.Connect("127.0.0.1", port, _recorder.OnEvent);
        Poll.Until(() => _log.Texts.Any(t => t.Contains($"127.0.0.1:{port} ended", StringComparison.Ordinal)), "the cause is logged");
        // An extra ConnectFail after the attempt has ended must add neither a second log line nor
        // a second event 2.
        _socket.ConnectFail();
        var lines = _log.Lines.Where(l => l.Text.Contains($"127.0.0.1:{port}", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("refused", line.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(["event 2"], _recorder.Events);
    }

    [Fact]
    public void A_connection_that_Connect_forgets_says_nothing_more()
    {
        ConnectAndWait();
        var first = Traffic.Connections;
        // This echo is left outstanding and the socket is not closed: the next Connect has to
        // replace the connection by itself.
        _socket.send(GameProtocol.ModeEcho, NoFlags, "");
        ConnectAndWait();
        _socket.send(GameProtocol.ModeEcho, NoFlags, "second");
        _recorder.WaitFor(r => r.Frames.Any(f => f.EndsWith("second", StringComparison.Ordinal)), "the second connection's echo arrives");
        Assert.True(Traffic.Connections > first);
        // Replacing a connection through Connect is silent, unlike Close: no event 3 stands
        // between the two successes.
        Assert.Equal(["event 1", "event 1"], _recorder.Events);
        Assert.DoesNotContain(_recorder.Frames, f => f == NetRecorder.FrameText(GameProtocol.ModeEcho, NoFlags, ""));
    }
}
