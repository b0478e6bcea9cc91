using BenchmarkDotNet.Attributes;
using Rook.DevServices.Updates;

namespace Rook.Bench;

/// <summary>
/// What one frame costs the main thread while a download runs (its bytes written to the file, progress
/// reported), beside an idle frame of the same player (the baseline). The server sends 64 KB every
/// millisecond, and the download starts afresh whenever it ends, so every measured frame has one running.
/// </summary>
[MemoryDiagnoser]
public class DownloadFrameCostBenchmark
{
    private DownloadBench _bench = null!;
    private bool _downloading;

    [GlobalSetup]
    public async Task Setup()
    {
        _bench = await DownloadBench.StartAsync(50 * 1024 * 1024);
        _bench.Server.Mode = new UpdateServeMode { SlowChunkBytes = 64 * 1024, SlowChunkDelay = TimeSpan.FromMilliseconds(1) };
    }

    [GlobalCleanup]
    public async Task Cleanup() => await _bench.DisposeAsync();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _bench.Player.StepFrame(1f / 60f);

    [Benchmark]
    public void FrameWithDownload()
    {
        if (!_downloading)
        {
            _downloading = true;
            _bench.StartFresh(code => _downloading = code == 2);
        }
        _bench.Player.StepFrame(1f / 60f);
    }
}
