/*
 * Keeps trail points in ring buffers that callers address by the integer Acquire returns. That
 * integer indexes _rings, whose entries are not removed, so it stays valid until Release or Clear
 * puts it on the free stack. Add writes at the newest end, while Add and DropOlderThan remove from
 * the oldest by advancing Start.
 */
using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// The points of every particle's trail: one ring of points per trail, oldest first, taken from a pool of
/// trails so that a dying particle's storage goes to the next one born.
/// </summary>
internal sealed class ParticleTrails
{
    private readonly List<Ring> _rings = [];
    private readonly Stack<int> _free = new();

    private sealed class Ring
    {
        public Vector3[] Points = new Vector3[8];
        public float[] Times = new float[8];
        public int Start;
        public int Count;
    }

    public int Acquire()
    {
        if (_free.Count > 0) return _free.Pop();
        _rings.Add(new Ring());
        return _rings.Count - 1;
    }

    /// <summary>
    /// A negative index means no trail and is ignored. Release an index once per Acquire: pushed
    /// twice, it would be handed to two owners sharing one ring.
    /// </summary>
    public void Release(int trail)
    {
        if (trail < 0) return;
        _rings[trail].Count = 0;
        _rings[trail].Start = 0;
        _free.Push(trail);
    }

    public void Clear()
    {
        _free.Clear();
        // Pushed from the highest index down, so the next Acquire pops 0.
        for (var i = _rings.Count - 1; i >= 0; i--)
        {
            _rings[i].Count = 0;
            _rings[i].Start = 0;
            _free.Push(i);
        }
    }

    public int Count(int trail) => trail < 0 ? 0 : _rings[trail].Count;

    /// <summary>Point <paramref name="index"/> of the trail, 0 the oldest.</summary>
    public Vector3 Point(int trail, int index)
    {
        var ring = _rings[trail];
        return ring.Points[(ring.Start + index) % ring.Points.Length];
    }

    public bool TryLast(int trail, out Vector3 point)
    {
        point = default;
        var ring = _rings[trail];
        if (ring.Count == 0) return false;
        point = Point(trail, ring.Count - 1);
        return true;
    }

    /// <summary>Adds a newest point; beyond <paramref name="max"/> points the oldest drops off.</summary>
    public void Add(int trail, Vector3 point, float time, int max)
    {
        var ring = _rings[trail];
        max = Math.Max(2, max);
        if (ring.Count >= max)
        {
            ring.Start = (ring.Start + 1) % ring.Points.Length;
            ring.Count--;
        }
        if (ring.Count == ring.Points.Length) Grow(ring);
        // The slot after the newest, wrapped: with 8 slots, Start 6 and Count 3, points sit in 6,
        // 7 and 0, and this gives 1.
        var at = (ring.Start + ring.Count) % ring.Points.Length;
        ring.Points[at] = point;
        ring.Times[at] = time;
        ring.Count++;
    }

    public void DropOlderThan(int trail, float time)
    {
        var ring = _rings[trail];
        // Stops at the first point young enough, so times must be added in ascending order; one
        // equal to the cutoff stays.
        while (ring.Count > 0 && ring.Times[ring.Start] < time)
        {
            ring.Start = (ring.Start + 1) % ring.Points.Length;
            ring.Count--;
        }
    }

    private static void Grow(Ring ring)
    {
        var points = new Vector3[ring.Points.Length * 2];
        var times = new float[points.Length];
        // Unrolls the ring oldest first, because wrapped positions change with the array's length.
        for (var i = 0; i < ring.Count; i++)
        {
            points[i] = ring.Points[(ring.Start + i) % ring.Points.Length];
            times[i] = ring.Times[(ring.Start + i) % ring.Points.Length];
        }
        ring.Points = points;
        ring.Times = times;
        ring.Start = 0;
    }
}
