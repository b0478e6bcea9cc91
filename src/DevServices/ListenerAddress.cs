using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Rook.DevServices;

/// <summary>A Kestrel listener's address; for port 0, the port taken is known once the host has started.</summary>
internal sealed class ListenerAddress
{
    public ListenOptions? Listen { get; set; }

    public IPEndPoint EndPoint => Listen?.IPEndPoint ?? throw new InvalidOperationException("The listener is not configured");
}
