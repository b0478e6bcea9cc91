using System.Net;
using System.Net.Sockets;

namespace Rook.Host.Tests.Net;

internal static class Loopback
{
    /// <summary>A loopback port that nothing listens on: one the system just handed out and took back.</summary>
    public static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
