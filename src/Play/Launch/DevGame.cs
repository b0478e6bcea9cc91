using Rook.DevServices;
using Rook.DevServices.Updates;
using Rook.Host.Script;
using Rook.Host.Services;

namespace Rook.Play.Launch;

/// <summary>
/// The sample game as a developer plays it: the package folder and the next hot update built from the
/// game folder with its development keys, and the development services (game server, update file
/// server, account service, report service) running in-process on free loopback ports. <see cref="RuntimeSettings"/> tells
/// the scripts and the host where the services are.
/// </summary>
public sealed class DevGame : IAsyncDisposable
{
    /// <summary>Serving slow enough that the loading screen's progress can be watched: about 400 bytes a second.</summary>
    public static readonly UpdateServeMode SlowServing = new() { SlowChunkBytes = 16, SlowChunkDelay = TimeSpan.FromMilliseconds(40) };

    private DevGame(GameBuild build, DevServiceHost services)
    {
        Build = build;
        Services = services;
    }

    /// <summary>The game folder as built: the package and the next hot update.</summary>
    public GameBuild Build { get; }

    /// <summary>The built package folder, signed and enciphered.</summary>
    public string PackageFolder => Build.PackageFolder;

    /// <summary>The published hot update that <see cref="Updates"/> serves.</summary>
    public string UpdateFolder => Build.UpdateFolder;

    public DevServiceHost Services { get; }

    public UpdateFileServer Updates => Services.Updates;

    /// <summary>The settings that point the scripts ("game.") and the platform services at the running services.</summary>
    public IReadOnlyDictionary<string, string> RuntimeSettings => new Dictionary<string, string>
    {
        [GameSettings.Prefix + "updateUrl"] = Updates.BaseUrl.TrimEnd('/'),
        [GameSettings.Prefix + "serverHost"] = Services.Game.EndPoint.Address.ToString(),
        [GameSettings.Prefix + "serverPort"] = Services.Game.EndPoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [ServiceSettingKeys.AccountHost] = Services.Accounts.BaseUrl,
        [ServiceSettingKeys.ReportHost] = Services.Reports.BaseUrl,
    };

    /// <summary>Builds package and update into <paramref name="outFolder"/> and starts the services.</summary>
    public static DevGame Start(string gameFolder, string outFolder, TextWriter log) =>
        Start(new GameBuild(gameFolder, outFolder, log) { WithUpdate = true });

    /// <summary>Builds <paramref name="build"/> and starts the services that serve it.</summary>
    public static DevGame Start(GameBuild build)
    {
        build.Run();
        // The account service checks login tokens with the salt the package was built with.
        var salt = build.Keys.BuildSettings.GetValueOrDefault(ServiceSettingKeys.LoginTokenSalt);
        var services = DevServiceHost.Start(new DevServicesOptions
        {
            UpdatesFolder = build.UpdateFolder,
            AccountSalt = salt,
            StorePublicKey = StorePublicKey(build.Keys.BuildSettings.GetValueOrDefault(ServiceSettingKeys.SimulatedStoreKey)),
            PayGrantsFile = Path.Combine(Path.GetDirectoryName(build.PackageFolder)!, "pay-grants.json"),
            RecordsFolder = build.RecordsFolder,
        });
        build.Log.WriteLine($"Development services: game server {services.Game.EndPoint}, updates {services.Updates.BaseUrl}, accounts {services.Accounts.BaseUrl}, reports {services.Reports.BaseUrl}velquar/");
        return new DevGame(build, services);
    }

    /// <summary>The public half of the simulated store's signing key, which pay.do checks receipts with.</summary>
    private static string? StorePublicKey(string? privateKeyPem)
    {
        if (privateKeyPem == null) return null;
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        return rsa.ExportSubjectPublicKeyInfoPem();
    }

    public ValueTask DisposeAsync() => Services.DisposeAsync();
}
