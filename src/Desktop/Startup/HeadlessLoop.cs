using Rook.Engine;

namespace Rook.Desktop.Startup;

/// <summary>Runs frames without a window: a fixed number on a fixed step, or on the real clock until Ctrl+C.</summary>
internal sealed class HeadlessLoop(DesktopOptions options)
{
    public int Run(Player player)
    {
        if (options.Frames is { } frames)
        {
            var step = FixedStep(player);
            for (var i = 0; i < frames; i++) player.StepFrame(step);
            return ExitCodes.Ok;
        }
        var stopped = false;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            Volatile.Write(ref stopped, true);
        };
        while (!Volatile.Read(ref stopped)) player.RunFrame();
        return ExitCodes.Ok;
    }

    /// <summary>The step of a fixed-frame run: one frame at the target frame rate.</summary>
    public static float FixedStep(Player player) => 1f / Math.Max(player.App.TargetFrameRate, 1);
}
