using System.Numerics;

namespace Rook.Engine;

/// <summary>What a <see cref="BoundingVolumeHierarchy"/> asks of the items a ray reaches.</summary>
internal interface IRayItemTest
{
    /// <summary>
    /// Tests item <paramref name="item"/>; returns true with its distance along the ray only when it is hit
    /// no farther than <paramref name="maxDistance"/> (the nearest search takes every true as a new best).
    /// </summary>
    bool Test(int item, float maxDistance, out float distance);
}

/// <summary>
/// A tree of boxes over items given by their bounds, for finding what a ray passes through without testing
/// every item: nodes are split where the halves' box areas weighted by their item counts are least (binned
/// surface-area heuristic), leaves hold up to four items, and the tree lives in flat arrays. Rebuilding reuses the arrays, so a rebuild of the same number
/// of items allocates nothing; <see cref="Refit"/> keeps the tree's shape and only updates boxes.
/// </summary>
internal sealed class BoundingVolumeHierarchy
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;

    private Node[] _nodes = new Node[16];
    private int[] _items = [];
    private Vector3[] _centres = [];
    private Bounds[] _bounds = [];
    private int _nodeCount;

    public int ItemCount { get; private set; }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;

        // Leaves: first index into _items and a count; inner nodes: the right child (the left one follows).
        public int Start;
        public int Count;
        public int Right;

        public readonly bool IsLeaf => Count > 0;
    }

    /// <summary>Builds the tree over <paramref name="bounds"/>; item i is the i-th box.</summary>
    public void Build(ReadOnlySpan<Bounds> bounds)
    {
        ItemCount = bounds.Length;
        if (_items.Length < ItemCount)
        {
            var size = Math.Max(ItemCount, _items.Length * 2);
            _items = new int[size];
            _centres = new Vector3[size];
            _bounds = new Bounds[size];
        }
        for (var i = 0; i < ItemCount; i++)
        {
            _items[i] = i;
            _bounds[i] = bounds[i];
            _centres[i] = bounds[i].Center;
        }
        _nodeCount = 0;
        if (ItemCount == 0) return;
        EnsureNodes(2 * ItemCount);
        BuildNode(0, ItemCount, 0);
    }

    /// <summary>Updates the boxes after items moved, keeping the tree's shape (rays stay right; the tree may get slower).</summary>
    public void Refit(ReadOnlySpan<Bounds> bounds)
    {
        if (bounds.Length != ItemCount) throw new ArgumentException("Refitting needs the same items the tree was built over", nameof(bounds));
        bounds.CopyTo(_bounds);
        for (var n = _nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref _nodes[n];
            if (node.IsLeaf)
            {
                Enclose(node.Start, node.Count, out node.Min, out node.Max);
            }
            else
            {
                ref readonly var left = ref _nodes[n + 1];
                ref readonly var right = ref _nodes[node.Right];
                node.Min = Vector3.Min(left.Min, right.Min);
                node.Max = Vector3.Max(left.Max, right.Max);
            }
        }
    }

    private void EnsureNodes(int count)
    {
        if (_nodes.Length < count) _nodes = new Node[Math.Max(count, _nodes.Length * 2)];
    }

    private void BuildNode(int start, int count, int depth)
    {
        var index = _nodeCount++;
        Enclose(start, count, out var min, out var max);
        if (count <= LeafSize || depth >= MaxDepth - 1)
        {
            _nodes[index] = new Node { Min = min, Max = max, Start = start, Count = count };
            return;
        }
        var mid = SplitBySurfaceArea(start, count);
        BuildNode(start, mid - start, depth + 1);
        var right = _nodeCount;
        BuildNode(mid, start + count - mid, depth + 1);
        _nodes[index] = new Node { Min = min, Max = max, Right = right };
    }

    private const int Bins = 12;

    /// <summary>
    /// Sorts the node's items into two runs and returns where the second starts: along the axis and at the
    /// bin boundary (of 12 bins over the spread of item centres) where the two halves' box areas, each times
    /// its item count, add up least, which is what rays passing through the node cost. Items whose centres
    /// all coincide are halved by their place in the list.
    /// </summary>
    private int SplitBySurfaceArea(int start, int count)
    {
        var centreMin = new Vector3(float.MaxValue);
        var centreMax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            centreMin = Vector3.Min(centreMin, _centres[_items[i]]);
            centreMax = Vector3.Max(centreMax, _centres[_items[i]]);
        }
        var spread = centreMax - centreMin;
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> rightCost = stackalloc float[Bins];
        var bestCost = float.PositiveInfinity;
        var bestAxis = -1;
        var bestBin = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            var extent = Axis(spread, axis);
            if (extent <= 0) continue;
            var low = Axis(centreMin, axis);
            binCount.Clear();
            binMin.Fill(new Vector3(float.MaxValue));
            binMax.Fill(new Vector3(float.MinValue));
            for (var i = start; i < start + count; i++)
            {
                var item = _items[i];
                var b = BinOf(Axis(_centres[item], axis), low, extent);
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], _bounds[item].Center - _bounds[item].Extents);
                binMax[b] = Vector3.Max(binMax[b], _bounds[item].Center + _bounds[item].Extents);
            }
            // Cost of everything right of each boundary, then sweep from the left.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var n = 0;
            for (var b = Bins - 1; b > 0; b--)
            {
                min = Vector3.Min(min, binMin[b]);
                max = Vector3.Max(max, binMax[b]);
                n += binCount[b];
                rightCost[b] = n == 0 ? 0 : n * Area(min, max);
            }
            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
            n = 0;
            for (var b = 0; b < Bins - 1; b++)
            {
                min = Vector3.Min(min, binMin[b]);
                max = Vector3.Max(max, binMax[b]);
                n += binCount[b];
                if (n == 0 || n == count) continue;
                var cost = n * Area(min, max) + rightCost[b + 1];
                if (cost >= bestCost) continue;
                bestCost = cost;
                bestAxis = axis;
                bestBin = b + 1;
            }
        }
        if (bestAxis < 0) return start + count / 2;
        var lowest = Axis(centreMin, bestAxis);
        var size = Axis(spread, bestAxis);
        int i0 = start, j0 = start + count - 1;
        while (i0 <= j0)
        {
            if (BinOf(Axis(_centres[_items[i0]], bestAxis), lowest, size) < bestBin)
            {
                i0++;
                continue;
            }
            (_items[i0], _items[j0]) = (_items[j0], _items[i0]);
            j0--;
        }
        return i0;
    }

    private static int BinOf(float value, float low, float extent) => Math.Min(Bins - 1, (int)((value - low) / extent * Bins));

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private void Enclose(int start, int count, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            ref readonly var b = ref _bounds[_items[i]];
            min = Vector3.Min(min, b.Center - b.Extents);
            max = Vector3.Max(max, b.Center + b.Extents);
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The nearest item the ray hits within <paramref name="maxDistance"/>; −1 when none.</summary>
    public int Nearest<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T test, out float distance) where T : struct, IRayItemTest
    {
        distance = maxDistance;
        var best = -1;
        if (_nodeCount == 0) return best;
        var inverse = Bounds.SafeInverse(direction);
        var rootEnter = Enter(origin, inverse, 0, distance);
        if (float.IsPositiveInfinity(rootEnter)) return best;
        // Nodes waiting, with where the ray enters their box: a node entered beyond the best hit so far is passed over.
        Span<(int Node, float Enter)> stack = stackalloc (int, float)[MaxDepth * 2];
        var top = 0;
        stack[top++] = (0, rootEnter);
        while (top > 0)
        {
            var (index, enter) = stack[--top];
            if (enter > distance) continue;
            ref readonly var node = ref _nodes[index];
            if (node.IsLeaf)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    var item = _items[i];
                    if (test.Test(item, distance, out var d))
                    {
                        distance = d;
                        best = item;
                    }
                }
                continue;
            }
            // Visit the nearer child first, so that a hit found in it cuts off the farther box.
            var left = index + 1;
            var right = node.Right;
            var leftEnter = Enter(origin, inverse, left, distance);
            var rightEnter = Enter(origin, inverse, right, distance);
            var (near, far, nearEnter, farEnter) = leftEnter <= rightEnter ? (left, right, leftEnter, rightEnter) : (right, left, rightEnter, leftEnter);
            if (farEnter < float.PositiveInfinity) stack[top++] = (far, farEnter);
            if (nearEnter < float.PositiveInfinity) stack[top++] = (near, nearEnter);
        }
        return best;
    }

    /// <summary>Calls <paramref name="test"/> for every item whose box the ray passes within <paramref name="maxDistance"/>.</summary>
    public void ForEachCandidate<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T test) where T : struct, IRayItemTest
    {
        if (_nodeCount == 0) return;
        var inverse = Bounds.SafeInverse(direction);
        Span<int> stack = stackalloc int[MaxDepth * 2];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var index = stack[--top];
            ref readonly var node = ref _nodes[index];
            if (!Bounds.SlabTest(origin, inverse, node.Min, node.Max, maxDistance, out _, out _)) continue;
            if (node.IsLeaf)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++) test.Test(_items[i], maxDistance, out _);
                continue;
            }
            stack[top++] = node.Right;
            stack[top++] = index + 1;
        }
    }

    private float Enter(Vector3 origin, Vector3 inverse, int index, float maxDistance)
    {
        ref readonly var node = ref _nodes[index];
        return Bounds.SlabTest(origin, inverse, node.Min, node.Max, maxDistance, out var enter, out _) ? MathF.Max(enter, 0) : float.PositiveInfinity;
    }
}
