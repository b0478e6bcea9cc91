using System.Net.Sockets;

namespace Rook.Host.Net;

/// <summary>
/// One TCP connection of a <see cref="SocketRequest"/>, with its own read buffer and frame reader, so each
/// connection starts at a frame boundary. Exactly one read is outstanding while it is open; writes go out
/// whole and in the order they were started.
/// </summary>
internal sealed class SocketConnection
{
    private readonly SocketRequest _owner;
    private readonly TcpClient _tcp;
    private readonly byte[] byteBuffer = new byte[SocketRequest.MAX_READ];
    private readonly FrameReader _reader;
    private NetworkStream? _stream;
    private Task _writes = Task.CompletedTask;
    private volatile bool _shutdown;

    public SocketConnection(SocketRequest owner, TcpClient tcp)
    {
        _owner = owner;
        _tcp = tcp;
        _reader = new FrameReader((protocol, flag, body) => _owner.OnFrame(this, protocol, flag, body));
    }

    public bool IsConnected => !_shutdown && _tcp.Connected;

    /// <summary>Starts connecting; throws when the connect cannot even be started.</summary>
    public void Start(string host, int port)
    {
        var connecting = _tcp.ConnectAsync(host, port);
        _ = RunAsync(connecting);
    }

    /// <summary>Called on the main thread only, so the write chain needs no lock.</summary>
    public void Write(byte[] frame) => _writes = WriteAfterAsync(_writes, frame);

    public void Shutdown()
    {
        _shutdown = true;
        _tcp.Dispose();
    }

    private async Task RunAsync(Task connecting)
    {
        ValueTask<int> firstRead;
        try
        {
            await connecting.ConfigureAwait(false);
            _stream = _tcp.GetStream();
            firstRead = _stream.ReadAsync(byteBuffer.AsMemory(0, SocketRequest.MAX_READ));
        }
        catch (Exception)
        {
            // A connect that does not complete is reported by the manager's connect deadline.
            return;
        }
        _owner.OnOpened(this);
        await ReadAsync(_stream, firstRead).ConfigureAwait(false);
    }

    private async Task ReadAsync(NetworkStream stream, ValueTask<int> pending)
    {
        try
        {
            while (true)
            {
                var count = await pending.ConfigureAwait(false);
                // Zero bytes: the peer ended the stream, and every further read would complete at once with zero.
                if (count == 0) break;
                _reader.Read(byteBuffer, count);
                Array.Clear(byteBuffer);
                pending = stream.ReadAsync(byteBuffer.AsMemory(0, SocketRequest.MAX_READ));
            }
        }
        catch (Exception)
        {
            // The read failed, or a frame could not be processed: the connection is lost either way.
        }
        _owner.OnLost(this);
    }

    private async Task WriteAfterAsync(Task previous, byte[] frame)
    {
        await previous.ConfigureAwait(false);
        try
        {
            await _tcp.GetStream().WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception)
        {
            _owner.OnWriteFailed(this);
        }
    }
}
