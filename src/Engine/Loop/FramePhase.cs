namespace Rook.Engine;

/// <summary>The points of a frame at which engine systems (not components) get their turn.</summary>
public enum FramePhase
{
    /// <summary>After input is taken: the event system dispatches pointer and key events.</summary>
    EventDispatch,

    /// <summary>After routines resume: tweens and animators step.</summary>
    Animation,

    /// <summary>After the late per-frame calls, before destruction: last changes to what is drawn.</summary>
    BeforeDraw,

    /// <summary>After end-of-frame destruction: the backend draws.</summary>
    Draw,
}

/// <summary>An engine system that runs at a fixed point of every frame.</summary>
public interface IFrameStep
{
    void Step(Player player);
}
