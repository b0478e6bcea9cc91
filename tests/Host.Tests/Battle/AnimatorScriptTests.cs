using Rook.Host.Battle;

namespace Rook.Host.Tests.Battle;

/// <summary>A frame animator driven from scripts: their functions hear its pass and frame events.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class AnimatorScriptTests : IDisposable
{
    private readonly ZombieField _field = new();

    public void Dispose() => _field.Dispose();

    [Fact]
    public void Script_functions_hear_the_pass_events_and_the_frame_events_they_registered()
    {
        var nav = _field.Zombie("nav:setWaypoints({ {-100, 0, 0, 0} }); anims(nav); nav:show()");
        _field.Lua("""
            heard = {}
            local animator = zombie:GetComponent("SpriteAnimator")
            animator:stop()
            animator:play("Animation_Up", true, false)
            animator.onFinish:AddListener(function() heard[#heard + 1] = "finish" end)
            animator.onStop:AddListener(function() heard[#heard + 1] = "stop" end)
            animator:addCustomEventAtEnd("Animation_Up"):AddListener(function(a) heard[#heard + 1] = "end " .. a.frameIndex end)
            animator:addCustomEvent(1):AddListener(function(a) heard[#heard + 1] = "frame " .. a.currentAnimation.Name end)
            """);

        // 0.125 s frames: one tick each at 10 ticks per second, from wherever the random start put the pass.
        _field.Frames(4);

        var heard = (string)_field.Lua("return table.concat(heard, ';')")!;
        Assert.EndsWith("end 2;finish;stop", heard);
        Assert.False(nav.m_spriAnimator!.bPlaying);
    }
}
