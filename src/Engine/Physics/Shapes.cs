using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// The world data of a shape given in its object's space: the matrices between the spaces and the one
/// that carries normals. A matrix that cannot be inverted (a scale of zero) flattens the shape to nothing.
/// </summary>
internal struct LocalFrame
{
    public Matrix4x4 LocalToWorld;
    public Matrix4x4 WorldToLocal;
    public Matrix4x4 NormalToWorld;
    public bool Flat;

    public void Set(in Matrix4x4 localToWorld)
    {
        LocalToWorld = localToWorld;
        Flat = !Matrix4x4.Invert(localToWorld, out WorldToLocal);
        NormalToWorld = Matrix4x4.Transpose(WorldToLocal);
    }

    /// <summary>The ray in local space; its direction keeps the world length per unit of t, so distances carry over.</summary>
    public readonly (Vector3 Origin, Vector3 Direction) ToLocal(in Ray ray) =>
        (Vector3.Transform(ray.Origin, WorldToLocal), Vector3.TransformNormal(ray.Direction, WorldToLocal));

    public readonly Vector3 NormalToWorldSpace(Vector3 local)
    {
        var n = Vector3.TransformNormal(local, NormalToWorld);
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
    }

    /// <summary>How much the matrix stretches each local axis.</summary>
    public readonly Vector3 AxisScale => new(
        new Vector3(LocalToWorld.M11, LocalToWorld.M12, LocalToWorld.M13).Length(),
        new Vector3(LocalToWorld.M21, LocalToWorld.M22, LocalToWorld.M23).Length(),
        new Vector3(LocalToWorld.M31, LocalToWorld.M32, LocalToWorld.M33).Length());
}

/// <summary>A box around <see cref="Center"/> of <see cref="Size"/> in its object's space; turns and stretches with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private LocalFrame _frame;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, Vector3.Abs(value));
    }

    protected override Bounds UpdateWorldShape(in Matrix4x4 localToWorld)
    {
        _frame.Set(localToWorld);
        return TransformBounds(new Bounds(_center, _size), localToWorld);
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0;
        normal = default;
        triangle = -1;
        if (_frame.Flat || ray.Direction == Vector3.Zero) return false;
        var (origin, direction) = _frame.ToLocal(ray);
        var half = _size * 0.5f;
        var inverse = Bounds.SafeInverse(direction);
        if (!Bounds.SlabTest(origin, inverse, _center - half, _center + half, maxDistance, out var enter, out _)) return false;
        if (enter < 0) return false;
        distance = enter;
        // The face entered is the one whose slab the ray entered last.
        var local = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            if (direction[axis] == 0) continue;
            var face = direction[axis] > 0 ? _center[axis] - half[axis] : _center[axis] + half[axis];
            if ((face - origin[axis]) * inverse[axis] != enter) continue;
            local[axis] = -MathF.Sign(direction[axis]);
            break;
        }
        normal = _frame.NormalToWorldSpace(local);
        return true;
    }
}

/// <summary>A ball around <see cref="Center"/>; its radius grows with the largest of its object's scales.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, MathF.Abs(value));
    }

    protected override Bounds UpdateWorldShape(in Matrix4x4 localToWorld)
    {
        var frame = new LocalFrame();
        frame.Set(localToWorld);
        _worldCenter = Vector3.Transform(_center, localToWorld);
        _worldRadius = _radius * MaxAbs(frame.AxisScale);
        return new Bounds(_worldCenter, new Vector3(2 * _worldRadius));
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        if (!SphereEntry(ray, _worldCenter, _worldRadius, out distance) || distance > maxDistance) return false;
        normal = Vector3.Normalize(ray.GetPoint(distance) - _worldCenter);
        return true;
    }

    /// <summary>Where a ray from outside enters a ball; false when it misses, starts inside, or the ball is behind it.</summary>
    internal static bool SphereEntry(in Ray ray, Vector3 centre, float radius, out float distance)
    {
        distance = 0;
        if (radius <= 0 || ray.Direction == Vector3.Zero) return false;
        var oc = ray.Origin - centre;
        var c = Vector3.Dot(oc, oc) - radius * radius;
        if (c < 0) return false;
        var b = Vector3.Dot(oc, ray.Direction);
        var discriminant = b * b - c;
        if (discriminant < 0) return false;
        distance = -b - MathF.Sqrt(discriminant);
        return distance >= 0;
    }
}

