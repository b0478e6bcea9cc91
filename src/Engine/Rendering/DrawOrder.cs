namespace Rook.Engine;

/// <summary>
/// The frame's visible sprite renderers and registered layers in drawing order: rising sorting order, and
/// for equal orders the order of a depth-first walk of the scene (layers that are not components of the
/// scene come last among equals, in the order they were registered).
/// </summary>
internal sealed class DrawOrder
{
    private readonly List<Transform> _walk = [];
    private readonly Dictionary<IDrawLayer, int> _layerScenePosition = new(ReferenceEqualityComparer.Instance);
    // Kept as one delegate: sorting a span with it allocates nothing.
    private static readonly Comparison<Entry> ByDrawingOrder = static (x, y) =>
    {
        var byOrder = x.SortingOrder.CompareTo(y.SortingOrder);
        return byOrder != 0 ? byOrder : x.ScenePosition.CompareTo(y.ScenePosition);
    };
    private Entry[] _items = new Entry[64];

    public int Count { get; private set; }

    public ref readonly Entry this[int index] => ref _items[index];

    /// <summary>Collects and sorts; <paramref name="walkScene"/> false skips the walk when no sprite renderer is live.</summary>
    public void Collect(Scene scene, IReadOnlyList<IDrawLayer> layers, bool walkScene)
    {
        Count = 0;
        _layerScenePosition.Clear();
        var position = 0;
        if (walkScene || layers.Count > 1) position = WalkScene(scene, walkScene);
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsDrawn) continue;
            var at = _layerScenePosition.TryGetValue(layer, out var p) ? p : position + i;
            Add(new Entry(layer.SortingOrder, at, null, layer));
        }
        _items.AsSpan(0, Count).Sort(ByDrawingOrder);
    }

    private int WalkScene(Scene scene, bool collectSprites)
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
                switch (components[c])
                {
                    case SpriteRenderer renderer when collectSprites:
                        if (renderer.IsVisible) Add(new Entry(renderer.SortingOrder, position, renderer, null));
                        break;
                    case IDrawLayer layer:
                        _layerScenePosition[layer] = position;
                        break;
                }
                position++;
            }
            for (var i = t.ChildCount - 1; i >= 0; i--) _walk.Add(t.GetChild(i));
        }
        return position;
    }

    private void Add(in Entry item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }

    internal readonly record struct Entry(int SortingOrder, int ScenePosition, SpriteRenderer? Sprite, IDrawLayer? Layer);
}
