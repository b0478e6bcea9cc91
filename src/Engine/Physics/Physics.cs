using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Ray casts against the live 3D colliders of one player. Colliders sit in a tree of their world boxes
/// (<see cref="BoundingVolumeHierarchy"/>), brought up to date at the next cast after they moved: the
/// boxes of moved colliders are refitted, and the tree is built anew when colliders came or went, or once
/// refitting has loosened it. There are no rigid bodies and no collision responses: the engine's physics is
/// what ray casts and triggers need.
/// </summary>
public sealed class Physics
{
    /// <summary>Refits before a rebuild, so a tree of things that keep moving is rebuilt now and then.</summary>
    private const int RefitsPerRebuild = 30;

    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _moved = [];
    private readonly List<Collider> _watched = [];
    private readonly BoundingVolumeHierarchy _tree = new();
    private Bounds[] _bounds = [];
    private bool _rebuild;
    private int _refits;

    internal Physics(Settings settings) => Layers.Load(settings);

    public Layers Layers { get; } = new();

    /// <summary>Whether casts hit trigger colliders unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of live colliders.</summary>
    public int ColliderCount => _colliders.Count;

    internal void Add(Collider collider)
    {
        if (collider.Slot >= 0) return;
        collider.Slot = _colliders.Count;
        _colliders.Add(collider);
        if (collider is MeshCollider) _watched.Add(collider);
        _rebuild = true;
    }

    internal void Remove(Collider collider)
    {
        var slot = collider.Slot;
        if (slot < 0) return;
        var last = _colliders[^1];
        _colliders[slot] = last;
        last.Slot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.Slot = -1;
        if (collider is MeshCollider) _watched.Remove(collider);
        _rebuild = true;
    }

    internal void Moved(Collider collider) => _moved.Add(collider);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return false;
        Sync();
        var test = new NearestTest(_colliders, ray, layerMask, HitsTriggers(triggers));
        var found = _tree.Nearest(ray.Origin, ray.Direction, maxDistance, ref test, out var distance);
        if (found < 0) return false;
        hit = test.Hit;
        hit.Distance = distance;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        var hits = new List<RaycastHit>();
        CollectAll(ray, maxDistance, layerMask, triggers, hits);
        return [.. hits];
    }

    /// <summary>
    /// Fills <paramref name="results"/> with hits, nearest first, and returns how many; without allocating.
    /// When there are more hits than room, the nearest ones that fit are kept.
    /// </summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, TriggerInteraction triggers = TriggerInteraction.UseGlobal)
    {
        _scratch.Clear();
        CollectAll(ray, maxDistance, layerMask, triggers, _scratch);
        var count = Math.Min(_scratch.Count, results.Length);
        for (var i = 0; i < count; i++) results[i] = _scratch[i];
        return count;
    }

    private readonly List<RaycastHit> _scratch = [];

    private void CollectAll(Ray ray, float maxDistance, int layerMask, TriggerInteraction triggers, List<RaycastHit> into)
    {
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return;
        Sync();
        var test = new AllTest(_colliders, ray, layerMask, HitsTriggers(triggers), into);
        _tree.ForEachCandidate(ray.Origin, ray.Direction, maxDistance, ref test);
        into.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    private bool HitsTriggers(TriggerInteraction triggers) => triggers switch
    {
        TriggerInteraction.Collide => true,
        TriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    /// <summary>Brings the colliders' world boxes and the tree up to date.</summary>
    private void Sync()
    {
        foreach (var c in _watched)
        {
            if (c.ShapeOutdated) c.MarkDirty();
        }
        if (_rebuild || _refits >= RefitsPerRebuild || _moved.Count > _colliders.Count / 4)
        {
            Rebuild();
            return;
        }
        if (_moved.Count == 0) return;
        foreach (var c in _moved)
        {
            if (c.Slot < 0) continue;
            c.Refresh();
            _bounds[c.Slot] = c.WorldBounds;
        }
        _moved.Clear();
        _tree.Refit(_bounds.AsSpan(0, _colliders.Count));
        _refits++;
    }

    private void Rebuild()
    {
        _rebuild = false;
        _refits = 0;
        _moved.Clear();
        if (_bounds.Length < _colliders.Count) _bounds = new Bounds[Math.Max(_colliders.Count, _bounds.Length * 2)];
        for (var i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].Refresh();
            _bounds[i] = _colliders[i].WorldBounds;
        }
        _tree.Build(_bounds.AsSpan(0, _colliders.Count));
    }

    private static bool Passes(Collider c, int layerMask, bool hitTriggers)
    {
        var layer = c.SceneObject.Layer;
        return (uint)layer < Layers.Count && (layerMask & (1 << layer)) != 0 && (hitTriggers || !c.IsTrigger);
    }

    private struct NearestTest(List<Collider> colliders, Ray ray, int layerMask, bool hitTriggers) : IRayItemTest
    {
        public RaycastHit Hit;

        public bool Test(int item, float maxDistance, out float distance)
        {
            distance = 0;
            var c = colliders[item];
            if (!Passes(c, layerMask, hitTriggers) || !c.IntersectRay(ray, maxDistance, out distance, out var normal, out var triangle)) return false;
            Hit = c.MakeHit(ray, distance, normal, triangle);
            return true;
        }
    }

    private readonly struct AllTest(List<Collider> colliders, Ray ray, int layerMask, bool hitTriggers, List<RaycastHit> into) : IRayItemTest
    {
        public bool Test(int item, float maxDistance, out float distance)
        {
            distance = 0;
            var c = colliders[item];
            if (!Passes(c, layerMask, hitTriggers) || !c.IntersectRay(ray, maxDistance, out distance, out var normal, out var triangle)) return false;
            into.Add(c.MakeHit(ray, distance, normal, triangle));
            return true;
        }
    }
}

/// <summary>Whether a cast hits trigger colliders.</summary>
public enum TriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
