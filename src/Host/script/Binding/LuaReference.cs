using static Rook.Host.Script.LuaApi;

namespace Rook.Host.Script;

/// <summary>
/// A Lua value the host keeps: a registry reference of its environment. The finalizer cannot touch
/// Lua (it runs on the finalizer thread), so it queues the reference, and the environment's tick
/// releases it on the main thread.
/// </summary>
internal abstract class LuaReference
{
    protected LuaReference(ScriptEnvironment env, IntPtr L, int index)
    {
        Environment = env;
        lua_pushvalue(L, index);
        Reference = luaL_ref(L, RegistryIndex);
    }

    ~LuaReference() => Environment.ReleaseLater(Reference);

    public ScriptEnvironment Environment { get; }

    public int Reference { get; }

    public void Push(IntPtr L) => lua_rawgeti(L, RegistryIndex, Reference);

    /// <summary>The environment's main state, for calls the host starts; refused once the environment is gone.</summary>
    protected IntPtr State => Environment.IsDisposed
        ? throw new ScriptException("the script environment this value belongs to is gone")
        : Environment.MainState;
}

/// <summary>A script function the host holds without a callback shape (an untyped value).</summary>
internal sealed class ScriptFunction : LuaReference
{
    private ScriptFunction(ScriptEnvironment env, IntPtr L, int index) : base(env, L, index)
    {
    }

    public static ScriptFunction FromStack(IntPtr L, int index) => new(ScriptEnvironment.Require(), L, index);

    /// <summary>
    /// Calls the function on the environment's main stack with <paramref name="args"/> already pushed
    /// by <paramref name="push"/>; a script error comes back as <see cref="ScriptException"/> with
    /// the traceback. Leaves <paramref name="results"/> values above the returned base.
    /// </summary>
    public int Begin(out IntPtr L)
    {
        L = State;
        var top = lua_gettop(L);
        lua_checkstack(L, 8);
        Environment.PushTraceback(L);
        Push(L);
        return top;
    }

    public static void Call(IntPtr L, int top, int args, int results)
    {
        if (PCall(L, args, results, top + 1) == 0) return;
        var message = ScriptMarshal.ErrorText(L, -1);
        lua_settop(L, top);
        throw new ScriptException(message);
    }
}
