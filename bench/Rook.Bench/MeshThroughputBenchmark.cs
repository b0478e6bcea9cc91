using BenchmarkDotNet.Attributes;
using Rook.Bench.Desktop;

namespace Rook.Bench;

/// <summary>
/// One frame of a turning 10,000-vertex mesh (a 100 × 100 grid, 19,602 triangles) in the desktop window:
/// through the engine and its backend, and as raw rlgl triangles (the baseline) in the same window. Needs a
/// display (run under xvfb-run on machines without one).
/// </summary>
public class MeshThroughputBenchmark
{
    private MeshThroughput _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new MeshThroughput(100);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void RawRlgl() => _scene.DrawRaw();

    [Benchmark]
    public void Engine() => _scene.DrawThroughEngine();
}
