/*
 * Drives a NetworkManager through connects, frames and HTTP replies against a real server, with
 * the test deciding when the game's frames run. Network activity only leaves a pending event or
 * queued frames behind; the manager's Update, run by stepping the player, hands them to the
 * connect and receive functions. Poll.Until therefore waits without delivering anything, while
 * UpdateUntil and StepUntil deliver as they wait. The connect time-out follows the game clock, so
 * steps of zero seconds keep it still and large steps reach it at once. Event codes are 1 for
 * connected, 2 for a failed connect and 3 for a lost or closed connection.
 */
using Rook.DevServices.Game;
using Rook.Engine;
using Rook.Host.Net;
using Rook.TestSupport;

namespace Rook.Host.Tests.Net;

/// <summary>The network manager under the headless player, against the development game server.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class NetworkManagerTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private static readonly List<int> NoFlags = [0, 0, 0, 0];

    /// <summary>Longer than any host name may be: refused before any look-up leaves the machine.</summary>
    private static readonly string UnresolvableHost = new string('x', 300) + ".invalid";

    private readonly DevServicesFixture _server;
    private readonly TestPlayer _player = new();
    private readonly NetworkManager _net;
    private readonly NetRecorder _recorder = new();

    public NetworkManagerTests(DevServicesFixture server)
    {
        _server = server;
        _net = new SceneObject(_player.Player, "Network").AddComponent<NetworkManager>();
        _player.StepFrame();
    }

    /// <summary>
    /// Destroying takes effect in a stepped frame, so one is run, without advancing the clock,
    /// before the player goes away.
    /// </summary>
    public void Dispose()
    {
        _net.SceneObject.Destroy();
        _player.StepFrame(0);
        _player.Dispose();
    }

    private int Port => _server.GamePort;

    /// <summary>Steps frames that do not advance the game clock until <paramref name="condition"/> holds.</summary>
    private void UpdateUntil(Func<NetRecorder, bool> condition, string because) =>
        Poll.Until(() =>
        {
            // The frame runs before the check, so at least one Update takes place even if the
            // condition already holds.
            _player.StepFrame(0);
            return condition(_recorder);
        }, $"{because}; so far: {string.Join(" | ", _recorder.Calls)}");

    /// <summary>
    /// Leaves "event 1" as the recorder's first entry, which is why the callers' expected lists
    /// begin with it.
    /// </summary>
    private void ConnectAndDeliver()
    {
        _net.Connect("127.0.0.1", Port, _recorder.OnEvent);
        UpdateUntil(r => r.Events.Any(), "the connect is delivered");
        Assert.Equal(["event 1"], _recorder.Events);
    }

    /// <summary>
    /// Asking for the state or closing must not create a socket as a side effect; HasSocket is
    /// checked last to cover both calls.
    /// </summary>
    [Fact]
    public void socketIsConnected_before_any_Connect_is_false_and_creates_nothing()
    {
        Assert.False(_net.socketIsConnected());
        _net.closeSocket();
        Assert.False(_net.HasSocket);
    }

    [Fact]
    public void A_host_that_does_not_resolve_delivers_2_in_the_next_update_and_no_timeout_after()
    {
        _net.Connect(UnresolvableHost, Port, _recorder.OnEvent);
        // The failure is known early, but the connect function is not called from inside Connect;
        // it has to wait for the next Update.
        Assert.Empty(_recorder.Calls);
        _player.StepFrame();
        Assert.Equal(["event 2"], _recorder.Calls);
        Assert.StartsWith("the name did not resolve", _net.socketEndCause());
        // Two steps of 6 s pass the 10 s connect limit, so a deadline left running after the
        // failure would deliver a second 2 here.
        _player.StepFrame(6);
        _player.StepFrame(6);
        Assert.Equal(["event 2"], _recorder.Calls);
    }

    [Fact]
    public void A_reconnect_from_the_connect_function_keeps_the_event_it_causes()
    {
        var calls = 0;
        void OnEvent(int code)
        {
            _recorder.OnEvent(code);
            // Reconnects only on the first call, since each attempt fails and would otherwise
            // start another. The new failure becomes pending while the old one is still being
            // delivered, so clearing the pending event after the callback returns would lose it.
            if (++calls == 1) _net.Connect(UnresolvableHost, Port, OnEvent);
        }
        _net.Connect(UnresolvableHost, Port, OnEvent);
        _player.StepFrame();
        // One event per Update: the second failure waits for the next frame although it is already
        // known.
        Assert.Equal(["event 2"], _recorder.Calls);
        _player.StepFrame();
        Assert.Equal(["event 2", "event 2"], _recorder.Calls);
    }

    [Theory]
    [InlineData("never answered", "no answer within the connect time-out")]
    [InlineData("refused", "Connection refused")]
    public void A_connect_that_does_not_complete_delivers_one_2_in_the_first_update_more_than_10_s_later_and_says_why(string kind, string cause)
    {
        using var stuck = kind == "never answered" ? new StuckListener() : null;
        _net.Connect("127.0.0.1", stuck?.EndPoint.Port ?? Loopback.ClosedPort(), _recorder.OnEvent);
        // The refusal must have arrived before the clock moves, so that the empty list below shows
        // a known failure being held back until the deadline.
        if (stuck == null) Poll.Until(() => _player.LogSink.Contains("ended:"), "the refusal arrives");
        // 5 + 5 = 10 s is not yet more than 10, so nothing may be delivered; the extra 0.01 s
        // crosses the limit.
        _player.StepFrame(5);
        _player.StepFrame(5);
        Assert.Empty(_recorder.Calls);
        _player.StepFrame(0.01f);
        Assert.Equal(["event 2"], _recorder.Calls);
        _player.StepFrames(3, 5);
        Assert.Equal(["event 2"], _recorder.Calls);
        Assert.False(_net.socketIsConnected());
        Assert.Equal(cause, _net.socketEndCause());
        // Assert.Single also fails on a second match, so the end of the connection is logged once,
        // at Info level.
        Assert.Single(_player.LogSink.Lines, l => l.Text.EndsWith("ended: " + cause, StringComparison.Ordinal) && l.Level == LogLevel.Info);
    }

    [Fact]
    public void Success_then_three_frames_before_the_next_update_deliver_the_event_first_then_the_frames_in_order()
    {
        _net.setReceiveFunc(_recorder.OnFrame);
        _net.Connect("127.0.0.1", Port, _recorder.OnEvent);
        // No frame is stepped during these waits, so the success and the three frames pile up
        // together. Sending works as soon as the connect has completed, even before its event is
        // delivered.
        Poll.Until(() => _net.PendingEvent == SocketEvent.ConnectSuccess, "the connect completes");
        _net.sendSocket(GameProtocol.ModePush, NoFlags, """{"count":3,"size":10}""");
        Poll.Until(() => _net.QueuedCount == 3, "three frames are queued");
        Assert.Empty(_recorder.Calls);

        _player.StepFrame();
        // The server pads each body to the requested size: size 10 gives "0:" and eight x's.
        Assert.Equal(["event 1", .. Enumerable.Range(0, 3).Select(i => NetRecorder.FrameText(GameProtocol.ModePush, NoFlags, $"{i}:xxxxxxxx"))], _recorder.Calls);
    }

    /// <summary>
    /// There is a single pending event, not a queue of them: the later 3 replaces the undelivered
    /// 1. The second step shows that the 1 does not turn up late.
    /// </summary>
    [Fact]
    public void Two_events_between_updates_deliver_only_the_latest()
    {
        _net.Connect("127.0.0.1", Port, _recorder.OnEvent);
        Poll.Until(() => _net.PendingEvent == SocketEvent.ConnectSuccess, "the connect completes");
        _net.sendSocket(GameProtocol.ModeCloseAfter, NoFlags, """{"bytes":0}""");
        Poll.Until(() => _net.PendingEvent == SocketEvent.Disconnect, "the close arrives");
        _player.StepFrame();
        _player.StepFrame();
        Assert.Equal(["event 3"], _recorder.Calls);
    }

    [Fact]
    public void Frames_received_before_setReceiveFunc_are_delivered_in_order_after_it()
    {
        ConnectAndDeliver();
        _net.sendSocket(GameProtocol.ModePush, NoFlags, """{"count":2,"size":4}""");
        Poll.Until(() => _net.QueuedCount == 2, "two frames are queued");
        // With no receive function set, an Update must leave the frames in the queue instead of
        // dropping them.
        _player.StepFrame();
        Assert.Equal(2, _net.QueuedCount);

        _net.setReceiveFunc(_recorder.OnFrame);
        _player.StepFrame();
        Assert.Equal([NetRecorder.FrameText(GameProtocol.ModePush, NoFlags, "0:xx"), NetRecorder.FrameText(GameProtocol.ModePush, NoFlags, "1:xx")], _recorder.Frames);
    }

    [Fact]
    public void sendSocket_after_a_lost_connection_delivers_3_in_the_next_update()
    {
        ConnectAndDeliver();
        _net.sendSocket(GameProtocol.ModeCloseAfter, NoFlags, """{"bytes":0}""");
        UpdateUntil(r => r.Events.Count() == 2, "the loss is delivered");
        Assert.False(_net.socketIsConnected());

        // The loss was already reported once; sending on the dead connection reports it again, so
        // a script that missed or ignored the first 3 still hears of it.
        _net.sendSocket(GameProtocol.ModeEcho, NoFlags, "into the void");
        _player.StepFrame();
        Assert.Equal(["event 1", "event 3", "event 3"], _recorder.Events);
    }

    [Fact]
    public void A_round_trip_reaches_the_receive_function()
    {
        _net.setReceiveFunc(_recorder.OnFrame);
        ConnectAndDeliver();
        Assert.True(_net.socketIsConnected());
        _net.sendSocket(GameProtocol.Login, NoFlags, "Ada");
        UpdateUntil(r => r.Frames.Any(), "the login reply arrives");
        Assert.StartsWith($"frame {GameProtocol.LoginReply} [0,0,0,0] {{\"result\":\"ok\"", _recorder.Frames.Single());
        _net.closeSocket();
        // The state changes as soon as closeSocket returns, without waiting for an Update.
        Assert.False(_net.socketIsConnected());
    }

    /// <summary>
    /// An event counts as delivered only when the connect function returns normally. Until then it
    /// stays pending and holds back the queued frames, so a script never sees a frame ahead of its
    /// connect event.
    /// </summary>
    [Fact]
    public void A_connect_function_that_throws_gets_the_same_code_again_and_frames_wait_for_it()
    {
        _net.setReceiveFunc(_recorder.OnFrame);
        var calls = 0;
        _net.Connect("127.0.0.1", Port, code =>
        {
            _recorder.OnEvent(code);
            if (++calls == 1) throw new InvalidOperationException("script error");
        });
        Poll.Until(() => _net.PendingEvent == SocketEvent.ConnectSuccess, "the connect completes");
        _net.sendSocket(GameProtocol.ModeEcho, NoFlags, "waiting");
        Poll.Until(() => _net.QueuedCount == 1, "the echo is queued");

        // Update is called directly so that the test receives the script's exception itself.
        Assert.Throws<InvalidOperationException>(_net.Update);
        Assert.Equal(["event 1"], _recorder.Calls);
        _net.Update();
        Assert.Equal(["event 1", "event 1", NetRecorder.FrameText(GameProtocol.ModeEcho, NoFlags, "waiting")], _recorder.Calls);
    }

    /// <summary>
    /// Unlike an event, a frame leaves the queue before its function is called: after the throw on
    /// "0:", two of three remain. A bad frame thus cannot block the queue by failing again on each
    /// Update.
    /// </summary>
    [Fact]
    public void A_receive_function_that_throws_loses_only_the_frame_being_delivered()
    {
        var seen = new List<string>();
        _net.setReceiveFunc((p, f, body) =>
        {
            seen.Add(body);
            if (body == "0:") throw new InvalidOperationException("script error");
        });
        ConnectAndDeliver();
        _net.sendSocket(GameProtocol.ModePush, NoFlags, """{"count":3,"size":2}""");
        Poll.Until(() => _net.QueuedCount == 3, "three frames are queued");

        Assert.Throws<InvalidOperationException>(_net.Update);
        Assert.Equal(2, _net.QueuedCount);
        _net.Update();
        Assert.Equal(["0:", "1:", "2:"], seen);
    }

    /// <summary>
    /// The HTTP channel needs no Connect, and its reply goes through the same receive function
    /// during an Update. Checking all calls shows that no connection event comes with it.
    /// </summary>
    [Fact]
    public void An_HTTP_reply_is_delivered_like_a_frame()
    {
        _net.setReceiveFunc(_recorder.OnFrame);
        _net.sendHttp(_server.Services.Game.HttpUrl.ToString(), 42, "payload ü"u8.ToArray());
        UpdateUntil(r => r.Frames.Any(), "the reply arrives");
        Assert.Equal([NetRecorder.FrameText(42, [0, 0, 0, 0], "payload ü")], _recorder.Calls);
    }

    [Fact]
    public void Destroying_the_manager_closes_its_connection()
    {
        var traffic = _server.Services.Game.Traffic;
        ConnectAndDeliver();
        // The count covers the whole shared server, so this also waits for connections of earlier
        // tests to go away.
        Poll.Until(() => traffic.OpenConnections == 1, "the server holds the connection");
        _net.SceneObject.Destroy();
        _player.StepFrame();
        Poll.Until(() => traffic.OpenConnections == 0, "the server sees the connection closed");
        Assert.False(_net.socketIsConnected());
    }

    /// <summary>
    /// The receive function has to be looked up again for each frame; taking it once per Update
    /// would send all three bodies to A.
    /// </summary>
    [Fact]
    public void A_receive_function_replaced_during_delivery_hands_the_rest_to_its_successor()
    {
        var seen = new List<string>();
        void B(int p, List<int> f, string body) => seen.Add("B " + body);
        _net.setReceiveFunc((p, f, body) =>
        {
            seen.Add("A " + body);
            _net.setReceiveFunc(B);
        });
        ConnectAndDeliver();
        _net.sendSocket(GameProtocol.ModePush, NoFlags, """{"count":3,"size":2}""");
        Poll.Until(() => _net.QueuedCount == 3, "three frames are queued");
        _player.StepFrame();
        Assert.Equal(["A 0:", "B 1:", "B 2:"], seen);
    }

    /// <summary>
    /// Clearing the function stops delivery in the middle of an Update, and the two undelivered
    /// frames stay queued for a later function.
    /// </summary>
    [Fact]
    public void A_receive_function_cleared_during_delivery_leaves_the_rest_queued()
    {
        var seen = new List<string>();
        _net.setReceiveFunc((p, f, body) =>
        {
            seen.Add(body);
            _net.setReceiveFunc(null);
        });
        ConnectAndDeliver();
        _net.sendSocket(GameProtocol.ModePush, NoFlags, """{"count":3,"size":2}""");
        Poll.Until(() => _net.QueuedCount == 3, "three frames are queued");
        _player.StepFrame();
        Assert.Equal(["0:"], seen);
        Assert.Equal(2, _net.QueuedCount);
    }

    /// <summary>
    /// A new Connect must forget the old connection's success. Left pending, it would be delivered
    /// as if the new connection had opened, although the second listener never answers.
    /// </summary>
    [Fact]
    public void An_event_of_the_previous_connection_pending_at_Connect_is_dropped_and_the_new_deadline_holds()
    {
        _net.Connect("127.0.0.1", Port, _recorder.OnEvent);
        Poll.Until(() => _net.PendingEvent == SocketEvent.ConnectSuccess, "the first connect completes");

        using var stuck = new StuckListener();
        _net.Connect("127.0.0.1", stuck.EndPoint.Port, _recorder.OnEvent);
        Assert.Equal(SocketEvent.None, _net.PendingEvent);
        _player.StepFrame(5);
        Assert.Empty(_recorder.Calls);
        // 5 + 5.01 = 10.01 s passes the limit, so the deadline runs for the second attempt even
        // though the first had succeeded.
        _player.StepFrame(5.01f);
        Assert.Equal(["event 2"], _recorder.Calls);
        Assert.False(_net.socketIsConnected());
    }

    [Fact]
    public void closeSocket_on_an_open_connection_delivers_one_3_in_the_next_update()
    {
        ConnectAndDeliver();
        _net.closeSocket();
        // The second call finds the connection closed already and must not cause a second event.
        _net.closeSocket();
        Assert.False(_net.socketIsConnected());
        _player.StepFrame();
        Assert.Equal(["event 1", "event 3"], _recorder.Events);

        // A later connection's round trip gives the closed one every chance to report again.
        _net.setReceiveFunc(_recorder.OnFrame);
        _net.Connect("127.0.0.1", Port, _recorder.OnEvent);
        UpdateUntil(r => r.Events.Count() == 3, "the reconnect is delivered");
        _net.sendSocket(GameProtocol.ModeEcho, NoFlags, "later");
        UpdateUntil(r => r.Frames.Any(), "the echo arrives");
        Assert.Equal(["event 1", "event 3", "event 1"], _recorder.Events);
    }

    /// <summary>
    /// 250 ms appears in the log as 0.25 s. The frames are stepped with dt 0, so this time-out runs
    /// on real time, unlike the connect time-out, which needs the game clock.
    /// </summary>
    [Fact]
    public void The_HTTP_channel_time_out_comes_from_the_netHttpTimeoutMs_setting()
    {
        using var impatient = new TestPlayer(settings: Settings.Parse("""{ "netHttpTimeoutMs": 250 }""", "test settings"));
        var net = new SceneObject(impatient.Player, "Network").AddComponent<NetworkManager>();
        net.setReceiveFunc(_recorder.OnFrame);
        net.sendHttp($"{_server.Services.Game.HttpUrl}/silent", 9, [1]);
        impatient.ExpectError("abandoned");
        impatient.StepUntil(() => impatient.LogSink.Errors.Any(), Poll.Timeout, dt: 0);
        Assert.Contains("abandoned: no complete reply within 0.25 s", impatient.LogSink.Errors.Single().Text);
        Assert.Empty(_recorder.Calls);
        net.SceneObject.Destroy();
        impatient.StepFrame(0);
    }

    /// <summary>
    /// The limit is inclusive: two bodies of exactly 1000 are delivered, while one of 1001 ends the
    /// connection with a Disconnect event and is not delivered.
    /// </summary>
    [Fact]
    public void The_frame_limit_comes_from_the_netFrameLimit_setting()
    {
        using var limited = new TestPlayer(settings: Settings.Parse("""{ "netFrameLimit": 1000 }""", "test settings"));
        var net = new SceneObject(limited.Player, "Network").AddComponent<NetworkManager>();
        var events = new List<int>();
        net.setReceiveFunc(_recorder.OnFrame);
        net.Connect("127.0.0.1", Port, events.Add);
        limited.StepUntil(() => events.Count == 1, Poll.Timeout, dt: 0);
        limited.ExpectError("more than the limit of 1000");
        net.sendSocket(GameProtocol.ModePush, NoFlags, """{"count":2,"size":1000}""");
        net.sendSocket(GameProtocol.ModePush, NoFlags, """{"count":1,"size":1001}""");
        limited.StepUntil(() => events.Count == 2, Poll.Timeout, dt: 0);
        Assert.Equal([SocketEvent.ConnectSuccess, SocketEvent.Disconnect], events);
        Assert.Equal(2, _recorder.Frames.Count());
        net.SceneObject.Destroy();
        limited.StepFrame(0);
    }

    [Fact]
    public void A_flood_into_a_slow_receive_function_waits_within_the_queue_limit_and_loses_no_frame()
    {
        // 3000 bodies of 1000 bytes are about 3 MB, some 45 times the 64 KB limit, so the test can
        // only pass if reading really pauses and resumes.
        const int Limit = 64 * 1024, Count = 3000, Size = 1000;
        using var limited = new TestPlayer(settings: Settings.Parse($$"""{ "netQueueLimit": {{Limit}} }""", "test settings"));
        var net = new SceneObject(limited.Player, "Network").AddComponent<NetworkManager>();
        var events = new List<int>();
        var bodies = new List<string>();
        long mostWaiting = 0;
        // Runs inside Update on the test's own thread, so the plain list and counter need no lock.
        net.setReceiveFunc((_, _, body) =>
        {
            // What still waits, this body included (it has just left the queue).
            mostWaiting = Math.Max(mostWaiting, net.Gate.Waiting + body.Length);
            bodies.Add(body);
            // Slow on purpose, so the connection has time to read far ahead if nothing holds it back.
            if (bodies.Count % 100 == 0) Thread.Sleep(2);
        });
        net.Connect("127.0.0.1", Port, events.Add);
        limited.StepUntil(() => events.Count == 1, Poll.Timeout, dt: 0);
        net.sendSocket(GameProtocol.ModePush, NoFlags, $$"""{"count":{{Count}},"size":{{Size}}}""");
        limited.StepUntil(() => bodies.Count == Count, Poll.Timeout, dt: 0);

        // One read (MAX_READ bytes, plus the frame it completes) may pass the limit before reading stops.
        Assert.InRange(mostWaiting, Size, Limit + SocketRequest.MAX_READ + Size);
        // Body i must begin with "i:", which together with the count of 3000 rules out lost,
        // repeated and reordered frames.
        Assert.All(bodies.Select((body, i) => (body, i)), b => Assert.StartsWith($"{b.i}:", b.body, StringComparison.Ordinal));
        // Holding back the reader must not be taken for a lost connection, so the connect stays
        // the only event.
        Assert.Equal([SocketEvent.ConnectSuccess], events);
        net.SceneObject.Destroy();
        limited.StepFrame(0);
    }
}
