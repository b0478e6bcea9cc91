using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using KeraLua;
using static Rook.Host.Script.LuaApi;
using LuaState = KeraLua.Lua;
using NativeFunction = KeraLua.LuaFunction;

namespace Rook.Host.Script;

/// <summary>
/// One Lua 5.4 environment with the binding layer: scripts reach the classes of the script-visible
/// lists (and the host's own public classes) through the global <c>CS</c>; the globals are an
/// allow-list; modules come from preloaded modules, builtin modules and the host loader, in that
/// order. Everything here runs on the main thread. Bound members are entered through
/// <see cref="ThunkTable"/>, so no Lua error ever unwinds a native or managed frame.
/// </summary>
internal sealed unsafe class ScriptEnvironment : IDisposable
{
    private static ScriptEnvironment? s_current;
    private static int s_made;

    private readonly LuaState _lua;
    private readonly TypeBindings _bindings;
    private readonly ConcurrentQueue<int> _released = new();
    private readonly Dictionary<Type, int> _objectMetas = [];
    private readonly List<ValueTypeInfo> _valueTypes = [];
    private readonly Dictionary<Type, int> _valueTypeIds = [];
    private readonly List<NativeFunction> _builtinOpeners = [];
    private readonly NativeFunction _hostLoad;
    private readonly int _cacheRef, _objectMetaRef, _classMetaRef, _stepperRef, _handlerRef, _guardRef, _builtinsRef;
    private Func<string, (byte[] Chunk, string Path)>? _loader;
    private bool _disposed;

    public ScriptEnvironment() : this(ScriptVisibility.FromLists())
    {
    }

