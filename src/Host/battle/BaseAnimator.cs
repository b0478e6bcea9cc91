using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>
/// Plays one of its frame animations at a time, forwards or backwards, once or looping (with an optional
/// random pause between loops), optionally from a random frame, and raises events when a pass starts,
/// runs out, stops, and when registered frames come up. It holds all timing and knows nothing of
/// drawing: a subclass shows the images (<see cref="SpriteAnimator"/>).
/// <para>
/// Time comes in ticks of a little over 1 / f seconds (f: <see cref="fps"/> when 1 or more, else the
/// animation's own rate): a tick happens in the first frame in which strictly more than 1 / f has
/// gathered, and the surplus is dropped. Each image stays for its hold count of ticks (0 counts as 1).
/// The component's enabled flag is its per-frame call: stopping disables it, playing enables it.
/// </para>
/// </summary>
public class BaseAnimator : Component, IAnimated
{
    public List<SpriteAnimation>? listSpriAnimation;
    public AnimatorEvent? onFinish;
    public AnimatorEvent? onStop;
    public AnimatorEvent? onPlay;
    public bool playOnAwake;
    public bool ignoreTimeScale;
    public bool delayBetweenLoops;
    public bool oneShot;
    public bool backwards;
    public bool randomAnimation;
    public bool disableRendererOnFinish;
    public bool startAtRandomFrame;
    public float minDelayBetweenLoops;
    public float maxDelayBetweenLoops = 2f;
    public string startAnimation = "";

    protected bool m_bPlaying;
    protected bool m_bWaitingLoop;
    protected bool m_bRandomStartFrameApplied;
    protected int m_frameIndex;
    protected int m_framesInAnimation;
    protected int m_frameDurationCounter;
    protected float m_animationTimer;
    protected float m_loopTimer;
    protected SpriteAnimation? m_currSpriAnimation;
    protected Dictionary<SpriteAnimatorEventInfo, SpriteAnimatorEvent>? m_dicCustomEvent;
    private int _fps;

    /// <summary>Ticks per second; 1 or more overrides the rate of whatever animation plays, 0 uses the animation's.</summary>
    public int fps
    {
        get => _fps;
        set => _fps = value;
    }

    public bool bPlaying => m_bPlaying;

    public int frameIndex => m_frameIndex;

    public SpriteAnimation? currentAnimation => m_currSpriAnimation;

    public bool DisableRendererOnFinish { set => disableRendererOnFinish = value; }

    public bool RandomAnimation { set => randomAnimation = value; }

    public bool DelayBetweenLoops { set => delayBetweenLoops = value; }

    public bool IgnoreTimeScale { set => ignoreTimeScale = value; }

    public bool StartAtRandomFrame { set => startAtRandomFrame = value; }

    private int StartFrame => backwards ? m_framesInAnimation - 1 : 0;

    private bool HasAnimations => listSpriAnimation is { Count: > 0 };

    protected sealed override void OnCreate() => Setup();

    // The per-frame call: stepped with the engine's animations, in the animation phase after the tweens.
    protected override void OnEnable() => Player.Animations.Add(this);

    protected override void OnDisable() => Player.Animations.Remove(this);

    /// <summary>The creation step: runs when the component is created and again from <see cref="initialize"/>.</summary>
    protected virtual void Setup()
    {
        if (!HasAnimations)
        {
            Enabled = false;
            return;
        }
        onPlay ??= new AnimatorEvent();
        onFinish ??= new AnimatorEvent();
        onStop ??= new AnimatorEvent();
        if (playOnAwake)
        {
            if (!oneShot)
            {
                if (delayBetweenLoops)
                {
                    m_bWaitingLoop = true;
                    m_loopTimer = minDelayBetweenLoops == maxDelayBetweenLoops ? minDelayBetweenLoops : RandomDelay();
                }
                else
                {
                    m_bWaitingLoop = false;
                    m_loopTimer = 0;
                }
            }
            if (randomAnimation) playRandom(oneShot, backwards);
            else play(startAnimation, oneShot, backwards);
        }
        if (disableRendererOnFinish) setActiveRenderer(false);
    }

