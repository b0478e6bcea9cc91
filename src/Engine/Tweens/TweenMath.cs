/*
 * Gives the tweeners one set of operations for numbers, vectors, colours and rotations, so the
 * same tween code can move each of them. A tweener takes the value type and its matching struct as
 * type arguments, as in ValueTweener<Vector3, Vector3Math>, and calls the static members without
 * an instance. The vector structs round through FloatMath.Snap, and QuaternionMath blends through
 * SlerpUnclamped in QuaternionExtra. Nothing here holds state, so the results depend on the
 * arguments alone.
 */
using System.Numerics;

namespace Rook.Engine;

/// <summary>The arithmetic a tweener needs of the type it moves; implemented by small structs so the calls inline.</summary>
internal interface ITweenMath<T>
{
    /// <summary>From <paramref name="a"/> towards <paramref name="b"/> by <paramref name="t"/>, which may leave 0…1.</summary>
    static abstract T Lerp(T a, T b, float t);

    /// <summary>
    /// The order of the arguments matters for rotations: Add(Subtract(a, b), b) gives a back for
    /// each type here, apart from rounding, while swapping the arguments of Add can give another
    /// rotation.
    /// </summary>
    static abstract T Add(T a, T b);

    static abstract T Subtract(T a, T b);

    /// <summary>
    /// Whole-number types round the product, so an int 3 times 0.5 gives 2.
    /// </summary>
    static abstract T Multiply(T a, float k);

    /// <summary>How far apart two values are, for speed-based tweens.</summary>
    static abstract float Distance(T a, T b);

    /// <summary>Rounds to whole numbers, for snapping.</summary>
    static abstract T Snap(T value);

    /// <summary>Keeps every component of <paramref name="start"/> but the one of <paramref name="axis"/>.</summary>
    static abstract T Constrain(T value, T start, AxisConstraint axis);
}

internal struct FloatMath : ITweenMath<float>
{
    /// <summary>
    /// With no clamp on t, an overshooting ease passes the end: from 10 to 20 at 1.1 gives 21.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Multiply(float a, float k) => a * k;
    public static float Distance(float a, float b) => MathF.Abs(b - a);
    /// <summary>
    /// Halves go away from zero, so 2.5 becomes 3 and −2.5 becomes −3; the default rounding would
    /// go to the even 2 and −2. The vector types snap each component through this method.
    /// </summary>
    public static float Snap(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);
    /// <summary>
    /// A single number has no components to hold back, so the axis has no effect.
    /// </summary>
    public static float Constrain(float value, float start, AxisConstraint axis) => value;
}

/// <summary>Integers move through the reals and are rounded to the nearest whole number (halves away from zero).</summary>
internal struct IntMath : ITweenMath<int>
{
    /// <summary>
    /// Going from 0 to 5, the halfway value 2.5 is rounded to 3.
    /// </summary>
    public static int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero);
    public static int Add(int a, int b) => a + b;
    public static int Subtract(int a, int b) => a - b;
    public static int Multiply(int a, float k) => (int)MathF.Round(a * k, MidpointRounding.AwayFromZero);
    public static float Distance(int a, int b) => Math.Abs(b - a);
    public static int Snap(int value) => value;
    public static int Constrain(int value, int start, AxisConstraint axis) => value;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Multiply(Vector2 a, float k) => a * k;
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
    public static Vector2 Snap(Vector2 v) => new(FloatMath.Snap(v.X), FloatMath.Snap(v.Y));

    /// <summary>
    /// Copies one component into the start value: with value (5, 7), start (1, 2) and axis Y the
    /// result is (1, 7). None, and the axes this vector lacks (Z and W), return the value whole.
    /// </summary>
    public static Vector2 Constrain(Vector2 value, Vector2 start, AxisConstraint axis) => axis switch
    {
        AxisConstraint.X => start with { X = value.X },
        AxisConstraint.Y => start with { Y = value.Y },
        _ => value,
    };
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Multiply(Vector3 a, float k) => a * k;
    /// <summary>
    /// The straight-line distance: (0, 0, 0) to (3, 4, 0) is 5, not the 7 of the summed components.
    /// </summary>
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static Vector3 Snap(Vector3 v) => new(FloatMath.Snap(v.X), FloatMath.Snap(v.Y), FloatMath.Snap(v.Z));

    /// <summary>
    /// W has no component here and acts like None, returning the value unconstrained.
    /// </summary>
    public static Vector3 Constrain(Vector3 value, Vector3 start, AxisConstraint axis) => axis switch
    {
        AxisConstraint.X => start with { X = value.X },
        AxisConstraint.Y => start with { Y = value.Y },
        AxisConstraint.Z => start with { Z = value.Z },
        _ => value,
    };
}

