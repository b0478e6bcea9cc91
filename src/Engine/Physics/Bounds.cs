using System.Numerics;

namespace Rook.Engine;

/// <summary>An axis-aligned box: its centre and its extents (half its size along each axis).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 Center;

    /// <summary>Half the size; never negative.</summary>
    public Vector3 Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2;
        set => Extents = Vector3.Abs(value) * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max) => this = FromMinMax(Vector3.Min(min, max), Vector3.Max(min, max));

    /// <summary>Grows the box to hold <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box to hold <paramref name="other"/>.</summary>
    public void Encapsulate(Bounds other) => this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Grows the box by <paramref name="amount"/> in total along every axis.</summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>Whether the point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>Whether the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var a = Min;
        var b = Max;
        var c = other.Min;
        var d = other.Max;
        return a.X <= d.X && b.X >= c.X && a.Y <= d.Y && b.Y >= c.Y && a.Z <= d.Z && b.Z >= c.Z;
    }

    /// <summary>Whether the ray meets the box; <paramref name="distance"/> is where it enters (0 from inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        if (ray.Direction == Vector3.Zero) return false;
        if (!SlabTest(ray.Origin, SafeInverse(ray.Direction), Min, Max, float.PositiveInfinity, out var enter, out _)) return false;
        distance = MathF.Max(enter, 0);
        return true;
    }

    /// <summary>The closest point of the box to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>
    /// The slab test: where the line origin + t × direction (given as its component-wise inverse, see
    /// <see cref="SafeInverse"/>) enters and leaves the box; true when it does so for some t in
    /// [0, <paramref name="maxT"/>]. Along an axis the direction does not move on, the origin must lie within
    /// the box's extent (its faces included).
    /// </summary>
    internal static bool SlabTest(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxT, out float enter, out float exit)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        return Slab(origin.X, inverseDirection.X, min.X, max.X, ref enter, ref exit)
            && Slab(origin.Y, inverseDirection.Y, min.Y, max.Y, ref enter, ref exit)
            && Slab(origin.Z, inverseDirection.Z, min.Z, max.Z, ref enter, ref exit)
            && exit >= 0 && enter <= maxT;
    }

    private static bool Slab(float origin, float inverse, float min, float max, ref float enter, ref float exit)
    {
        if (float.IsInfinity(inverse)) return origin >= min && origin <= max;
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return enter <= exit;
    }

    /// <summary>1 / d per component: infinite along axes the direction does not move on.</summary>
    internal static Vector3 SafeInverse(Vector3 d) => Vector3.One / d;

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