    /// <summary>Shows an image.</summary>
    protected virtual void changeFrame(Sprite sprite)
    {
    }

    /// <summary>Draws or hides the animated object.</summary>
    public virtual void setActiveRenderer(bool active)
    {
    }

    public virtual void flipSpriteX(bool flip)
    {
    }

    public virtual void flipSpriteY(bool flip)
    {
    }

    public void initialize(IEnumerable<SpriteAnimation> animations, string strStartAnimation, bool bPlayOnAwake)
    {
        listSpriAnimation = [.. animations];
        startAnimation = strStartAnimation;
        playOnAwake = bPlayOnAwake;
        Setup();
    }

    public void play(bool bPlayOneShot, bool bPlayBackwards)
    {
        if (HasAnimations) play(listSpriAnimation![0].Name, bPlayOneShot, bPlayBackwards);
    }

    public void playRandom(bool bPlayOneShot, bool bPlayBackwards)
    {
        if (HasAnimations) play(listSpriAnimation![Random.Shared.Next(0, listSpriAnimation.Count)].Name, bPlayOneShot, bPlayBackwards);
    }

    public void play(string? strName, bool bPlayOneShot, bool bPlayBackwards)
    {
        setActiveRenderer(true);
        oneShot = bPlayOneShot;
        backwards = bPlayBackwards;
        if (m_currSpriAnimation != null && m_currSpriAnimation.Name == strName)
        {
            // Playing means ticking: after stop and resume the flag is set but the per-frame call is off,
            // and this play must bring the pass back.
            if (m_bPlaying && Enabled) return;
            restart();
            resume();
        }
        else
        {
            m_currSpriAnimation = Find(strName);
        }
        if (m_currSpriAnimation == null) return;
        m_framesInAnimation = m_currSpriAnimation.FramesCount;
        if (m_framesInAnimation == 0)
        {
            m_bPlaying = false;
            return;
        }
        m_frameDurationCounter = 0;
        m_animationTimer = 0;
        m_frameIndex = StartFrame;
        if (startAtRandomFrame && !m_bRandomStartFrameApplied)
        {
            m_bRandomStartFrameApplied = true;
            // The last image is never the start: a pass begun there would end at once.
            m_frameIndex = Random.Shared.Next(0, m_framesInAnimation - 1);
        }
        onPlay?.Invoke();
        m_bPlaying = true;
        if (!Enabled) Enabled = true;
        if (!m_bWaitingLoop) changeFrame(m_currSpriAnimation.getFrame(m_frameIndex));
    }

    public void stop()
    {
        m_bRandomStartFrameApplied = false;
        m_bPlaying = false;
        onStop?.Invoke();
        Enabled = false;
        setActiveRenderer(!disableRendererOnFinish);
    }

    public void resume()
    {
        if (m_currSpriAnimation != null) m_bPlaying = true;
    }

    public void restart()
    {
        m_animationTimer = 0;
        m_frameDurationCounter = 0;
        m_frameIndex = StartFrame;
    }

    public void setRandomDelayBetweenLoops(float min, float max)
    {
        delayBetweenLoops = true;
        minDelayBetweenLoops = min;
        maxDelayBetweenLoops = max;
    }

    public void setDelayBetweenLoops(float delay) => setRandomDelayBetweenLoops(delay, delay);

    public SpriteAnimatorEvent? addCustomEvent(int frame)
    {
        var name = m_currSpriAnimation?.Name ?? (HasAnimations ? listSpriAnimation![0].Name : null);
        return name == null ? null : addCustomEvent(name, frame);
    }

    public SpriteAnimatorEvent? addCustomEvent(string animation, int frame)
    {
        var found = Find(animation);
        if (found == null || frame >= found.FramesCount) return null;
        m_dicCustomEvent ??= [];
        var key = new SpriteAnimatorEventInfo(animation, frame);
        if (!m_dicCustomEvent.TryGetValue(key, out var registered)) m_dicCustomEvent[key] = registered = new SpriteAnimatorEvent();
        return registered;
    }

