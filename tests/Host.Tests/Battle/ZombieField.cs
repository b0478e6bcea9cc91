using Rook.Engine;
using Rook.Engine.Tests.Rendering;
using Rook.Host.Battle;
using Rook.Host.Tests.Script;

namespace Rook.Host.Tests.Battle;

/// <summary>
/// A running script host whose package holds a zombie's five walk animations ("Animation_Left" …, three
/// images each at 10 ticks per second, pictures named "Left_0" …) and a follower's ("fLeft_0" …); scripts
/// load them with <c>anims()</c> and <c>follows()</c>. Frames step by 0.125 s, so a 100-unit leg at the
/// default speed ends after 16 frames.
/// </summary>
internal sealed class ZombieField : IDisposable
{
    public const float Dt = 0.125f;
    public static readonly string[] Directions = ["Left", "Up", "Down", "UpLeft", "DownLeft"];

    public ZombieField()
    {
        var picture = Png.Encode(4, 8, (_, _) => Color.White);
        foreach (var direction in Directions)
        {
            foreach (var (folder, prefix) in new[] { ("zombie", ""), ("follow", "f") })
            {
                for (var i = 0; i < 3; i++) Host.Player.Package.Write($"art/{folder}/{prefix}{direction}_{i}.png", picture);
                Host.Player.Package.Write($"anim/{folder}/{direction}.anim.json",
                    $$"""{ "name": "Animation_{{direction}}", "fps": 10, "frames": ["art/{{folder}}/{{prefix}}{{direction}}_0.png", "art/{{folder}}/{{prefix}}{{direction}}_1.png", "art/{{folder}}/{{prefix}}{{direction}}_2.png"], "framesDuration": [1, 1, 1] }""");
            }
        }
        Host.Package("main", "");
        Host.Start();
        HostContext.Attach(Player);
        Lua($$"""
            local names = { "{{string.Join("\", \"", Directions)}}" }
            function anims(nav) for _, n in ipairs(names) do nav:setSpriAnimations(CS.SpriteAnimation.Load("anim/zombie/" .. n .. ".anim.json")) end end
            function follows(nav) for _, n in ipairs(names) do nav:setSpriFollowAnimations(CS.SpriteAnimation.Load("anim/follow/" .. n .. ".anim.json")) end end
            """);
    }

    public ScriptHost Host { get; } = new();

    public Player Player => Host.Player.Player;

    public object? Lua(string code) => Host.Eval(code);

    /// <summary>Makes a zombie object named <paramref name="name"/> with a walker that scripts reach as the global <c>nav</c>.</summary>
    public ZombieNav Zombie(string setup, string name = "Zombie_12")
    {
        Lua($"""
            zombie = CS.SceneObject("{name}")
            nav = zombie:AddComponent("ZombieNav")
            {setup}
            """);
        return SceneObjectOf(name).GetComponent<ZombieNav>()!;
    }

    public SceneObject SceneObjectOf(string name) => Player.Scene.Find(name) ?? throw new InvalidOperationException(name);

    public void Frames(int count) => Host.Player.StepFrames(count, Dt);

    public void Dispose() => Host.Dispose();
}
