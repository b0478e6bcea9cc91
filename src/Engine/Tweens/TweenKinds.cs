namespace Rook.Engine;

/// <summary>Which new tweens start playing by themselves; the others wait for <see cref="Tween.Play"/>.</summary>
public enum AutoPlay
{
    None,
    AutoPlaySequences,
    AutoPlayTweeners,
    All,
}

/// <summary>The one axis a vector tween moves; the other components keep their start values.</summary>
public enum AxisConstraint
{
    None,
    X,
    Y,
    Z,
    W,
}

/// <summary>What the tweening library writes to the log about its own use.</summary>
public enum LogBehaviour
{
    /// <summary>Errors and warnings (as information lines).</summary>
    Default,

    /// <summary>Also notes on ignored settings.</summary>
    Verbose,

    ErrorsOnly,
}

/// <summary>How a tween with several loops goes round again.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop plays backwards, from the end to the start.</summary>
    Yoyo,

    /// <summary>Every loop starts where the last one ended and moves as far again.</summary>
    Incremental,
}

/// <summary>How a path tween turns its transform while looking ahead along the path.</summary>
public enum PathMode
{
    /// <summary>No turning.</summary>
    Ignore,

    /// <summary>The forward axis (z) points along the path, world up kept as up.</summary>
    Full3D,

    /// <summary>Turns about the y axis only: the path seen from above on the x-z plane.</summary>
    TopDown2D,

    /// <summary>Turns about the z axis only, the x axis pointing along the path on the x-y plane.</summary>
    Sidescroller2D,
}

/// <summary>How a path runs between its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines.</summary>
    Linear,

    /// <summary>A smooth Catmull-Rom curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target rotation (never more than 180° about any axis).</summary>
    Fast,

    /// <summary>Through the Euler angles from start to target, so 720° turns twice.</summary>
    FastBeyond360,

    /// <summary>Adds the given Euler angles to the start rotation about the world axes.</summary>
    WorldAxisAdd,

    /// <summary>Adds the given Euler angles to the start rotation about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>What a text tween shows in place of the characters not typed yet.</summary>
public enum ScrambleMode
{
    /// <summary>The old text's characters (or nothing).</summary>
    None,

    /// <summary>Random upper- and lower-case letters and digits.</summary>
    All,

    Uppercase,
    Lowercase,
    Numerals,

    /// <summary>Random characters of the tween's own set.</summary>
    Custom,
}

public enum TweenType
{
    Tweener,
    Sequence,

    /// <summary>A delayed call: nothing moves, a call is made when the delay is over.</summary>
    Callback,
}

/// <summary>When in the frame a tween advances.</summary>
public enum UpdateType
{
    /// <summary>In the animation phase, after the routines.</summary>
    Normal,

    /// <summary>After the late per-frame calls.</summary>
    Late,

    /// <summary>In fixed steps of <see cref="TweenSystem.FixedTimeStep"/>, as many as the frame's time holds.</summary>
    Fixed,

    /// <summary>Only through <see cref="TweenSystem.ManualUpdate"/>.</summary>
    Manual,
}
