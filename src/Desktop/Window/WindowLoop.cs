using Rook.Desktop.Audio;
using Rook.Desktop.Input;
using Rook.Desktop.Rendering;
using Rook.Desktop.Startup;
using Rook.Engine;

namespace Rook.Desktop.Window;

/// <summary>
/// The windowed frame loop: input from the window goes to the player, the player runs a frame, and the
/// window draws what the frame built. The screen size the engine reports follows the window.
/// </summary>
internal sealed class WindowLoop(DesktopOptions options, IReadOnlyList<ScriptedInput> input)
{
    public int Run(Player player)
    {
        var playback = new RaylibInputPlayback(input);
        using var window = new DesktopWindow(options.Width, options.Height, player.App.Identifier);
        using var renderer = new DrawListRenderer();
        player.Audio.Backend = RaylibAudioBackend.Open(player.Log);
        try
        {
            return RunFrames(player, window, renderer, playback);
        }
        finally
        {
            player.Audio.Backend = new SilentAudioBackend();
        }
    }

    private int RunFrames(Player player, DesktopWindow window, DrawListRenderer renderer, RaylibInputPlayback playback)
    {
        var reader = new RaylibInputReader();
        var raw = new RawInput();
        var mapper = new InputMapper();
        var step = HeadlessLoop.FixedStep(player);
        var frames = 0;
        while (!window.CloseRequested)
        {
            playback.PlayFrame(frames + 1);
            reader.Read(raw);
            playback.AddTyped(raw);
            window.ReportSize(player.Screen);
            mapper.Apply(raw, player);
            if (options.Frames == null) player.RunFrame();
            else player.StepFrame(step);
            frames++;

            var last = options.Frames is { } n && frames >= n;
            window.BeginFrame();
            renderer.Draw(player.Renderer, window.Width, window.Height);
            window.DrawPauseBanner(player.Paused);
            if (last && options.ScreenshotFile != null && !window.SaveScreenshot(options.ScreenshotFile, player.Log)) return ExitCodes.StartFailed;
            window.EndFrame();
            if (last) break;
        }
        return ExitCodes.Ok;
    }
}
