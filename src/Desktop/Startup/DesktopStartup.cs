using System.Text.Json;
using Rook.Desktop.Development;
using Rook.Desktop.Input;
using Rook.Engine;
using Rook.Host;
using Rook.Host.Net;
using Rook.Host.Script;

namespace Rook.Desktop.Startup;

/// <summary>
/// Turns the options into a running game: finds the package, makes the player with the settings laid
/// over the package's, attaches the host, loads the start scene and hands the player to the window (or to
/// the headless loop).
/// </summary>
public sealed class DesktopStartup(DesktopOptions options, TextWriter errors)
{
    /// <summary>The scene a package starts with when the command line names none.</summary>
    public const string DefaultScene = "boot";

    /// <summary>
    /// Runs the game to its end and returns the process's exit code. <paramref name="runtimeSettings"/>
    /// are laid over the package's settings (and the settings file over them); <paramref name="prepare"/>
    /// sees each player before its first scene loads; <paramref name="tools"/> turns on what a developer
    /// needs (error screen, reload, source paths). A fixed-frame run that met an unhandled script error
    /// prints it and fails.
    /// </summary>
    public int Run(IReadOnlyDictionary<string, string>? runtimeSettings = null, Action<Player>? prepare = null, DevelopmentTools? tools = null)
    {
        IReadOnlyList<ScriptedInput> input;
        try
        {
            input = options.InputFile == null ? [] : InputScript.Parse(File.ReadAllText(options.InputFile), options.InputFile);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            errors.WriteLine(ex.Message);
            return ExitCodes.StartFailed;
        }
        // Heard from before the player exists, so a stop asked for at any moment of the run ends it the ordinary way.
        using var stop = new StopRequest();
        if (Start(runtimeSettings, prepare, tools) is not { } started) return ExitCodes.StartFailed;
        using (started.Game)
        {
            int exit;
            try
            {
                exit = options.Headless ? new HeadlessLoop(options, started.Reloads, stop).Run(started.Game) : new Window.WindowLoop(options, input, started.Reloads, started.Overlay, stop).Run(started.Game);
            }
            catch (Window.NoDisplayException ex)
            {
                errors.WriteLine(ex.Message);
                return ExitCodes.StartFailed;
            }
            finally
            {
                started.Console.Flush();
            }
            if (exit != ExitCodes.Ok || options.Frames == null || started.Watch.First is not { } error) return exit;
            errors.WriteLine("The run met an unhandled script error:");
            errors.WriteLine(started.Console.Shown(error));
            return ExitCodes.ScriptFailed;
        }
    }

    /// <summary>
    /// Makes the game: the package found, the settings laid over its own, the first player with the
    /// console and the script-error watch on its log and its first scene loaded. Null, with the reason
    /// written, when it cannot start.
    /// </summary>
    internal StartedGame? Start(IReadOnlyDictionary<string, string>? runtimeSettings, Action<Player>? prepare, DevelopmentTools? tools)
    {
        string package;
        Dictionary<string, string> settings;
        try
        {
            package = PackageLocator.Resolve(options.PackageFolder);
            settings = Settings(package, runtimeSettings);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException or JsonException)
        {
            errors.WriteLine(ex.Message);
            return null;
        }
        var console = new PlayerConsoleSink(Console.Out, errors, tools?.SourcePaths ?? (static text => text), options.Verbose);
        var watch = new ScriptErrorWatch();
        var overlay = tools == null ? null : new DevOverlay();
        Player Create()
        {
            var player = CreatePlayer(package, settings);
            player.Log.AddSink(console);
            player.Log.AddSink(watch);
            if (overlay != null) player.Log.AddSink(overlay.Log);
            prepare?.Invoke(player);
            return player;
        }
        try
        {
            var game = new RunningGame(Create, player => player.Scenes.Load(options.Scene ?? DefaultScene));
            return new StartedGame(game, watch, console, tools == null ? null : new GameReloads(game, tools, watch, console.Shown), overlay);
        }
        catch (SceneFileException ex)
        {
            errors.WriteLine(ex.Message);
            return null;
        }
    }

    private Dictionary<string, string> Settings(string package, IReadOnlyDictionary<string, string>? runtimeSettings)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in runtimeSettings ?? new Dictionary<string, string>()) settings[key] = value;
        if (options.SettingsFile != null)
        {
            var own = Engine.Settings.Load(package);
            foreach (var (key, value) in ReadSettingsFile(options.SettingsFile))
            {
                // A setting the package has (a service's address, say) is overridden on purpose; any other
                // key without the prefix is likely a game setting missing it.
                if (!key.StartsWith(GameSettings.Prefix, StringComparison.Ordinal) && !own.Has(key))
                    errors.WriteLine($"warning: {options.SettingsFile}: \"{key}\" has no \"{GameSettings.Prefix}\" prefix and is no setting of the package, so nothing reads it (did you mean \"{GameSettings.Prefix}{key}\"?)");
                settings[key] = value;
            }
        }
        if (options.RecordFile != null) settings[NetSettings.RecordFileKey] = Path.GetFullPath(options.RecordFile);
        if (options.ReplayFile != null) settings[NetSettings.ReplayFileKey] = Path.GetFullPath(options.ReplayFile);
        return settings;
    }

    /// <summary>
    /// A JSON object of settings; values are strings or numbers. A fault names the file and, for text that
    /// is not JSON, the line and column (from 1).
    /// </summary>
    public static Dictionary<string, string> ReadSettingsFile(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            var at = ex.LineNumber is { } line ? $":{line + 1}:{(ex.BytePositionInLine ?? 0) + 1}" : "";
            throw new FormatException($"{path}{at}: not a JSON object of settings ({FirstSentence(ex.Message)})", ex);
        }
        using var _ = doc;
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

    /// <summary>System.Text.Json ends its messages with where it was, which the caller says better.</summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>A run of a fixed number of frames steps a manual clock, so that every run shows the same frames.</summary>
    public Player CreatePlayer(string packageFolder, IReadOnlyDictionary<string, string>? settings = null)
    {
        var player = new Player(new PlayerOptions
        {
            PackageFolder = packageFolder,
            PersistentDataFolder = options.DataFolder,
            Settings = settings is { Count: > 0 } ? Engine.Settings.Load(packageFolder).With(settings) : null,
            Clock = options.Frames == null ? new RealClock() : null,
            Platform = options.Platform,
        });
        HostContext.Attach(player);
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
    public const int ScriptFailed = 3;
}

/// <summary>A game made by the start-up, with what watches it.</summary>
internal sealed record StartedGame(RunningGame Game, ScriptErrorWatch Watch, PlayerConsoleSink Console, GameReloads? Reloads, DevOverlay? Overlay);
