using System.Numerics;
using Raylib_cs;
using Rook.Desktop.Rendering;
using Rook.Desktop.Window;
using Rook.Engine;
using EngineColor = Rook.Engine.Color;
using Mesh = Rook.Engine.Mesh;

namespace Rook.Bench.Desktop;

/// <summary>
/// A turning mesh of a grid of vertices with a colour each, drawn two ways in one window: through the
/// engine (mesh filter and renderer, the frame renderer's draw lists, this backend) and by raw rlgl calls
/// that turn the same vertices on the processor and send them as triangles.
/// </summary>
internal sealed class MeshThroughput : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const float PixelsPerUnit = 100f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"rook-mesh-{Guid.NewGuid():N}");
    private readonly DesktopWindow _window;
    private readonly Player _player;
    private readonly DrawListRenderer _renderer = new();
    private readonly Engine.Transform _transform;
    private readonly Vector3[] _vertices;
    private readonly EngineColor[] _colors;
    private readonly int[] _triangles;
    private float _angle;

    public MeshThroughput(int side)
    {
        _window = new DesktopWindow(Width, Height, "mesh throughput");
        Directory.CreateDirectory(_folder);
        _player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        _player.Screen.Width = Width;
        _player.Screen.Height = Height;
        new SceneObject(_player, "Camera").AddComponent<Camera>().OrthographicSize = Height / 2f / PixelsPerUnit;

        _vertices = new Vector3[side * side];
        _colors = new EngineColor[_vertices.Length];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var i = y * side + x;
                _vertices[i] = new Vector3((x / (side - 1f) - 0.5f) * 4, (y / (side - 1f) - 0.5f) * 4, 0);
                _colors[i] = new EngineColor(x / (side - 1f), y / (side - 1f), 0.6f);
            }
        }
        var triangles = new List<int>();
        for (var y = 0; y + 1 < side; y++)
        {
            for (var x = 0; x + 1 < side; x++)
            {
                var a = y * side + x;
                triangles.AddRange([a, a + side, a + side + 1, a + side + 1, a + 1, a]);
            }
        }
        _triangles = [.. triangles];
        var mesh = new Mesh("grid");
        mesh.SetVertices(_vertices);
        mesh.SetColors(_colors);
        mesh.SetTriangles(_triangles, 0);
        var obj = new SceneObject(_player, "Grid");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>();
        _transform = obj.Transform;
    }

    public int VertexCount => _vertices.Length;

    /// <summary>Turns the mesh a little and draws a frame through the engine and this backend.</summary>
    public void DrawThroughEngine()
    {
        _angle += 0.01f;
        _transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle);
        _player.StepFrame(1f / 60f);
        _window.BeginFrame();
        _renderer.Draw(_player.Renderer, Width, Height);
        _window.EndFrame();
    }

    /// <summary>Turns the same vertices on the processor and sends every triangle through rlgl.</summary>
    public void DrawRaw()
    {
        _angle += 0.01f;
        var (sin, cos) = MathF.SinCos(_angle);
        _window.BeginFrame();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (var k = 0; k < _triangles.Length; k++)
        {
            if (k % 3 == 0) Rlgl.CheckRenderBatchLimit(3);
            var i = _triangles[k];
            var v = _vertices[i];
            var c = _colors[i];
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(Width / 2f + (v.X * cos - v.Y * sin) * PixelsPerUnit, Height / 2f - (v.X * sin + v.Y * cos) * PixelsPerUnit);
        }
        Rlgl.End();
        Rlgl.EnableBackfaceCulling();
        _window.EndFrame();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _player.Dispose();
        _window.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
