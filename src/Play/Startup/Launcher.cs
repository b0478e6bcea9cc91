using Rook.Desktop.Startup;
using Rook.Engine;
using Rook.Packager.Cli;
using Rook.Play.Launch;

namespace Rook.Play.Startup;

/// <summary>
/// The play command: builds the repository's game folder into out/, starts the development services
/// unless told not to, hands their addresses to the scripts as settings, and runs the desktop player on
/// the built package in this process. A package named on the command line runs as it is.
/// </summary>
public sealed class Launcher(LaunchOptions options, TextWriter output, TextWriter errors)
{
    /// <summary>Where the repository's game folder is built, beside it.</summary>
    public const string BuildFolder = "out";

    public int Run()
    {
        if (options.Player.PackageFolder != null) return Play(options.Player, null);
        DevGame? dev = null;
        try
        {
            string package;
            IReadOnlyDictionary<string, string>? settings = null;
            try
            {
                var game = GameFolderLocator.Find();
                var built = options.BuildFolder ?? Path.Combine(Path.GetDirectoryName(game)!, BuildFolder);
                if (options.NoDevServices)
                {
                    package = DevGame.BuildPackage(game, built, output);
                }
                else
                {
                    dev = DevGame.Start(game, built, output);
                    if (options.SlowUpdates) dev.Updates.Mode = DevGame.SlowServing;
                    package = dev.PackageFolder;
                    settings = dev.RuntimeSettings;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UsageException or FormatException)
            {
                errors.WriteLine(ex.Message);
                return ExitCodes.StartFailed;
            }
            return Play(options.Player with { PackageFolder = package }, settings);
        }
        finally
        {
            // The services run until the game ends; the process is about to exit, so waiting here is fine.
            dev?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int Play(DesktopOptions player, IReadOnlyDictionary<string, string>? settings) =>
        new DesktopStartup(player, errors).Run(settings, RegisterDevelopmentComponents);

    /// <summary>The showcase's components come with the launcher, so scene files of the development scenes can name them.</summary>
    public static void RegisterDevelopmentComponents(Player player) =>
        player.ComponentKinds.RegisterAssembly(typeof(Launcher).Assembly);
}
