using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rook.Engine;
using Rook.Host;
using Rook.Host.UI;

namespace Rook.Bench;

/// <summary>
/// The per-frame rebuild of 50 particle elements in a canvas drawn through a camera, 200 live particles
/// each (10,000 in all); half the systems simulate in world space and their elements move every frame, so
/// their particles are read, shifted and written back too. <c>Rebuild</c> is the rebuild alone (baking,
/// carrying the vertices into each element's space, handing the meshes over); <c>Frame</c> is the whole
/// frame with the canvas's draw list. The baseline is a plain loop that carries 40,000 corners through a
/// matrix, the least such a rebuild can do. The allocation column must read zero.
/// </summary>
[MemoryDiagnoser]
public class UiParticleBenchmark
{
    private const int Elements = 50;
    private const int LivePerElement = 200;

    private BenchPlayer _bench = null!;
    private Player _player = null!;
    private readonly List<UiParticle> _moving = [];
    private Vector3[] _corners = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        HostStatics.Reset();
        _bench = new BenchPlayer();
        _player = _bench.Player;
        var camera = new SceneObject(_player, "Camera").AddComponent<Camera>();
        var root = new SceneObject(_player, "Canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Camera;
        canvas.Camera = camera;
        var material = new Material("spark") { MainTexture = Texture.Filled(8, 8, Color.White), BlendMode = BlendMode.Additive };
        var particles = new Particle[LivePerElement];
        for (var e = 0; e < Elements; e++)
        {
            var obj = new SceneObject($"fx{e}", root.Transform);
            obj.SetActive(false);
            obj.AddComponent<RectTransform>().AnchoredPosition = new Vector2(e % 10 * 50 - 250, e / 10 * 150 - 350);
            var system = obj.AddComponent<ParticleSystem>();
            system.Main.PlayOnAwake = false;
            system.Main.SimulationSpace = e % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            obj.AddComponent<ParticleSystemRenderer>().Material = material;
            var element = obj.AddComponent<UiParticle>();
            element.m_scale = 0.5f;
            obj.SetActive(true);
            var origin = system.Main.SimulationSpace == ParticleSimulationSpace.World ? obj.Transform.Position : Vector3.Zero;
            for (var i = 0; i < LivePerElement; i++)
            {
                particles[i] = new Particle
                {
                    Position = origin + new Vector3(i % 20 - 10, i / 20 - 5, 0),
                    StartLifetime = 100,
                    RemainingLifetime = 100,
                    StartSize = 4,
                    Rotation = i * 7,
                    StartColor = Color.White,
                };
            }
            system.SetParticles(particles);
            if (e % 2 == 0) _moving.Add(element);
        }
        _corners = new Vector3[Elements * LivePerElement * 4];
        for (var i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HostStatics.Reset();
        _bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public Vector3 PlainLoop()
    {
        var m = Matrix4x4.CreateScale(50) * Matrix4x4.CreateTranslation(_frame & 1, 0, 0);
        for (var i = 0; i < _corners.Length; i++) _corners[i] = Vector3.Transform(_corners[i], m) * 0.02f;
        return _corners[^1];
    }

    [Benchmark]
    public int Rebuild()
    {
        Move();
        UiParticle.RebuildAll(_player);
        return _moving[0].m_mesh!.VertexCount;
    }

    [Benchmark]
    public int Frame()
    {
        Move();
        _player.StepFrame(1f / 60f);
        return _moving[0].m_mesh!.VertexCount;
    }

    /// <summary>Moves the world-space elements by one unit, back and forth.</summary>
    private void Move()
    {
        var step = new Vector3((_frame++ & 1) == 0 ? 1 : -1, 0, 0);
        foreach (var element in _moving) element.Transform.LocalPosition += step;
    }
}
