using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>
/// A named frame-by-frame animation: sprite images in playing order, the ticks per second and, for each
/// image, how many ticks it stays on screen. Read from animation files (see <see cref="SpriteAnimationFile"/>);
/// nothing changes it while the game runs.
/// </summary>
public sealed class SpriteAnimation
{
    public int fps = 30;
    public string? animationName;
    public List<Sprite> frames = [];
    public List<int> framesDuration = [];

    public int FPS
    {
        get => fps;
        set => fps = value;
    }

    public string? Name
    {
        get => animationName;
        set => animationName = value;
    }

    public List<Sprite> Frames
    {
        get => frames;
        set => frames = value;
    }

    public List<int> FramesDuration
    {
        get => framesDuration;
        set => framesDuration = value;
    }

    public int FramesCount => frames.Count;

    public Sprite getFrame(int index) => frames[index];

    public int getFrameDuration(int index) => framesDuration[index];

    /// <summary>The animation file at <paramref name="path"/> of the package folder; none (and an error line) when it cannot be read.</summary>
    public static SpriteAnimation? Load(string path) => SpriteAnimationFile.LoadLogged(HostContext.Player, () => SpriteAnimationFile.Load(HostContext.Player, path));

    /// <summary>The animation asset <paramref name="name"/> of a bundle; none (and an error line) when it cannot be read.</summary>
    public static SpriteAnimation? LoadFromBundle(AssetBundle bundle, string name) => SpriteAnimationFile.LoadLogged(HostContext.Player, () => SpriteAnimationFile.FromBundle(bundle, name));

    public override string ToString() => $"SpriteAnimation {animationName} ({FramesCount} frames at {fps})";
}

/// <summary>One image of an animation with its hold count in ticks.</summary>
public sealed class AnimationFrame
{
    public Sprite? m_spriFrame;
    public int m_duration;

    public AnimationFrame()
    {
    }

    public AnimationFrame(Sprite? sprite, int duration)
    {
        m_spriFrame = sprite;
        m_duration = duration;
    }

    public Sprite? frame
    {
        get => m_spriFrame;
        set => m_spriFrame = value;
    }

    public int duration
    {
        get => m_duration;
        set => m_duration = value;
    }
}
