using System.Text.Json;
using Rook.Desktop.Input;
using Rook.Engine;
using Rook.Host;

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
    /// sees the player before its first scene loads.
    /// </summary>
    public int Run(IReadOnlyDictionary<string, string>? runtimeSettings = null, Action<Player>? prepare = null)
    {
        Player player;
        IReadOnlyList<ScriptedInput> input;
        try
        {
            input = options.InputFile == null ? [] : InputScript.Parse(File.ReadAllText(options.InputFile), options.InputFile);
            var package = PackageLocator.Resolve(options.PackageFolder);
            player = CreatePlayer(package, Settings(runtimeSettings));
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException or JsonException)
        {
            errors.WriteLine(ex.Message);
            return ExitCodes.StartFailed;
        }
        using (player)
        {
            prepare?.Invoke(player);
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

    private Dictionary<string, string> Settings(IReadOnlyDictionary<string, string>? runtimeSettings)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in runtimeSettings ?? new Dictionary<string, string>()) settings[key] = value;
        if (options.SettingsFile != null)
        {
            foreach (var (key, value) in ReadSettingsFile(options.SettingsFile)) settings[key] = value;
        }
        return settings;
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
            Settings = settings is { Count: > 0 } ? Engine.Settings.Load(packageFolder).With(settings) : null,
            Clock = options.Frames == null ? new RealClock() : null,
            LogToConsole = true,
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
}
