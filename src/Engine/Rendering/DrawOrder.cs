namespace Rook.Engine;

/// <summary>
/// The frame's visible renderers and registered layers in drawing order: rising sorting layer (registered
/// layers draw in "Default"), then rising sorting order, and for equal orders the order of a depth-first
/// walk of the scene (layers that are not components of the scene come last among equals, in the order
/// they were registered).
/// </summary>
internal sealed class DrawOrder
{
    /// <summary>Widest spread of sprite sorting orders sorted by counting; wider spreads are sorted by comparison.</summary>
    private const int CountingRange = 4096;

    private readonly List<Transform> _walk = [];
    private readonly Dictionary<IDrawLayer, int> _layerScenePosition = new(ReferenceEqualityComparer.Instance);
    private Entry[] _items = new Entry[64];
    private Entry[] _spare = new Entry[64];
    private int[] _counts = new int[64];

    // Sorting layer's place in the top byte, sorting order below it, scene position in the low 24 bits
    // (positions beyond 16 million are not kept apart), kept alongside the entries.
    private long[] _keys = new long[64];
    private long[] _spareKeys = new long[64];

    public int Count { get; private set; }

    public ref readonly Entry this[int index] => ref _items[index];

    /// <summary>Collects and sorts; <paramref name="walkScene"/> false skips the walk when no sprite renderer is live.</summary>
    public void Collect(Scene scene, SortingLayers sortingLayers, IReadOnlyList<IDrawLayer> layers, bool walkScene)
    {
        Count = 0;
        _layerScenePosition.Clear();
        var position = 0;
        if (walkScene || layers.Count > 1) position = WalkScene(scene, sortingLayers, walkScene);
        SortSprites();
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsDrawn) continue;
            var at = _layerScenePosition.TryGetValue(layer, out var p) ? p : position + i;
            InsertInOrder(new Entry(0, layer.SortingOrder, at, null, layer));
        }
    }

    private int WalkScene(Scene scene, SortingLayers layers, bool collectSprites)
    {
        var position = 0;
        _walk.Clear();
        for (var i = scene.Roots.Count - 1; i >= 0; i--) _walk.Add(scene.Roots[i].Transform);
        while (_walk.Count > 0)
        {
            var t = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component is Renderer renderer)
                {
                    if (collectSprites && renderer.IsVisible) Append(new Entry(layers.ValueOf(renderer.SortingLayerID), renderer.SortingOrder, position, renderer, null));
                }
                else if (component is not Transform && component is IDrawLayer layer)
                {
                    _layerScenePosition[layer] = position;
                }
                position++;
            }
            for (var i = t.ChildCount - 1; i >= 0; i--) _walk.Add(t.GetChild(i));
        }
        return position;
    }

    /// <summary>
    /// The sprites arrive in scene order, so a stable sort by sorting order alone puts them in drawing order:
    /// by counting when the orders lie close together (the usual case, linear time), by comparing keys otherwise.
    /// </summary>
    private void SortSprites()
    {
        if (Count < 2) return;
        int min = _items[0].SortingOrder, max = min;
        var oneSortingLayer = true;
        for (var i = 1; i < Count; i++)
        {
            var order = _items[i].SortingOrder;
            if (order < min) min = order;
            else if (order > max) max = order;
            oneSortingLayer &= _items[i].SortingLayer == _items[0].SortingLayer;
        }
        if (min == max && oneSortingLayer) return;
        if ((long)max - min >= CountingRange || !oneSortingLayer)
        {
            _keys.AsSpan(0, Count).Sort(_items.AsSpan(0, Count));
            return;
        }

        var range = max - min + 1;
        if (_counts.Length < range + 1) _counts = new int[Math.Max(range + 1, _counts.Length * 2)];
        var counts = _counts.AsSpan(0, range + 1);
        counts.Clear();
        for (var i = 0; i < Count; i++) counts[_items[i].SortingOrder - min + 1]++;
        for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        for (var i = 0; i < Count; i++)
        {
            var to = counts[_items[i].SortingOrder - min]++;
            _spare[to] = _items[i];
            _spareKeys[to] = _keys[i];
        }
        (_items, _spare) = (_spare, _items);
        (_keys, _spareKeys) = (_spareKeys, _keys);
    }

    /// <summary>Puts a layer among the sorted entries (a frame has few layers, so shifting is cheap).</summary>
    private void InsertInOrder(in Entry entry)
    {
        var key = Key(entry);
        var at = _keys.AsSpan(0, Count).BinarySearch(key);
        if (at < 0) at = ~at;
        Append(entry);
        Array.Copy(_items, at, _items, at + 1, Count - 1 - at);
        Array.Copy(_keys, at, _keys, at + 1, Count - 1 - at);
        _items[at] = entry;
        _keys[at] = key;
    }

    private void Append(in Entry entry)
    {
        if (Count == _items.Length)
        {
            var size = _items.Length * 2;
            Array.Resize(ref _items, size);
            Array.Resize(ref _keys, size);
            _spare = new Entry[size];
            _spareKeys = new long[size];
        }
        _keys[Count] = Key(entry);
        _items[Count++] = entry;
    }

    private static long Key(in Entry entry) =>
        ((long)(entry.SortingLayer + SortingLayers.MaxPlace + 1) << 56)
        | ((long)((uint)entry.SortingOrder ^ 0x8000_0000u) << 24)
        | (uint)Math.Min(entry.ScenePosition, 0xFF_FFFF);

    internal readonly record struct Entry(int SortingLayer, int SortingOrder, int ScenePosition, Renderer? Renderer, IDrawLayer? Layer);
}
