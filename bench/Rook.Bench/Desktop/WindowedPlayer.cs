using Rook.Desktop.Rendering;
using Rook.Desktop.Window;
using Rook.Engine;

namespace Rook.Bench.Desktop;

/// <summary>
/// A window with a player on an empty package (in a temporary folder) and a camera showing 100 pixels per
/// world unit, for benchmarks that draw the same thing through the engine and through raw raylib.
/// </summary>
internal sealed class WindowedPlayer : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;
    public const float PixelsPerUnit = 100f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"rook-window-bench-{Guid.NewGuid():N}");
    private readonly DrawListRenderer _renderer = new();

    public WindowedPlayer(string title)
    {
        Window = new DesktopWindow(Width, Height, title);
        Directory.CreateDirectory(_folder);
        Player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        Player.Screen.Width = Width;
        Player.Screen.Height = Height;
        new SceneObject(Player, "Camera").AddComponent<Camera>().OrthographicSize = Height / 2f / PixelsPerUnit;
    }

    public DesktopWindow Window { get; }

    public Player Player { get; }

    /// <summary>Runs a frame of the player and draws it in the window.</summary>
    public void StepAndDraw()
    {
        Player.StepFrame(1f / 60f);
        Window.BeginFrame();
        _renderer.Draw(Player.Renderer, Width, Height);
        Window.EndFrame();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Player.Dispose();
        Window.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
