using System.Numerics;

namespace Rook.Engine;

/// <summary>What a 2D ray cast found: where, the edge's normal there, how far along the ray, and what.</summary>
public struct RaycastHit2D
{
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;

    /// <summary>The distance as a fraction of the cast's maximum distance (0 for a cast without one).</summary>
    public float Fraction;

    public Collider2D Collider;

    public readonly Transform Transform => Collider.Transform;

    public readonly SceneObject SceneObject => Collider.SceneObject;

    public override readonly string ToString() => $"{Collider?.SceneObject.Name} at {Point} ({Distance})";
}

/// <summary>
/// A flat shape in the x-y plane of its object's space (z is ignored), moved by <see cref="Offset"/> and
/// carried into the world by the object's transform. While live it is part of its player's
/// <see cref="Physics2D"/>. Shapes are solid: a point on the edge is inside, and a ray that starts inside
/// hits at once (distance 0).
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    private int _shapeVersion;
    private int _builtShapeVersion = -1;
    private int _builtStamp = -1;
    private Transform? _builtTransform;

    public Vector2 Offset
    {
        get => _offset;
        set => SetShape(ref _offset, value);
    }

    public bool IsTrigger { get; set; }

    /// <summary>The world-space box around the shape (z of the object's position, no depth).</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return new Bounds(new Vector3(WorldBox.Center, Transform.Position.Z), new Vector3(WorldBox.Size, 0));
        }
    }

    internal Rect WorldBox { get; private set; }

    /// <summary>Whether the world point lies in the shape (whatever the collider's layer).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Refresh();
        return WorldBox.Contains(point) && ContainsWorld(point);
    }

    /// <summary>Call when a property that shapes the collider changed.</summary>
    protected void ShapeChanged() => _shapeVersion++;

    /// <summary>Sets a field that shapes the collider.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    /// <summary>Works out the world shape again if the shape or its transform changed.</summary>
    internal void Refresh()
    {
        var t = Transform;
        if (_builtShapeVersion == _shapeVersion && _builtStamp == t.ChangeStamp && ReferenceEquals(t, _builtTransform)) return;
        var world = t.LocalToWorld;
        _builtShapeVersion = _shapeVersion;
        _builtStamp = t.ChangeStamp;
        _builtTransform = t;
        WorldBox = UpdateWorldShape(world);
    }

    /// <summary>A local point of the shape (before the offset) in the world.</summary>
    protected Vector2 ToWorld(Vector2 local, in Matrix4x4 world)
    {
        var p = Vector3.Transform(new Vector3(local + _offset, 0), world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Caches the world shape for <paramref name="world"/>; returns the box around it.</summary>
    protected abstract Rect UpdateWorldShape(in Matrix4x4 world);

    internal abstract bool ContainsWorld(Vector2 point);

    /// <summary>Where the ray first meets the shape's edge within <paramref name="maxDistance"/>, from outside.</summary>
    internal abstract bool IntersectEdge(in Ray2D ray, float maxDistance, out float distance, out Vector2 normal);

    protected override void OnEnable() => Player.Physics2D.Add(this);

    protected override void OnDisable() => Player.Physics2D.Remove(this);
}

/// <summary>A rectangle of <see cref="Size"/> around the offset; turns and stretches with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] _corners = new Vector2[4];
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set => SetShape(ref _size, Vector2.Abs(value));
    }

    protected override Rect UpdateWorldShape(in Matrix4x4 world)
    {
        var h = _size * 0.5f;
        _corners[0] = ToWorld(new Vector2(-h.X, -h.Y), world);
        _corners[1] = ToWorld(new Vector2(-h.X, h.Y), world);
        _corners[2] = ToWorld(new Vector2(h.X, h.Y), world);
        _corners[3] = ToWorld(new Vector2(h.X, -h.Y), world);
        return Polygon2D.Box(_corners);
    }

    internal override bool ContainsWorld(Vector2 point) => Polygon2D.Contains(_corners, point);

    internal override bool IntersectEdge(in Ray2D ray, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = maxDistance;
        normal = default;
        return Polygon2D.NearestEdge(_corners, ray, ref distance, ref normal);
    }
}

/// <summary>A disc of <see cref="Radius"/> around the offset; the radius grows with the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    private Vector2 _centre;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, MathF.Abs(value));
    }

    protected override Rect UpdateWorldShape(in Matrix4x4 world)
    {
        _centre = ToWorld(Vector2.Zero, world);
        var sx = new Vector2(world.M11, world.M12).Length();
        var sy = new Vector2(world.M21, world.M22).Length();
        _worldRadius = _radius * MathF.Max(sx, sy);
        return new Rect(_centre.X - _worldRadius, _centre.Y - _worldRadius, 2 * _worldRadius, 2 * _worldRadius);
    }

    internal override bool ContainsWorld(Vector2 point) => Vector2.DistanceSquared(point, _centre) <= _worldRadius * _worldRadius;

    internal override bool IntersectEdge(in Ray2D ray, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        var oc = ray.Origin - _centre;
        var b = Vector2.Dot(oc, ray.Direction);
        var discriminant = b * b - (Vector2.Dot(oc, oc) - _worldRadius * _worldRadius);
        if (_worldRadius <= 0 || discriminant < 0) return false;
        distance = -b - MathF.Sqrt(discriminant);
        if (distance < 0 || distance > maxDistance) return false;
        normal = Vector2.Normalize(ray.GetPoint(distance) - _centre);
        return true;
    }
}

/// <summary>Point-in-polygon and ray-against-edges for closed polygons given as world points.</summary>
internal static class Polygon2D
{
    public static Rect Box(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Even-odd rule; a point on an edge counts as inside.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if (OnSegment(a, b, point)) return true;
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
        var scale = MathF.Max(1e-12f, ab.LengthSquared());
        if (MathF.Abs(cross) > 1e-6f * MathF.Sqrt(scale)) return false;
        var along = Vector2.Dot(p - a, ab);
        return along >= 0 && along <= ab.LengthSquared();
    }

    /// <summary>
    /// Shortens <paramref name="distance"/> to the nearest crossing of an edge of the closed polygon by the
    /// ray, with the edge's normal facing the ray; true when one was found.
    /// </summary>
    public static bool NearestEdge(ReadOnlySpan<Vector2> polygon, in Ray2D ray, ref float distance, ref Vector2 normal)
    {
        var found = false;
        var d = ray.Direction;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j];
            var e = polygon[i] - a;
            var denominator = Cross(d, e);
            if (MathF.Abs(denominator) < 1e-12f) continue;
            var ao = a - ray.Origin;
            var t = Cross(ao, e) / denominator;
            var u = Cross(ao, d) / denominator;
            if (t < 0 || t > distance || u < 0 || u > 1) continue;
            distance = t;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            normal = Vector2.Dot(n, d) > 0 ? -n : n;
            found = true;
        }
        return found;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
