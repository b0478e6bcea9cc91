using BenchmarkDotNet.Attributes;
using Rook.Engine;

namespace Rook.Bench;

/// <summary>
/// The frame loop's own cost: one frame with 10,000 live components whose per-frame calls do nothing,
/// beside the anchor: two empty virtual calls per object over a packed array of as many objects.
/// Divide the mean by <see cref="Components"/> for the cost per component per frame; the allocation
/// column must read zero (the steady state allocates nothing).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameLoopBenchmark
{
    private string _folder = "";
    private Player _player = null!;
    private Callee[] _packed = [];

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        _player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        var root = new SceneObject(_player, "root");
        for (var i = 0; i < Components; i++)
        {
            new SceneObject($"o{i}", root.Transform).AddComponent<IdleComponent>();
        }
        _player.StepFrames(3);
        _packed = [.. Enumerable.Range(0, Components).Select(_ => new EmptyCallee())];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void Frame() => _player.StepFrame(1f / 60f);

    [Benchmark(Baseline = true)]
    public void PackedVirtualCalls()
    {
        foreach (var callee in _packed) callee.First();
        foreach (var callee in _packed) callee.Second();
    }

    private abstract class Callee
    {
        public abstract void First();

        public abstract void Second();
    }

    private sealed class EmptyCallee : Callee
    {
        public override void First()
        {
        }

        public override void Second()
        {
        }
    }

    public sealed class IdleComponent : Component
    {
        protected override void OnFrame()
        {
        }

        protected override void OnLateFrame()
        {
        }
    }
}
