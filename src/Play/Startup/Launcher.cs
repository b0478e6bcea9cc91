using Rook.Desktop.Development;
using Rook.Desktop.Startup;
using Rook.Engine;
using Rook.Packager.Cli;
using Rook.Play.Launch;

namespace Rook.Play.Startup;

/// <summary>
/// The play command: builds the game folder (the repository's, or a source folder named with --package)
/// into out/ beside it, starts the development services unless told not to, hands their addresses to the
/// scripts as settings, and runs the desktop player on the built package in this process with the
/// development tools: the error screen, messages that name source files, and reloading when R is pressed
/// or a file of the game changes. A built package named with --package runs as it is.
/// </summary>
public sealed class Launcher(LaunchOptions options, TextWriter output, TextWriter errors)
{
    /// <summary>Where a game folder is built, beside it.</summary>
    public const string BuildFolder = "out";

    public int Run()
    {
        string game;
        try
        {
            if (options.Player.PackageFolder is { } named && !PackageLocator.IsGameSource(named))
                return Play(options.Player, null, new DevelopmentTools());
            game = options.Player.PackageFolder is { } source ? Path.GetFullPath(source) : GameFolderLocator.Find();
        }
        catch (DirectoryNotFoundException ex)
        {
            errors.WriteLine(ex.Message);
            return ExitCodes.StartFailed;
        }
        DevGame? dev = null;
        try
        {
            IReadOnlyDictionary<string, string>? settings = null;
            GameBuild build;
            try
            {
                build = new GameBuild(game, options.BuildFolder ?? Path.Combine(Path.GetDirectoryName(game)!, BuildFolder), output) { WithUpdate = !options.NoDevServices };
                if (options.NoDevServices)
                {
                    build.Run();
                }
                else
                {
                    dev = DevGame.Start(build);
                    if (options.SlowUpdates) dev.Updates.Mode = DevGame.SlowServing;
                    settings = PersonAtTheWindow.Settings(dev.RuntimeSettings, options.Player);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UsageException or FormatException)
            {
                errors.WriteLine(ex.Message);
                return ExitCodes.StartFailed;
            }
            var tools = new DevelopmentTools
            {
                SourcePaths = new SourcePathMap(game).Map,
                Rebuild = build.Rebuild,
                BeforeRestart = options.Fresh ? ForgetUpdate : null,
            };
            using var watcher = new GameWatcher(game, tools.RequestReload);
            return Play(options.Player with { PackageFolder = build.PackageFolder }, settings, tools);
        }
        finally
        {
            // The services run until the game ends; the process is about to exit, so waiting here is fine.
            dev?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int Play(DesktopOptions player, IReadOnlyDictionary<string, string>? settings, DevelopmentTools tools) =>
        new DesktopStartup(player, errors).Run(settings, RegisterDevelopmentComponents, tools);

    /// <summary>With --fresh every reload starts without the downloaded hot update, as a new install would.</summary>
    private void ForgetUpdate(string dataFolder)
    {
        var update = Path.Combine(dataFolder, "update");
        if (!Directory.Exists(update)) return;
        Directory.Delete(update, recursive: true);
        output.WriteLine($"Reload: {update} removed (--fresh)");
    }

    /// <summary>The showcase's components come with the launcher, so scene files of the development scenes can name them.</summary>
    public static void RegisterDevelopmentComponents(Player player) =>
        player.ComponentKinds.RegisterAssembly(typeof(Launcher).Assembly);
}