internal struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public static Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    public static Vector4 Multiply(Vector4 a, float k) => a * k;
    public static float Distance(Vector4 a, Vector4 b) => Vector4.Distance(a, b);
    public static Vector4 Snap(Vector4 v) => new(FloatMath.Snap(v.X), FloatMath.Snap(v.Y), FloatMath.Snap(v.Z), FloatMath.Snap(v.W));

    public static Vector4 Constrain(Vector4 value, Vector4 start, AxisConstraint axis) => axis switch
    {
        AxisConstraint.X => start with { X = value.X },
        AxisConstraint.Y => start with { Y = value.Y },
        AxisConstraint.Z => start with { Z = value.Z },
        AxisConstraint.W => start with { W = value.W },
        _ => value,
    };
}

/// <summary>Colours move component by component (unclamped, so overshooting eases may leave 0…1 on the way).</summary>
internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Multiply(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    /// <summary>
    /// Alpha counts as much as the other components, so a pure fade has a distance too.
    /// </summary>
    public static float Distance(Color a, Color b) => Vector4.Distance(a.ToVector4(), b.ToVector4());
    /// <summary>
    /// Rounding components that run from 0 to 1 would leave only full or empty channels, so
    /// snapping leaves colours alone.
    /// </summary>
    public static Color Snap(Color value) => value;
    public static Color Constrain(Color value, Color start, AxisConstraint axis) => value;
}

/// <summary>Rotations turn the shortest way; adding composes them.</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    /// <summary>
    /// Normalising removes the rounding error of the weighted sum, which would otherwise leave a
    /// quaternion that is not quite a pure rotation.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(a.SlerpUnclamped(b, t));
    /// <summary>
    /// The right-hand factor of a quaternion product acts first, so this turns by a and then by b.
    /// </summary>
    public static Quaternion Add(Quaternion a, Quaternion b) => b * a;
    public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Inverse(b) * a;
    /// <summary>
    /// Scales the angle about the same axis by going k of the way from no rotation: a 90° turn
    /// times 3 gives 270°.
    /// </summary>
    public static Quaternion Multiply(Quaternion a, float k) => Lerp(Quaternion.Identity, a, k);
    /// <summary>
    /// The dot product is the cosine of half the angle, hence the doubling: 0.7071 gives 45° and so
    /// 90°. Its sign is dropped because q and −q are the same rotation, which keeps the result
    /// within 0…180 degrees. The clamp stops a dot product rounded just above 1 from turning Acos
    /// into NaN.
    /// </summary>
    public static float Distance(Quaternion a, Quaternion b) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * (180 / MathF.PI);
    public static Quaternion Snap(Quaternion value) => value;
    public static Quaternion Constrain(Quaternion value, Quaternion start, AxisConstraint axis) => value;
}

internal static class QuaternionExtra
{
    /// <summary>Spherical interpolation that keeps going beyond 0…1 (overshooting eases) and takes the short way.</summary>
    public static Quaternion SlerpUnclamped(this Quaternion a, Quaternion b, float t)
    {
        var dot = Quaternion.Dot(a, b);
        // A negative dot product means the blend would go the long way round; −b is the same
        // rotation as b, reached by the short way.
        if (dot < 0)
        {
            b = -b;
            dot = -dot;
        }
        // For nearly equal rotations (under about 3.6° apart) the sine below nears zero and the
        // division would lose precision. A straight blend is close enough there, and Vector4.Lerp
        // does not clamp t, so overshooting still works.
        if (dot > 0.9995f) return Quaternion.Normalize(ToQuaternion(Vector4.Lerp(ToVector(a), ToVector(b), t)));
        var angle = MathF.Acos(Math.Clamp(dot, -1, 1));
        var sin = MathF.Sin(angle);
        // The weights are 1 and 0 at t = 0, and 0 and 1 at t = 1. Past the end wa turns negative
        // and carries the result beyond b: with an angle of 45° and t = 1.2 they are about −0.22
        // and 1.14.
        var wa = MathF.Sin((1 - t) * angle) / sin;
        var wb = MathF.Sin(t * angle) / sin;
        return ToQuaternion(ToVector(a) * wa + ToVector(b) * wb);
    }

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
