using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Rook.DevServices.Accounts;
using Rook.DevServices.Game;
using Rook.DevServices.Reports;
using Rook.DevServices.Updates;

namespace Rook.DevServices;

/// <summary>
/// The development services in one Kestrel host on the loopback interface: the game server (raw TCP
/// speaking the frame format, plus its HTTP channel endpoint), the update file server, the account
/// service, the report service, and whatever
/// HTTP services join the shared listener. <see cref="Start"/> or <see cref="StartAsync"/> is the one call that brings them up in-process
/// on free ports and tells where they listen.
/// </summary>
public sealed class DevServiceHost : IAsyncDisposable
{
    /// <summary>How long requests still running when the host stops may take before they are cut off.</summary>
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1.5);

    private readonly WebApplication _app;
    private readonly ListenerAddress _http;
    private readonly IDevService[] _services;

    private DevServiceHost(WebApplication app, ListenerAddress http, IDevService[] services, GameService game, UpdateFileServer updates, AccountService accounts, ReportService reports)
    {
        _app = app;
        _http = http;
        _services = services;
        Game = game;
        Updates = updates;
        Accounts = accounts;
        Reports = reports;
    }

    public GameService Game { get; }

    /// <summary>The update file server, under /updates/ of the shared HTTP listener.</summary>
    public UpdateFileServer Updates { get; }

    /// <summary>The account service (login.do), under /account/ of the shared HTTP listener.</summary>
    public AccountService Accounts { get; }

    /// <summary>The report service (id_bind, ad_plat), under /velquar/ of the shared HTTP listener.</summary>
    public ReportService Reports { get; }

    /// <summary>The shared HTTP listener, for example http://127.0.0.1:5123/.</summary>
    public Uri HttpBaseAddress => new($"http://{_http.EndPoint}/");

    /// <exception cref="PortTakenException">A port asked for is in use.</exception>
    public static DevServiceHost Start(DevServicesOptions? options = null) =>
        StartAsync(options).GetAwaiter().GetResult();

    /// <exception cref="PortTakenException">A port asked for is in use.</exception>
    public static async Task<DevServiceHost> StartAsync(DevServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new DevServicesOptions();
        var host = Build(options);
        try
        {
            await host._app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException ex) when (ex.InnerException is AddressInUseException)
        {
            await host._app.DisposeAsync().ConfigureAwait(false);
            throw PortTakenException.For(ex, options);
        }
        host.AnnounceStarted();
        return host;
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C when run alone).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops within about two seconds: game connections are closed first, running requests get a short grace.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var service in _services) service.OnStopping();
        using (var grace = new CancellationTokenSource(StopGrace))
        {
            await _app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static DevServiceHost Build(DevServicesOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DevServiceHost).Assembly.GetName().Name,
            // The services read no settings files, so nothing is to be reloaded: watching for changes would put a
            // file watch on every folder below the working folder (a repository's thousands), for the life of the host.
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        if (options.LogToConsole) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);

        var game = new GameService(options);
        var updates = new UpdateFileServer(options.UpdatesFolder);
        var accounts = new AccountService(options.AccountSalt, new PayEndpoint(options.StorePublicKey, options.PayGrantsFile));
        var reports = new ReportService(options.RecordsFolder);
        IDevService[] services = [game, updates, accounts, reports];
        var http = new ListenerAddress();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.HttpPort, listen => http.Listen = listen);
            foreach (var service in services) service.ConfigureListeners(kestrel);
        });
        foreach (var service in services) service.ConfigureServices(builder);

        var app = builder.Build();
        foreach (var service in services) service.MapEndpoints(app);
        return new DevServiceHost(app, http, services, game, updates, accounts, reports);
    }

    private void AnnounceStarted()
    {
        foreach (var service in _services) service.OnStarted(HttpBaseAddress);
    }
}
