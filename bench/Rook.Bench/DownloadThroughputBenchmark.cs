using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Rook.Bench;

/// <summary>
/// A 50 MB update file from the update file server on loopback: the downloader driven by a frame loop
/// that runs as fast as it can, beside curl fetching the same URL in the same run (the baseline).
/// Throughput is 50 MB divided by the mean.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DownloadThroughputBenchmark
{
    private const int Length = 50 * 1024 * 1024;
    private DownloadBench _bench = null!;

    [GlobalSetup]
    public async Task Setup() => _bench = await DownloadBench.StartAsync(Length);

    [GlobalCleanup]
    public async Task Cleanup() => await _bench.DisposeAsync();

    [Benchmark(Baseline = true)]
    public async Task Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--output", _bench.CurlPath, _bench.Url]))!;
        await curl.WaitForExitAsync();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl exited with {curl.ExitCode}");
    }

    [Benchmark]
    public void DownloadResume()
    {
        int? result = null;
        _bench.StartFresh(code => result = code);
        while (result == null) _bench.Player.StepFrame(1f / 60f);
        if (result != 0) throw new InvalidOperationException($"download ended with {result}");
    }
}