/// <summary>The axis a capsule's height lies along, in its object's space.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>
/// A cylinder with half-balls on its ends, around <see cref="Center"/>: <see cref="Height"/> from end to
/// end along <see cref="Direction"/>, <see cref="Radius"/> across (stretched by the larger of the two
/// other scales).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;
    private Vector3 _a, _b;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, MathF.Abs(value));
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, MathF.Abs(value));
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set => SetShape(ref _direction, value);
    }

    protected override Bounds UpdateWorldShape(in Matrix4x4 localToWorld)
    {
        var frame = new LocalFrame();
        frame.Set(localToWorld);
        var scale = frame.AxisScale;
        var (along, across) = _direction switch
        {
            CapsuleDirection.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.Y => (scale.Y, MathF.Max(scale.X, scale.Z)),
            _ => (scale.Z, MathF.Max(scale.X, scale.Y)),
        };
        _worldRadius = _radius * across;
        var axis = _direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        var worldAxis = Vector3.TransformNormal(axis, localToWorld);
        worldAxis = worldAxis.LengthSquared() > 0 ? Vector3.Normalize(worldAxis) : Vector3.Zero;
        var half = MathF.Max(0, _height * along * 0.5f - _worldRadius);
        var centre = Vector3.Transform(_center, localToWorld);
        _a = centre - worldAxis * half;
        _b = centre + worldAxis * half;
        var bounds = Bounds.FromMinMax(Vector3.Min(_a, _b) - new Vector3(_worldRadius), Vector3.Max(_a, _b) + new Vector3(_worldRadius));
        return bounds;
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        distance = float.PositiveInfinity;
        if (_worldRadius <= 0 || ray.Direction == Vector3.Zero) return false;
        var ba = _b - _a;
        var baba = Vector3.Dot(ba, ba);
        var oa = ray.Origin - _a;
        var baoa = Vector3.Dot(ba, oa);
        var along = baba > 0 ? Math.Clamp(baoa / baba, 0, 1) : 0;
        if (Vector3.DistanceSquared(ray.Origin, _a + ba * along) < _worldRadius * _worldRadius) return false;

        // The capsule is the union of its side and its two end balls; from outside, the ray enters it where
        // it first enters one of them.
        var axisPoint = Vector3.Zero;
        var bard = Vector3.Dot(ba, ray.Direction);
        var a = baba - bard * bard;
        if (baba > 0 && a > 1e-9f * baba)
        {
            var b = baba * Vector3.Dot(ray.Direction, oa) - baoa * bard;
            var c = baba * Vector3.Dot(oa, oa) - baoa * baoa - _worldRadius * _worldRadius * baba;
            var h = b * b - a * c;
            if (h >= 0)
            {
                var t = (-b - MathF.Sqrt(h)) / a;
                var y = baoa + t * bard;
                if (t >= 0 && y > 0 && y < baba)
                {
                    distance = t;
                    axisPoint = _a + ba * (y / baba);
                }
            }
        }
        if (SphereCollider.SphereEntry(ray, _a, _worldRadius, out var ta) && ta < distance)
        {
            distance = ta;
            axisPoint = _a;
        }
        if (SphereCollider.SphereEntry(ray, _b, _worldRadius, out var tb) && tb < distance)
        {
            distance = tb;
            axisPoint = _b;
        }
        if (distance > maxDistance) return false;
        normal = Vector3.Normalize(ray.GetPoint(distance) - axisPoint);
        return true;
    }
}
