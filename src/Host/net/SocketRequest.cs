using System.Net;
using System.Net.Sockets;
using System.Text;
using Rook.Engine;
using Rook.Formats.Frames;

namespace Rook.Host.Net;

/// <summary>
/// The game's one TCP connection to the game server. Writes frames (length, protocol, four flag bytes,
/// UTF-8 body) and reads the byte stream back into frames, reporting each frame through the message hook
/// and each connection event through the event hook of the latest <see cref="Connect"/>.
/// Only the current connection speaks, and only to the hook of the <see cref="Connect"/> that made it: a
/// connection that <see cref="Connect"/> or <see cref="Close"/> forgets is shut down, and whatever its
/// completions still bring changes nothing. <see cref="Close"/> reports <see cref="SocketEvent.Disconnect"/>
/// for a connection that was open, so every open connection ends with exactly one such report.
/// Main thread: every public member. I/O threads: the connection's completions, which only call the hooks.
/// </summary>
public sealed class SocketRequest : IDisposable
{
    /// <summary>Bytes asked of the socket per read: a 64 KB body arrives in one read, not sixty-four.</summary>
    public const int MAX_READ = 64 * 1024;
    public const int SOCKET_RECEIVE_MIN_LEN = FrameFormat.HeaderLength;
    public const int PACKET_MAX_LEN = 2100000000;

    private const int TimeoutMilliseconds = 1000;

    private readonly Action<List<MsgEntry>> _receiveFrames;
    private readonly Log _log;
    private readonly int _frameLimit;
    private readonly ReceiveGate? _gate;
    private readonly ByteStream streamSend = new();
    private SocketConnection? client;
    private SocketConnection? _latest;
    private volatile string _lastCause = "";
    private volatile Action<int>? socketEventNotify;

    /// <param name="frameLimit">Most bytes of a received body, announced or inflated; beyond it the connection breaks.</param>
    public SocketRequest(ReceiveMsg receiveMsg, Log log, int frameLimit = NetSettings.DefaultFrameLimit)
        : this(frames => frames.ForEach(f => receiveMsg(f.protocol, f.flag, f.data)), log, frameLimit, null)
    {
    }

    /// <param name="gate">Holds reading back while too much waits for delivery; null to read on regardless.</param>
    /// <param name="receiveFrames">Hears the frames of each read at once, in stream order; the list is reused after the call.</param>
    internal SocketRequest(Action<List<MsgEntry>> receiveFrames, Log log, int frameLimit, ReceiveGate? gate)
    {
        _receiveFrames = receiveFrames;
        _log = log;
        _frameLimit = frameLimit;
        _gate = gate;
    }

    /// <summary>Why the latest connection ended or could not be made, e.g. "Connection refused"; empty while it has not.</summary>
    public string LastCause => _lastCause;

    /// <summary>What the latest connection has read so far (none before the first).</summary>
    internal ReceiveCounts LatestReceived => Volatile.Read(ref _latest)?.Received ?? default;

    /// <summary>A connection exists and the socket reported it connected as of its last operation.</summary>
    public bool IsConnected => Volatile.Read(ref client) is { IsConnected: true };

    public void Connect(string ip, int port, Action<int> callBack)
    {
        socketEventNotify = callBack;
        // The previous connection's events belong to the previous caller: it ends without a word.
        EndCurrent(report: false, "a new connect replaced it");

        _lastCause = "";
        var peer = $"{ip}:{port}";
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(ip);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            EndedBeforeConnecting(peer, "the name did not resolve: " + e.Message);
            Report(SocketEvent.ConnectFail);
            return;
        }
        if (addresses.Length == 0)
        {
            EndedBeforeConnecting(peer, "the name resolved to no address");
            Report(SocketEvent.ConnectFail);
            return;
        }

        var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        _log.Info(family == AddressFamily.InterNetworkV6 ? "Connect IPV6" : "Connect IPV4");
        var tcp = new TcpClient(family)
        {
            SendTimeout = TimeoutMilliseconds,
            ReceiveTimeout = TimeoutMilliseconds,
            NoDelay = true,
        };
        var connection = new SocketConnection(this, tcp, callBack, _log, peer, _frameLimit, _gate);
        Volatile.Write(ref _latest, connection);
        Volatile.Write(ref client, connection);
        try
        {
            connection.Start(ip, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            EndCurrent(report: false, "the connect could not start: " + e.Message);
            Report(SocketEvent.ConnectFail);
        }
    }

    /// <summary>Gives up the connection attempt (the manager's connect deadline passed).</summary>
    public void ConnectFail()
    {
        EndCurrent(report: false, "no answer within the connect time-out");
        Report(SocketEvent.ConnectFail);
    }

    /// <summary>
    /// Shuts the current connection down and forgets it. A connection that was open reports
    /// <see cref="SocketEvent.Disconnect"/> once, as its outstanding read would; one still connecting, or
    /// already reported broken, reports nothing.
    /// </summary>
    public void Close() => EndCurrent(report: true, "closed by this side");

    /// <summary>
    /// Writes one frame. Each entry of <paramref name="flag"/> becomes one header byte (its low 8 bits).
    /// Without a connection the frame is dropped and <see cref="SocketEvent.Disconnect"/> reported.
    /// </summary>
    public void send(int protocol, List<int> flag, string bodyData)
    {
        var body = Encoding.UTF8.GetBytes(bodyData);
        streamSend.WritInt(body.Length);
        streamSend.WritInt(protocol);
        foreach (var f in flag) streamSend.WriteByte((byte)f);
        streamSend.Write(body, 0, body.Length);
        var frame = streamSend.ToArray();
        streamSend.Clear();

        var connection = Volatile.Read(ref client);
        if (connection is { IsConnected: true }) connection.Write(frame);
        else Report(SocketEvent.Disconnect);
    }

    /// <summary>Shuts down without a report: whoever listened is going away too.</summary>
    public void Dispose()
    {
        EndCurrent(report: false, "the client was disposed");
        streamSend.Dispose();
    }

    internal bool IsCurrent(SocketConnection connection) => ReferenceEquals(Volatile.Read(ref client), connection);

    /// <summary>Forgets <paramref name="connection"/> if it is still the current one; true when this call did.</summary>
    internal bool Forget(SocketConnection connection) => Interlocked.CompareExchange(ref client, null, connection) == connection;

    /// <summary>Keeps why a connection ended, if it is the latest one made.</summary>
    internal void NoteCause(SocketConnection connection, string cause)
    {
        if (ReferenceEquals(Volatile.Read(ref _latest), connection)) _lastCause = cause;
    }

    internal void OnFrames(SocketConnection connection, List<MsgEntry> frames)
    {
        if (IsCurrent(connection)) _receiveFrames(frames);
    }

    private void EndCurrent(bool report, string cause) => Interlocked.Exchange(ref client, null)?.Shutdown(report, cause);

    private void EndedBeforeConnecting(string peer, string cause)
    {
        _log.Info($"Connection to {peer} ended: {cause}");
        _lastCause = cause;
    }

    private void Report(int code) => socketEventNotify?.Invoke(code);
}
