namespace Rook.Engine;

/// <summary>One clip of an <see cref="Animation"/>: where it stands, how fast it runs and how much it counts.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the state started (beyond the length for looping clips).</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    /// <summary>Time as a share of the length (1 after one loop).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1;

    public float Weight { get; set; }

    /// <summary><see cref="WrapMode.Default"/> follows the animation's, then the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Playing.</summary>
    public bool Enabled { get; set; }

    internal float TargetWeight { get; set; }

    internal float FadeSpeed { get; set; }

    internal bool Fresh { get; set; }

    internal ClipBinding? Binding { get; set; }
}

/// <summary>How <see cref="Animation.Play(string, PlayMode)"/> treats the other states.</summary>
public enum PlayMode
{
    StopSameLayer,
    StopAll,
}

/// <summary>
/// Plays named clips on its object and the objects below (the clips' paths start here): play one, cross-fade
/// or blend between them, stop. Every frame, in the animation phase, the playing states advance by their
/// speed, fades move their weights, the weighted pose is written, and the events passed are sent to the
/// components of this object. A clip that plays once stops at its end, keeping its last pose.
/// </summary>
public sealed class Animation : Component, IAnimated
{
    private readonly List<AnimationState> _states = [];
    private PropertyTable? _table;
    private bool _autoPlayed;

    /// <summary>The clip played by <see cref="Play()"/> and on start.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>The clips this animation knows, each as a state of its name (set from scene files; <see cref="AddClip"/> adds more).</summary>
    public List<AnimationClip> Clips { get; set; } = [];

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose own is <see cref="WrapMode.Default"/>; the clip's when this is also the default.</summary>
    public WrapMode WrapMode { get; set; }

    public bool Unscaled { get; set; }

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    public int ClipCount => States.Count;

    public IReadOnlyList<AnimationState> States
    {
        get
        {
            TakeClips();
            return _states;
        }
    }

    public AnimationState? this[string name] => Find(name);

    /// <summary>The state of that name, for callers that cannot index by a name (the scripts); null when there is none.</summary>
    public AnimationState? GetState(string name) => Find(name);

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        TakeClips();
        name ??= clip.Name;
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimationState(name, clip));
        if (!Clips.Contains(clip)) Clips.Add(clip);
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    public bool IsStatePlaying(string name) => Find(name) is { Enabled: true };

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays the state at full weight and stops the others; a state already playing goes on from where it is. False when there is no such state.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(name);
        if (state == null)
        {
            Player.Log.Error($"Animation on {SceneObject.Name} has no clip \"{name}\"");
            return false;
        }
        foreach (var other in _states)
        {
            if (!ReferenceEquals(other, state)) StopState(other);
        }
        Start(state);
        state.Weight = state.TargetWeight = 1;
        state.FadeSpeed = 0;
        return true;
    }

    /// <summary>Fades the state in and every other out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = Find(name);
        if (state == null)
        {
            Player.Log.Error($"Animation on {SceneObject.Name} has no clip \"{name}\"");
            return false;
        }
        foreach (var other in _states)
        {
            if (!ReferenceEquals(other, state) && other.Enabled) FadeTo(other, 0, fadeLength);
        }
        Start(state);
        FadeTo(state, 1, fadeLength);
        return true;
    }

    /// <summary>Fades the state towards <paramref name="targetWeight"/> without touching the others.</summary>
    public bool Blend(string name, float targetWeight = 1, float fadeLength = 0.3f)
    {
        var state = Find(name);
        if (state == null) return false;
        Start(state);
        FadeTo(state, Math.Clamp(targetWeight, 0, 1), fadeLength);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) StopState(s);
    }

    public void Stop(string name)
    {
        if (Find(name) is { } state) StopState(state);
    }

    /// <summary>Writes the pose of the playing states at their current times now.</summary>
    public void Sample() => Pose();

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime)
    {
        var dt = Unscaled ? unscaledDeltaTime : deltaTime;
        var count = _states.Count;
        Span<float> before = count <= 64 ? stackalloc float[count] : new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = _states[i];
            before[i] = s.Time;
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            if (s.FadeSpeed > 0)
            {
                s.Weight = s.Weight < s.TargetWeight ? MathF.Min(s.TargetWeight, s.Weight + s.FadeSpeed * dt) : MathF.Max(s.TargetWeight, s.Weight - s.FadeSpeed * dt);
                if (s.Weight == s.TargetWeight) s.FadeSpeed = 0;
            }
        }
        Pose();
        for (var i = 0; i < count && i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            var mode = Mode(s);
            var fresh = s.Fresh;
            s.Fresh = false;
            ClipTiming.FireEvents(s.Clip, mode, before[i], s.Time, fresh, SceneObject, Player.Log);
            if (s.Weight <= 0 && s.TargetWeight <= 0) StopState(s);
            else if (mode == WrapMode.Once && s.Time >= s.Length && s.Speed >= 0) s.Enabled = false;
        }
    }

    private void Pose()
    {
        _table ??= new PropertyTable(SceneObject, Player.Log);
        var any = false;
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0) continue;
            s.Binding ??= _table.Bind(s.Clip);
            s.Binding.Sample(ClipTiming.Local(s.Time, s.Length, Mode(s)), s.Weight);
            any = true;
        }
        if (!any) return;
        _table.EndLayer(1, first: true);
        _table.Apply();
    }

    private WrapMode Mode(AnimationState s) => s.WrapMode != WrapMode.Default ? s.WrapMode : ClipTiming.Effective(WrapMode, s.Clip);

    private static void Start(AnimationState state)
    {
        if (state.Enabled) return;
        state.Enabled = true;
        state.Time = 0;
        state.Weight = 0;
        state.Fresh = true;
    }

    private static void FadeTo(AnimationState state, float weight, float length)
    {
        state.TargetWeight = weight;
        if (length <= 0)
        {
            state.Weight = weight;
            state.FadeSpeed = 0;
            return;
        }
        state.FadeSpeed = 1 / length;
    }

    private static void StopState(AnimationState state)
    {
        state.Enabled = false;
        state.Time = 0;
        state.Weight = 0;
        state.TargetWeight = 0;
        state.FadeSpeed = 0;
    }

    private AnimationState? Find(string name)
    {
        TakeClips();
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Clips set since the last look (from a scene file, or the default clip) become states of their names.</summary>
    private void TakeClips()
    {
        foreach (var clip in Clips) Take(clip);
        if (Clip != null) Take(Clip);
    }

    private void Take(AnimationClip clip)
    {
        foreach (var s in _states)
        {
            if (ReferenceEquals(s.Clip, clip) || s.Name == clip.Name) return;
        }
        _states.Add(new AnimationState(clip.Name, clip));
    }

    protected override void OnEnable()
    {
        Player.Animations.Add(this);
        if (_autoPlayed || !PlayAutomatically || Clip == null) return;
        _autoPlayed = true;
        Play();
    }

    protected override void OnDisable() => Player.Animations.Remove(this);

    public override string ToString() => $"Animation on {SceneObject?.Name}";
}
