namespace Rook.Engine;

/// <summary>Something that animates every frame in the animation phase, after the tweens, while added to the <see cref="AnimationSystem"/>.</summary>
public interface IAnimated
{
    void Animate(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// Steps the live animation components (legacy animations, animators, skeletons) once per frame in the
/// animation phase, after the tweens; loads clip and controller files as assets.
/// </summary>
public sealed class AnimationSystem : IFrameStep
{
    private readonly List<IAnimated?> _live = [];
    private readonly Dictionary<IAnimated, int> _slots = new(ReferenceEqualityComparer.Instance);
    private bool _holes;

    internal AnimationSystem(Player player)
    {
        player.AddStep(FramePhase.Animation, this);
        AnimationAssets.Register(player);
    }

    /// <summary>Components stepped each frame.</summary>
    public int LiveCount => _slots.Count;

    public void Add(IAnimated animated)
    {
        if (_slots.ContainsKey(animated)) return;
        _slots[animated] = _live.Count;
        _live.Add(animated);
    }

    public void Remove(IAnimated animated)
    {
        if (!_slots.Remove(animated, out var slot)) return;
        _live[slot] = null;
        _holes = true;
    }

    void IFrameStep.Step(Player player)
    {
        var dt = player.Time.DeltaTime;
        var unscaled = player.Time.UnscaledDeltaTime;
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            var animated = _live[i];
            if (animated == null) continue;
            try
            {
                animated.Animate(dt, unscaled);
            }
            catch (Exception ex)
            {
                player.Log.Error($"{animated} failed to animate: {ex}");
            }
        }
        if (_holes) Compact();
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            var animated = _live[i];
            if (animated == null) continue;
            _live[kept] = animated;
            _slots[animated] = kept++;
        }
        _live.RemoveRange(kept, _live.Count - kept);
        _holes = false;
    }
}
