namespace Rook.Host.Script;

/// <summary>
/// A script table handed to the host. Values read from it are plain: text, <see cref="long"/> for
/// integers, <see cref="double"/> for other numbers, booleans, host objects, and nested tables as
/// <see cref="ScriptTable"/>. The typed readers convert numbers and nested tables (for example
/// <c>ToArray&lt;float[]&gt;()</c>, <c>ToMap&lt;int, string&gt;()</c>, <c>ToMap&lt;int, SceneObject[]&gt;()</c>)
/// and fail with a message naming the key when a value does not fit.
/// </summary>
public interface ScriptTable
{
    /// <summary>The number of array elements: keys 1, 2, … up to the first missing one.</summary>
    int Length { get; }

    /// <summary>Element <paramref name="index"/> (1-based, as scripts count), or null.</summary>
    object? Get(int index);

    object? Get(string key);

    T? Get<T>(string key);

    /// <summary>Sets a field; a null value removes it.</summary>
    void Set(string key, object? value);

    IReadOnlyList<object> Keys { get; }

    /// <summary>The array elements, each converted to <typeparamref name="T"/>.</summary>
    T[] ToArray<T>();

    /// <summary>Every field, keys and values converted.</summary>
    Dictionary<TKey, TValue> ToMap<TKey, TValue>() where TKey : notnull;
}
