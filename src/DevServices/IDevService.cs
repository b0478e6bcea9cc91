using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Rook.DevServices;

/// <summary>
/// One service of the development host. HTTP services map their endpoints onto the host's shared HTTP
/// listener; a service that speaks raw TCP adds listeners of its own.
/// </summary>
internal interface IDevService
{
    void ConfigureServices(WebApplicationBuilder builder);

    void ConfigureListeners(KestrelServerOptions kestrel);

    void MapEndpoints(WebApplication app);

    /// <summary>Called once the host listens, with the address of its HTTP listener.</summary>
    void OnStarted(Uri httpBaseAddress);

    /// <summary>Called when the host is about to stop: close what would otherwise keep the stop waiting on clients.</summary>
    void OnStopping()
    {
    }
}
