using System.Net;
using System.Net.Sockets;

namespace Rook.TestSupport;

/// <summary>
/// A loopback listener that never accepts, with its accept queue filled, so a further connect to it
/// neither succeeds nor fails: the kernel drops its handshake and it waits.
/// </summary>
public sealed class StuckListener : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public StuckListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        for (var i = 0; i < 64; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(filler);
            var connecting = filler.ConnectAsync(EndPoint);
            // Once a connect hangs, the queue is full; a loopback connect with room completes in far less
            // than this. Connects that still complete only take up a place.
            if (!connecting.Wait(TimeSpan.FromSeconds(3))) return;
        }
        throw new InvalidOperationException("The listener's accept queue never filled");
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndPoint!;

    public void Dispose()
    {
        foreach (var filler in _fillers) filler.Dispose();
        _listener.Dispose();
    }
}
