using Raylib_cs;
using Rook.Desktop.Audio;
using Rook.Desktop.Development;
using Rook.Desktop.Input;
using Rook.Desktop.Rendering;
using Rook.Desktop.Startup;
using Rook.Engine;

namespace Rook.Desktop.Window;

/// <summary>
/// The windowed frame loop: input from the window goes to the player, the player runs a frame, and the
/// window draws what the frame built. The screen size the engine reports follows the window. With the
/// development tools the error screen is drawn over the game and takes its keys (R reload, C copy,
/// Escape dismiss); R reloads at any time the game is not taking typed text; the developer's overlay
/// (F1) is drawn over everything and may hold the game's frames.
/// </summary>
internal sealed class WindowLoop(DesktopOptions options, IReadOnlyList<ScriptedInput> input, GameReloads? reloads, DevOverlay? overlay, StopRequest stop)
{
    public int Run(RunningGame game)
    {
        var playback = new RaylibInputPlayback(input);
        using var window = new DesktopWindow(options.Width, options.Height, game.Player.App.Identifier);
        using var renderer = new DrawListRenderer();
        var audio = RaylibAudioBackend.Open(game.Player.Log);
        try
        {
            return RunFrames(game, window, renderer, playback, audio);
        }
        finally
        {
            game.Player.Audio.Backend = new SilentAudioBackend();
        }
    }

    /// <summary>Gives a (new) player the window's sound and tells it the window's graphics device.</summary>
    private static void AttachWindow(Player player, IAudioBackend audio)
    {
        player.Audio.Backend = audio;
        GraphicsDevice.Report(player.App.SystemInfo);
    }

    private int RunFrames(RunningGame game, DesktopWindow window, DrawListRenderer renderer, RaylibInputPlayback playback, IAudioBackend audio)
    {
        var reader = new RaylibInputReader();
        var raw = new RawInput();
        var mapper = new InputMapper();
        var frames = 0;
        var last = options.Frames ?? int.MaxValue;
        AttachWindow(game.Player, audio);
        while (!window.CloseRequested && !stop.Requested)
        {
            playback.PlayFrame(frames + 1);
            reader.Read(raw);
            playback.AddTyped(raw);
            overlay?.TakeKeys(raw);
            if (reloads != null && reloads.ReloadIfAsked(TakeDevelopmentKeys(raw, game.Player, reloads.Screen)))
            {
                mapper = new InputMapper();
                AttachWindow(game.Player, audio);
            }
            var player = game.Player;
            window.ReportSize(player.Screen);
            mapper.Apply(raw, player);
            if (overlay?.RunsFrame() ?? true)
            {
                if (options.Frames == null) player.RunFrame();
                else player.StepFrame(HeadlessLoop.FixedStep(player));
                frames++;
                reloads?.AfterFrame();
            }

            window.BeginFrame();
            renderer.Draw(player.Renderer, window.Width, window.Height);
            window.DrawPauseBanner(player.Paused);
            reloads?.Screen.Draw(window.Width, window.Height);
            overlay?.Draw(player, window.Width, window.Height);
            overlay?.FrameDone();
            if (!SaveScreenshots(window, player, frames, frames == last)) return ExitCodes.StartFailed;
            window.EndFrame();
            if (frames == last) break;
        }
        return ExitCodes.Ok;
    }

    private bool SaveScreenshots(DesktopWindow window, Player player, int frame, bool isLast)
    {
        foreach (var shot in options.ScreenshotsAt)
        {
            if (shot.Frame == frame && !window.SaveScreenshot(shot.File, player.Log)) return false;
        }
        return !isLast || options.ScreenshotFile == null || window.SaveScreenshot(options.ScreenshotFile, player.Log);
    }

    /// <summary>
    /// Takes the development keys out of this frame's input: with the error screen up, R, C and Escape are
    /// its own; otherwise R alone, unless an input field is taking text. Answers whether R asked for a reload.
    /// </summary>
    private static bool TakeDevelopmentKeys(RawInput raw, Player player, ErrorScreen screen)
    {
        var reload = false;
        if (screen.Shown == null && DeviceKeys.Typing(player)) return false;
        for (var i = raw.Keys.Count - 1; i >= 0; i--)
        {
            var (key, down) = raw.Keys[i];
            var taken = key == Key.R || (screen.Shown != null && key is Key.C or Key.Escape);
            if (!taken) continue;
            raw.Keys.RemoveAt(i);
            if (!down) continue;
            if (key == Key.R) reload = true;
            else if (key == Key.C) Raylib.SetClipboardText(screen.Shown!);
            else screen.Dismiss();
        }
        return reload;
    }
}
