namespace Rook.Host.Script;

/// <summary>
/// The host objects scripts hold, by handle: a userdata stores a handle, never a pointer into managed
/// memory. A reference object keeps one handle while its userdata lives, so pushing it again finds
/// the same userdata; value-type copies get a handle each. A handle is released when Lua collects
/// its userdata, and its slot is reused.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[256];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int Count => _handles.Count;

    public object? Get(int handle) => (uint)handle < (uint)_items.Length ? _items[handle] : null;

    public bool TryGetHandle(object value, out int handle) => _handles.TryGetValue(value, out handle);

    /// <summary>A new handle for <paramref name="value"/>; a reference object's identity entry moves to it.</summary>
    public int Add(object value)
    {
        int handle;
        if (_free.Count > 0) handle = _free.Pop();
        else
        {
            handle = _next++;
            if (handle == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        _items[handle] = value;
        if (!value.GetType().IsValueType) _handles[value] = handle;
        return handle;
    }

    public void Release(int handle)
    {
        var value = Get(handle);
        if (value == null) return;
        _items[handle] = null;
        if (_handles.TryGetValue(value, out var current) && current == handle) _handles.Remove(value);
        _free.Push(handle);
    }
}
