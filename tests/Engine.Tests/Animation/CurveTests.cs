/*
 * Checks how AnimationCurve evaluates between its keys, outside them and after loading from a
 * scene file. The shared two-key curve Hermite supplies the hand-worked values: the weighted test
 * compares against it and the wrap test builds new curves from its keys, so changing those keys
 * changes the expected numbers in several tests. The scene test writes the same two keys as JSON
 * and reads the curve back through the CurveHolder component.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.Animation;

public class CurveTests
{
    // Keys (0, 0, out 1) and (2, 4, in 3): s = t / 2, h = (2s³ − 3s² + 1)·0 + (s³ − 2s² + s)·1·2 + (−2s³ + 3s²)·4 + (s³ − s²)·3·2.
    private static readonly AnimationCurve Hermite = new(new Keyframe(0, 0, 0, 1), new Keyframe(2, 4, 3, 0));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.625f)] // s = 0.25: 2·0.140625 + 4·0.15625 + 6·(−0.046875)
    [InlineData(1f, 1.5f)] // s = 0.5: 2·0.125 + 4·0.5 + 6·(−0.125)
    [InlineData(1.5f, 2.625f)] // s = 0.75: 2·0.046875 + 4·0.84375 + 6·(−0.140625)
    [InlineData(2f, 4f)]
    public void Segments_between_keys_are_cubic_hermite(float t, float expected)
    {
        Assert.Equal(expected, Hermite.Evaluate(t), 4);
    }

    [Fact]
    public void Weights_of_a_third_are_the_plain_segment_and_other_weights_bend_it()
    {
        // With both handles a third of the way along the segment, time runs linearly in the curve
        // parameter, so the weighted form must collapse to the plain Hermite one.
        var weighted = new AnimationCurve(
            new Keyframe(0, 0, 0, 1) { OutWeight = 1f / 3, WeightedMode = WeightedMode.Out },
            new Keyframe(2, 4, 3, 0) { InWeight = 1f / 3, WeightedMode = WeightedMode.In });
        foreach (var t in new[] { 0.3f, 1f, 1.7f }) Assert.Equal(Hermite.Evaluate(t), weighted.Evaluate(t), 3);

        // Flat tangents, the first handle reaching the whole segment, the second none: time runs
        // x(u) = 3u − 3u² + u³ and value y(u) = 4(3u² − 2u³); x(u) = 0.5 at u = 0.206299, where y = 0.440474
        // (the unweighted curve gives 2 there).
        var full = new AnimationCurve(
            new Keyframe(0, 0) { OutWeight = 1, WeightedMode = WeightedMode.Both },
            new Keyframe(1, 4) { InWeight = 0, WeightedMode = WeightedMode.Both });
        Assert.Equal(0.440474f, full.Evaluate(0.5f), 3);
    }

    [Theory]
    [InlineData(WrapMode.Clamp, -1f, 0f)]
    [InlineData(WrapMode.Clamp, 3f, 4f)]
    [InlineData(WrapMode.Loop, 3f, 1.5f)] // = value at 1
    [InlineData(WrapMode.Loop, -0.5f, 2.625f)] // = value at 1.5
    [InlineData(WrapMode.PingPong, 2.5f, 2.625f)] // back to 1.5
    [InlineData(WrapMode.PingPong, -0.5f, 0.625f)] // mirrored to 0.5
    public void Wrap_modes_hold_repeat_or_mirror_the_curve_outside_its_keys(WrapMode mode, float t, float expected)
    {
        var curve = new AnimationCurve(Hermite.Keys) { PreWrapMode = mode, PostWrapMode = mode };
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Infinite_tangents_hold_steps_and_keys_stay_sorted()
    {
        // The keys go in as 1, 0, 2 to show that the constructor sorts them by time. An infinite
        // out tangent holds the left key's value until the next key, so 0.99 still gives 1 and 1.5
        // gives 5.
        var steps = new AnimationCurve(new Keyframe(1, 5, 0, float.PositiveInfinity), new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(2, 9));
        Assert.Equal([0f, 1f, 2f], steps.Keys.Select(k => k.Time));
        Assert.Equal(1, steps.Evaluate(0.99f));
        Assert.Equal(5, steps.Evaluate(1.5f));
        // AddKey returns the index after sorting: 0.5 lands between 0 and 1, hence 1. The new key
        // then takes over the step at 0.75.
        Assert.Equal(1, steps.AddKey(new Keyframe(0.5f, 3, 0, float.PositiveInfinity)));
        Assert.Equal(3, steps.Evaluate(0.75f));
    }

    [Fact]
    public void Curves_are_authored_in_scene_files()
    {
        using var test = new TestPlayer(p => p.Write("scenes/curve.json", """
            { "objects": [ { "name": "Holder", "components": [ { "kind": "CurveHolder",
              "curve": { "postWrapMode": "Loop", "keys": [ { "time": 0, "value": 0, "outTangent": 1 }, { "time": 2, "value": 4, "inTangent": 3 } ] } } ] } ] }
            """));
        // The scene names the component only by its kind, so the type is registered before the
        // load that has to resolve it.
        test.Player.ComponentKinds.Register(typeof(CurveHolder));
        test.Player.Scenes.Load("curve");
        var holder = test.Player.Scene.Find("Holder")!.GetComponent<CurveHolder>()!;
        Assert.Equal(1.5f, holder.Curve.Evaluate(1), 4);
        // Time 3 is one past the last key and loops back to 1, which shows that the wrap mode was
        // read along with the keys.
        Assert.Equal(1.5f, holder.Curve.Evaluate(3), 4);
    }
}

public sealed class CurveHolder : Component
{
    public AnimationCurve Curve { get; set; } = new();
}
