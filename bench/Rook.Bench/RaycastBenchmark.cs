using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rook.Engine;

namespace Rook.Bench;

/// <summary>
/// 1,000 ray casts into 10,000 colliders (boxes, spheres and capsules scattered through a 200-unit cube):
/// through the physics' tree of boxes, beside the same rays tested against every collider in turn (the
/// baseline: what a cast costs without the tree). Per operation is one frame's 1,000 casts; the allocation
/// column must read zero.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private const int Rays = 1_000;
    private BenchPlayer _bench = null!;
    private Player _player = null!;
    private Collider[] _colliders = [];
    private Ray[] _rays = [];

    [Params(10_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchPlayer();
        _player = _bench.Player;
        var random = new Random(5);
        Vector3 Anywhere() => new(random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100);
        _colliders = new Collider[Colliders];
        for (var i = 0; i < Colliders; i++)
        {
            var obj = new SceneObject(_player, $"c{i}");
            obj.Transform.Position = Anywhere();
            _colliders[i] = (i % 3) switch
            {
                0 => obj.AddComponent<BoxCollider>(),
                1 => obj.AddComponent<SphereCollider>(),
                _ => obj.AddComponent<CapsuleCollider>(),
            };
        }
        _rays = new Ray[Rays];
        for (var i = 0; i < Rays; i++) _rays[i] = new Ray(Anywhere(), Anywhere() - Anywhere());
        Tree();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public int EveryCollider()
    {
        var hits = 0;
        foreach (var ray in _rays)
        {
            var best = float.PositiveInfinity;
            foreach (var c in _colliders)
            {
                if (c.Raycast(ray, out var hit, best)) best = hit.Distance;
            }
            if (best < float.PositiveInfinity) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int Tree()
    {
        var hits = 0;
        var physics = _player.Physics;
        foreach (var ray in _rays)
        {
            if (physics.Raycast(ray, out _)) hits++;
        }
        return hits;
    }
}
