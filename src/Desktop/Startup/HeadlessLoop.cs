using Rook.Desktop.Development;
using Rook.Engine;

namespace Rook.Desktop.Startup;

/// <summary>
/// Runs frames without a window: a fixed number on a fixed step, or on the real clock until Ctrl+C or SIGTERM. With
/// the development tools, a reload asked for between frames restarts the game there.
/// </summary>
internal sealed class HeadlessLoop(DesktopOptions options, GameReloads? reloads, StopRequest stop)
{
    public int Run(RunningGame game)
    {
        if (options.Frames is { } frames)
        {
            for (var i = 0; i < frames; i++)
            {
                reloads?.ReloadIfAsked(byKey: false);
                game.Player.StepFrame(FixedStep(game.Player));
            }
            return ExitCodes.Ok;
        }
        while (!stop.Requested)
        {
            reloads?.ReloadIfAsked(byKey: false);
            game.Player.RunFrame();
        }
        return ExitCodes.Ok;
    }

    /// <summary>The step of a fixed-frame run: one frame at the target frame rate.</summary>
    public static float FixedStep(Player player) => 1f / Math.Max(player.App.TargetFrameRate, 1);
}
