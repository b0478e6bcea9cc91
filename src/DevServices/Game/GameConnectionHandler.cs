using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.Extensions.Logging;

namespace Rook.DevServices.Game;

/// <summary>Kestrel's entry for each game connection: reads frames and hands them to the connection's session.</summary>
internal sealed class GameConnectionHandler(GameTraffic traffic, GameConnections connections, BattleBoard board, ILogger<GameConnectionHandler> logger) : ConnectionHandler
{
    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var id = traffic.Opened();
        connections.Add(id, connection);
        var session = new GameSession(id, connection.Transport.Output, board);
        var input = connection.Transport.Input;
        try
        {
            while (true)
            {
                var result = await input.ReadAsync(connection.ConnectionClosed);
                var buffer = result.Buffer;
                var open = true;
                while (open && FrameDecoder.TryRead(ref buffer, out var bytes))
                {
                    var frame = new ReceivedFrame(id, bytes);
                    traffic.Add(frame);
                    open = await session.HandleAsync(frame, connection.ConnectionClosed);
                }
                input.AdvanceTo(buffer.Start, buffer.End);
                if (session.ResetRequested)
                {
                    Reset(connection);
                    break;
                }
                if (!open || result.IsCompleted) break;
            }
        }
        catch (InvalidDataException e)
        {
            logger.LogWarning("Game connection {Id} closed: {Reason}", id, e.Message);
        }
        catch (OperationCanceledException)
        {
            // The client went away, or the server is stopping and aborted the connection.
        }
        catch (ConnectionResetException)
        {
            // As above.
        }
        finally
        {
            connections.Remove(id);
            traffic.Closed();
        }
    }

    // Lingering for no time makes closing the socket send a reset instead of the usual orderly close.
    private static void Reset(ConnectionContext connection)
    {
        if (connection.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket) socket.LingerState = new LingerOption(true, 0);
        connection.Abort();
    }
}
