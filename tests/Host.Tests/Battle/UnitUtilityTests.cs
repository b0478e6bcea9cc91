/*
 * Runs the static helpers that Lua battle scripts call through CS, and checks their effect on real
 * scene objects from the C# side. The constructor writes clips and two controllers into the
 * package, starts the script host, attaches the player and creates "Soldier" with an Animator,
 * which scripts reach as the global anim. Tests run snippets through Lua and then read either the
 * returned text, the script table got or the scene itself. Script globals last from one Lua call
 * to the next within a test.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.Battle;
using Rook.Host.Tests.Script;

namespace Rook.Host.Tests.Battle;

/// <summary>The battle units' animator calls, position calls, ray casts, skeleton materials and clip-event relays, called from scripts.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class UnitUtilityTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly Animator _animator;

    public UnitUtilityTests()
    {
        // Makes a looping one-second clip that raises one property from value to value + 1. In
        // this raw string doubled braces insert a value and single ones are plain JSON.
        static string Clip(string property, float value) =>
            $$"""{ "wrapMode": "Loop", "curves": [ { "path": "", "property": "{{property}}", "curve": { "keys": [ { "time": 0, "value": {{value}} }, { "time": 1, "value": {{value + 1}} } ] } } ] }""";
        var package = _host.Player.Package;
        // These states only scale x, while "Dead" moves y starting at 7, so a height of 7 can come
        // from no other state.
        foreach (var state in new[] { "Idle", "Run", "Attack01", "Skill01", "BeHit" }) package.Write($"anim/{state}.clip.json", Clip("localScale.x", 1));
        package.Write("anim/Dead.clip.json", Clip("localPosition.y", 7));
        package.Write("anim/hero.clip.json", """
            { "curves": [ { "path": "", "property": "localScale.z", "curve": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 1 } ] } } ],
              "events": [ { "time": 0.1, "functionName": "EffectStart" }, { "time": 0.2, "functionName": "EffectEnd" }, { "time": 0.3, "functionName": "AnimationOver" },
                          { "time": 0.4, "functionName": "animationFinish" }, { "time": 0.5, "functionName": "openIcon" }, { "time": 0.6, "functionName": "closeIcon" } ] }
            """);
        package.Write("anim/unit.controller.json", """
            { "layers": [
                { "name": "Base", "defaultState": "Idle", "states": [
                  { "name": "Idle", "clip": "anim/Idle.clip.json" }, { "name": "Attack01", "clip": "anim/Attack01.clip.json" },
                  { "name": "Skill01", "clip": "anim/Skill01.clip.json" }, { "name": "Dead", "clip": "anim/Dead.clip.json" } ] },
                { "name": "Moves", "states": [ { "name": "Run", "clip": "anim/Run.clip.json" }, { "name": "BeHit", "clip": "anim/BeHit.clip.json" } ] } ] }
            """);
        package.Write("anim/hero.controller.json", """{ "layers": [ { "name": "Base", "defaultState": "Act", "states": [ { "name": "Act", "clip": "anim/hero.clip.json" } ] } ] }""");
        _host.Package("main", "");
        // The package files and the empty main script are written first, so they exist when the
        // host starts and the controller is loaded.
        _host.Start();
        HostContext.Attach(Player);
        var unit = new SceneObject(Player, "Soldier");
        _animator = unit.AddComponent<Animator>();
        _animator.Controller = Player.Assets.Load<AnimatorController>("anim/unit.controller.json");
        // got collects what script callbacks record, and Got reads it back joined with semicolons.
        Lua("""
            got = {}
            anim = CS.SceneObject.Find("Soldier"):GetComponent("Animator")
            """);
    }

    private Player Player => _host.Player.Player;

    public void Dispose() => _host.Dispose();

    private object? Lua(string code) => _host.Eval(code);

    private string Got => (string)Lua("return table.concat(got, ';')")!;

    /// <summary>
    /// Time is normalized to the clip's length; the clips last one second, so it equals the seconds
    /// played.
    /// </summary>
    private (string State, float Time) Layer(int layer) => (_animator.GetCurrentStateInfo(layer).Name, _animator.GetCurrentStateInfo(layer).NormalizedTime);

    /// <summary>
    /// The clips behind both states loop, so the different outcome comes from how FightPlayAni
    /// treats the state, not from the clip. Four frames of 0.125 s reach 0.5: "Run" keeps that time
    /// on the second call, while "Attack01" goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Run", 0.5f)]
    [InlineData(2, 0, "Attack01", 0f)]
    public void Playing_a_state_twice_keeps_a_looping_state_going_and_restarts_any_other(int index, int layer, string state, float time)
    {
        Lua($"CS.UnitAnimExtention.FightPlayAni(anim, {index}, false)");
        _host.Player.StepFrames(4, 0.125f);

        Lua($"CS.UnitAnimExtention.FightPlayAni(anim, {index}, true)");

        Assert.Equal((state, time), Layer(layer));
    }

    [Fact]
    public void A_state_index_outside_the_table_is_an_error_that_changes_nothing()
    {
        _host.Player.ExpectError("FightPlayAni on 'Soldier': index 12 is not a state");

        Lua("CS.UnitAnimExtention.FightPlayAni(anim, 12, false)");

        // The layer is still in its default state, so the bad index was turned down before
        // anything was played.
        Assert.Equal("Idle", Layer(0).State);
    }

    [Fact]
    public void The_first_skill_is_seen_on_layer_zero()
    {
        Assert.False((bool)Lua("return CS.UnitAnimExtention.bDoFirstSkill(anim)")!);
        Lua("CS.UnitAnimExtention.FightPlayAni(anim, 4, false)");
        // No frame is stepped after the play call, so the new state has to be visible at once.
        Assert.True((bool)Lua("return CS.UnitAnimExtention.bDoFirstSkill(anim)")!);
    }

    [Theory]
    [InlineData(0, "Dead", 7f)]
    [InlineData(3, "Idle", 0f)]
    [InlineData(-1, "Idle", 0f)]
    public void A_soldiers_death_shows_its_first_pose_at_once_and_other_indices_do_nothing(int index, string state, float y)
    {
        Lua($"CS.UnitAnimExtention.FightSoldierPlayDead(anim, {index})");

        // Also read without stepping a frame: a height of 7 shows that the call itself applied the
        // first pose of "Dead". For the other indices the soldier stays in "Idle" at height 0.
        Assert.Equal((state, y), (Layer(0).State, _animator.Transform.LocalPosition.Y));
    }

    [Fact]
    public void IsNull_sees_destroyed_objects_through_references_still_held()
    {
        // The answers for living objects are stored before Destroy. Afterwards held and part are
        // still non-nil in Lua, so a plain nil comparison could not tell that the objects are
        // gone.
        Lua("""
            held = CS.SceneObject("Doomed")
            part = held:AddComponent("HeroAnimtionEvent")
            before = { CS.SceneObjectExtention.IsNull(held), CS.SceneObjectExtention.IsNull(part), CS.SceneObjectExtention.IsNull(nil) }
            held:Destroy()
            """);
        _host.Player.StepFrame();

        Assert.Equal("false false true", Lua("return tostring(before[1]) .. ' ' .. tostring(before[2]) .. ' ' .. tostring(before[3])"));
        Assert.Equal("true true", Lua("return tostring(CS.SceneObjectExtention.IsNull(held)) .. ' ' .. tostring(CS.SceneObjectExtention.IsNull(part))"));
    }

    [Fact]
    public void Position_calls_take_and_give_plain_numbers()
    {
        var parent = new SceneObject(Player, "Parent");
        // An offset parent makes world and local positions differ by 10 in x, so mixing them up
        // would show.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        new SceneObject("Child", parent.Transform);

        var text = Lua("""
            local t = CS.SceneObject.Find("Parent").Transform:Find("Child")
            CS.PositionExtention.setPosition(t, 1, 2, 3)
            CS.PositionExtention.AddPosition(t, 1, 1, 1)
            local x, y, z = CS.PositionExtention.getPosition(t)
            local a = CS.PositionExtention.getPositionArray(t)
            CS.PositionExtention.setLocalPosition(t, 5, 0, 0)
            CS.PositionExtention.AddLocalPositionOffest(t, 0, 4, 0)
            return string.format("%g %g %g|%g %g %g", x, y, z, a[0], a[1], a[2])
            """);

        // Both getters give the world position (1, 2, 3) plus (1, 1, 1); the array form is indexed
        // from 0, unlike a Lua table.
        Assert.Equal("2 3 4|2 3 4", text);
        // The local position is (5, 0, 0) plus (0, 4, 0), and the parent adds 10 to x.
        Assert.Equal(new Vector3(15, 4, 0), parent.Transform.Find("Child")!.Position);
    }

    [Fact]
    public void LookAtPoint_turns_the_forward_axis_to_the_point_with_world_up_kept()
    {
        var eye = new SceneObject(Player, "Eye");

        Lua("""CS.PositionExtention.LookAtPoint(CS.SceneObject.Find("Eye").Transform, 10, 0, 0)""");

        var forward = Vector3.Transform(Vector3.UnitZ, eye.Transform.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, eye.Transform.Rotation);
        // Looking from the origin to +x must turn the forward axis +Z onto +X and leave +Y alone;
        // the tolerance absorbs the rounding of the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-5f && Vector3.Distance(Vector3.UnitY, up) < 1e-5f, $"{forward} {up}");
    }

    [Fact]
    public void Rectangle_positions_move_like_transforms()
    {
        var panel = new SceneObject(Player, "Panel");
        panel.AddComponent<RectTransform>();

        Lua("""
            local r = CS.SceneObject.Find("Panel").Transform
            CS.RectPositionExtention.setPosition(r, 3, 4, 0)
            CS.RectPositionExtention.AddLocalPositionOffest(r, 1, 1, 0)
            """);

        // The panel has no parent, so the local offset (1, 1, 0) adds straight onto the world
        // position (3, 4, 0).
        Assert.Equal(new Vector3(4, 5, 0), panel.Transform.Position);
    }

    /// <summary>
    /// The box is centred at z = 10 and 4 deep, so its near face is 8 from the ray's start. A reach
    /// of 5 falls short even with every mask bit set, a reach of 10 hits, and mask 1 &lt;&lt; 8
    /// leaves out the box, which mask 1 includes.
    /// </summary>
    [Theory]
    [InlineData("CS.PhysicsExtend.Raycast(ray)", "true Box 8")]
    [InlineData("CS.PhysicsExtend.RaycastMask(ray, 100, 1 << 8)", "false nil")]
    [InlineData("CS.PhysicsExtend.RaycastMask(ray, 5, -1)", "false nil")]
    [InlineData("CS.PhysicsExtend.RaycastMask(ray, 10, 1)", "true Box 8")]
    public void Ray_casts_give_the_hit_record_beside_the_result(string call, string expected)
    {
        var box = new SceneObject(Player, "Box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);

        // The call is pasted into the script and gives two results; the hit record is read only
        // after a hit.
        var text = Lua($$"""
            ray = CS.Ray(CS.Vector3(0, 0, 0), CS.Vector3(0, 0, 1))
            local hit, info = {{call}}
            if not hit then return "false nil" end
            return string.format("%s %s %g", tostring(hit), info.Collider.SceneObject.Name, info.Distance)
            """);

        Assert.Equal(expected, text);
    }

    [Fact]
    public void Skeleton_materials_are_set_and_read_on_the_first_active_skeleton_graphic()
    {
        var root = new SceneObject(Player, "Hero");
        root.AddComponent<RectTransform>();
        var hidden = new SceneObject("Hidden", root.Transform);
        hidden.AddComponent<RectTransform>();
        var hiddenGraphic = hidden.AddComponent<SkeletonGraphic>();
        // The inactive graphic is the first child, so a search that ignored the active state would
        // pick it instead of "Shown".
        hidden.SetActive(false);
        var shown = new SceneObject("Shown", root.Transform);
        shown.AddComponent<RectTransform>();
        var graphic = shown.AddComponent<SkeletonGraphic>();

        Lua("""
            hero = CS.SceneObject.Find("Hero")
            CS.SkeletonGraphicUtil.SetMat(hero, CS.Material("glow"))
            """);

        Assert.Equal("glow", graphic.Material?.Name);
        Assert.Null(hiddenGraphic.Material);
        Assert.Equal("glow", Lua("return CS.SkeletonGraphicUtil.GetMat(hero).Name"));
    }

    [Fact]
    public void Skeleton_materials_of_an_object_without_a_skeleton_graphic_are_an_error_and_nothing()
    {
        // "Soldier" has an Animator but no skeleton graphic, so the call logs this error and
        // returns nil, which arrives here as null.
        _host.Player.ExpectError("SkeletonGraphicUtil.GetMat: no skeleton graphic on 'Soldier'");

        Assert.Null(Lua("""return CS.SkeletonGraphicUtil.GetMat(CS.SceneObject.Find("Soldier"))"""));
    }

    [Fact]
    public void Clip_events_reach_the_script_functions_of_both_relays()
    {
        var hero = new SceneObject(Player, "Hero");
        hero.AddComponent<HeroAnimtionEvent>();
        hero.AddComponent<RouglikeAnimtionEvent>();
        Lua("""
            local hero = CS.SceneObject.Find("Hero")
            local function rec(name) return function() got[#got + 1] = name end end
            hero:GetComponent("HeroAnimtionEvent"):SetAnimCallback(rec("start"), nil, rec("over"))
            hero:GetComponent("RouglikeAnimtionEvent"):SetAnimCallback(rec("finish"), rec("open"), rec("close"))
            """);
        // Added after the callbacks are set, so no clip event can fire before a function is there
        // to hear it.
        var animator = hero.AddComponent<Animator>();
        animator.Controller = Player.Assets.Load<AnimatorController>("anim/hero.controller.json");

        // Reaches 0.8 s: past the last event at 0.6 s but short of the clip's end at 1 s, so no
        // event could come round twice.
        _host.Player.StepFrames(8, 0.1f);

        // Six events fire but five names arrive, because the second callback of the first relay
        // was nil and "EffectEnd" is passed over.
        Assert.Equal("start;over;finish;open;close", Got);
    }

    [Fact]
    public void A_relay_without_callbacks_does_nothing_and_a_destroyed_relay_lets_its_functions_go()
    {
        var hero = new SceneObject(Player, "Hero");
        var relay = hero.AddComponent<HeroAnimtionEvent>();
        // Called before any callback is set; the test fails here if the relay throws.
        relay.AnimationOver();
        Lua("""CS.SceneObject.Find("Hero"):GetComponent("HeroAnimtionEvent"):SetAnimCallback(function() end, function() end, function() end)""");

        hero.Destroy();
        _host.Player.StepFrame();

        // The C# object can still be read after its scene object is destroyed, and its callbacks
        // must be null so that it no longer holds the Lua functions.
        Assert.Equal((null, null, null), (relay.callback1, relay.callback2, relay.callback3));
    }
}
