namespace Rook.Host.Net;

/// <summary>Connection event codes, as the scripts receive them.</summary>
public static class SocketEvent
{
    /// <summary>No event pending.</summary>
    public const int None = -1;

    /// <summary>The connection is open and reading.</summary>
    public const int ConnectSuccess = 1;

    /// <summary>The connection was not made, or did not complete in time.</summary>
    public const int ConnectFail = 2;

    /// <summary>A connection was lost, a read or write failed, or a frame was sent while not connected.</summary>
    public const int Disconnect = 3;
}
