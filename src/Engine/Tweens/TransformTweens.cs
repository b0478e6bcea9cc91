/*
 * Turns calls such as "move there in two seconds" into tweens of a transform's position, rotation
 * or scale. The public extension methods choose the property, the target value and the axis, then
 * pass them to a private helper per kind of motion. A helper takes a tween from the tween system
 * of the transform's player, either through Value for plain start-to-end changes or by Rent
 * followed by Setup for rotations, punches, shakes, jumps and paths. It fills in the remaining
 * settings and returns the tween, so callers can chain more. Values travel through ValueAccess
 * getter and setter pairs, or the transform itself is handed over with a local or world flag.
 */
using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Tweens of transforms, made by the transform's player. Each has the transform as its target (so
/// <see cref="TweenSystem.Kill"/> with the transform finds it) and dies quietly with it.
/// </summary>
public static class TransformTweens
{
    public static Tweener TweenMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Position(t, to, duration, AxisConstraint.None).SetSnapping(snapping);

    /// <summary>
    /// The zeros for Y and Z are filler, and the axis constraint tells the tween that only X
    /// counts. For example, 5 becomes (5, 0, 0) with AxisConstraint.X; with None the same vector
    /// would mean the world point (5, 0, 0) and pull Y and Z to 0.
    /// </summary>
    public static Tweener TweenMoveX(this Transform t, float to, float duration) => Position(t, new Vector3(to, 0, 0), duration, AxisConstraint.X);

    public static Tweener TweenMoveY(this Transform t, float to, float duration) => Position(t, new Vector3(0, to, 0), duration, AxisConstraint.Y);

    public static Tweener TweenMoveZ(this Transform t, float to, float duration) => Position(t, new Vector3(0, 0, to), duration, AxisConstraint.Z);

    /// <summary>
    /// Works on the position relative to the parent, so a parent that moves meanwhile carries the
    /// transform along without disturbing the tween's values.
    /// </summary>
    public static Tweener TweenLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        LocalPosition(t, to, duration, AxisConstraint.None).SetSnapping(snapping);

    public static Tweener TweenLocalMoveX(this Transform t, float to, float duration) => LocalPosition(t, new Vector3(to, 0, 0), duration, AxisConstraint.X);

    public static Tweener TweenLocalMoveY(this Transform t, float to, float duration) => LocalPosition(t, new Vector3(0, to, 0), duration, AxisConstraint.Y);

