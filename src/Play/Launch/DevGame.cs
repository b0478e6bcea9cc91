using Rook.DevServices;
using Rook.DevServices.Updates;
using Rook.Host.Script;
using Rook.Host.Services;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.Play.Launch;

/// <summary>
/// The sample game as a developer plays it: the package folder and the next hot update built from the
/// game folder with its development keys, and the development services (game server, update file
/// server, account service) running in-process on free loopback ports. <see cref="RuntimeSettings"/> tells
/// the scripts and the host where the services are.
/// </summary>
public sealed class DevGame : IAsyncDisposable
{
    public const string KeysFolder = "dev-keys";
    public const string PackageOutput = "package";
    public const string UpdateOutput = "update";

    /// <summary>Serving slow enough that the loading screen's progress can be watched: about 400 bytes a second.</summary>
    public static readonly UpdateServeMode SlowServing = new() { SlowChunkBytes = 16, SlowChunkDelay = TimeSpan.FromMilliseconds(40) };

    private DevGame(string packageFolder, string updateFolder, DevServiceHost services)
    {
        PackageFolder = packageFolder;
        UpdateFolder = updateFolder;
        Services = services;
    }

    /// <summary>The built package folder, signed and enciphered.</summary>
    public string PackageFolder { get; }

    /// <summary>The published hot update that <see cref="Updates"/> serves.</summary>
    public string UpdateFolder { get; }

    public DevServiceHost Services { get; }

    public UpdateFileServer Updates => Services.Updates;

    /// <summary>The settings that point the scripts ("game.") and the platform services at the running services.</summary>
    public IReadOnlyDictionary<string, string> RuntimeSettings => new Dictionary<string, string>
    {
        [GameSettings.Prefix + "updateUrl"] = Updates.BaseUrl.TrimEnd('/'),
        [GameSettings.Prefix + "serverHost"] = Services.Game.EndPoint.Address.ToString(),
        [GameSettings.Prefix + "serverPort"] = Services.Game.EndPoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [ServiceSettingKeys.AccountHost] = Services.Accounts.BaseUrl,
    };

    /// <summary>Builds the package into <paramref name="outFolder"/>/package (no services).</summary>
    public static string BuildPackage(string gameFolder, string outFolder, TextWriter log)
    {
        var package = Path.Combine(outFolder, PackageOutput);
        new PackageBuilder(gameFolder, Keys(gameFolder), package, log).Build(null);
        return package;
    }

    /// <summary>Builds package and update into <paramref name="outFolder"/> and starts the services.</summary>
    public static DevGame Start(string gameFolder, string outFolder, TextWriter log)
    {
        var package = BuildPackage(gameFolder, outFolder, log);
        var update = Path.Combine(outFolder, UpdateOutput);
        new UpdateBuilder(Path.Combine(gameFolder, PackageBuilder.UpdateSourceFolder), Keys(gameFolder), update, log).Build();

        // The account service checks login tokens with the salt the package was built with.
        var salt = Keys(gameFolder).BuildSettings.GetValueOrDefault(ServiceSettingKeys.LoginTokenSalt);
        var services = DevServiceHost.Start(new DevServicesOptions { UpdatesFolder = update, AccountSalt = salt });
        log.WriteLine($"Development services: game server {services.Game.EndPoint}, updates {services.Updates.BaseUrl}, accounts {services.Accounts.BaseUrl}");
        return new DevGame(package, update, services);
    }

    private static KeySet Keys(string gameFolder) => KeySet.Open(Path.Combine(gameFolder, KeysFolder));

    public ValueTask DisposeAsync() => Services.DisposeAsync();
}
