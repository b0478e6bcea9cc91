using Rook.Engine;
using Rook.Host;

namespace Rook.Desktop.Startup;

/// <summary>
/// The game a frame loop runs: a player made by <c>create</c> with its first scene loaded by <c>load</c>,
/// made anew when the game restarts. A restart ends the old player and every process-wide state of the
/// host with it (the script environment and the callbacks it held, the boot folders, the throttle), as
/// a new process would start.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Func<Player> _create;
    private readonly Action<Player> _load;

    /// <exception cref="SceneFileException">The first scene cannot be loaded.</exception>
    public RunningGame(Func<Player> create, Action<Player> load)
    {
        _create = create;
        _load = load;
        Player = create();
        try
        {
            load(Player);
        }
        catch (SceneFileException)
        {
            Player.Dispose();
            throw;
        }
    }

    public Player Player { get; private set; }

    /// <summary>
    /// Starts again; answers null, or why the scene could not be loaded (the new player then runs with an
    /// empty scene, and a later restart may succeed).
    /// </summary>
    public string? Restart()
    {
        HostStatics.Reset();
        Player.Dispose();
        Player = _create();
        try
        {
            _load(Player);
            return null;
        }
        catch (SceneFileException ex)
        {
            return ex.Message;
        }
    }

    public void Dispose() => Player.Dispose();
}
