using System.Numerics;
using Raylib_cs;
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
    private const int Width = WindowedPlayer.Width;
    private const int Height = WindowedPlayer.Height;
    private const int TextureSize = 32;

    private readonly WindowedPlayer _scene = new("sprite throughput");
    private readonly Transform[] _transforms;
    private readonly Vector2[] _positions;
    private readonly Vector2[] _velocities;
    private readonly Texture2D _rawTexture;
    private readonly float _pixelsPerUnit = WindowedPlayer.PixelsPerUnit;

    public SpriteThroughput(int count)
    {
        var texture = Texture.Filled(TextureSize, TextureSize, new EngineColor(1, 0.8f, 0.2f), "sprite");
        var sprite = Sprite.FromTexture(texture, new Vector2(0, 1));
        unsafe
        {
            fixed (byte* pixels = texture.Pixels)
            {
                var id = Rlgl.LoadTexture(pixels, TextureSize, TextureSize, PixelFormat.UncompressedR8G8B8A8, 1);
                _rawTexture = new Texture2D { Id = id, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // Sampled as the engine samples the same texture (bilinear by default), so both draw the same pixels the same way.
                Raylib.SetTextureFilter(_rawTexture, texture.Filter == Rook.Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            }
        }

        var random = new Random(1234);
        _transforms = new Transform[count];
        _positions = new Vector2[count];
        _velocities = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject(_scene.Player, "Sprite" + i);
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
            _transforms[i] = obj.Transform;
            _positions[i] = new Vector2(random.NextSingle() * (Width - TextureSize), random.NextSingle() * (Height - TextureSize));
            _velocities[i] = new Vector2(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
        }
    }

    /// <summary>Moves the sprites and draws them through the engine and this backend.</summary>
    public void DrawThroughEngine()
    {
        MoveTransforms();
        _scene.StepAndDraw();
    }

    /// <summary>Moves the sprites and runs the engine's frame (draw lists included) without drawing it.</summary>
    public void StepEngine()
    {
        MoveTransforms();
        _scene.Player.StepFrame(1f / 60f);
    }

    private void MoveTransforms()
    {
        Move();
        for (var i = 0; i < _transforms.Length; i++)
        {
            // Window pixels (top-left origin) to world units around the camera at the origin.
            var p = _positions[i];
            _transforms[i].LocalPosition = new Vector3((p.X - Width / 2f) / _pixelsPerUnit, (Height / 2f - p.Y) / _pixelsPerUnit, 0);
        }
    }

    /// <summary>Moves the sprites and draws each with one raylib texture call.</summary>
    public void DrawRaw()
    {
        Move();
        _scene.Window.BeginFrame();
        Raylib.ClearBackground(RaylibColor.Black);
        foreach (var p in _positions) Raylib.DrawTexture(_rawTexture, (int)p.X, (int)p.Y, RaylibColor.White);
        _scene.Window.EndFrame();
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
        Raylib.UnloadTexture(_rawTexture);
        _scene.Dispose();
    }
}
