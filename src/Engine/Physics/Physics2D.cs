using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Point and ray queries against the live 2D colliders of one player, in the world's x-y plane. Each query
/// tests the colliders' boxes first and their shapes only where the box is met.
/// </summary>
public sealed class Physics2D
{
    private readonly List<Collider2D> _colliders = [];

    internal Physics2D()
    {
    }

    /// <summary>Whether queries see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>The first collider, in the order they went live, that holds the point.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        foreach (var c in _colliders)
        {
            if (Passes(c, layerMask) && c.OverlapPoint(point)) return c;
        }
        return null;
    }

    /// <summary>Every collider that holds the point.</summary>
    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) =>
        [.. _colliders.Where(c => Passes(c, layerMask) && c.OverlapPoint(point))];

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="distance"/>. A collider holding the origin
    /// is met at once: distance 0, normal against the ray.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        var ray = new Ray2D(origin, direction);
        if (ray.Direction == Vector2.Zero || !(distance >= 0)) return false;
        var best = distance;
        var found = false;
        foreach (var c in _colliders)
        {
            if (!Passes(c, layerMask) || !Cast(c, ray, best, distance, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            best = h.Distance;
            found = true;
        }
        return found;
    }

    public bool Raycast(Ray2D ray, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, distance, layerMask);

    /// <summary>Every collider the ray meets within <paramref name="distance"/>, nearest first.</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var ray = new Ray2D(origin, direction);
        if (ray.Direction == Vector2.Zero || !(distance >= 0)) return [];
        var hits = new List<RaycastHit2D>();
        foreach (var c in _colliders)
        {
            if (Passes(c, layerMask) && Cast(c, ray, distance, distance, out var h)) hits.Add(h);
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    private static bool Cast(Collider2D c, in Ray2D ray, float maxDistance, float castDistance, out RaycastHit2D hit)
    {
        hit = default;
        c.Refresh();
        if (!RayMeetsBox(ray, c.WorldBox, maxDistance)) return false;
        float distance;
        Vector2 normal;
        if (c.ContainsWorld(ray.Origin))
        {
            distance = 0;
            normal = -ray.Direction;
        }
        else if (!c.IntersectEdge(ray, maxDistance, out distance, out normal))
        {
            return false;
        }
        var fraction = float.IsPositiveInfinity(castDistance) || castDistance == 0 ? 0 : distance / castDistance;
        hit = new RaycastHit2D { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Fraction = fraction, Collider = c };
        return true;
    }

    private static bool RayMeetsBox(in Ray2D ray, Rect box, float maxDistance)
    {
        var origin = new Vector3(ray.Origin, 0);
        var inverse = Bounds.SafeInverse(new Vector3(ray.Direction, 0));
        return Bounds.SlabTest(origin, inverse, new Vector3(box.Min, -1), new Vector3(box.Max, 1), maxDistance, out _, out _);
    }

    private bool Passes(Collider2D c, int layerMask)
    {
        var layer = c.SceneObject.Layer;
        return (uint)layer < Layers.Count && (layerMask & (1 << layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);
    }
}