    public ScriptEnvironment(ScriptVisibility visibility)
    {
        Visibility = visibility;
        Stamp = (void*)Interlocked.Increment(ref s_made);
        Thunks = new ThunkTable(Stamp);
        _bindings = new TypeBindings(visibility);
        _lua = new LuaState(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
        MainState = _lua.Handle;
        _hostLoad = HostLoad;
        s_current = this;

        var L = MainState;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, RegistryIndex);

        var chunk = ReadEnvironmentChunk();
        if (_lua.LoadBuffer(chunk, "=environment") != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1, false));
        _builtinsRef = PushNatives(L);
        if (_lua.PCall(1, 5, 0) != LuaStatus.OK) throw new InvalidOperationException("The script environment could not be made: " + _lua.ToString(-1, false));
        _guardRef = luaL_ref(L, RegistryIndex);
        _handlerRef = luaL_ref(L, RegistryIndex);
        _stepperRef = luaL_ref(L, RegistryIndex);
        _classMetaRef = luaL_ref(L, RegistryIndex);
        _objectMetaRef = luaL_ref(L, RegistryIndex);
    }

    /// <summary>
    /// The environment script functions and objects belong to. The host keeps one environment per
    /// process, and native entry points, which Lua calls without context, find it here.
    /// </summary>
    internal static ScriptEnvironment? Current => s_current;

    internal static ScriptEnvironment Require() => s_current ?? throw new InvalidOperationException("The script environment is gone");

    internal ScriptVisibility Visibility { get; }

    internal ObjectTable Objects { get; } = new();

    internal ThunkTable Thunks { get; }

    /// <summary>What this environment's natives carry to tell it from an earlier or later one.</summary>
    internal void* Stamp { get; }

    internal bool IsDisposed => _disposed;

    /// <summary>The interpreter itself, for code that measures the binding against raw Lua calls.</summary>
    internal LuaState State => _lua;

    /// <summary>The main thread's state: host-initiated calls run on it.</summary>
    internal IntPtr MainState { get; }

    /// <summary>Sets the host loader that the last searcher asks for a module's chunk and file path.</summary>
    public void SetLoader(Func<string, (byte[] Chunk, string Path)> loader) => _loader = loader;

    /// <summary>Registers a builtin module: <c>require(name)</c> calls <paramref name="open"/>, which pushes the module.</summary>
    public void RegisterBuiltin(string name, NativeFunction open)
    {
        _builtinOpeners.Add(open);
        _lua.RawGetInteger(LuaRegistry.Index, _builtinsRef);
        _lua.PushCFunction(open);
        _lua.SetField(-2, name);
        _lua.Pop(1);
    }

    /// <summary>Runs a chunk of source text; a script error is raised as <see cref="ScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName)
    {
        var L = MainState;
        var top = lua_gettop(L);
        PushTraceback(L);
        var source = System.Text.Encoding.UTF8.GetBytes(code);
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* s = source)
        fixed (byte* n = name)
        {
            var mode = stackalloc byte[] { (byte)'t', 0 };
            status = luaL_loadbufferx(L, s, (nuint)source.Length, n, mode);
        }
        if (status == 0) status = PCall(L, 0, MultipleResults, top + 1);
        if (status != 0)
        {
            var message = ScriptMarshal.ErrorText(L, -1);
            lua_settop(L, top);
            throw new ScriptException(message);
        }
        var results = new object?[lua_gettop(L) - top - 1];
        for (var i = 0; i < results.Length; i++) results[i] = ScriptMarshal.ToNatural(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// The periodic clean-up: references of script functions and tables the host no longer holds are
    /// released, then a full collection lets Lua drop objects no script holds any more (destroyed
    /// scene objects among them), which lets go of their host objects too.
    /// </summary>
    public void Tick()
    {
        ReleaseQueued();
        _lua.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Script functions currently referenced from the host (the registry's function entries).</summary>
    internal int CountReferencedFunctions() => CountRegistry(state => state.Type(-2) == LuaType.Number && state.Type(-1) == LuaType.Function);

    /// <summary>Every entry of the Lua registry: what the host and the binding hold on to, for watching for leaks.</summary>
    internal int CountRegistryEntries() => CountRegistry(_ => true);

    /// <summary>The registry entries for which <paramref name="counts"/> holds, given the key at -2 and the value at -1.</summary>
    private int CountRegistry(Func<LuaState, bool> counts)
    {
        var count = 0;
        _lua.PushNil();
        while (_lua.Next((int)LuaRegistry.Index))
        {
            if (counts(_lua)) count++;
            _lua.Pop(1);
        }
        return count;
    }

    /// <summary>Pushes a guarded Lua wrapper around a native that answers (ok, results… | message).</summary>
    internal void PushGuarded(LuaState state, NativeFunction native)
    {
        state.RawGetInteger(LuaRegistry.Index, _guardRef);
        state.PushCFunction(native);
        state.Call(1, 1);
    }

    /// <summary>Queues a registry reference for release by the next tick (finalizers cannot touch Lua).</summary>
    internal void ReleaseLater(int reference)
    {
        if (!_disposed) _released.Enqueue(reference);
    }

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, RegistryIndex, _handlerRef);

    /// <summary>A stepper over a new coroutine running <paramref name="body"/>: each call resumes it once.</summary>
    internal ScriptFunction MakeStepper(ScriptFunction body)
    {
        var L = MainState;
        var top = lua_gettop(L);
        PushTraceback(L);
        lua_rawgeti(L, RegistryIndex, _stepperRef);
        body.Push(L);
        ScriptFunction.Call(L, top, 1, 1);
        var stepper = ScriptFunction.FromStack(L, -1);
        lua_settop(L, top);
        return stepper;
    }

    /// <summary>Pushes the userdata of a host object: the same userdata while Lua holds it, a new one otherwise.</summary>
    internal void PushHostObject(IntPtr L, object value)
    {
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        if (Objects.TryGetHandle(value, out var known))
        {
            if (lua_rawgeti(L, -1, known) == TUserData)
            {
                lua_rotate(L, -2, 1);
                Pop(L, 1);
                return;
            }
            Pop(L, 1);
        }
        var meta = ObjectMeta(L, value.GetType());
        var handle = Objects.Add(value);
        var box = (ScriptMarshal.HostBox*)lua_newuserdatauv(L, (nuint)sizeof(ScriptMarshal.HostBox), 0);
        box->Magic = ScriptMarshal.ObjectMagic;
        box->Handle = handle;
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, handle);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    /// <summary>The id and metatable of a value type whose copies live in their userdata.</summary>
    internal (int Id, int Meta) ValueTypeSlot(Type type)
    {
        if (!_valueTypeIds.TryGetValue(type, out var id))
        {
            id = _valueTypes.Count;
            _valueTypes.Add(new ValueTypeInfo(type, ObjectMeta(MainState, type)));
            _valueTypeIds[type] = id;
        }
        return (id, _valueTypes[id].Meta);
    }

    internal ValueTypeInfo ValueType(int id) => _valueTypes[id];

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (s_current == this) s_current = null;
        _lua.Dispose();
    }

    private void ReleaseQueued()
    {
        while (_released.TryDequeue(out var reference)) luaL_unref(MainState, RegistryIndex, reference);
    }

    private int ObjectMeta(IntPtr L, Type type)
    {
        if (_objectMetas.TryGetValue(type, out var known)) return known;
        var shape = _bindings.ForObject(type);
        var top = lua_gettop(L);
        PushTraceback(L);
        lua_rawgeti(L, RegistryIndex, _objectMetaRef);
        PushThunkTable(L, shape.Methods, shape.Name);
        PushIntegers(L, shape.Arities);
        PushThunkTable(L, shape.Getters, shape.Name);
        PushThunkTable(L, shape.Setters, shape.Name);
        PushThunk(L, shape.MissingGet, shape.Name);
        PushThunk(L, shape.MissingSet, shape.Name);
        PushThunkTable(L, shape.Operators, shape.Name);
        ScriptFunction.Call(L, top, 7, 1);
        var reference = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        _objectMetas[type] = reference;
        return reference;
    }

    /// <summary>Pushes the userdata standing for CS.<paramref name="name"/> of <paramref name="type"/>.</summary>
    private void PushClass(IntPtr L, string name, Type type)
    {
        var shape = _bindings.ForClass(name, type);
        var label = "CS." + name;
        var top = lua_gettop(L);
        var box = (ScriptMarshal.HostBox*)lua_newuserdatauv(L, (nuint)sizeof(ScriptMarshal.HostBox), 0);
        box->Magic = ScriptMarshal.ClassMagic;
        box->Handle = 0;
        PushTraceback(L);
        lua_rawgeti(L, RegistryIndex, _classMetaRef);
        PushString(L, name);
        lua_createtable(L, 0, shape.Constants.Count);
        foreach (var (key, value) in shape.Constants)
        {
            ScriptMarshal.PushObject(L, value);
            SetField(L, -2, key);
        }
        PushThunkTable(L, shape.Methods, label);
        PushIntegers(L, shape.Arities);
        PushThunkTable(L, shape.Getters, label);
        PushThunkTable(L, shape.Setters, label);
        PushThunk(L, shape.Construct, label);
        PushThunk(L, shape.MissingGet, label);
        PushThunk(L, shape.MissingSet, label);
        ScriptFunction.Call(L, top + 1, 9, 1);
        lua_setmetatable(L, top + 1);
        lua_settop(L, top + 1);
    }

    private void PushThunkTable(IntPtr L, Dictionary<string, Thunk> thunks, string owner)
    {
        lua_createtable(L, 0, thunks.Count);
        foreach (var (name, thunk) in thunks)
        {
            PushThunk(L, thunk, name.StartsWith("__", StringComparison.Ordinal) ? owner : owner + "." + name);
            SetField(L, -2, name);
        }
    }

    private static void PushIntegers(IntPtr L, Dictionary<string, int> values)
    {
        lua_createtable(L, 0, values.Count);
        foreach (var (name, value) in values)
        {
            lua_pushinteger(L, value);
            SetField(L, -2, name);
        }
    }

    private void PushThunk(IntPtr L, Thunk thunk, string name) => Thunks.Push(L, thunk, name);

    private static void SetField(IntPtr L, int table, string key)
    {
        var index = lua_absindex(L, table);
        PushString(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, index);
    }

    /// <summary>The __gc of host objects: the handle goes, and with it the host's reference.</summary>
    [UnmanagedCallersOnly]
    private static int Collect(IntPtr L)
    {
        var env = s_current;
        var box = (ScriptMarshal.HostBox*)lua_touserdata(L, 1);
        if (env != null && lua_touserdata(L, UpvalueIndex(1)) == env.Stamp && box != null && box->Magic == ScriptMarshal.ObjectMagic) env.Objects.Release(box->Handle);
        return 0;
    }

    private static byte[] ReadEnvironmentChunk()
    {
        using var stream = typeof(ScriptEnvironment).Assembly.GetManifestResourceStream("Rook.Host.Script.environment.lua")
            ?? throw new InvalidOperationException("The environment chunk is missing from the host assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Pushes the table of natives the environment chunk takes; answers the reference of its builtin-module table.</summary>
    private int PushNatives(IntPtr L)
    {
        lua_createtable(L, 0, 8);
        lua_pushlightuserdata(L, ThunkTable.FailMark);
        SetField(L, -2, "fail");
        lua_pushlightuserdata(L, Stamp);
        lua_pushcclosure(L, &Collect, 1);
        SetField(L, -2, "gc");
        PushThunk(L, HostToString, "tostring");
        SetField(L, -2, "tostring");
        PushThunk(L, HostEquals, "==");
        SetField(L, -2, "eq");
        PushThunk(L, BindClass, "CS");
        SetField(L, -2, "bind_class");
        _lua.PushCFunction(_hostLoad);
        SetField(L, -2, "host_load");
        lua_createtable(L, 0, 0);
        lua_pushvalue(L, -1);
        var builtins = luaL_ref(L, RegistryIndex);
        SetField(L, -2, "builtins");
        return builtins;
    }

    private int HostToString(IntPtr L)
    {
        var value = ScriptMarshal.ObjectAt(L, 1);
        ScriptMarshal.PushText(L, value?.ToString() ?? "nil");
        return 1;
    }

    private int HostEquals(IntPtr L)
    {
        var a = ScriptMarshal.ObjectAt(L, 1);
        var b = ScriptMarshal.ObjectAt(L, 2);
        lua_pushboolean(L, a != null && a.Equals(b) ? 1 : 0);
        return 1;
    }

    private int BindClass(IntPtr L)
    {
        var name = lua_type(L, 1) == TString ? ToText(L, 1) : "";
        var type = Visibility.FindClass(name) ?? throw new ScriptBindingException($"CS.{ScriptMarshal.Text(L, 1, "name")} is not a script-visible class", named: true);
        PushClass(L, name, type);
        return 1;
    }

    private int HostLoad(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        var name = state.ToString(1, false) ?? "";
        (byte[] Chunk, string Path) found;
        try
        {
            if (_loader == null) return Fail(state, $"module '{name}' not found: no script loader is installed");
            found = _loader(name);
        }
        catch (Exception ex)
        {
            return Fail(state, $"module '{name}' could not be loaded: {ex.Message}");
        }
        // Modules are source text, like every other chunk: Lua does not check precompiled chunks, and a
        // malformed one can break the interpreter itself.
        if (state.LoadBuffer(found.Chunk, "@" + found.Path, "t") != LuaStatus.OK)
        {
            var message = state.ToString(-1, false);
            state.Pop(1);
            return Fail(state, message);
        }
        state.PushBoolean(true);
        state.Insert(-2);
        state.PushString(found.Path);
        return 3;
    }

    internal static int Fail(LuaState state, string message)
    {
        state.PushBoolean(false);
        state.PushString(message);
        return 2;
    }
}
