using System.Numerics;
using System.Runtime.InteropServices;

namespace Rook.Engine;

/// <summary>
/// The tweening library's entry point, one per player (<see cref="Player.Tweens"/>): makes tweens and
/// sequences with the defaults below, finds them again by target or id to kill, complete, pause or play
/// them, and advances them: <see cref="UpdateType.Normal"/> and <see cref="UpdateType.Fixed"/> tweens in the
/// animation phase, <see cref="UpdateType.Late"/> ones after the late per-frame calls. Tweens made during a
/// step (in a completion call, say) first advance in the next frame.
///
/// Running tweens allocate nothing per frame. Recyclable tweens go back to a pool once killed, and making a
/// tween takes one from the pool when there is one.
/// </summary>
public sealed class TweenSystem : IFrameStep
{
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];
    private readonly Dictionary<Type, Stack<Tween>> _pool = [];
    private readonly LateStep _late;
    private float _fixedCarry;
    private float _fixedCarryUnscaled;

    // The normal step visits every running tween; on the way it counts those of the other update types, so
    // a step with none of its type skips the walk. A change of a tween's type makes the counts unknown.
    private readonly int[] _typeCounts = new int[Enum.GetValues<UpdateType>().Length];
    private bool _countsKnown;

    // Whether a tween was killed or taken into a sequence since the last sweep: only then is the list compacted.
    private bool _ended;

    internal TweenSystem(Player player)
    {
        Log = player.Log;
        _late = new LateStep(this);
        player.AddStep(FramePhase.Animation, this);
        player.AddStep(FramePhase.BeforeDraw, _late);
    }

    internal Log Log { get; }

    /// <summary>Shake directions and scrambled characters come from here.</summary>
    internal Random Random { get; } = new();

    /// <summary>The ease new tweeners get; out-quadratic unless changed. Sequences start linear.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The overshoot, amplitude or flash count new tweens get; NaN for each ease's usual value.</summary>
    public float DefaultEaseOvershootOrAmplitude { get; set; } = float.NaN;

    public float DefaultEasePeriod { get; set; }

    /// <summary>Whether new tweens run on unscaled time; game time unless changed.</summary>
    public bool DefaultUnscaled { get; set; }

    public bool DefaultAutoKill { get; set; } = true;

    public AutoPlay DefaultAutoPlay { get; set; } = AutoPlay.All;

    public LoopType DefaultLoopType { get; set; } = LoopType.Restart;

    public bool DefaultRecyclable { get; set; }

    public UpdateType DefaultUpdateType { get; set; } = UpdateType.Normal;

    public LogBehaviour LogBehaviour { get; set; } = LogBehaviour.Default;

    /// <summary>Multiplies the time of every tween.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of one step of <see cref="UpdateType.Fixed"/> tweens.</summary>
    public float FixedTimeStep
    {
        get;
        set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive");
    } = 0.02f;

    /// <summary>Tweens not yet killed, sequences' own tweens not counted.</summary>
    public int ActiveCount => Count(static t => t.IsActive);

    public int PlayingCount => Count(static t => t.IsActive && t.IsPlaying);

    /// <summary>Recycled tweens waiting in the pool.</summary>
    public int PooledCount
    {
        get
        {
            var count = 0;
            foreach (var stack in _pool.Values) count += stack.Count;
            return count;
        }
    }

    // Values behind a getter and a setter.

    /// <summary>Moves a float from its value when the tween starts to <paramref name="to"/>.</summary>
    public Tweener Float(Func<float> get, Action<float> set, float to, float duration) => Value<float, FloatMath>(ValueAccess<float>.Of(get, set), to, duration, null);

    /// <summary>Moves a float from <paramref name="from"/> to <paramref name="to"/>, handing every step to <paramref name="set"/> (a virtual tween).</summary>
    public Tweener Float(float from, float to, float duration, Action<float> set) => Float(() => from, set, to, duration);

    /// <summary>Moves an integer, rounding each step to the nearest whole number (halves away from zero).</summary>
    public Tweener Int(Func<int> get, Action<int> set, int to, float duration) => Value<int, IntMath>(ValueAccess<int>.Of(get, set), to, duration, null);

    public Tweener Vector2(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) => Value<Vector2, Vector2Math>(ValueAccess<Vector2>.Of(get, set), to, duration, null);

    public Tweener Vector3(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) => Value<Vector3, Vector3Math>(ValueAccess<Vector3>.Of(get, set), to, duration, null);

    public Tweener Vector4(Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration) => Value<Vector4, Vector4Math>(ValueAccess<Vector4>.Of(get, set), to, duration, null);

    public Tweener Color(Func<Color> get, Action<Color> set, Color to, float duration) => Value<Color, ColorMath>(ValueAccess<Color>.Of(get, set), to, duration, null);

    /// <summary>Turns a rotation the shortest way.</summary>
    public Tweener Quaternion(Func<Quaternion> get, Action<Quaternion> set, Quaternion to, float duration) => Value<Quaternion, QuaternionMath>(ValueAccess<Quaternion>.Of(get, set), to, duration, null);

    /// <summary>Types <paramref name="to"/> over the text found at the start (see <see cref="ScrambleMode"/>).</summary>
    public Tweener Text(Func<string> get, Action<string> set, string to, float duration, ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null) =>
        TextOn(ValueAccess<string>.Of(get, set), to, duration, null, scramble, scrambleChars);

    /// <summary>Calls <paramref name="call"/> once, <paramref name="delay"/> seconds from now.</summary>
    public Tween DelayedCall(float delay, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!(delay >= 0)) throw new ArgumentOutOfRangeException(nameof(delay), "A delay cannot be negative");
        var tween = Rent<CallbackTween>(AutoPlay.AutoPlayTweeners);
        tween.Setup(delay, call);
        return tween;
    }

    /// <summary>An empty sequence to place tweens in.</summary>
    public Sequence Sequence() => Rent<Sequence>(AutoPlay.AutoPlaySequences);

    /// <summary>Moves a transform's local position; the tween dies quietly with the transform.</summary>
    public Tweener LocalMove(Transform transform, Vector3 to, float duration) => transform.TweenLocalMove(to, duration);

    /// <summary>The value an ease gives between <paramref name="from"/> and <paramref name="to"/> at <paramref name="share"/> of the way (no tween).</summary>
    public static float EasedValue(float from, float to, float share, Ease ease) => from + (to - from) * Eases.Evaluate(ease, share);

    // Finding tweens again.

    /// <summary>Kills (or completes, then kills) every active tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false) => ForEach(targetOrId, complete ? Op.CompleteAndKill : Op.Kill, byTargetOnly: false);

    /// <summary>Kills (or completes, then kills) every active tween of <paramref name="target"/>; returns how many.</summary>
    public int KillAll(object target, bool complete = false) => ForEach(target, complete ? Op.CompleteAndKill : Op.Kill, byTargetOnly: true);

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false) => ForEach(null, complete ? Op.CompleteAndKill : Op.Kill, byTargetOnly: false);

    public int Complete(object targetOrId) => ForEach(targetOrId, Op.Complete, byTargetOnly: false);

    public int Pause(object targetOrId) => ForEach(targetOrId, Op.Pause, byTargetOnly: false);

    public int Play(object targetOrId) => ForEach(targetOrId, Op.Play, byTargetOnly: false);

    public int TogglePause(object targetOrId) => ForEach(targetOrId, Op.TogglePause, byTargetOnly: false);

    public int Restart(object targetOrId) => ForEach(targetOrId, Op.Restart, byTargetOnly: false);

    public int Rewind(object targetOrId) => ForEach(targetOrId, Op.Rewind, byTargetOnly: false);

    public int PauseAll() => ForEach(null, Op.Pause, byTargetOnly: false);

    public int PlayAll() => ForEach(null, Op.Play, byTargetOnly: false);

    /// <summary>Whether an active tween has this target or id (and, with <paramref name="playingOnly"/>, is playing).</summary>
    public bool IsTweening(object targetOrId, bool playingOnly = false)
    {
        foreach (var list in (ReadOnlySpan<List<Tween>>)[_running, _added])
        {
            foreach (var t in list)
            {
                if (t.IsActive && t.Parent == null && Matches(t, targetOrId, false) && (!playingOnly || t.IsPlaying)) return true;
            }
        }
        return false;
    }

    /// <summary>Advances the <see cref="UpdateType.Manual"/> tweens.</summary>
    public void ManualUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (deltaTime < 0 || unscaledDeltaTime < 0) throw new ArgumentOutOfRangeException(nameof(deltaTime), "Tweens cannot go back in time");
        Advance(UpdateType.Manual, deltaTime, unscaledDeltaTime);
    }

    void IFrameStep.Step(Player player) => Advance(player.Time.DeltaTime, player.Time.UnscaledDeltaTime);

    /// <summary>The animation phase's step: new tweens join, normal ones advance, then as many fixed steps as the time holds; killed ones leave.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (_added.Count > 0)
        {
            // One may have been killed before it joined, and the last sweep did not see it.
            _ended = true;
            _running.AddRange(_added);
            _added.Clear();
        }
        Advance(UpdateType.Normal, scaledDelta, unscaledDelta);
        _fixedCarry += scaledDelta * TimeScale;
        _fixedCarryUnscaled += unscaledDelta * TimeScale;
        var step = FixedTimeStep;
        // A little slack, so that a frame of exactly n steps runs n steps despite rounding.
        var due = step * 0.9999f;
        while (_fixedCarry >= due || _fixedCarryUnscaled >= due)
        {
            var scaled = _fixedCarry >= due ? step : 0;
            var unscaled = _fixedCarryUnscaled >= due ? step : 0;
            _fixedCarry -= scaled;
            _fixedCarryUnscaled -= unscaled;
            Advance(UpdateType.Fixed, scaled, unscaled, scaleTime: false);
        }
        Sweep();
    }

    private void Advance(UpdateType type, float scaledDelta, float unscaledDelta, bool scaleTime = true)
    {
        if (scaleTime)
        {
            scaledDelta *= TimeScale;
            unscaledDelta *= TimeScale;
        }
        if (type == UpdateType.Normal)
        {
            AdvanceNormal(scaledDelta, unscaledDelta);
            return;
        }
        if (_countsKnown && _typeCounts[(int)type] == 0) return;
        // Only the tweens running at the start advance; those made meanwhile wait in _added.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _running[i];
            if (tween.UpdateType == type) tween.Advance(scaledDelta, unscaledDelta);
        }
    }

    /// <summary>The normal tweens' step, counting the others on the way.</summary>
    private void AdvanceNormal(float scaledDelta, float unscaledDelta)
    {
        Array.Clear(_typeCounts);
        _countsKnown = true;
        // Nothing changes the list during a step (tweens made meanwhile wait in _added), so its span holds.
        foreach (var tween in CollectionsMarshal.AsSpan(_running))
        {
            var type = tween.UpdateType;
            if (type == UpdateType.Normal) tween.Advance(scaledDelta, unscaledDelta);
            else _typeCounts[(int)type]++;
        }
    }

    internal void UpdateTypeChanged() => _countsKnown = false;

    internal void Ended() => _ended = true;

    /// <summary>Drops killed tweens and those taken into sequences; recycles the recyclable ones.</summary>
    private void Sweep()
    {
        if (!_ended) return;
        _ended = false;
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var tween = _running[i];
            if (tween.IsActive && tween.Parent == null)
            {
                if (kept != i) _running[kept] = tween;
                kept++;
                continue;
            }
            if (!tween.IsActive && tween.Parent == null) Recycle(tween);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Recycle(Tween tween)
    {
        if (tween is Sequence sequence)
        {
            foreach (var inner in sequence.Tweens)
            {
                if (inner.Recyclable && !inner.IsActive && inner.Parent == null) Recycle(inner);
            }
        }
        if (!tween.Recyclable || !tween.AwaitsPool) return;
        tween.AwaitsPool = false;
        if (!_pool.TryGetValue(tween.GetType(), out var stack)) _pool[tween.GetType()] = stack = new Stack<Tween>();
        stack.Push(tween);
    }

    internal ValueTweener<T, TMath> Value<T, TMath>(ValueAccess<T> access, T to, float duration, object? target) where TMath : struct, ITweenMath<T>
    {
        var tween = Rent<ValueTweener<T, TMath>>(AutoPlay.AutoPlayTweeners);
        tween.Setup(access, to, duration, target);
        return tween;
    }

    internal TextTweener TextOn(ValueAccess<string> access, string to, float duration, object? target, ScrambleMode scramble, string? scrambleChars)
    {
        ArgumentNullException.ThrowIfNull(to);
        var tween = Rent<TextTweener>(AutoPlay.AutoPlayTweeners);
        tween.Setup(access, to, duration, target);
        tween.Scramble = scramble;
        tween.ScrambleChars = scrambleChars;
        return tween;
    }

    /// <summary>A fresh or recycled tween of type <typeparamref name="T"/>, set to the defaults and queued to run.</summary>
    internal T Rent<T>(AutoPlay playsWhen) where T : Tween, new()
    {
        var tween = _pool.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? (T)stack.Pop() : new T();
        tween.Reset(this, DefaultAutoPlay == AutoPlay.All || DefaultAutoPlay == playsWhen);
        _added.Add(tween);
        return tween;
    }

    /// <summary>A note on the library's use, unless the log behaviour keeps to errors.</summary>
    internal void LogNote(string text)
    {
        if (LogBehaviour != LogBehaviour.ErrorsOnly) Log.Info(text);
    }

    private int Count(Func<Tween, bool> test)
    {
        var count = 0;
        foreach (var t in _running) if (t.Parent == null && test(t)) count++;
        foreach (var t in _added) if (t.Parent == null && test(t)) count++;
        return count;
    }

    private static bool Matches(Tween tween, object? targetOrId, bool byTargetOnly) =>
        targetOrId == null || ReferenceEquals(tween.Target, targetOrId) || (!byTargetOnly && tween.Id != null && Equals(tween.Id, targetOrId));

    private int ForEach(object? targetOrId, Op op, bool byTargetOnly)
    {
        var count = 0;
        // Calls made on the way may make tweens; only those found at the start are touched.
        var running = _running.Count;
        var added = _added.Count;
        for (var i = 0; i < running; i++) count += Apply(_running[i], targetOrId, op, byTargetOnly);
        for (var i = 0; i < added; i++) count += Apply(_added[i], targetOrId, op, byTargetOnly);
        return count;
    }

    private static int Apply(Tween tween, object? targetOrId, Op op, bool byTargetOnly)
    {
        if (!tween.IsActive || tween.Parent != null || !Matches(tween, targetOrId, byTargetOnly)) return 0;
        switch (op)
        {
            case Op.Kill:
                tween.Kill();
                break;
            case Op.CompleteAndKill:
                tween.Kill(complete: true);
                break;
            case Op.Complete:
                tween.Complete();
                break;
            case Op.Pause:
                tween.Pause();
                break;
            case Op.Play:
                tween.Play();
                break;
            case Op.TogglePause:
                tween.TogglePause();
                break;
            case Op.Restart:
                tween.Restart();
                break;
            default:
                tween.Rewind();
                break;
        }
        return 1;
    }

    private enum Op
    {
        Kill,
        CompleteAndKill,
        Complete,
        Pause,
        Play,
        TogglePause,
        Restart,
        Rewind,
    }

    /// <summary>Advances the late tweens after the late per-frame calls.</summary>
    private sealed class LateStep(TweenSystem system) : IFrameStep
    {
        public void Step(Player player)
        {
            system.Advance(UpdateType.Late, player.Time.DeltaTime, player.Time.UnscaledDeltaTime);
            system.Sweep();
        }
    }
}
