/*
 * Compares the engine's animation code with hand-written loops doing comparable arithmetic, in two
 * benchmark categories. Setup builds both scenes once, and the measured methods then work on them
 * without resetting, so each call carries on from the pose and time the last one left.
 * AnimatorsFrame and SkeletonsFrame advance the time held by the animators and skeleton states,
 * while the two plain baselines advance _time themselves. Controller and ChainSkeleton supply the
 * animated content, and their curves, names and sizes have to stay in step with the numbers in the
 * baselines.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Rook.Engine;

namespace Rook.Bench;

/// <summary>
/// <c>Animators</c>: one frame of 1,000 animators running a two-state controller (each state a clip moving
/// a child on two curves; exit-time transitions with a blend between them), per animator. Baseline: the
/// same curves evaluated and written to the same transforms by a plain loop. <c>Skeletons</c>: 100
/// skeletons of 30 bones (a chain, one region per bone, every bone rotated by a looping animation) posed
/// and meshed, per skeleton. Baseline: the same bone and corner arithmetic on plain arrays. The
/// allocation columns must read zero.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AnimationBenchmark
{
    private const int Animators = 1_000;
    private const int Skeletons = 100;
    private const int Bones = 30;

    private string _folder = "";
    private Player _player = null!;
    private readonly List<Animator> _animators = [];
    private readonly List<Transform> _bodies = [];
    private AnimationCurve _x = null!;
    private AnimationCurve _y = null!;
    /// <summary>
    /// Phase of the plain baselines. It grows by 1/60 a call and wraps at 1, so it stays in the
    /// range from 0 up to but not including 1.
    /// </summary>
    private float _time;
    private readonly List<(Skeleton Skeleton, SkeletonState State, SkeletonMesh Mesh)> _skeletons = [];
    /// <summary>
    /// Output of PlainBoneArithmetic, 100 * 30 * 14 = 42,000 floats, allocated once so that the
    /// baseline allocates nothing while it is measured.
    /// </summary>
    private readonly float[] _raw = new float[Skeletons * Bones * 14];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        _player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        // Both curves must exist before Controller() runs, because it puts these same instances
        // into the clips. PlainCurves evaluates them too, so both sides of the comparison read the
        // same curves.
        _x = AnimationCurve.EaseInOut(0, 0, 1, 2);
        _y = AnimationCurve.Linear(0, 1, 1, 0);
        var controller = Controller();
        for (var i = 0; i < Animators; i++)
        {
            var hero = new SceneObject(_player, $"hero{i}");
            // The child's name is the path the clips bind to in Controller(), so the two must
            // change together.
            _bodies.Add(new SceneObject("Body", hero.Transform).Transform);
            var animator = hero.AddComponent<Animator>();
            animator.Controller = controller;
            _animators.Add(animator);
        }
        // Steps a few frames here so that the new objects' first-frame work falls in setup and not
        // in a measurement.
        _player.StepFrames(3);

        // One SkeletonData serves all 100 skeletons. Each has its own Skeleton, state and mesh, so
        // poses don't overwrite each other.
        var data = ChainSkeleton();
        for (var i = 0; i < Skeletons; i++)
        {
            var skeleton = new Skeleton(data);
            var state = new SkeletonState(data);
            state.SetAnimation(0, "wave", loop: true);
            _skeletons.Add((skeleton, state, new SkeletonMesh()));
        }
        PoseSkeletons();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The player goes first, because its data folder lies inside the folder deleted next.
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Animators), BenchmarkCategory("Animators")]
    public void PlainCurves()
    {
        _time = (_time + 1f / 60f) % 1;
        foreach (var body in _bodies) body.LocalPosition = new Vector3(_x.Evaluate(_time), _y.Evaluate(_time), 0);
    }

    [Benchmark(OperationsPerInvoke = Animators), BenchmarkCategory("Animators")]
    public void AnimatorsFrame()
    {
        // Updates the animators directly instead of stepping the player, which keeps the rest of
        // the frame loop out of the figure.
        foreach (var animator in _animators) animator.Update(1f / 60f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Skeletons), BenchmarkCategory("Skeletons")]
    public void PlainBoneArithmetic()
    {
        _time = (_time + 1f / 60f) % 1;
        var raw = _raw;
        for (var s = 0; s < Skeletons; s++)
        {
            // Each skeleton starts from the identity matrix (pa, pb, pc, pd) and origin (px, py).
            // From then on these hold the parent's world transform until the bone replaces them
            // with its own.
            float pa = 1, pb = 0, pc = 0, pd = 1, px = 0, py = 0;
            for (var b = 0; b < Bones; b++)
            {
                // Start of this bone's block of 14 floats, of which the corners fill the first
                // eight. For s = 2 and b = 3 it is (60 + 3) * 14 = 882, so 882 to 889 are written.
                var at = (s * Bones + b) * 14;
                // Local angle in radians, running from 10 towards 30 degrees. At _time = 0.5 it is
                // 20 degrees, and since every bone turns by it, the third bone in the chain stands
                // at 60.
                var r = (10 + 20 * _time) * MathF.PI / 180;
                var (sin, cos) = MathF.SinCos(r);
                // The bone sits 10 units along its parent's x axis. This has to be worked out
                // before the matrix is replaced below, as it needs the parent's values.
                var wx = pa * 10 + pb * 0 + px;
                var wy = pc * 10 + pd * 0 + py;
                (pa, pb, pc, pd) = (pa * cos + pb * sin, -pa * sin + pb * cos, pc * cos + pd * sin, -pc * sin + pd * cos);
                (px, py) = (wx, wy);
                for (var k = 0; k < 4; k++)
                {
                    // Corners of an 8 by 4 rectangle centred at x = 5, as the "part" attachment in
                    // ChainSkeleton describes: k = 0 to 3 gives (1, -2), (1, 2), (9, 2), (9, -2).
                    var lx = (k < 2 ? -4 : 4) + 5;
                    var ly = k is 1 or 2 ? 2 : -2;
                    raw[at + 2 * k] = pa * lx + pb * ly + px;
                    raw[at + 2 * k + 1] = pc * lx + pd * ly + py;
                }
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Skeletons), BenchmarkCategory("Skeletons")]
    public void SkeletonsFrame() => PoseSkeletons();

    /// <summary>
    /// The order matters: the reset must precede Apply or it would wipe out the animated pose, and
    /// the mesh is built from world transforms, so these must be updated after Apply. Setup also
    /// runs this once, ahead of the measurements.
    /// </summary>
    private void PoseSkeletons()
    {
        foreach (var (skeleton, state, mesh) in _skeletons)
        {
            state.Update(1f / 60f);
            skeleton.SetToSetupPose();
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            mesh.Build(skeleton, Color.White);
        }
    }

    private AnimatorController Controller()
    {
        // Binds two curves to the x and y position of the child at path "Body".
        AnimationClip Clip(string name, AnimationCurve x, AnimationCurve y)
        {
            var clip = new AnimationClip { Name = name };
            clip.SetCurve("Body", null, "localPosition.x", x);
            clip.SetCurve("Body", null, "localPosition.y", y);
            return clip;
        }
        return new AnimatorController
        {
            Layers =
            [
                new AnimatorLayer
                {
                    // The states lead to each other, so the controller never settles. B swaps the
                    // two curves, so the blends mix differing values.
                    States =
                    [
                        new AnimatorState { Name = "A", Clip = Clip("a", _x, _y), Transitions = [new AnimatorTransition { To = "B", HasExitTime = true, Duration = 0.2f }] },
                        new AnimatorState { Name = "B", Clip = Clip("b", _y, _x), Transitions = [new AnimatorTransition { To = "A", HasExitTime = true, Duration = 0.2f }] },
                    ],
                },
            ],
        };
    }

    /// <summary>
    /// Writes the skeleton as JSON text and reads it back through SkeletonFile, with no file on
    /// disk. Names tie the sections together: slot "s3" refers to bone "b3", and the skin and
    /// animation use the same names as keys.
    /// </summary>
    private static SkeletonData ChainSkeleton()
    {
        var json = new StringBuilder("""{ "atlas": "chain.atlas.json", "bones": [ { "name": "b0" }""");
        // Starts at 1 because the root b0 is already in the opening text. Doubled braces are the
        // interpolations, so i = 1 gives a bone "b1" with parent "b0".
        for (var i = 1; i < Bones; i++) json.Append($$""", { "name": "b{{i}}", "parent": "b{{i - 1}}", "x": 10, "rotation": 10 }""");
        json.Append("""], "slots": [""");
        for (var i = 0; i < Bones; i++) json.Append($$"""{{(i > 0 ? "," : "")}} { "name": "s{{i}}", "bone": "b{{i}}", "attachment": "part" }""");
        json.Append("""], "skins": { "default": {""");
        for (var i = 0; i < Bones; i++) json.Append($$"""{{(i > 0 ? "," : "")}} "s{{i}}": { "part": { "region": "part", "x": 5, "width": 8, "height": 4 } }""");
        json.Append("""} }, "animations": { "wave": { "bones": {""");
        for (var i = 0; i < Bones; i++) json.Append($$"""{{(i > 0 ? "," : "")}} "b{{i}}": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 20, "curve": [0.4, 0, 0.6, 1] }, { "time": 1, "angle": 0 } ] }""");
        json.Append("} } } }");
        var files = new Dictionary<string, byte[]>
        {
            ["chain.skeleton.json"] = Encoding.UTF8.GetBytes(json.ToString()),
            ["chain.atlas.json"] = Encoding.UTF8.GetBytes("""{ "image": "chain.png", "regions": { "part": [0, 0, 8, 4] } }"""),
        };
        // Paths are looked up in the dictionary, so a name missing there throws. The image is not
        // in it: the last callback ignores its argument and returns a blank 16 by 16 texture.
        return SkeletonFile.Read("chain.skeleton.json", path => files[path], _ => new Texture(16, 16, "chain"));
    }
}
