using BenchmarkDotNet.Attributes;
using Rook.Bench.Desktop;

namespace Rook.Bench;

/// <summary>
/// One frame of N moving sprites in the desktop window: through the engine and its backend, and as raw
/// raylib texture draws (the baseline). The ratio column is the engine's cost over raylib's. The frame-only row
/// runs the same engine frame without drawing it, to tell the engine's own work from the GL side. The small
/// counts show the fixed cost of a frame. Needs a display (run under xvfb-run on machines without one).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SpriteThroughputBenchmark
{
    private SpriteThroughput _scene = null!;

    [Params(0, 1, 100, 1_000, 10_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup() => _scene = new SpriteThroughput(Sprites);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void RawRaylib() => _scene.DrawRaw();

    [Benchmark]
    public void Engine() => _scene.DrawThroughEngine();

    [Benchmark]
    public void EngineFrameOnly() => _scene.StepEngine();
}
