using System.Numerics;

namespace Rook.Engine;

/// <summary>A half-line in 3D: an origin and a direction of unit length.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        var length = direction.LengthSquared();
        var usable = length > 0 && float.IsFinite(length) && float.IsFinite(origin.X + origin.Y + origin.Z);
        Origin = origin;
        Direction = usable ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    /// <summary>Of unit length; zero for a ray made from a zero or non-finite direction or origin, which hits nothing.</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

/// <summary>A half-line in the x-y plane: an origin and a direction of unit length.</summary>
public readonly struct Ray2D
{
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        var length = direction.LengthSquared();
        var usable = length > 0 && float.IsFinite(length) && float.IsFinite(origin.X + origin.Y);
        Origin = origin;
        Direction = usable ? Vector2.Normalize(direction) : Vector2.Zero;
    }

    public Vector2 Origin { get; }

    /// <summary>Of unit length; zero for a ray made from a zero or non-finite direction or origin, which hits nothing.</summary>
    public Vector2 Direction { get; }

    public Vector2 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
