/*
 * Checks the Animation component: when clip events fire, which properties curves can drive, how a
 * cross-fade weighs two clips, and how clips load from files. Rig builds a Hero with a child Arm,
 * an EventRecorder and an Animation holding the given clips. Clip moves the arm's x from 0 to 10
 * over its length, so the position gives away the clip's time. A test starts a clip, steps frames
 * and then reads the recorder's list, which keeps the order in which the events arrived.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Animation;

public class ClipTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    private static AnimationClip Clip(string name, float length, WrapMode wrap, params (float Time, string Function)[] events)
    {
        var clip = new AnimationClip { Name = name, WrapMode = wrap };
        clip.SetCurve("Arm", null, "localPosition.x", AnimationCurve.Linear(0, 0, length, 10));
        // The string parameter repeats the function name, so a receiver that takes text records
        // which event reached it.
        foreach (var (time, function) in events) clip.AddEvent(new AnimationEvent { Time = time, FunctionName = function, StringParameter = function });
        return clip;
    }

    private (SceneObject Root, Transform Arm, EventRecorder Events, Engine.Animation Animation) Rig(params AnimationClip[] clips)
    {
        var root = new SceneObject(_test.Player, "Hero");
        var arm = new SceneObject("Arm", root.Transform).Transform;
        var events = root.AddComponent<EventRecorder>();
        // Written as Engine.Animation because the bare name would mean this namespace, which
        // itself ends in Animation.
        var animation = root.AddComponent<Engine.Animation>();
        foreach (var clip in clips) animation.AddClip(clip);
        return (root, arm, events, animation);
    }

    [Fact]
    public void Events_fire_at_their_times_once_each_also_when_a_frame_jumps_over_several()
    {
        var (_, arm, events, animation) = Rig(Clip("attack", 1, WrapMode.Once, (0, "Begin"), (0.2f, "A"), (0.3f, "B"), (0.35f, "C"), (1, "End")));
        animation.Play("attack");

        _test.StepFrame(0.1f);
        Assert.Equal(["Begin"], events.Seen);
        Assert.Equal(1, arm.LocalPosition.X, 4);
        _test.StepFrame(0.5f); // jumps over A, B and C
        Assert.Equal(["Begin", "A", "B", "C"], events.Seen);
        // These steps run from 0.6 s to 1.85 s, past the end at 1 s. End lies exactly on that end
        // and must still fire, once, and the arm keeps its last value of 10 after the clip stops.
        _test.StepFrames(5, 0.25f);
        Assert.Equal(["Begin", "A", "B", "C", "End"], events.Seen);
        Assert.False(animation.IsPlaying);
        Assert.Equal(10, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Looping_clips_fire_their_events_each_loop()
    {
        var (_, _, events, animation) = Rig(Clip("walk", 1, WrapMode.Loop, (0.5f, "Step")));
        animation.Play("walk");
        // Passes the event at 0.5 s. The next step is twice as long as the clip and must still
        // count each loop it crosses, ending at 2.6 s.
        _test.StepFrame(0.6f);
        _test.StepFrame(2.0f); // passes 1.5 and 2.5
        Assert.Equal(["Step", "Step", "Step"], events.Seen);
        Assert.True(animation.IsPlaying);
    }

    [Fact]
    public void Events_reach_methods_with_no_argument_or_the_parameter_their_type_asks_for()
    {
        var (root, _, events, animation) = Rig(Clip("hit", 1, WrapMode.Once, (0.1f, "WithText"), (0.2f, "WithNumber"), (0.3f, "Nobody")));
        // Events[1] is WithNumber, whose float argument comes from FloatParameter; Clip fills in
        // only the text.
        animation["hit"]!.Clip.Events[1].FloatParameter = 2.5f;
        animation.Play("hit");
        _test.StepFrame(0.5f);
        Assert.Equal(["text WithText", "number 2.5"], events.Seen);
        // Plays the clip again with a Stop in between. The event named Nobody has no receiver, and
        // that must be logged once, not once for each play.
        animation.Play("hit");
        animation.Stop();
        animation.Play("hit");
        _test.StepFrame(0.5f);
        Assert.Single(_test.LogSink.Lines, l => l.Text.Contains("Nobody on Hero has no receiver"));
        Assert.NotNull(root);
    }

    [Fact]
    public void Clips_drive_rotation_scale_active_flags_colours_floats_and_sprites()
    {
        var root = new SceneObject(_test.Player, "Root");
        var part = new SceneObject("Part", root.Transform);
        var renderer = part.AddComponent<SpriteRenderer>();
        var holder = part.AddComponent<FloatHolder>();
        var sprite = Sprite.FromTexture(Texture.Filled(2, 2, Color.White, "b"));
        var clip = new AnimationClip { Name = "all" };
        // A null component means the object's transform. The later curves name the component they
        // drive, or GameObject for the active flag.
        clip.SetCurve("Part", null, "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("Part", null, "localScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("Part", "SpriteRenderer", "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Part", "FloatHolder", "speed", AnimationCurve.Linear(0, 0, 1, 8));
        // The infinite tangent makes a step and not a slope: the value stays 1 until the key at
        // 0.75 s and is 0 from there. So the part is active at 0.5 s and inactive at 0.8 s.
        clip.SetCurve("Part", "GameObject", "active", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(0.75f, 0), new Keyframe(1, 0)));
        clip.Sprites.Add(new SpriteBinding { Path = "Part", Keys = [new SpriteKey { Time = 0.4f, Sprite = sprite }] });
        var animation = root.AddComponent<Engine.Animation>();
        animation.AddClip(clip);
        animation.Play("all");

        // Half way through, each linear curve is at its middle: 90 gives 45, 1 to 3 gives 2, 1 to
        // 0 gives 0.5 and 8 gives 4. The sprite key at 0.4 s has been passed.
        _test.StepFrame(0.5f);
        Assert.Equal(45, part.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(1, 2, 1), part.Transform.LocalScale);
        Assert.Equal(0.5f, renderer.Color.A, 4);
        Assert.Equal(4, holder.Speed, 4);
        Assert.Same(sprite, renderer.Sprite);
        Assert.True(part.ActiveSelf);
        _test.StepFrame(0.3f);
        Assert.False(part.ActiveSelf);
    }

    [Fact]
    public void Cross_fades_blend_two_clips_by_their_weights()
    {
        var low = new AnimationClip { Name = "low", WrapMode = WrapMode.Loop };
        low.SetCurve("Arm", null, "localPosition.y", AnimationCurve.Constant(0, 1, 0));
        var high = new AnimationClip { Name = "high", WrapMode = WrapMode.Loop };
        high.SetCurve("Arm", null, "localPosition.y", AnimationCurve.Constant(0, 1, 10));
        var (_, arm, _, animation) = Rig(low, high);
        animation.Play("low");
        _test.StepFrame(0.1f);
        animation.CrossFade("high", 1);
        _test.StepFrame(0.25f);
        // A quarter of the 1 s fade has run, so the result is 0 · 0.75 + 10 · 0.25.
        Assert.Equal(2.5f, arm.LocalPosition.Y, 3);
        Assert.Equal((0.75f, 0.25f), (animation["low"]!.Weight, animation["high"]!.Weight));
        // Takes the fade to 1.25 s, past its end: high has full weight and low is no longer
        // playing.
        _test.StepFrame(1);
        Assert.Equal(10, arm.LocalPosition.Y, 3);
        Assert.False(animation.IsStatePlaying("low"));
        animation.Stop();
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void Clip_files_load_as_assets_and_an_animation_in_a_scene_plays_its_clip_at_start()
    {
        // Both tangents equal the slope from 0 to 2, so the curve is a straight line and y is 1.5
        // at 0.75 s.
        _test.Package.Write("anim/bob.clip.json", """
            { "wrapMode": "Loop",
              "curves": [ { "path": "Body", "property": "localPosition.y", "curve": { "keys": [ { "time": 0, "value": 0, "outTangent": 2 }, { "time": 1, "value": 2, "inTangent": 2 } ] } } ],
              "events": [ { "time": 0.5, "functionName": "Note", "stringParameter": "half" } ] }
            """);
        _test.Package.Write("scenes/bob.json", """
            { "objects": [ { "name": "Hero", "components": [ { "kind": "EventRecorder" }, { "kind": "Animation", "clip": "anim/bob.clip.json" } ],
              "children": [ { "name": "Body" } ] } ] }
            """);
        // The scene file names this component by its kind, so the type is registered before the
        // scene loads.
        _test.Player.ComponentKinds.Register(typeof(EventRecorder));
        _test.Player.Scenes.Load("bob");
        // Nothing calls Play: the Animation starts the clip named in the scene by itself.
        _test.StepFrame(0.75f);
        var hero = _test.Player.Scene.Find("Hero")!;
        Assert.Equal(1.5f, hero.Transform.Find("Body")!.LocalPosition.Y, 3);
        Assert.Equal(["text half"], hero.GetComponent<EventRecorder>()!.Seen);
        // The JSON holds no name, so the clip takes it from its file, bob.clip.json.
        Assert.Equal("bob", hero.GetComponent<Engine.Animation>()!.Clip!.Name);
    }
}

/// <summary>
/// Clip events find these methods by name, and a method's parameter decides what it is handed:
/// nothing, the text or the number. Do not add a method named Nobody, since a test counts on that
/// event having no receiver.
/// </summary>
public sealed class EventRecorder : Component
{
    public List<string> Seen { get; } = [];

    public void Begin() => Seen.Add("Begin");

    public void A() => Seen.Add("A");

    public void B() => Seen.Add("B");

    public void C() => Seen.Add("C");

    public void End() => Seen.Add("End");

    public void Step() => Seen.Add("Step");

    public void WithText(string text) => Seen.Add("text " + text);

    /// <summary>
    /// The invariant culture keeps "2.5" from becoming "2,5" on machines with other settings.
    /// </summary>
    public void WithNumber(float value) => Seen.Add("number " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Note(string text) => Seen.Add("text " + text);
}

/// <summary>
/// Gives a curve a plain float to drive. The curve calls it "speed", in lower case, and reaches
/// this property.
/// </summary>
public sealed class FloatHolder : Component
{
    public float Speed { get; set; }
}
