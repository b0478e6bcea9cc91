using Rook.Engine;
using Rook.Host.Battle;
using Rook.HostTestSupport;
using Rook.TestSupport;

namespace Rook.Host.Tests.Battle;

/// <summary>A headless player attached to the host, with animations of plain sprites made on demand.</summary>
internal sealed class Battlefield : HostStaticsScope
{
    public Battlefield(Action<FolderWriter>? preparePackage = null)
    {
        Test = new TestPlayer(preparePackage);
        HostContext.Attach(Player);
    }

    public TestPlayer Test { get; }

    public Player Player => Test.Player;

    /// <summary>An animation named <paramref name="name"/> of plain sprites named "name/0", "name/1" …, one per hold count.</summary>
    public static SpriteAnimation Animation(string name, int fps, params int[] holds)
    {
        var animation = new SpriteAnimation { animationName = name, fps = fps };
        for (var i = 0; i < holds.Length; i++)
        {
            animation.frames.Add(Sprite.FromTexture(new Texture(1, 1, $"{name}/{i}"), name: $"{name}/{i}"));
            animation.framesDuration.Add(holds[i]);
        }
        return animation;
    }

    public SpriteAnimator Animator(string objectName = "Animated") => SpriteAnimator.AddTo(new SceneObject(Player, objectName));

    public void Frames(int count, float dt) => Test.StepFrames(count, dt);

    public override void Dispose()
    {
        Test.Dispose();
        base.Dispose();
    }
}
