using BenchmarkDotNet.Attributes;
using Rook.Engine;

namespace Rook.Bench;

/// <summary>
/// The frame loop's own cost: one frame with 10,000 live components whose per-frame calls do nothing.
/// Divide the mean by <see cref="Components"/> for the cost per component per frame; the allocation
/// column must read zero (the steady state allocates nothing).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private string _folder = "";
    private Player _player = null!;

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
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void Frame() => _player.StepFrame(1f / 60f);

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
