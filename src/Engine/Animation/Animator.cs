namespace Rook.Engine;

/// <summary>What an animator's layer is playing: the state's name and where it stands.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool IsLooping)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>An animator steps whatever it can see or not: it never culls.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object and the objects below (clip paths start here).
/// Every frame, in the animation phase: each layer's states advance by their speed and the animator's; a
/// the clip events they passed are sent to the components of this object; a layer not already blending checks
/// its any-state transitions, then its current state's, and takes the first that holds (using up the
/// triggers it tested); blends finish after their duration; then the pose of every layer is written, later
/// layers overriding earlier ones by their weight. <see cref="Update"/> does the same at once, also with a time of 0.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private AnimatorController? _controller;
    private Layer[] _layers = [];
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private PropertyTable? _table;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Build();
        }
    }

    public float Speed { get; set; } = 1;

    public bool Unscaled { get; set; }

    public AnimatorCullingMode CullingMode { get; set; }

    public int LayerCount => _layers.Length;

    public string GetLayerName(int layer) => _layers[layer].Data.Name;

    public float GetLayerWeight(int layer) => layer == 0 ? 1 : _layers[layer].Weight;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0) _layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    public bool HasState(int layer, string name) => layer >= 0 && layer < _layers.Length && _layers[layer].Data.FindState(name) != null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer) => Info(_layers[layer].Current, _layers[layer].Time);

    /// <summary>The state being blended to, or an empty record outside a blend.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        var l = _layers[layer];
        return l.Next == null ? default : Info(l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer) => _layers[layer].Next != null;

    /// <summary>
    /// Plays <paramref name="stateName"/> on <paramref name="layer"/> (−1: the first layer that has it) from
    /// <paramref name="normalizedTime"/>; without a time, a state that is already playing goes on from where
    /// it is and another starts at 0. A running blend is dropped. False when no layer has the state.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var (l, state) = Resolve(stateName, layer);
        if (l == null || state == null) return false;
        l.Next = null;
        if (ReferenceEquals(l.Current, state) && float.IsNegativeInfinity(normalizedTime)) return true;
        l.Enter(state, float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime);
        return true;
    }

    /// <summary>Blends from the current state to <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0)
    {
        var (l, state) = Resolve(stateName, layer);
        if (l == null || state == null) return false;
        l.BlendTo(state, Math.Max(duration, 0), normalizedTime);
        return true;
    }

    /// <summary>Steps the animator now by <paramref name="deltaTime"/> seconds (0 writes the current pose at once).</summary>
    public void Update(float deltaTime) => Step(Math.Max(deltaTime, 0));

    public float GetFloat(string name) => Index(name, AnimatorParameterType.Float) is var i and >= 0 ? _floats[i] : 0;

    public int GetInteger(string name) => Index(name, AnimatorParameterType.Int) is var i and >= 0 ? _ints[i] : 0;

    /// <summary>A bool, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Index(name, AnimatorParameterType.Bool, orTrigger: true) is var i and >= 0 && _bools[i];

    public void SetFloat(string name, float value)
    {
        if (Index(name, AnimatorParameterType.Float) is var i and >= 0) _floats[i] = value;
    }

    public void SetInteger(string name, int value)
    {
        if (Index(name, AnimatorParameterType.Int) is var i and >= 0) _ints[i] = value;
    }

    public void SetBool(string name, bool value)
    {
        if (Index(name, AnimatorParameterType.Bool) is var i and >= 0) _bools[i] = value;
    }

    public void SetTrigger(string name)
    {
        if (Index(name, AnimatorParameterType.Trigger) is var i and >= 0) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Index(name, AnimatorParameterType.Trigger) is var i and >= 0) _bools[i] = false;
    }

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Step(Unscaled ? unscaledDeltaTime : deltaTime);

    private void Step(float dt)
    {
        if (_layers.Length == 0) return;
        dt *= Speed;
        foreach (var l in _layers) l.Advance(dt, this);
        _table ??= new PropertyTable(SceneObject, Player.Log);
        for (var i = 0; i < _layers.Length; i++)
        {
            _layers[i].Pose(_table);
            _table.EndLayer(GetLayerWeight(i), first: i == 0);
        }
        _table.Apply();
    }

    private (Layer?, AnimatorState?) Resolve(string stateName, int layer)
    {
        if (layer >= _layers.Length || layer < -1)
        {
            Player.Log.Error($"Animator on {SceneObject.Name} has no layer {layer}");
            return (null, null);
        }
        for (var i = layer < 0 ? 0 : layer; i < (layer < 0 ? _layers.Length : layer + 1); i++)
        {
            if (_layers[i].Data.FindState(stateName) is { } state) return (_layers[i], state);
        }
        Player.Log.Error($"Animator on {SceneObject.Name} has no state \"{stateName}\"{(layer < 0 ? "" : $" on layer {layer}")}");
        return (null, null);
    }

    private int Index(string name, AnimatorParameterType type, bool orTrigger = false)
    {
        if (_parameters.TryGetValue(name, out var i) && (_controller!.Parameters[i].Type == type || (orTrigger && _controller.Parameters[i].Type == AnimatorParameterType.Trigger))) return i;
        Player.Log.Error($"Animator on {SceneObject.Name} has no {type} parameter \"{name}\"");
        return -1;
    }

    private void Build()
    {
        _parameters.Clear();
        _table = null;
        if (_controller == null)
        {
            _layers = [];
            return;
        }
        var parameters = _controller.Parameters;
        _floats = new float[parameters.Count];
        _ints = new int[parameters.Count];
        _bools = new bool[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            _parameters[parameters[i].Name] = i;
            _floats[i] = parameters[i].DefaultFloat;
            _ints[i] = parameters[i].DefaultInt;
            _bools[i] = parameters[i].Type == AnimatorParameterType.Bool && parameters[i].DefaultBool;
        }
        _layers = [.. _controller.Layers.Select(l => new Layer(l))];
    }

    /// <summary>Whether every condition holds; used-up triggers are reset when the transition is taken.</summary>
    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!_parameters.TryGetValue(c.Parameter, out var i)) return false;
            var type = _controller!.Parameters[i].Type;
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[i],
                AnimatorConditionMode.IfNot => !_bools[i],
                AnimatorConditionMode.Greater => type == AnimatorParameterType.Float ? _floats[i] > c.Threshold : _ints[i] > c.Threshold,
                AnimatorConditionMode.Less => type == AnimatorParameterType.Float ? _floats[i] < c.Threshold : _ints[i] < c.Threshold,
                AnimatorConditionMode.Equals => _ints[i] == (int)c.Threshold,
                _ => _ints[i] != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void UseTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (_parameters.TryGetValue(c.Parameter, out var i) && _controller!.Parameters[i].Type == AnimatorParameterType.Trigger) _bools[i] = false;
        }
    }

    private static AnimatorStateInfo Info(AnimatorState state, float time)
    {
        var length = state.Clip?.Length ?? 0;
        return new AnimatorStateInfo(state.Name, length > 0 ? time / length : 0, length, state.Speed, state.Clip?.IsLooping ?? false);
    }

    protected override void OnEnable() => Player.Animations.Add(this);

    protected override void OnDisable() => Player.Animations.Remove(this);

    public override string ToString() => $"Animator on {SceneObject?.Name}";

    /// <summary>One layer's state machine at run time.</summary>
    private sealed class Layer
    {
        private bool _fresh;
        private bool _nextFresh;
        private float _blendElapsed;
        private float _blendDuration;

        public Layer(AnimatorLayer data)
        {
            Data = data;
            Weight = data.Weight;
            Current = (data.DefaultState != null ? data.FindState(data.DefaultState) : null) ?? data.States[0];
            _fresh = true;
        }

        public AnimatorLayer Data { get; }

        public float Weight { get; set; }

        public AnimatorState Current { get; private set; }

        /// <summary>Seconds the current state has run (its clip's time, unwrapped).</summary>
        public float Time { get; private set; }

        public AnimatorState? Next { get; set; }

        public float NextTime { get; private set; }

        public void Enter(AnimatorState state, float normalizedTime)
        {
            Current = state;
            Time = normalizedTime * Length(state);
            _fresh = true;
            Next = null;
        }

        public void BlendTo(AnimatorState state, float duration, float normalizedTime)
        {
            if (duration <= 0)
            {
                Enter(state, normalizedTime);
                return;
            }
            Next = state;
            NextTime = normalizedTime * Length(state);
            _nextFresh = true;
            _blendElapsed = 0;
            _blendDuration = duration;
        }

        /// <summary>
        /// Advances the states and sends the events their clips passed, then ends a finished blend or takes
        /// a transition, so a state's last events are sent before the layer leaves it.
        /// </summary>
        public void Advance(float dt, Animator animator)
        {
            var before = Time;
            Time += dt * Current.Speed;
            Fire(Current, before, Time, _fresh, animator);
            _fresh = false;
            if (Next != null)
            {
                var nextBefore = NextTime;
                NextTime += dt * Next.Speed;
                Fire(Next, nextBefore, NextTime, _nextFresh, animator);
                _nextFresh = false;
                _blendElapsed += dt;
                if (_blendElapsed < _blendDuration || Next == null) return;
                Current = Next;
                Time = NextTime;
                Next = null;
                return;
            }
            if (Pick(animator, Data.AnyStateTransitions, before, any: true) is { } anyWay) Take(animator, anyWay);
            else if (Pick(animator, Current.Transitions, before, any: false) is { } way) Take(animator, way);
        }

        private AnimatorTransition? Pick(Animator animator, List<AnimatorTransition> transitions, float before, bool any)
        {
            foreach (var t in transitions)
            {
                if (any && !t.CanTransitionToSelf && t.To == Current.Name) continue;
                if (t.HasExitTime && !PassedExitTime(t.ExitTime, before)) continue;
                if (animator.Holds(t)) return t;
            }
            return null;
        }

        /// <summary>Whether this step's time passed the exit time (below 1 on a looping clip: in any loop).</summary>
        private bool PassedExitTime(float exitTime, float before)
        {
            var length = Length(Current);
            if (length <= 0) return true;
            var now = Time / length;
            var was = before / length;
            if (now < exitTime) return false;
            if (exitTime >= 1 || !(Current.Clip?.IsLooping ?? false)) return was < exitTime;
            return MathF.Floor(now - exitTime) != MathF.Floor(was - exitTime);
        }

        private void Take(Animator animator, AnimatorTransition t)
        {
            animator.UseTriggers(t);
            BlendTo(Data.FindState(t.To)!, t.Duration, t.Offset);
        }

        public void Pose(PropertyTable table)
        {
            var blend = Next == null ? 0 : Math.Clamp(_blendElapsed / _blendDuration, 0, 1);
            Sample(table, Current, Time, 1 - blend);
            if (Next != null) Sample(table, Next, NextTime, blend);
        }

        private static void Sample(PropertyTable table, AnimatorState state, float time, float weight)
        {
            if (state.Clip is not { } clip || weight <= 0) return;
            table.Bind(clip).Sample(ClipTiming.Local(time, clip.Length, Wrap(clip)), weight);
        }

        private static void Fire(AnimatorState state, float from, float to, bool fresh, Animator animator)
        {
            if (state.Clip is { } clip) ClipTiming.FireEvents(clip, Wrap(clip), from, to, fresh, animator.SceneObject, animator.Player.Log);
        }

        private static WrapMode Wrap(AnimationClip clip) => clip.IsLooping ? clip.WrapMode : WrapMode.Clamp;

        private static float Length(AnimatorState state) => state.Clip?.Length ?? 0;
    }
}
