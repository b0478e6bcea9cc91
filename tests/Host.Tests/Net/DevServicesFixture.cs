using Rook.DevServices;

namespace Rook.Host.Tests.Net;

/// <summary>The development services, started once for a test class on free loopback ports.</summary>
public sealed class DevServicesFixture : IAsyncLifetime
{
    private DevServiceHost? _host;

    public DevServiceHost Services => _host ?? throw new InvalidOperationException("Not started");

    public int GamePort => Services.Game.EndPoint.Port;

    public async Task InitializeAsync() => _host = await DevServiceHost.StartAsync();

    public async Task DisposeAsync()
    {
        if (_host != null) await _host.DisposeAsync();
    }
}
