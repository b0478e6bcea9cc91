/*
 * Checks how an Animator plays states by name, mixes layers, follows transitions and sends clip
 * events. Rig builds a hero with a child named Body, and Controller gives the looping or fixed
 * poses values of their own (Idle 1, Attack01 3, Dead 7, Wave 11), so the body's x tells which
 * state is shown and in what mix. Run climbs from 0 to 2 in 2 s, so there x tells the time. Time
 * moves through StepFrame or Update, and Relay records the events received. The last test loads
 * its controllers from files instead.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>A clip holding the body's x at <paramref name="x"/> (or running from 0 to it when <paramref name="ramp"/>) for <paramref name="length"/> seconds.</summary>
    private static AnimationClip Clip(string name, float x, float length = 1, bool loop = false, bool ramp = false, params (float, string)[] events)
    {
        var clip = new AnimationClip { Name = name, WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetCurve("Body", null, "localPosition.x", ramp ? AnimationCurve.Linear(0, 0, length, x) : AnimationCurve.Constant(0, length, x));
        foreach (var (time, function) in events) clip.AddEvent(new AnimationEvent { Time = time, FunctionName = function });
        return clip;
    }

    /// <summary>
    /// Base names no default state and starts in Idle, its first one. Upper starts in Nothing,
    /// which has no clip, so that layer leaves the pose alone until Wave is played.
    /// </summary>
    private static AnimatorController Controller() => new()
    {
        Parameters = [new AnimatorParameter { Name = "attack", Type = AnimatorParameterType.Trigger }, new AnimatorParameter { Name = "speed", Type = AnimatorParameterType.Float }],
        Layers =
        [
            new AnimatorLayer
            {
                Name = "Base",
                States =
                [
                    new AnimatorState
                    {
                        Name = "Idle", Clip = Clip("idle", 1, loop: true),
                        Transitions = [new AnimatorTransition { To = "Attack01", Duration = 0.2f, Conditions = [new AnimatorCondition { Parameter = "attack", Mode = AnimatorConditionMode.If }] }],
                    },
                    new AnimatorState { Name = "Run", Clip = Clip("run", 2, length: 2, loop: true, ramp: true) },
                    new AnimatorState
                    {
                        Name = "Attack01", Clip = Clip("attack", 3, length: 0.5f, events: (0.5f, "AnimationOver")),
                        Transitions = [new AnimatorTransition { To = "Idle", HasExitTime = true, ExitTime = 1 }],
                    },
                    new AnimatorState { Name = "Dead", Clip = Clip("dead", 7, events: (0, "EffectStart")) },
                ],
            },
            new AnimatorLayer
            {
                Name = "Upper", Weight = 0.5f, DefaultState = "Nothing",
                States = [new AnimatorState { Name = "Nothing" }, new AnimatorState { Name = "Wave", Clip = Clip("wave", 11, loop: true) }],
            },
        ],
    };

    /// <summary>
    /// The child has to be called Body, the path the clips' curves use, and Relay sits on the
    /// Animator's own object, where the events are delivered.
    /// </summary>
    private (Animator Animator, Transform Body, Relay Relay) Rig()
    {
        var hero = new SceneObject(_test.Player, "Hero");
        var body = new SceneObject("Body", hero.Transform).Transform;
        var relay = hero.AddComponent<Relay>();
        var animator = hero.AddComponent<Animator>();
        animator.Controller = Controller();
        return (animator, body, relay);
    }

    [Fact]
    public void Playing_by_name_on_two_layers_overrides_by_the_upper_layers_weight()
    {
        var (animator, body, _) = Rig();
        _test.StepFrame(0.1f);
        Assert.Equal(1, body.LocalPosition.X, 4);
        // No layer is given: the state is found by its name, here in the upper layer.
        Assert.True(animator.Play("Wave"));
        // A step of 0 applies the new pose without moving time on.
        animator.Update(0);
        Assert.Equal(6, body.LocalPosition.X, 4); // 1 + (11 − 1) · 0.5
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Wave"));
        animator.SetLayerWeight(1, 1);
        _test.StepFrame(0.1f);
        Assert.Equal(11, body.LocalPosition.X, 4);
        // An unknown state gives false and an error line, not an exception.
        Assert.False(animator.Play("Nowhere"));
        _test.ExpectError("has no state \"Nowhere\"");
    }

    [Fact]
    public void Play_without_a_time_goes_on_with_a_running_state_and_with_a_time_restarts_it()
    {
        var (animator, body, _) = Rig();
        animator.Play("Run");
        _test.StepFrame(0.5f);
        // Run is already playing, so this call changes nothing and the two half seconds add up. A
        // restart would leave x at 0.5 instead of 1.
        animator.Play("Run");
        _test.StepFrame(0.5f);
        Assert.Equal(1, body.LocalPosition.X, 3); // one second into a ramp of 2 over 2 s
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        // The explicit time of 0 winds the state back, so half a second later x is 0.5 again.
        animator.Play("Run", 0, 0);
        _test.StepFrame(0.5f);
        Assert.Equal(0.5f, body.LocalPosition.X, 3);
    }

    [Fact]
    public void A_trigger_blends_into_the_attack_which_returns_at_its_exit_time_after_its_last_event()
    {
        var (animator, body, relay) = Rig();
        _test.StepFrame(0.1f);
        animator.SetTrigger("attack");
        _test.StepFrame(0.1f); // the transition is taken at the end of this step
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextStateInfo(0).IsName("Attack01"));
        _test.StepFrame(0.1f);
        Assert.Equal(2, body.LocalPosition.X, 3); // half way from 1 to 3
        // The second 0.1 s completes the blend of 0.2 s, and Attack01 becomes the current state.
        _test.StepFrame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack01"));
        Assert.Empty(relay.Calls);
        // The attack already ran for 0.2 s during the blend, so this step takes it to 0.55 s, past
        // its end at 0.5 s. The event at 0.5 s and the exit at normalized time 1 fall in the same
        // step, and the event must still be sent.
        _test.StepFrame(0.35f);
        Assert.Equal(["AnimationOver"], relay.Calls);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        // Taking the transition used up the trigger; left set, it would start the next attack from
        // Idle.
        Assert.False(animator.GetBool("attack") || animator.IsInTransition(0));
    }

    [Fact]
    public void Cross_fades_blend_over_their_duration_and_the_animator_speed_scales_time()
    {
        var (animator, body, _) = Rig();
        animator.Speed = 2;
        _test.StepFrame(0.05f);
        Assert.True(animator.CrossFade("Attack01", 0.4f));
        _test.StepFrame(0.05f); // 0.1 s of animator time: a quarter of the blend from 1 to 3
        Assert.Equal(1.5f, body.LocalPosition.X, 3);
        // Attack01 has run 0.1 s of its 0.5 s.
        Assert.Equal(0.2f, animator.GetNextStateInfo(0).NormalizedTime, 3);
        // Another 0.3 s of animator time makes 0.4 s, the full length of the blend, while the
        // attack is still short of its end.
        _test.StepFrame(0.15f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack01"));
        Assert.Equal(3, body.LocalPosition.X, 3);
    }

    [Fact]
    public void Evaluating_with_a_step_of_0_shows_the_first_pose_and_sends_its_first_events_at_once()
    {
        var (animator, body, relay) = Rig();
        _test.StepFrame(0.1f);
        animator.Play("Dead", 0, 0);
        // The event at time 0 goes out during this call; the frame after it must not send it
        // again.
        animator.Update(0);
        Assert.Equal(7, body.LocalPosition.X, 4);
        Assert.Equal(["EffectStart"], relay.Calls);
        _test.StepFrame(0.1f);
        Assert.Equal(["EffectStart"], relay.Calls);
    }

    [Fact]
    public void Controller_files_load_as_assets_and_bad_ones_say_what_is_wrong()
    {
        _test.Package.Write("anim/idle.clip.json", """{ "wrapMode": "Loop", "curves": [ { "path": "Body", "property": "localPosition.y", "curve": { "keys": [ { "time": 0, "value": 4 }, { "time": 1, "value": 4 } ] } } ] }""");
        _test.Package.Write("anim/hero.controller.json", """
            { "parameters": [ { "name": "hit", "type": "Trigger" } ],
              "layers": [ { "states": [ { "name": "Idle", "clip": "anim/idle.clip.json" } ] } ] }
            """);
        // Valid JSON, but its only layer has no state named Run, so loading must fail with a
        // message that names both ends of the transition.
        _test.Package.Write("anim/bad.controller.json", """
            { "layers": [ { "states": [ { "name": "Idle", "transitions": [ { "to": "Run", "hasExitTime": true } ] } ] } ] }
            """);
        _test.Package.Write("scenes/hero.json", """
            { "objects": [ { "name": "Hero", "components": [ { "kind": "Animator", "controller": "anim/hero.controller.json" } ], "children": [ { "name": "Body" } ] } ] }
            """);
        _test.Player.Scenes.Load("hero");
        _test.StepFrame(0.1f);
        Assert.Equal(4, _test.Player.Scene.Find("Body")!.Transform.LocalPosition.Y, 4);
        var error = Assert.ThrowsAny<Exception>(() => _test.Player.Assets.Load<AnimatorController>("anim/bad.controller.json"));
        Assert.Contains("transition from Idle to \"Run\": no such state", error.Message);
    }

    /// <summary>
    /// Clip events find these methods by name, so renaming one silences the matching event in
    /// Controller.
    /// </summary>
    public sealed class Relay : Component
    {
        public List<string> Calls { get; } = [];

        public void AnimationOver() => Calls.Add("AnimationOver");

        public void EffectStart() => Calls.Add("EffectStart");
    }
}
