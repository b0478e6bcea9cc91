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
/// Only the current connection speaks: a connection that <see cref="Connect"/> or <see cref="Close"/>
/// forgets is shut down, and whatever its completions still bring changes nothing.
/// Main thread: every public member. I/O threads: the connection's completions, which only call the hooks.
/// </summary>
public sealed class SocketRequest : IDisposable
{
    public const int MAX_READ = 1024;
    public const int SOCKET_RECEIVE_MIN_LEN = FrameFormat.HeaderLength;
    public const int PACKET_MAX_LEN = 2100000000;

    private const int TimeoutMilliseconds = 1000;

    private readonly ReceiveMsg receiveMsg;
    private readonly Log _log;
    private readonly ByteStream streamSend = new();
    private SocketConnection? client;
    private volatile Action<int>? socketEventNotify;

    public SocketRequest(ReceiveMsg receiveMsg, Log log)
    {
        this.receiveMsg = receiveMsg;
        _log = log;
    }

    /// <summary>A connection exists and the socket reported it connected as of its last operation.</summary>
    public bool IsConnected => Volatile.Read(ref client) is { IsConnected: true };

    public void Connect(string ip, int port, Action<int> callBack)
    {
        socketEventNotify = callBack;
        Close();

        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(ip);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Report(SocketEvent.ConnectFail);
            return;
        }
        if (addresses.Length == 0)
        {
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
        var connection = new SocketConnection(this, tcp);
        Volatile.Write(ref client, connection);
        try
        {
            connection.Start(ip, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            Close();
            Report(SocketEvent.ConnectFail);
        }
    }

    /// <summary>Gives up the connection attempt (the manager's connect deadline passed).</summary>
    public void ConnectFail()
    {
        Close();
        Report(SocketEvent.ConnectFail);
    }

    /// <summary>Shuts the current connection down and forgets it; reports nothing itself.</summary>
    public void Close() => Interlocked.Exchange(ref client, null)?.Shutdown();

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

    public void Dispose()
    {
        Close();
        streamSend.Dispose();
    }

    internal bool IsCurrent(SocketConnection connection) => ReferenceEquals(Volatile.Read(ref client), connection);

    internal void OnOpened(SocketConnection connection)
    {
        if (IsCurrent(connection) && connection.IsConnected) Report(SocketEvent.ConnectSuccess);
    }

    internal void OnFrame(SocketConnection connection, int protocol, List<int> flag, string bodyData)
    {
        if (IsCurrent(connection)) receiveMsg(protocol, flag, bodyData);
    }

    /// <summary>A read failed, a frame could not be processed or the peer ended the stream.</summary>
    internal void OnLost(SocketConnection connection)
    {
        if (Interlocked.CompareExchange(ref client, null, connection) != connection) return;
        connection.Shutdown();
        Report(SocketEvent.Disconnect);
    }

    /// <summary>A write failed; the connection stays open.</summary>
    internal void OnWriteFailed(SocketConnection connection)
    {
        if (IsCurrent(connection)) Report(SocketEvent.Disconnect);
    }

    private void Report(int code) => socketEventNotify?.Invoke(code);
}
