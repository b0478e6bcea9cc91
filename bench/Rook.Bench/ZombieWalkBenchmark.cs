using BenchmarkDotNet.Attributes;
using Rook.Engine;
using Rook.Host.Battle;

namespace Rook.Bench;

/// <summary>
/// The battlefield's logic per frame: N zombies walking a four-waypoint loop (legs of 20 to 40 units at
/// the default speed, so each starts a new leg about every half second: a new walk animation, a new move
/// tween, an order against its tile), each with its frame animator ticking three images at 10 per second
/// and its sprite renderer, nothing drawn. Per operation is per frame (divide by N for one zombie). The baseline is the same
/// work as a plain loop over arrays: a position eased along its leg, a tick timer and an image index per
/// zombie, and a new leg when one ends. <c>Leg</c> starts one leg (per operation: per leg), which shows
/// what a leg allocates.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByParams)]
public class ZombieWalkBenchmark
{
    private static readonly float[][] Loop = [[-100, 0, 0, 0], [-130, 0, 0, 0], [-130, 20, 0, 0], [-100, 40, 0, 0]];

    private BenchPlayer _field = null!;
    private ZombieNav _legWalker = null!;
    private RawZombie[] _raw = [];
    private float _legX;

    [Params(1_000, 10_000)]
    public int N;

    [GlobalSetup]
    public void Setup()
    {
        _field = new BenchPlayer();
        var animations = new[] { "Left", "Up", "Down", "UpLeft", "DownLeft" }.Select(Animation).ToList();
        for (var i = 0; i < N; i++)
        {
            var nav = new SceneObject(_field.Player, $"Zombie_{i % 10}").AddComponent<ZombieNav>();
            nav.m_listWaypoint.AddRange(Loop);
            foreach (var animation in animations) nav.setSpriAnimations(animation);
            nav.show();
            if (i == 0) _legWalker = nav;
        }
        _field.Player.Tweens.DefaultEase = Ease.Linear;
        _raw = new RawZombie[N];
        for (var i = 0; i < N; i++) _raw[i] = new RawZombie { Duration = 0.6f };
        // A few seconds in, every walker has begun legs and the pools are warm.
        _field.Player.StepFrames(240);
    }

    private static SpriteAnimation Animation(string direction)
    {
        var animation = new SpriteAnimation { animationName = "Animation_" + direction, fps = 10 };
        for (var i = 0; i < 3; i++)
        {
            animation.frames.Add(Sprite.FromTexture(new Texture(1, 1, direction)));
            animation.framesDuration.Add(1);
        }
        return animation;
    }

    [GlobalCleanup]
    public void Cleanup() => _field.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        const float Dt = 1f / 60f;
        var zombies = _raw;
        for (var i = 0; i < zombies.Length; i++)
        {
            ref var z = ref zombies[i];
            z.Elapsed += Dt;
            var share = Math.Min(1, z.Elapsed / z.Duration);
            z.X = z.FromX + (z.ToX - z.FromX) * share;
            z.Y = z.FromY + (z.ToY - z.FromY) * share;
            z.Timer += Dt;
            if (z.Timer > 0.1f)
            {
                z.Timer = 0;
                z.Frame = (z.Frame + 1) % 3;
            }
            if (share < 1) continue;
            z.Leg = (z.Leg + 1) % Loop.Length;
            (z.FromX, z.FromY, z.ToX, z.ToY) = (z.X, z.Y, Loop[z.Leg][0], Loop[z.Leg][1]);
            z.Elapsed = 0;
            z.Frame = 0;
        }
    }

    [Benchmark]
    public void WalkFrame() => _field.Player.StepFrame(1f / 60f);

    [Benchmark]
    public void Leg()
    {
        _legX = _legX > -120 ? -140 : -100;
        _legWalker.navPath(_legX, 10, 0, 0);
    }

    private struct RawZombie
    {
        public float X, Y, FromX, FromY, ToX, ToY, Elapsed, Duration, Timer;
        public int Frame, Leg;
    }
}
