using Raylib_cs;
using Rook.Engine;
using Color = Raylib_cs.Color;

namespace Rook.Desktop.Window;

/// <summary>The raylib window: opening and closing it, its size, the frame's begin and end, pictures of it.</summary>
internal sealed class DesktopWindow : IDisposable
{
    /// <exception cref="NoDisplayException">There is no display to open the window on.</exception>
    public DesktopWindow(int width, int height, string title)
    {
        using var display = DisplayProbe.EnsureDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("The window could not be opened: run under xvfb-run, or use --headless");
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The engine's clock holds frames to the target frame rate.
        Raylib.SetTargetFPS(0);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void ReportSize(ScreenInfo screen)
    {
        screen.Width = Width;
        screen.Height = Height;
    }

    /// <summary>Starts drawing a frame; the frame's drawing clears the screen itself.</summary>
    public void BeginFrame() => Raylib.BeginDrawing();

    public void DrawPauseBanner(bool paused)
    {
        if (!paused) return;
        const string Text = "paused (P resumes)";
        Raylib.DrawRectangle(0, 0, Width, 28, new Color(0, 0, 0, 180));
        Raylib.DrawText(Text, 8, 6, 16, Color.White);
    }

    /// <summary>Writes what was drawn so far as a PNG file; call before <see cref="EndFrame"/>.</summary>
    public bool SaveScreenshot(string file, Log log)
    {
        var path = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(path);
        if (folder != null) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) return true;
            log.Error($"Could not write the screenshot {path}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void EndFrame() => Raylib.EndDrawing();

    public void Dispose() => Raylib.CloseWindow();
}
