using Rook.Engine;
using Rook.Host.Net.Recording;
using Rook.Host.Script;

namespace Rook.Host.Net;

/// <summary>
/// The scripts' entry point to the network. Creates the socket client and the HTTP channel on first use;
/// frames from both arrive on I/O threads and are queued under <see cref="m_syncObj"/>; once per frame, on
/// the main thread, <see cref="Update"/> checks the connect deadline, then delivers the pending connection
/// event, then every queued frame. No script function ever runs on an I/O thread. The lock is held only to
/// take the queue over, never while a script function runs, so the I/O threads go on reading meanwhile;
/// what may wait is bounded by <see cref="NetSettings.QueueLimitKey"/> instead.
/// With the setting <see cref="NetSettings.RecordFileKey"/> every delivery is also written to a file; with
/// <see cref="NetSettings.ReplayFileKey"/> a recording is delivered instead, on the frames it was recorded
/// on, and nothing connects or is sent anywhere.
/// </summary>
public sealed class NetworkManager : Component
{
    /// <summary>Connect deadline, in seconds of the game clock.</summary>
    public const float CONNECT_TIMEOUT = 10f;

    /// <summary>Guards the frame queue; one for the whole program.</summary>
    public static readonly object m_syncObj = new();

    private readonly PendingSocketEvent m_socketEvent = new();
    private Queue<MsgEntry> msgEntrys = new();

    // Taken over from msgEntrys under the lock; main thread only. What a failing function left waits here.
    private Queue<MsgEntry> _delivering = new();
    private ReceiveGate _gate = null!;
    private HttpRequest? m_http;
    private SocketRequest? m_socket;
    private ReceiveMsg? m_luaReceiveFunc;
    private Action<int>? m_luaConnectFunc;
    private double _connect_time = -1;
    private NetworkRecorder? _recorder;
    private NetworkReplay? _replay;

    internal SocketRequest Socket => m_socket ??= new SocketRequest(onReceiveFrames, Player.Log, NetSettings.FrameLimit(Player.App.Settings), _gate);

    /// <summary>What waits for delivery, and the limit beyond which the connection stops reading.</summary>
    internal ReceiveGate Gate => _gate;

    internal HttpRequest Http => m_http ??= new HttpRequest(onReceiveMsg, Player.Log, NetSettings.HttpTimeout(Player.App.Settings));

    /// <summary>The connection event waiting for the next update, or <see cref="SocketEvent.None"/>.</summary>
    internal int PendingEvent => m_socketEvent.Code;

    internal int QueuedCount
    {
        get
        {
            lock (m_syncObj) return msgEntrys.Count + _delivering.Count;
        }
    }

    internal bool HasSocket => m_socket != null;

    /// <summary>The last frames sent and delivered, for the developer's overlay.</summary>
    internal NetworkTraffic Traffic { get; } = new();

    /// <summary>
    /// Connects to <paramref name="url"/> (host name or address); <paramref name="func"/> hears 1, 2 or 3.
    /// An event of an earlier connection still pending is dropped, and none of its later ones gets through.
    /// </summary>
    public void Connect(string url, int port, Action<int>? func)
    {
        m_luaConnectFunc = func;
        if (_replay != null) return;
        var generation = m_socketEvent.NewGeneration();
        _connect_time = Player.Time.Time + CONNECT_TIMEOUT;
        Socket.Connect(url, port, code => onSocketEvent(generation, code));
    }

    /// <summary>Replaces the receive function; without one, frames wait in the queue.</summary>
    public void setReceiveFunc(ReceiveMsg? func) => m_luaReceiveFunc = func;

    public void sendSocket(int proto, List<int> flag, string bodyData)
    {
        Traffic.RecordSent(proto, flag, bodyData);
        if (_replay == null) Socket.send(proto, flag, bodyData);
    }

    /// <summary>The form scripts call, with the flags as a Lua array.</summary>
    public void sendSocket(int proto, ScriptTable flag, string bodyData) => sendSocket(proto, [.. flag.ToArray<int>()], bodyData);

    public void sendHttp(string url, short proto, byte[] data)
    {
        if (_replay == null) Http.send(url, proto, data, null);
    }

    public bool socketIsConnected() => _replay?.IsConnected ?? (m_socket != null && m_socket.IsConnected);

    /// <summary>Closes the connection; in a replay the recording says when it closed.</summary>
    public void closeSocket() => m_socket?.Close();

    /// <summary>
    /// Why the latest connection ended or could not be made ("Connection refused"),
    /// so a script can say why; empty while it has not, or before any connect. Does not create the client.
    /// </summary>
    public string socketEndCause() => m_socket?.LastCause ?? "";

