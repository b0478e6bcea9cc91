using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Rook.DevServices.Game;

/// <summary>The game connections open now, so that stopping the server can close them instead of waiting for the clients.</summary>
internal sealed class GameConnections
{
    private readonly ConcurrentDictionary<long, ConnectionContext> _open = new();

    public void Add(long id, ConnectionContext connection) => _open[id] = connection;

    public void Remove(long id) => _open.TryRemove(id, out _);

    public void AbortAll()
    {
        foreach (var connection in _open.Values) connection.Abort(new ConnectionAbortedException("The game server is stopping"));
    }
}
