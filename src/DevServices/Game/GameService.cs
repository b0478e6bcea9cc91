using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Rook.DevServices.Game;

/// <summary>
/// The game server: raw TCP speaking the frame format on 127.0.0.1 (and ::1), and the endpoint of the
/// game's HTTP channel on the shared HTTP listener.
/// </summary>
public sealed class GameService : IDevService
{
    private readonly DevServicesOptions _options;
    private readonly ListenerAddress _ipv4 = new();
    private readonly ListenerAddress? _ipv6;
    private Uri? _httpUrl;

    internal GameService(DevServicesOptions options)
    {
        _options = options;
        if (options.ListenIPv6) _ipv6 = new ListenerAddress();
    }

    /// <summary>Where the game server listens on 127.0.0.1.</summary>
    public IPEndPoint EndPoint => _ipv4.EndPoint;

    /// <summary>Where it listens on ::1, when it does.</summary>
    public IPEndPoint? IPv6EndPoint => _ipv6?.EndPoint;

    /// <summary>The game's HTTP channel endpoint.</summary>
    public Uri HttpUrl => _httpUrl ?? throw new InvalidOperationException("The services have not started");

    /// <summary>What the server has received.</summary>
    public GameTraffic Traffic { get; } = new();

    /// <summary>The battles reported since the server started.</summary>
    public BattleBoard Battles { get; } = new();

    /// <summary>Aborts every open game connection, as a server restart or a network fault would.</summary>
    public void DropConnections() => _connections.AbortAll();

    private readonly GameConnections _connections = new();

    void IDevService.ConfigureServices(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton(Traffic);
        builder.Services.AddSingleton(_connections);
        builder.Services.AddSingleton(Battles);
    }

    void IDevService.ConfigureListeners(KestrelServerOptions kestrel)
    {
        kestrel.Listen(IPAddress.Loopback, _options.GamePort, listen =>
        {
            listen.UseConnectionHandler<GameConnectionHandler>();
            _ipv4.Listen = listen;
        });
        if (_ipv6 == null) return;
        kestrel.Listen(IPAddress.IPv6Loopback, 0, listen =>
        {
            listen.UseConnectionHandler<GameConnectionHandler>();
            _ipv6.Listen = listen;
        });
    }

    void IDevService.MapEndpoints(WebApplication app) => GameHttpEndpoint.Map(app, Traffic);

    void IDevService.OnStarted(Uri httpBaseAddress) => _httpUrl = new Uri(httpBaseAddress, GameHttpEndpoint.Path);

    void IDevService.OnStopping() => _connections.AbortAll();
}
