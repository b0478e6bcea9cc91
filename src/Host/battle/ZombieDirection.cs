using System.Numerics;

namespace Rook.Host.Battle;

/// <summary>
/// Which of the five walk animations a leg plays, and whether it is mirrored. The reference is the
/// horizontal unit vector pointing the way of the zombie's current x (none at x = 0); the signed angle
/// s between the leg and it, negative for legs going down, picks the animation by exact comparisons,
/// and a leg more than 90° away from the reference mirrors the sprite.
/// </summary>
public static class ZombieDirection
{
    private const float Epsilon = 0.00001f;
    private const float RadiansToDegrees = 57.29578f;

    /// <summary>The signed angle s, in degrees, of the leg from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var n = Normalized(to - from);
        var r = MathF.Abs(from.X) <= Epsilon ? Vector2.Zero : new Vector2(MathF.Sign(from.X), 0);
        var a = n == Vector2.Zero || r == Vector2.Zero ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(n, r), -1f, 1f)) * RadiansToDegrees;
        return n.Y < 0 ? -a : a;
    }

    /// <summary>"Left", "Up", "Down", "UpLeft" or "DownLeft" for the signed angle; none for an angle that is not a number.</summary>
    public static string? Name(float s) => s switch
    {
        0f or 180f => "Left",
        90f => "Up",
        -90f => "Down",
        > 0f => "UpLeft",
        < 0f => "DownLeft",
        _ => null,
    };

    public static bool Mirrored(float s) => MathF.Abs(s) > 90f;

    private static Vector2 Normalized(Vector2 d)
    {
        var length = d.Length();
        return length > Epsilon ? d / length : Vector2.Zero;
    }
}
