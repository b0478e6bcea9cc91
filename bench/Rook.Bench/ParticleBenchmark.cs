using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rook.Engine;

namespace Rook.Bench;

/// <summary>
/// One frame of 50 particle systems holding about 200 live particles each (10,000 in all), in view of one
/// camera: the frame simulates them (birth, gravity, colour, size and rotation over lifetime, death) and the
/// frame renderer bakes each system's billboards into the camera's draw list. The baseline is a plain loop
/// that moves 10,000 particles and writes their four corners, the least such a frame can do. Divide the
/// mean by 10,000 for the cost per particle; the allocation column must read zero in the steady state.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmark
{
    private const int Systems = 50;
    private const int LivePerSystem = 200;
    private const float Frame = 1f / 60f;

    private BenchPlayer _bench = null!;
    private Player _player = null!;
    private Vector3[] _positions = [];
    private Vector3[] _velocities = [];
    private Vector3[] _corners = [];

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchPlayer();
        _player = _bench.Player;
        new SceneObject(_player, "Camera").AddComponent<Camera>();
        var material = new Material("spark") { MainTexture = Texture.Filled(8, 8, Color.White), BlendMode = BlendMode.Additive };
        for (var s = 0; s < Systems; s++)
        {
            var obj = new SceneObject(_player, $"fx{s}");
            obj.SetActive(false);
            obj.Transform.Position = new Vector3(s % 10 * 0.5f - 2.5f, s / 10 * 1.5f - 3.5f, 0);
            var system = obj.AddComponent<ParticleSystem>();
            system.RandomSeed = (uint)(s + 1);
            system.Main.Duration = 2;
            system.Main.Prewarm = true;
            system.Main.StartLifetime = new MinMaxCurve(1.5f, 2.5f);
            system.Main.StartSpeed = new MinMaxCurve(0.5f, 1.5f);
            system.Main.StartSize = new MinMaxCurve(0.05f, 0.15f);
            system.Main.StartRotation = new MinMaxCurve(0, 90);
            system.Main.GravityModifier = new MinMaxCurve(0.1f);
            system.Emission.RateOverTime = new MinMaxCurve(LivePerSystem / 2f);
            system.Shape.ShapeType = ParticleShapeType.Circle;
            system.SizeOverLifetime.Enabled = true;
            system.SizeOverLifetime.Size = new MinMaxCurve(1, [new(0, 0.5f), new(1, 0)]);
            system.ColorOverLifetime.Enabled = true;
            system.ColorOverLifetime.Color = new MinMaxGradient(new ColorGradient { Keys = [new(0, Color.White), new(1, new Color(1, 0.5f, 0, 0))] });
            system.RotationOverLifetime.Enabled = true;
            obj.AddComponent<ParticleSystemRenderer>().Material = material;
            obj.SetActive(true);
        }
        var random = new Random(3);
        _positions = new Vector3[Systems * LivePerSystem];
        _velocities = new Vector3[_positions.Length];
        _corners = new Vector3[_positions.Length * 4];
        for (var i = 0; i < _velocities.Length; i++) _velocities[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0);
        for (var i = 0; i < 120; i++) SimulateAndBake();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public Vector3 PlainLoop()
    {
        var gravity = new Vector3(0, -0.981f * Frame, 0);
        for (var i = 0; i < _positions.Length; i++)
        {
            _velocities[i] += gravity;
            var p = _positions[i] += _velocities[i] * Frame;
            const float Half = 0.05f;
            _corners[4 * i] = p + new Vector3(-Half, -Half, 0);
            _corners[4 * i + 1] = p + new Vector3(-Half, Half, 0);
            _corners[4 * i + 2] = p + new Vector3(Half, Half, 0);
            _corners[4 * i + 3] = p + new Vector3(Half, -Half, 0);
        }
        return _corners[^1];
    }

    [Benchmark]
    public int SimulateAndBake()
    {
        _player.StepFrame(Frame);
        return _player.Renderer.Passes[0].List.VertexCount;
    }
}
