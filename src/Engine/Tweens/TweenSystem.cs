using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Makes tweens and advances them once per frame, in the animation phase. Tweens made during that step (in
/// a completion call, say) first advance in the next frame.
/// </summary>
public sealed class TweenSystem : IFrameStep
{
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];

    internal TweenSystem(Log log) => Log = log;

    internal Log Log { get; }

    /// <summary>The ease new tweens get; out-quadratic unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens run on unscaled time; game time unless changed.</summary>
    public bool DefaultUnscaled { get; set; }

    /// <summary>Tweens not yet completed or killed.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var t in _running) if (t.IsActive) count++;
            foreach (var t in _added) if (t.IsActive) count++;
            return count;
        }
    }

    /// <summary>Moves a float from its value when the tween starts to <paramref name="to"/>.</summary>
    public Tween Float(Func<float> get, Action<float> set, float to, float duration) =>
        Add(new ValueTween<float>(this, get, set, to, duration, static (a, b, t) => a + (b - a) * t, null));

    /// <summary>Moves a float from <paramref name="from"/> to <paramref name="to"/>, handing every step to <paramref name="set"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> set) => Float(() => from, set, to, duration);

    /// <summary>Moves an integer, rounding each step to the nearest whole number (halves away from zero).</summary>
    public Tween Int(Func<int> get, Action<int> set, int to, float duration) =>
        Add(new ValueTween<int>(this, get, set, to, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero), null));

    public Tween Vector3(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(this, get, set, to, duration, static (a, b, t) => a + (b - a) * t, null));

    /// <summary>Moves a transform's local position; the tween dies quietly with the transform.</summary>
    public Tween LocalMove(Transform transform, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(this, () => transform.LocalPosition, p => transform.LocalPosition = p, to, duration, static (a, b, t) => a + (b - a) * t, transform));

    /// <summary>Kills (or completes, then kills) every active tween of <paramref name="target"/>; returns how many.</summary>
    public int KillAll(object target, bool complete = false)
    {
        var count = 0;
        count += KillIn(_running, target, complete);
        count += KillIn(_added, target, complete);
        return count;
    }

    private static int KillIn(List<Tween> tweens, object target, bool complete)
    {
        var count = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (!tween.IsActive || !ReferenceEquals(tween.Target, target)) continue;
            if (complete) tween.Complete();
            tween.Kill();
            count++;
        }
        return count;
    }

    void IFrameStep.Step(Player player) => Advance(player.Time.DeltaTime, player.Time.UnscaledDeltaTime);

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        _running.AddRange(_added);
        _added.Clear();
        var kept = 0;
        // Only the tweens running at the start advance; those made meanwhile wait in _added.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _running[i];
            if (tween.Advance(scaledDelta, unscaledDelta)) _running[kept++] = tween;
        }
        _running.RemoveRange(kept, count - kept);
    }

    private Tween Add(Tween tween)
    {
        _added.Add(tween);
        return tween;
    }
}
