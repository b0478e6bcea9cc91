using System.Runtime.CompilerServices;
using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>
/// Steps a player's live frame animators once per frame in the animation phase, after the routines and
/// the tweens. Made for a player when its first animator goes live.
/// </summary>
internal sealed class SpriteAnimatorSystem : IFrameStep
{
    private static readonly ConditionalWeakTable<Player, SpriteAnimatorSystem> Systems = [];

    private readonly List<BaseAnimator?> _live = [];
    private bool _holes;

    private SpriteAnimatorSystem(Player player) => player.AddStep(FramePhase.Animation, this);

    public static SpriteAnimatorSystem Of(Player player) => Systems.GetValue(player, static p => new SpriteAnimatorSystem(p));

    public void Add(BaseAnimator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = _live.Count;
        _live.Add(animator);
    }

    public void Remove(BaseAnimator animator)
    {
        if (animator.SystemSlot < 0) return;
        _live[animator.SystemSlot] = null;
        animator.SystemSlot = -1;
        _holes = true;
    }

    void IFrameStep.Step(Player player)
    {
        var dt = player.Time.DeltaTime;
        var unscaled = player.Time.UnscaledDeltaTime;
        // Animators that go live during the walk are first stepped next frame.
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            var animator = _live[i];
            if (animator == null) continue;
            try
            {
                animator.Step(dt, unscaled);
            }
            catch (Exception ex)
            {
                player.Log.Error($"{animator.SceneObject.Path}: frame animator failed: {ex}");
            }
        }
        if (_holes) Compact();
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            var animator = _live[i];
            if (animator == null) continue;
            animator.SystemSlot = kept;
            _live[kept++] = animator;
        }
        _live.RemoveRange(kept, _live.Count - kept);
        _holes = false;
    }
}