    public SpriteAnimatorEvent? addCustomEventAtEnd(string strAnimation) =>
        Find(strAnimation) is { } found ? addCustomEvent(strAnimation, found.FramesCount - 1) : null;

    /// <summary>The event of <paramref name="frame"/> of the first listed animation (always the first).</summary>
    public SpriteAnimatorEvent? getCustomEvent(int frame) =>
        HasAnimations && listSpriAnimation![0].Name is { } first ? getCustomEvent(first, frame) : null;

    public SpriteAnimatorEvent? getCustomEvent(string strAnimation, int frame)
    {
        var found = Find(strAnimation);
        if (found == null || frame >= found.FramesCount || m_dicCustomEvent == null) return null;
        return m_dicCustomEvent.GetValueOrDefault(new SpriteAnimatorEventInfo(strAnimation, frame));
    }

    public SpriteAnimatorEvent? getCustomEventAtEnd(string strAnimation) =>
        Find(strAnimation) is { } found ? getCustomEvent(strAnimation, found.FramesCount - 1) : null;

    /// <summary>One frame of the animator: ticks, pass ends and the pause between loops.</summary>
    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime)
    {
        var current = m_currSpriAnimation;
        var rate = _fps >= 1 ? _fps : current?.FPS ?? 0;
        if (rate < 1 || current == null || !m_bPlaying) return;
        m_animationTimer += ignoreTimeScale ? unscaledDeltaTime : deltaTime;
        if (!m_bWaitingLoop && 1f / rate < m_animationTimer)
        {
            if (Tick(current)) return;
        }
        if (!m_bWaitingLoop) return;
        m_loopTimer -= deltaTime;
        if (m_loopTimer > 0) return;
        m_bWaitingLoop = false;
        if (randomAnimation)
        {
            playRandom(oneShot, backwards);
        }
        else
        {
            setActiveRenderer(true);
            m_frameIndex = StartFrame;
            if (m_currSpriAnimation is { FramesCount: > 0 } shown && m_frameIndex < shown.FramesCount) changeFrame(shown.getFrame(m_frameIndex));
        }
    }

    /// <summary>One tick; true when it ended a one-shot pass (the animator stopped).</summary>
    private bool Tick(SpriteAnimation current)
    {
        m_frameDurationCounter++;
        m_animationTimer = 0;
        if (!InRange(m_frameIndex))
        {
            m_frameDurationCounter = 0;
            m_frameIndex = StartFrame;
        }
        if (m_frameDurationCounter < current.getFrameDuration(m_frameIndex)) return false;
        m_frameDurationCounter = 0;
        m_frameIndex += backwards ? -1 : 1;
        if (!InRange(m_frameIndex))
        {
            onFinish?.Invoke();
            if (oneShot)
            {
                stop();
                return true;
            }
            if (!m_bWaitingLoop)
            {
                m_bWaitingLoop = true;
                m_loopTimer = 0;
                if (delayBetweenLoops)
                {
                    setActiveRenderer(!disableRendererOnFinish);
                    if (maxDelayBetweenLoops > 0) m_loopTimer = RandomDelay();
                }
            }
        }
        else
        {
            changeFrame(current.getFrame(m_frameIndex));
        }
        if (m_dicCustomEvent != null && current.Name is { } name && m_dicCustomEvent.TryGetValue(new SpriteAnimatorEventInfo(name, m_frameIndex), out var raised))
            raised.Invoke(this);
        return false;
    }

    public override string ToString() => $"frame animator on '{SceneObject?.Path}'";

    private bool InRange(int index) => index >= 0 && index < m_framesInAnimation;

    private float RandomDelay() => minDelayBetweenLoops + Random.Shared.NextSingle() * (maxDelayBetweenLoops - minDelayBetweenLoops);

    private SpriteAnimation? Find(string? name)
    {
        if (name == null || listSpriAnimation == null) return null;
        foreach (var animation in listSpriAnimation)
            if (animation.animationName == name) return animation;
        return null;
    }
}
