using System.Net.Sockets;
using Rook.Engine;

namespace Rook.Host.Net;

/// <summary>
/// One TCP connection of a <see cref="SocketRequest"/>, with its own read buffer, frame reader and event
/// hook (the one of the <see cref="SocketRequest.Connect"/> that made it), so each connection starts at a
/// frame boundary and speaks only to its own caller. Exactly one read is outstanding while it is open;
/// writes go out whole and in the order they were started. Why it ended is logged once.
/// </summary>
internal sealed class SocketConnection
{
    private readonly SocketRequest _owner;
    private readonly TcpClient _tcp;
    private readonly Action<int> _notify;
    private readonly Log _log;
    private readonly string _peer;
    private readonly byte[] byteBuffer = new byte[SocketRequest.MAX_READ];
    private readonly FrameReader _reader;

    // The frames one read completed, handed on together (one lock for the lot, not one per frame).
    private readonly List<MsgEntry> _batch = [];
    private readonly ReceiveGate? _gate;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Guards the event state below: an I/O thread reporting the open connection and the main thread
    // closing it must agree on which event comes last. The hook only stores the code, so nothing waits long.
    private readonly object _events = new();
    private State _state = State.Connecting;
    private bool _reportedBroken;

    private long _reads;
    private long _mostBuffered;
    private NetworkStream? _stream;
    private Task _writes = Task.CompletedTask;
    private volatile bool _shutdown;
    private int _causeLogged;

    private enum State
    {
        Connecting,
        Open,
        Ended,
    }

    public SocketConnection(SocketRequest owner, TcpClient tcp, Action<int> notify, Log log, string peer, int frameLimit, ReceiveGate? gate)
    {
        _gate = gate;
        _owner = owner;
        _tcp = tcp;
        _notify = notify;
        _log = log;
        _peer = peer;
        _reader = new FrameReader((protocol, flag, body) => _batch.Add(new MsgEntry(protocol, flag, body)), frameLimit);
    }

    public bool IsConnected => !_shutdown && _tcp.Connected;

    /// <summary>Reads that brought bytes so far, and the most bytes the frame reader has held at once.</summary>
    public ReceiveCounts Received => new(Interlocked.Read(ref _reads), Interlocked.Read(ref _mostBuffered));

    /// <summary>Starts connecting; throws when the connect cannot even be started.</summary>
    public void Start(string host, int port)
    {
        var connecting = _tcp.ConnectAsync(host, port);
        _ = RunAsync(connecting);
    }

    /// <summary>Called on the main thread only, so the write chain needs no lock.</summary>
    public void Write(byte[] frame) => _writes = WriteAfterAsync(_writes, frame);

    /// <summary>
    /// Ends the connection from this side. Reports <see cref="SocketEvent.Disconnect"/> once when asked
    /// and the connection was open and not already reported broken.
    /// </summary>
    public void Shutdown(bool report, string cause)
    {
        LogCause(cause);
        lock (_events)
        {
            var wasOpen = _state == State.Open && !_reportedBroken;
            _state = State.Ended;
            if (report && wasOpen) _notify(SocketEvent.Disconnect);
        }
        _shutdown = true;
        _ended.TrySetResult();
        _tcp.Dispose();
    }

    /// <summary>Logs why the connection ended or failed, the first time only.</summary>
    public void LogCause(string cause)
    {
        if (Interlocked.Exchange(ref _causeLogged, 1) != 0) return;
        _log.Info($"Connection to {_peer} ended: {cause}");
        _owner.NoteCause(this, cause);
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
        catch (Exception e)
        {
            // A connect that does not complete is reported by the manager's connect deadline.
            if (!_shutdown) LogCause(ExceptionText.Describe(e));
            return;
        }
        lock (_events)
        {
            if (_state == State.Connecting && _owner.IsCurrent(this) && IsConnected)
            {
                _state = State.Open;
                _notify(SocketEvent.ConnectSuccess);
            }
        }
        await ReadAsync(_stream, firstRead).ConfigureAwait(false);
    }

    private async Task ReadAsync(NetworkStream stream, ValueTask<int> pending)
    {
        string cause;
        try
        {
            while (true)
            {
                var count = await pending.ConfigureAwait(false);
                // Zero bytes: the peer ended the stream, and every further read would complete at once with zero.
                if (count == 0)
                {
                    cause = "the server closed the connection";
                    break;
                }
                Interlocked.Increment(ref _reads);
                try
                {
                    _reader.Read(byteBuffer, count);
                }
                finally
                {
                    // Only this read loop writes it, so a plain compare is enough.
                    if (_reader.streamRecive.Capacity > _mostBuffered) Interlocked.Exchange(ref _mostBuffered, _reader.streamRecive.Capacity);
                    // Frames before one that breaks the connection still arrive, ahead of its end.
                    HandOn();
                }
                if (_gate != null) await Task.WhenAny(_gate.RoomAsync(), _ended.Task).ConfigureAwait(false);
                pending = stream.ReadAsync(byteBuffer.AsMemory(0, SocketRequest.MAX_READ));
            }
        }
        catch (FrameRejectedException e)
        {
            if (_owner.IsCurrent(this)) _log.Error(e.Message);
            cause = e.Message;
        }
        catch (Exception e)
        {
            // The read failed, or a frame could not be processed: the connection is lost either way.
            cause = ExceptionText.Describe(e);
        }
        if (!_owner.Forget(this)) return;
        Shutdown(report: false, cause);
        lock (_events) _notify(SocketEvent.Disconnect);
    }

    private void HandOn()
    {
        if (_batch.Count == 0) return;
        _owner.OnFrames(this, _batch);
        _batch.Clear();
    }

    private async Task WriteAfterAsync(Task previous, byte[] frame)
    {
        await previous.ConfigureAwait(false);
        try
        {
            await _tcp.GetStream().WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!_owner.IsCurrent(this)) return;
            LogCause("a write failed: " + ExceptionText.Describe(e));
            lock (_events)
            {
                _reportedBroken = true;
                _notify(SocketEvent.Disconnect);
            }
        }
    }
}

/// <summary>What a connection has read: <paramref name="Reads"/> that brought bytes, and the <paramref name="MostBuffered"/> bytes its frame reader held at once.</summary>
internal readonly record struct ReceiveCounts(long Reads, long MostBuffered);
