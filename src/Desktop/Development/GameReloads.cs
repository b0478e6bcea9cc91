using Rook.Desktop.Startup;

namespace Rook.Desktop.Development;

/// <summary>
/// Reloading in the development player: when asked (R, or the launcher saw files change), the package is
/// brought up to date and the game restarts at the frame boundary; a build that fails leaves the game as
/// it was and shows why. Also feeds the error screen with the first script error of each start.
/// </summary>
internal sealed class GameReloads(RunningGame game, DevelopmentTools tools, ScriptErrorWatch watch, Func<string, string> shown)
{
    public const string ReloadLine = "Reload: the game starts again on the rebuilt package";

    public ErrorScreen Screen { get; } = new();

    /// <summary>Restarts the game when a reload was asked for (or <paramref name="byKey"/>); answers whether it did.</summary>
    public bool ReloadIfAsked(bool byKey)
    {
        if (!tools.TakeReloadRequest() && !byKey) return false;
        var player = game.Player;
        var problem = tools.Rebuild();
        if (problem != null)
        {
            player.Log.Error(problem);
            Screen.Reset();
            Screen.Show(shown(problem));
            return false;
        }
        player.Log.Info(ReloadLine);
        tools.BeforeRestart?.Invoke(player.App.PersistentDataFolder);
        watch.Clear();
        Screen.Reset();
        problem = game.Restart();
        if (problem != null)
        {
            game.Player.Log.Error(problem);
            Screen.Show(shown(problem));
        }
        return true;
    }

    /// <summary>After a frame: shows the first script error, if one came.</summary>
    public void AfterFrame()
    {
        if (watch.First is { } error) Screen.Show(shown(error));
    }
}
