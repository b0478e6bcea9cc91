using NLua;

namespace Rook.Host.Script;

/// <summary>The <see cref="ScriptTable"/> over a Lua table; made by the binding layer when a script hands a table over.</summary>
internal sealed class LuaScriptTable : ScriptTable
{
    public LuaScriptTable(LuaTable table) => Table = table;

    /// <summary>The form the binding library creates when it converts a table to <see cref="ScriptTable"/>.</summary>
    public LuaScriptTable(LuaTable table, Type[][] returnTypes) : this(table)
    {
    }

    public LuaTable Table { get; }

    public int Length
    {
        get
        {
            var n = 0;
            while (Table[(long)(n + 1)] != null) n++;
            return n;
        }
    }

    public object? Get(int index) => Wrap(Table[(long)index]);

    public object? Get(string key) => Wrap(Table[key]);

    public T? Get<T>(string key) => (T?)ScriptValues.FromScript(Table[key], typeof(T), key);

    internal object? RawGet(object key) => Wrap(Table[key]);

    public void Set(string key, object? value) =>
        Table[key] = ScriptEnvironment.Current is { } env ? ScriptValues.ToScript(env, value) : value;

    public IReadOnlyList<object> Keys => Table.Keys.Cast<object>().ToList();

    public T[] ToArray<T>() => (T[])ScriptValues.ToArray(this, typeof(T), "table");

    public Dictionary<TKey, TValue> ToMap<TKey, TValue>() where TKey : notnull =>
        (Dictionary<TKey, TValue>)ScriptValues.ToMap(this, typeof(TKey), typeof(TValue), "table");

    private static object? Wrap(object? value) => value is LuaTable t ? new LuaScriptTable(t) : value;
}
