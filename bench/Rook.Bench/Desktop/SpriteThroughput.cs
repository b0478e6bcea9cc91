using System.Numerics;
using Raylib_cs;
using Rook.Desktop.Rendering;
using Rook.Desktop.Window;
using Rook.Engine;
using EngineColor = Rook.Engine.Color;
using RaylibColor = Raylib_cs.Color;
using Transform = Rook.Engine.Transform;

namespace Rook.Bench.Desktop;

/// <summary>
/// The same moving sprites drawn two ways in one window: through the engine (sprite renderers, the frame
/// renderer's draw lists, this backend) and by raw raylib calls, one texture draw per sprite. Frames of
/// the two compare the engine's cost with raylib's own.
/// </summary>
internal sealed class SpriteThroughput : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const int TextureSize = 32;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"rook-sprites-{Guid.NewGuid():N}");
    private readonly DesktopWindow _window;
    private readonly Player _player;
    private readonly DrawListRenderer _renderer = new();
    private readonly Transform[] _transforms;
    private readonly Vector2[] _positions;
    private readonly Vector2[] _velocities;
    private readonly Texture2D _rawTexture;
    private readonly float _pixelsPerUnit;

    public SpriteThroughput(int count)
    {
        _window = new DesktopWindow(Width, Height, "sprite throughput");
        Directory.CreateDirectory(_folder);
        _player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        _player.Screen.Width = Width;
        _player.Screen.Height = Height;

        var camera = new SceneObject(_player, "Camera").AddComponent<Camera>();
        camera.OrthographicSize = Height / 2f / Sprite.DefaultPixelsPerUnit;
        _pixelsPerUnit = Sprite.DefaultPixelsPerUnit;
        var texture = Texture.Filled(TextureSize, TextureSize, new EngineColor(1, 0.8f, 0.2f), "sprite");
        var sprite = Sprite.FromTexture(texture, new Vector2(0, 1));
        unsafe
        {
            fixed (byte* pixels = texture.Pixels)
            {
                var id = Rlgl.LoadTexture(pixels, TextureSize, TextureSize, PixelFormat.UncompressedR8G8B8A8, 1);
                _rawTexture = new Texture2D { Id = id, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }

        var random = new Random(1234);
        _transforms = new Transform[count];
        _positions = new Vector2[count];
        _velocities = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject(_player, "Sprite" + i);
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
            _transforms[i] = obj.Transform;
            _positions[i] = new Vector2(random.NextSingle() * (Width - TextureSize), random.NextSingle() * (Height - TextureSize));
            _velocities[i] = new Vector2(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
        }
    }

    /// <summary>Moves the sprites and draws them through the engine and this backend.</summary>
    public void DrawThroughEngine()
    {
        Move();
        for (var i = 0; i < _transforms.Length; i++)
        {
            // Window pixels (top-left origin) to world units around the camera at the origin.
            var p = _positions[i];
            _transforms[i].LocalPosition = new Vector3((p.X - Width / 2f) / _pixelsPerUnit, (Height / 2f - p.Y) / _pixelsPerUnit, 0);
        }
        _player.StepFrame(1f / 60f);
        _window.BeginFrame();
        _renderer.Draw(_player.Renderer, Width, Height);
        _window.EndFrame();
    }

    /// <summary>Moves the sprites and draws each with one raylib texture call.</summary>
    public void DrawRaw()
    {
        Move();
        _window.BeginFrame();
        Raylib.ClearBackground(RaylibColor.Black);
        foreach (var p in _positions) Raylib.DrawTexture(_rawTexture, (int)p.X, (int)p.Y, RaylibColor.White);
        _window.EndFrame();
    }

    private void Move()
    {
        for (var i = 0; i < _positions.Length; i++)
        {
            var p = _positions[i] + _velocities[i];
            if (p.X < 0 || p.X > Width - TextureSize) _velocities[i].X = -_velocities[i].X;
            if (p.Y < 0 || p.Y > Height - TextureSize) _velocities[i].Y = -_velocities[i].Y;
            _positions[i] = p;
        }
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.UnloadTexture(_rawTexture);
        _player.Dispose();
        _window.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
