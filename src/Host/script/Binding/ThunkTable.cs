using System.Reflection;
using System.Runtime.InteropServices;
using static Rook.Host.Script.LuaApi;

namespace Rook.Host.Script;

/// <summary>
/// The bound entry points of one environment and the one native function Lua calls them through.
/// Each Lua closure carries its thunk's number and its environment's stamp as upvalues (a closure of
/// an environment that has been replaced is refused); the native catches whatever the host throws
/// and answers the failure mark and a message, which the Lua wrapper raises, so no Lua error ever
/// starts in a managed frame.
/// </summary>
internal sealed unsafe class ThunkTable(void* stamp)
{
    /// <summary>The first result of a failed call: a light userdata no script value can equal.</summary>
    public static readonly void* FailMark = (void*)0x5CA1AB1E;

    private Thunk[] _thunks = new Thunk[512];
    private string[] _names = new string[512];
    private int _count;

    /// <summary>Pushes a C closure calling <paramref name="thunk"/>; <paramref name="name"/> is put in front of its binding errors.</summary>
    public void Push(IntPtr L, Thunk thunk, string name)
    {
        if (_count == _thunks.Length)
        {
            Array.Resize(ref _thunks, _thunks.Length * 2);
            Array.Resize(ref _names, _names.Length * 2);
        }
        _thunks[_count] = thunk;
        _names[_count] = name;
        lua_pushinteger(L, _count++);
        lua_pushlightuserdata(L, stamp);
        lua_pushcclosure(L, &Invoke, 2);
    }

    /// <summary>Every bound member, constructor and operator is entered here.</summary>
    [UnmanagedCallersOnly]
    private static int Invoke(IntPtr L)
    {
        var env = ScriptEnvironment.Current;
        if (env == null || lua_touserdata(L, UpvalueIndex(2)) != env.Stamp) return Fail(L, "The script environment is gone");
        var table = env.Thunks;
        var id = (int)lua_tointegerx(L, UpvalueIndex(1), null);
        try
        {
            return table._thunks[id](L);
        }
        catch (Exception ex)
        {
            return Fail(L, Describe(ex, table._names[id]));
        }
    }

    private static int Fail(IntPtr L, string message)
    {
        lua_pushlightuserdata(L, FailMark);
        PushString(L, message);
        return 2;
    }

    private static string Describe(Exception ex, string member)
    {
        if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        return ex switch
        {
            ScriptBindingException { Named: true } => ex.Message,
            ScriptBindingException => $"{member}: {ex.Message}",
            ScriptException => ex.Message,
            _ => $"{ex.GetType().Name}: {ex.Message}",
        };
    }
}
