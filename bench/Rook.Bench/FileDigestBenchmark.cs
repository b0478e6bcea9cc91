using BenchmarkDotNet.Attributes;
using Rook.Bench.Native;
using Rook.Host.Boot;

namespace Rook.Bench;

/// <summary>
/// The digest of a downloaded 50 MB file, warm in the page cache: <see cref="FileUtil.MD5File"/> beside
/// libcrypto's MD5 of the same file read in 1 MB pieces from C (the baseline).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FileDigestBenchmark
{
    private const int Length = 50 * 1024 * 1024;
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        var bytes = new byte[Length];
        new Random(11).NextBytes(bytes);
        _file = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(_file, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark]
    public string Md5File() => FileUtil.MD5File(_file);

    [Benchmark(Baseline = true)]
    public byte[] CMd5File() => NativeAnchors.Md5File(_file);
}
