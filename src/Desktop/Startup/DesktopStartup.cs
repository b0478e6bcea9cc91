using System.Text.Json;
using Rook.Desktop.Input;
using Rook.Desktop.Launch;
using Rook.Engine;
using Rook.Host;
using Rook.Packager.Cli;

namespace Rook.Desktop.Startup;

/// <summary>
/// Turns the options into a running game: builds or finds the package, starts the development services
/// unless told not to, makes the player, attaches the host, loads the start scene and hands the player
/// to the window (or to the headless loop).
/// </summary>
public sealed class DesktopStartup(DesktopOptions options, TextWriter errors)
{
    /// <summary>The scene a package starts with when the command line names none.</summary>
    public const string DefaultScene = "boot";

    /// <summary>Where the repository's game folder is built, beside it.</summary>
    public const string BuildFolder = "out";

    /// <summary>Runs the game to its end and returns the process's exit code.</summary>
    public int Run()
    {
        DevGame? dev = null;
        try
        {
            return Play(ref dev);
        }
        finally
        {
            // The services run until the game ends; the process is about to exit, so waiting here is fine.
            dev?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int Play(ref DevGame? dev)
    {
        Player player;
        IReadOnlyList<ScriptedInput> input;
        try
        {
            input = options.InputFile == null ? [] : InputScript.Parse(File.ReadAllText(options.InputFile), options.InputFile);
            var (package, runtimeSettings) = PreparePackage(out dev);
            player = CreatePlayer(package, runtimeSettings);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException or UsageException or JsonException)
        {
            errors.WriteLine(ex.Message);
            return ExitCodes.StartFailed;
        }
        using (player)
        {
            try
            {
                player.Scenes.Load(options.Scene ?? DefaultScene);
            }
            catch (SceneFileException ex)
            {
                player.Log.Error(ex.Message);
                return ExitCodes.StartFailed;
            }
            try
            {
                return options.Headless ? new HeadlessLoop(options).Run(player) : new Window.WindowLoop(options, input).Run(player);
            }
            catch (Window.NoDisplayException ex)
            {
                errors.WriteLine(ex.Message);
                return ExitCodes.StartFailed;
            }
        }
    }

    /// <summary>
    /// The package to run and the "game." settings to lay over its own: a named package runs as it is;
    /// otherwise the repository's game folder is built into out/ and, unless switched off, the
    /// development services start and their addresses become settings.
    /// </summary>
    private (string Package, Dictionary<string, string> Settings) PreparePackage(out DevGame? dev)
    {
        dev = null;
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        string package;
        if (options.PackageFolder != null)
        {
            package = PackageLocator.Resolve(options.PackageFolder);
        }
        else
        {
            var game = PackageLocator.Resolve(null);
            var output = options.BuildFolder ?? Path.Combine(Path.GetDirectoryName(game)!, BuildFolder);
            if (options.NoDevServices)
            {
                package = DevGame.BuildPackage(game, output, Console.Out);
            }
            else
            {
                dev = DevGame.Start(game, output, Console.Out);
                if (options.SlowUpdates) dev.Updates.Mode = DevGame.SlowServing;
                package = dev.PackageFolder;
                foreach (var (key, value) in dev.RuntimeSettings) settings[key] = value;
            }
        }
        if (options.SettingsFile != null)
        {
            foreach (var (key, value) in ReadSettingsFile(options.SettingsFile)) settings[key] = value;
        }
        return (package, settings);
    }

    /// <summary>A JSON object of settings; values are strings or numbers.</summary>
    internal static Dictionary<string, string> ReadSettingsFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: the settings must be one JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number => p.Value.GetRawText(),
                _ => throw new FormatException($"{path}: \"{p.Name}\" must be a text or a number"),
            };
        }
        return values;
    }

    /// <summary>A run of a fixed number of frames steps a manual clock, so that every run shows the same frames.</summary>
    public Player CreatePlayer(string packageFolder, IReadOnlyDictionary<string, string>? settings = null)
    {
        var player = new Player(new PlayerOptions
        {
            PackageFolder = packageFolder,
            PersistentDataFolder = options.DataFolder,
            Settings = settings is { Count: > 0 } ? Settings.Load(packageFolder).With(settings) : null,
            Clock = options.Frames == null ? new RealClock() : null,
            LogToConsole = true,
        });
        HostContext.Attach(player);
        player.ComponentKinds.RegisterAssembly(typeof(DesktopStartup).Assembly);
        player.Screen.Width = options.Width;
        player.Screen.Height = options.Height;
        if (options.Offline) player.App.Reachability = Reachability.NotReachable;
        return player;
    }
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int StartFailed = 1;
    public const int BadCommandLine = 2;
}
