using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>
/// Forwards events placed in animation clips to up to three script functions. The clips call the
/// subclasses' methods by name; the functions are let go when the component is destroyed, so none is
/// called or held once the object is gone.
/// </summary>
public abstract class AnimationEventRelay : Component
{
    public Action? callback1;
    public Action? callback2;
    public Action? callback3;

    public void SetAnimCallback(Action? callback1, Action? callback2, Action? callback3)
    {
        this.callback1 = callback1;
        this.callback2 = callback2;
        this.callback3 = callback3;
    }

    protected override void OnDestroy() => callback1 = callback2 = callback3 = null;
}

/// <summary>The hero's clip events: effect start and end, and the end of the animation.</summary>
public sealed class HeroAnimtionEvent : AnimationEventRelay
{
    public void EffectStart() => callback1?.Invoke();

    public void EffectEnd() => callback2?.Invoke();

    public void AnimationOver() => callback3?.Invoke();
}

/// <summary>The roguelike screens' clip events: the end of the animation, and an icon opening and closing.</summary>
public sealed class RouglikeAnimtionEvent : AnimationEventRelay
{
    public void animationFinish() => callback1?.Invoke();

    public void openIcon() => callback2?.Invoke();

    public void closeIcon() => callback3?.Invoke();
}
