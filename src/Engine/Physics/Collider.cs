using System.Numerics;

namespace Rook.Engine;

/// <summary>What a ray cast found: where, the surface's normal there, how far along the ray, and what.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>For a mesh collider, the hit triangle's number in the mesh's triangles; −1 otherwise.</summary>
    public int TriangleIndex;

    public readonly Transform Transform => Collider.Transform;

    public readonly SceneObject SceneObject => Collider.SceneObject;

    public override readonly string ToString() => $"{Collider?.SceneObject.Name} at {Point} ({Distance})";
}

/// <summary>
/// A shape on a scene object that ray casts can hit, following the object's transform. While live it is
/// part of its player's <see cref="Physics"/>; its object's layer decides which masks see it. Shapes are
/// solid: a ray that starts inside one does not hit it. A trigger is a shape that other things pass
/// through; ray casts see triggers unless told otherwise.
/// </summary>
public abstract class Collider : Component, IWorldChangeListener
{
    public bool IsTrigger { get; set; }

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return WorldBounds;
        }
    }

    internal Bounds WorldBounds { get; private set; }

    /// <summary>Place in the physics' list while live; −1 otherwise.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Set when the shape or its transform changed since its world data was last worked out.</summary>
    internal bool Dirty { get; set; } = true;

    /// <summary>Whether the shape changed in a way no property setter saw (a mesh rewritten in place); polled before casts.</summary>
    internal virtual bool ShapeOutdated => false;

    /// <summary>Casts the ray against this collider alone (whatever its layer).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Refresh();
        if (!IntersectRay(ray, maxDistance, out var distance, out var normal, out var triangle)) return false;
        hit = MakeHit(ray, distance, normal, triangle);
        return true;
    }

    internal RaycastHit MakeHit(in Ray ray, float distance, Vector3 normal, int triangle) =>
        new() { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Collider = this, TriangleIndex = triangle };

    /// <summary>The point of the shape's box nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Works out the world data again if the shape or its transform changed.</summary>
    internal void Refresh()
    {
        if (!Dirty && !ShapeOutdated) return;
        Dirty = false;
        WorldBounds = UpdateWorldShape(Transform.LocalToWorld);
    }

    /// <summary>Caches what <see cref="IntersectRay"/> needs for <paramref name="localToWorld"/>; returns the world box.</summary>
    protected abstract Bounds UpdateWorldShape(in Matrix4x4 localToWorld);

    /// <summary>The nearest entry of the ray into the shape within <paramref name="maxDistance"/>, from the cached world data.</summary>
    internal abstract bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle);

    /// <summary>Call when a property that shapes the collider changed.</summary>
    protected void ShapeChanged() => MarkDirty();

    /// <summary>Sets a field that shapes the collider.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    void IWorldChangeListener.OnWorldChanged() => MarkDirty();

    internal void MarkDirty()
    {
        if (Dirty && Slot >= 0) return;
        Dirty = true;
        if (Slot >= 0) Player.Physics.Moved(this);
    }

    protected override void OnEnable()
    {
        Transform.AddWorldListener(this);
        Dirty = true;
        Player.Physics.Add(this);
    }

    protected override void OnDisable()
    {
        Transform.RemoveWorldListener(this);
        Player.Physics.Remove(this);
    }

    /// <summary>The largest absolute component: how much a scale stretches a sphere at most.</summary>
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>The world box of a local box under a matrix: its eight corners' box.</summary>
    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var centre = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = centre, Extents = extents };
    }
}