    /// <summary>
    /// Delivery, in this order: the connect deadline, the pending connection event, then every queued
    /// frame in arrival order. An error of a script function leaves this call; what was not delivered
    /// waits for the next update.
    /// </summary>
    public void Update()
    {
        if (_replay != null)
        {
            Replay(_replay);
            return;
        }

        // The deadline is kept on the main thread only; an event stored since the connect cancels it.
        if (_connect_time > 0 && Player.Time.Time > _connect_time)
        {
            _connect_time = -1;
            if (m_socketEvent.Code == SocketEvent.None) Socket.ConnectFail();
        }

        var code = m_socketEvent.Peek(out var token);
        if (code is SocketEvent.ConnectSuccess or SocketEvent.ConnectFail or SocketEvent.Disconnect)
        {
            _connect_time = -1;
            _recorder?.Write(RecordedDelivery.OfEvent(Player.Time.FrameCount, Player.Time.Time, code));
            m_luaConnectFunc?.Invoke(code);
            m_socketEvent.Clear(token);
        }

        // What an earlier update left goes first; then what is queued now is taken over once, so a flood
        // arriving during delivery waits for the next update.
        var takenOver = false;
        while (m_luaReceiveFunc != null)
        {
            if (_delivering.Count == 0)
            {
                if (takenOver || !TakeOverQueue()) break;
                takenOver = true;
            }
            Deliver();
        }
    }

    /// <summary>
    /// Hands the taken-over frames to the receive function until they run out or it is removed. What left
    /// the queue is taken off the gate once for the lot (the I/O thread adds to the same count), also when a
    /// function fails half-way.
    /// </summary>
    private void Deliver()
    {
        long delivered = 0;
        try
        {
            // The function is read for each entry: one that replaces itself hands the rest to its successor.
            while (m_luaReceiveFunc is { } receive && _delivering.TryDequeue(out var entry))
            {
                delivered += entry.data.Length;
                Traffic.RecordReceived(entry.protocol, entry.flag, entry.data);
                _recorder?.Write(RecordedDelivery.OfFrame(Player.Time.FrameCount, Player.Time.Time, entry.protocol, entry.flag, entry.data));
                receive(entry.protocol, entry.flag, entry.data);
            }
        }
        finally
        {
            _gate.Delivered(delivered);
            _gate.Release();
        }
    }

    /// <summary>Swaps the (empty) delivery queue with the arrival queue; false when nothing had arrived.</summary>
    private bool TakeOverQueue()
    {
        lock (m_syncObj)
        {
            if (msgEntrys.Count == 0) return false;
            (msgEntrys, _delivering) = (_delivering, msgEntrys);
            return true;
        }
    }

    protected override void OnCreate()
    {
        var settings = Player.App.Settings;
        // Made before any channel, so I/O threads never see it missing.
        _gate = new ReceiveGate(NetSettings.QueueLimit(settings));
        if (settings.GetString(NetSettings.ReplayFileKey) is { Length: > 0 } replay) _replay = NetworkReplay.Open(replay, Player.Log);
        else if (settings.GetString(NetSettings.RecordFileKey) is { Length: > 0 } record) _recorder = NetworkRecorder.Open(record, Player.Log);
    }

    /// <summary>
    /// Delivers the recording's deliveries of this frame and of any frame before it, in their order. Each
    /// is taken before it is delivered, so a script error in its function does not deliver it twice.
    /// </summary>
    private void Replay(NetworkReplay replay)
    {
        while (replay.Next is { } next && next.Frame <= Player.Time.FrameCount)
        {
            if (next.IsEvent)
            {
                replay.Advance();
                m_luaConnectFunc?.Invoke(next.Event);
                continue;
            }
            // As live: without a receive function frames wait, and so does everything after them.
            if (m_luaReceiveFunc is not { } receive) return;
            replay.Advance();
            var flags = next.Flags.ToList();
            Traffic.RecordReceived(next.Protocol, flags, next.Body);
            receive(next.Protocol, flags, next.Body);
        }
    }

    protected override void OnFrame() => Update();

    protected override void OnDestroy()
    {
        _recorder?.Dispose();
        _replay?.Dispose();
        _recorder = null;
        m_socket?.Dispose();
        m_http?.Dispose();
        m_socket = null;
        m_http = null;
    }

    /// <summary>The message hook of the HTTP channel; runs on I/O threads.</summary>
    private void onReceiveMsg(int protocol, List<int> flag, string bodyData)
    {
        lock (m_syncObj) msgEntrys.Enqueue(new MsgEntry(protocol, flag, bodyData));
        _gate.Queued(bodyData.Length);
    }

    /// <summary>The socket client's hook: the frames of one read, queued under one lock; runs on I/O threads.</summary>
    private void onReceiveFrames(List<MsgEntry> frames)
    {
        var length = 0;
        lock (m_syncObj)
        {
            foreach (var frame in frames)
            {
                msgEntrys.Enqueue(frame);
                length += frame.data.Length;
            }
        }
        _gate.Queued(length);
    }

    /// <summary>The event hook of the socket client for one connect; runs on any thread and only stores the code.</summary>
    private void onSocketEvent(int generation, int code)
    {
        m_socketEvent.Store(generation, code);
    }
}
