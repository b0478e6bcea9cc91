using Rook.Desktop.Input;
using Rook.Engine;

namespace Rook.Desktop.Startup;

/// <summary>
/// Turns the options into a running game: finds the package, makes the player, loads the start scene
/// and hands the player to the window (or to the headless loop).
/// </summary>
public sealed class DesktopStartup(DesktopOptions options, TextWriter errors)
{
    /// <summary>The scene a package starts with when the command line names none.</summary>
    public const string DefaultScene = "showcase";

    /// <summary>Runs the game to its end and returns the process's exit code.</summary>
    public int Run()
    {
        Player player;
        IReadOnlyList<ScriptedInput> input;
        try
        {
            input = options.InputFile == null ? [] : InputScript.Parse(File.ReadAllText(options.InputFile), options.InputFile);
            player = CreatePlayer(PackageLocator.Resolve(options.PackageFolder));
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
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
            return options.Headless ? new HeadlessLoop(options).Run(player) : new Window.WindowLoop(options, input).Run(player);
        }
    }

    /// <summary>A run of a fixed number of frames steps a manual clock, so that every run shows the same frames.</summary>
    public Player CreatePlayer(string packageFolder)
    {
        var player = new Player(new PlayerOptions
        {
            PackageFolder = packageFolder,
            PersistentDataFolder = options.DataFolder,
            Clock = options.Frames == null ? new RealClock() : null,
            LogToConsole = true,
        });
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
