/*
 * Each access pushes the referenced table onto the environment's main state, works relative to the
 * top of the stack and pops what it pushed, so a completed call leaves the stack at its old
 * height. The untyped reads end in Take, and typed or whole-table reads build on those through
 * ScriptValues. Getting the state throws ScriptException once the environment is disposed.
 */
using static Rook.Host.Script.LuaApi;

namespace Rook.Host.Script;

/// <summary>The <see cref="ScriptTable"/> over a Lua table handed to the host. Reads and writes are raw.</summary>
internal sealed class LuaScriptTable : LuaReference, ScriptTable
{
    private LuaScriptTable(ScriptEnvironment env, IntPtr L, int index) : base(env, L, index)
    {
    }

    public static LuaScriptTable FromStack(IntPtr L, int index) => new(ScriptEnvironment.Require(), L, index);

    public int Length
    {
        get
        {
            var L = State;
            Push(L);
            var n = 0;
            // Counts from 1 and stops at the first nil, so a table with 1, 2 and 4 set has length
            // 2.
            while (lua_rawgeti(L, -1, n + 1) != TNil)
            {
                Pop(L, 1);
                n++;
            }
            // Drops the nil that ended the loop and the table beneath it.
            Pop(L, 2);
            return n;
        }
    }

    public object? Get(int index)
    {
        var L = State;
        Push(L);
        lua_rawgeti(L, -1, index);
        return Take(L);
    }

    public object? Get(string key)
    {
        var L = State;
        Push(L);
        PushString(L, key);
        lua_rawget(L, -2);
        return Take(L);
    }

    public T? Get<T>(string key) => (T?)ScriptValues.FromScript(Get(key), typeof(T), key);

    /// <summary>The value under a key as <see cref="Keys"/> gives it (a long, a string, …).</summary>
    internal object? RawGet(object key)
    {
        var L = State;
        Push(L);
        ScriptMarshal.PushObject(L, key);
        lua_rawget(L, -2);
        return Take(L);
    }

    public void Set(string key, object? value)
    {
        var L = State;
        Push(L);
        PushString(L, key);
        ScriptMarshal.PushArgument(L, value);
        // The table lies at -3 under key and value; the call consumes those two, leaving only the
        // table to pop.
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    public IReadOnlyList<object> Keys
    {
        get
        {
            var L = State;
            var keys = new List<object>();
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                // Only the value goes: lua_next needs the key on top to find the next one.
                Pop(L, 1);
                // A key for which ToNatural gives null is left out of the list.
                if (ScriptMarshal.ToNatural(L, -1) is { } key) keys.Add(key);
            }
            Pop(L, 1);
            return keys;
        }
    }

    public T[] ToArray<T>() => (T[])ScriptValues.ToArray(this, typeof(T), "table");

    public Dictionary<TKey, TValue> ToMap<TKey, TValue>() where TKey : notnull =>
        (Dictionary<TKey, TValue>)ScriptValues.ToMap(this, typeof(TKey), typeof(TValue), "table");

    /// <summary>
    /// Expects the value on top with its table directly below, converts the value and pops both.
    /// </summary>
    private static object? Take(IntPtr L)
    {
        var value = ScriptMarshal.ToNatural(L, -1);
        Pop(L, 2);
        return value;
    }
}
