using BenchmarkDotNet.Attributes;
using Rook.Engine;

namespace Rook.Bench;

/// <summary>
/// The tweening library's step in a player's frame (nothing else in its scene): <c>Floats</c> advances 10,000 running float tweens (out-quadratic, endless
/// yoyo loops, each writing through its setter) for one frame; <c>Sequences</c> advances 1,000 sequences of
/// three tweens (an append, a join and an append, endless loops). Per operation is per tween or per sequence.
/// The baseline is the same arithmetic written as a plain loop over an array of values: eased progress, a
/// lerp and a store per value, no tween bookkeeping. The allocation column must read zero.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TweenBenchmark
{
    private const int FloatTweens = 10_000;
    private const int Sequences = 1_000;

    private string _folder = "";
    private Player _player = null!;
    private Player _sequencePlayer = null!;
    private readonly float[] _values = new float[FloatTweens];
    private readonly float[] _sequenceValues = new float[Sequences * 2];
    private readonly float[] _raw = new float[FloatTweens];
    private float _rawTime;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        _player = NewPlayer("floats");
        for (var i = 0; i < FloatTweens; i++)
        {
            var k = i;
            _player.Tweens.Float(() => _values[k], v => _values[k] = v, 1, 1 + k % 7).SetLoops(-1, LoopType.Yoyo);
        }
        _sequencePlayer = NewPlayer("sequences");
        for (var i = 0; i < Sequences; i++)
        {
            var x = 2 * i;
            var y = x + 1;
            var tweens = _sequencePlayer.Tweens;
            tweens.Sequence()
                .Append(tweens.Float(() => _sequenceValues[x], v => _sequenceValues[x] = v, 1, 0.5f))
                .Join(tweens.Float(() => _sequenceValues[y], v => _sequenceValues[y] = v, 1, 0.25f))
                .Append(tweens.Float(() => _sequenceValues[x], v => _sequenceValues[x] = v, 0, 0.5f))
                .SetLoops(-1);
        }
        _player.StepFrames(3);
        _sequencePlayer.StepFrames(3);
    }

    private Player NewPlayer(string name) => new(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, name), LogToFile = false });

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        _sequencePlayer.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FloatTweens), BenchmarkCategory("Floats")]
    public void PlainLoop()
    {
        _rawTime += 1f / 60f;
        for (var i = 0; i < _raw.Length; i++)
        {
            var duration = 1 + i % 7;
            var t = _rawTime % duration / duration;
            _raw[i] = Eases.Evaluate(Ease.OutQuad, t);
        }
    }

    [Benchmark(OperationsPerInvoke = FloatTweens), BenchmarkCategory("Floats")]
    public void FloatTweensFrame() => _player.StepFrame(1f / 60f);

    [Benchmark(OperationsPerInvoke = Sequences), BenchmarkCategory("Sequences")]
    public void SequencesFrame() => _sequencePlayer.StepFrame(1f / 60f);
}