    public static Tweener TweenLocalMoveZ(this Transform t, float to, float duration) => LocalPosition(t, new Vector3(0, 0, to), duration, AxisConstraint.Z);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="to"/> (degrees) the way <paramref name="mode"/> says.</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) => Rotation(t, local: false, to, duration, mode);

    /// <summary>
    /// Takes Euler angles in degrees like TweenRotate, but relative to the parent's rotation.
    /// </summary>
    public static Tweener TweenLocalRotate(this Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) => Rotation(t, local: true, to, duration, mode);

    /// <summary>
    /// Goes through the general value tween instead of RotationTweener, so there is no RotateMode
    /// to choose: the target is an orientation, which cannot express extra full turns.
    /// </summary>
    public static Tweener TweenRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        t.Player.Tweens.Value<Quaternion, QuaternionMath>(ValueAccess<Quaternion>.On(t, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v), to, duration, t);

    public static Tweener TweenLocalRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        t.Player.Tweens.Value<Quaternion, QuaternionMath>(ValueAccess<Quaternion>.On(t, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v), to, duration, t);

    public static Tweener TweenScale(this Transform t, Vector3 to, float duration) => Scale(t, to, duration, AxisConstraint.None);

    /// <summary>
    /// Uniform scale: the one number fills all three components, so 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener TweenScale(this Transform t, float to, float duration) => Scale(t, new Vector3(to), duration, AxisConstraint.None);

    public static Tweener TweenScaleX(this Transform t, float to, float duration) => Scale(t, new Vector3(to, 0, 0), duration, AxisConstraint.X);

    public static Tweener TweenScaleY(this Transform t, float to, float duration) => Scale(t, new Vector3(0, to, 0), duration, AxisConstraint.Y);

    public static Tweener TweenScaleZ(this Transform t, float to, float duration) => Scale(t, new Vector3(0, 0, to), duration, AxisConstraint.Z);

    /// <summary>Swings the local position towards <paramref name="punch"/> and back, <paramref name="vibrato"/> half-swings, ending where it started.</summary>
    public static Tweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(t, LocalPositionAccess(t), punch, duration, vibrato, elasticity);

    public static Tweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(t, LocalScaleAccess(t), punch, duration, vibrato, elasticity);

    /// <summary>Punches the local Euler angles (degrees).</summary>
    public static Tweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(t, LocalEulerAccess(t), punch, duration, vibrato, elasticity);

    /// <summary>Shakes the local position within <paramref name="strength"/> per axis, <paramref name="vibrato"/> shakes a second, ending where it started.</summary>
    public static Tweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(t, LocalPositionAccess(t), duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is in degrees here, because the shake acts on the local Euler angles. Duration
    /// comes before strength, the reverse of the punch methods' order.
    /// </summary>
    public static Tweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(t, LocalEulerAccess(t), duration, strength, vibrato, randomness, fadeOut);

    public static Tweener TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(t, LocalScaleAccess(t), duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Travels (world position) to <paramref name="to"/> in <paramref name="jumps"/> hops rising <paramref name="jumpPower"/> above the straight way.</summary>
    public static Tweener TweenJump(this Transform t, Vector3 to, float jumpPower, int jumps, float duration)
    {
        // The hop settings belong to MotionTweener and are not arguments of Setup, so they are
        // filled in here before the caller gets the tween.
        var tween = t.Player.Tweens.Rent<MotionTweener>(AutoPlay.AutoPlayTweeners);
        tween.Setup(ValueAccess<Vector3>.On(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v), Motion.Jump, to, duration, t);
        tween.JumpPower = jumpPower;
        // At least one hop: 0 or −3 becomes 1, while 3 stays 3.
        tween.Jumps = Math.Max(jumps, 1);
        return tween;
    }

    /// <summary>Moves (world position) from where it stands through <paramref name="waypoints"/>.</summary>
    public static Tweener TweenPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D) =>
        Path(t, local: false, waypoints, duration, type, mode);

    public static Tweener TweenLocalPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D) =>
        Path(t, local: true, waypoints, duration, type, mode);

    /// <summary>Turns to face <paramref name="worldPoint"/> (forward axis towards it, up kept up), the shortest way; <paramref name="axis"/> limits the turn to one axis.</summary>
    public static Tweener TweenLookAt(this Transform t, Vector3 worldPoint, float duration, AxisConstraint axis = AxisConstraint.None)
    {
        // Direction and angles are worked out once, at the call. If the transform or the point
        // moves later, or the tween waits out a delay or its place in a sequence, it still turns
        // to the angles found here.
        var direction = worldPoint - t.Position;
        // Yaw is 0 towards +Z and grows towards +X: a direction of (1, 0, 1) gives 45 degrees, (1,
        // 0, 0) gives 90. Atan2 accepts zeros, so a point straight above, or at the transform's
        // own position, gives 0 and no error.
        var yaw = MathF.Atan2(direction.X, direction.Z) * 180 / MathF.PI;
        // Height against horizontal distance, negated so that looking up is a negative X angle: a
        // direction of (0, 1, 1) gives −45, straight up gives −90.
        var pitch = -MathF.Atan2(direction.Y, new Vector2(direction.X, direction.Z).Length()) * 180 / MathF.PI;
        var now = t.EulerAngles;
        // A limited turn keeps the present angles on the other axes. Facing a point needs only
        // pitch and yaw, so Z has nothing to aim and its target is the present rotation. Without a
        // limit, roll goes to 0, which keeps up pointing up.
        var euler = axis switch
        {
            AxisConstraint.X => now with { X = pitch },
            AxisConstraint.Y => now with { Y = yaw },
            AxisConstraint.Z => now,
            _ => new Vector3(pitch, yaw, 0),
        };
        // The shortest way promised in the summary depends on passing RotateMode.Fast.
        return Rotation(t, local: false, euler, duration, RotateMode.Fast);
    }

    private static Tweener Position(Transform t, Vector3 to, float duration, AxisConstraint axis)
    {
        // The lambdas are static and capture nothing: the transform arrives as the object argument
        // and is cast back, so no closure is allocated per tween. The final argument names the
        // transform as the target.
        var tween = t.Player.Tweens.Value<Vector3, Vector3Math>(ValueAccess<Vector3>.On(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v), to, duration, t);
        tween.Axis = axis;
        return tween;
    }

    private static Tweener LocalPosition(Transform t, Vector3 to, float duration, AxisConstraint axis)
    {
        var tween = t.Player.Tweens.Value<Vector3, Vector3Math>(LocalPositionAccess(t), to, duration, t);
        tween.Axis = axis;
        return tween;
    }

    private static Tweener Scale(Transform t, Vector3 to, float duration, AxisConstraint axis)
    {
        var tween = t.Player.Tweens.Value<Vector3, Vector3Math>(LocalScaleAccess(t), to, duration, t);
        tween.Axis = axis;
        return tween;
    }

    /// <summary>
    /// Serves both spaces: the flag goes to Setup together with the transform, where the other
    /// helpers choose a property by passing an accessor.
    /// </summary>
    private static Tweener Rotation(Transform t, bool local, Vector3 euler, float duration, RotateMode mode)
    {
        var tween = t.Player.Tweens.Rent<RotationTweener>(AutoPlay.AutoPlayTweeners);
        tween.Setup(t, local, euler, duration, mode);
        return tween;
    }

    private static Tweener Punch(Transform t, ValueAccess<Vector3> access, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tween = t.Player.Tweens.Rent<MotionTweener>(AutoPlay.AutoPlayTweeners);
        // The value given to Setup depends on the motion: for Punch it is the swing, for Shake the
        // reach per axis, and only for Jump a destination.
        tween.Setup(access, Motion.Punch, punch, duration, t);
        tween.Vibrato = vibrato;
        tween.Elasticity = elasticity;
        return tween;
    }

    private static Tweener Shake(Transform t, ValueAccess<Vector3> access, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var tween = t.Player.Tweens.Rent<MotionTweener>(AutoPlay.AutoPlayTweeners);
        tween.Setup(access, Motion.Shake, strength, duration, t);
        tween.Vibrato = vibrato;
        tween.Randomness = randomness;
        tween.FadeOut = fadeOut;
        return tween;
    }

    private static Tweener Path(Transform t, bool local, ReadOnlySpan<Vector3> waypoints, float duration, PathType type, PathMode mode)
    {
        var tween = t.Player.Tweens.Rent<PathTweener>(AutoPlay.AutoPlayTweeners);
        tween.Setup(t, local, waypoints, duration, type, mode);
        return tween;
    }

    /// <summary>
    /// Shared by the local moves, the punch and the shake, so these all read and write the same
    /// property.
    /// </summary>
    private static ValueAccess<Vector3> LocalPositionAccess(Transform t) =>
        ValueAccess<Vector3>.On(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v);

    private static ValueAccess<Vector3> LocalScaleAccess(Transform t) =>
        ValueAccess<Vector3>.On(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v);

    /// <summary>
    /// Reads and writes all three angles together as degrees, which is why punch and shake amounts
    /// for rotation are Euler angles and not quaternions.
    /// </summary>
    private static ValueAccess<Vector3> LocalEulerAccess(Transform t) =>
        ValueAccess<Vector3>.On(t, static o => ((Transform)o).LocalEulerAngles, static (o, v) => ((Transform)o).LocalEulerAngles = v);
}
