using System.Numerics;
using Raylib_cs;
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
    private const int Width = WindowedPlayer.Width;
    private const int Height = WindowedPlayer.Height;
    private const float PixelsPerUnit = WindowedPlayer.PixelsPerUnit;

    private readonly WindowedPlayer _scene = new("mesh throughput");
    private readonly Engine.Transform _transform;
    private readonly Vector3[] _vertices;
    private readonly EngineColor[] _colors;
    private readonly int[] _triangles;
    private float _angle;

    public MeshThroughput(int side)
    {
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
        var obj = new SceneObject(_scene.Player, "Grid");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>();
        _transform = obj.Transform;
    }

    /// <summary>Turns the mesh a little and draws a frame through the engine and this backend.</summary>
    public void DrawThroughEngine()
    {
        _angle += 0.01f;
        _transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle);
        _scene.StepAndDraw();
    }

    /// <summary>Turns the same vertices on the processor and sends every triangle through rlgl.</summary>
    public void DrawRaw()
    {
        _angle += 0.01f;
        var (sin, cos) = MathF.SinCos(_angle);
        _scene.Window.BeginFrame();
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
        _scene.Window.EndFrame();
    }

    public void Dispose() => _scene.Dispose();
}
