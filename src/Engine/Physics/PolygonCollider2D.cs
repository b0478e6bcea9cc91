using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// A shape made of one or more closed paths of corner points in its object's local space (before the
/// offset). A point is inside when it lies inside an odd number of paths, so a path within another cuts a
/// hole. Paths read from the collider are copies; write them back with <see cref="SetPath"/> or the
/// properties. A new collider has one path: the square of side 1 around its origin.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2[]> _paths = [[new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)]];
    private readonly List<Vector2[]> _world = [];

    public int PathCount
    {
        get => _paths.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add([]);
            ShapeChanged();
        }
    }

    /// <summary>The first path's corners.</summary>
    public Vector2[] Points
    {
        get => _paths.Count > 0 ? GetPath(0) : [];
        set
        {
            if (_paths.Count == 0) _paths.Add([]);
            SetPath(0, value);
        }
    }

    /// <summary>Every path, in order.</summary>
    public Vector2[][] Paths
    {
        get => [.. _paths.Select(p => p.ToArray())];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _paths.Clear();
            foreach (var path in value) _paths.Add(Checked(path));
            ShapeChanged();
        }
    }

    /// <summary>Corners of all paths together.</summary>
    public int GetTotalPointCount() => _paths.Sum(p => p.Length);

    public Vector2[] GetPath(int index) => _paths[CheckIndex(index)].ToArray();

    public void SetPath(int index, Vector2[] points)
    {
        _paths[CheckIndex(index)] = Checked(points);
        ShapeChanged();
    }

    private int CheckIndex(int index) =>
        (uint)index < (uint)_paths.Count ? index : throw new ArgumentOutOfRangeException(nameof(index), $"The collider has {_paths.Count} paths, not {index + 1}");

    private static Vector2[] Checked(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"A path point must be finite, not {p}", nameof(points));
        }
        return points.ToArray();
    }

    protected override Rect UpdateWorldShape(in Matrix4x4 world)
    {
        while (_world.Count > _paths.Count) _world.RemoveAt(_world.Count - 1);
        while (_world.Count < _paths.Count) _world.Add([]);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var p = 0; p < _paths.Count; p++)
        {
            var local = _paths[p];
            if (_world[p].Length != local.Length) _world[p] = new Vector2[local.Length];
            var target = _world[p];
            for (var i = 0; i < local.Length; i++)
            {
                target[i] = ToWorld(local[i], world);
                min = Vector2.Min(min, target[i]);
                max = Vector2.Max(max, target[i]);
            }
        }
        return min.X <= max.X ? Rect.FromMinMax(min, max) : default;
    }

    internal override bool ContainsWorld(Vector2 point)
    {
        var inside = false;
        foreach (var path in _world)
        {
            if (path.Length >= 3 && Polygon2D.Contains(path, point)) inside = !inside;
        }
        return inside;
    }

    internal override bool IntersectEdge(in Ray2D ray, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = maxDistance;
        normal = default;
        var found = false;
        foreach (var path in _world)
        {
            if (path.Length >= 2) found |= Polygon2D.NearestEdge(path, ray, ref distance, ref normal);
        }
        return found;
    }
}
