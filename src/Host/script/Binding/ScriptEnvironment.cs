using System.Reflection;
using KeraLua;
using LuaFunction = NLua.LuaFunction;
using NLua;
using NLua.Exceptions;
using LuaState = KeraLua.Lua;
using NativeFunction = KeraLua.LuaFunction;

namespace Rook.Host.Script;

/// <summary>
/// One Lua 5.4 environment with the binding layer: scripts reach exactly the classes of the
/// script-visible lists through the global <c>CS</c>; the binding library's import functions, the
/// file, process and debug libraries and the file searchers are gone; modules come from preloaded
/// modules, builtin modules and the host loader, in that order. Everything here runs on the main
/// thread. Native helpers never raise Lua errors themselves: they answer (false, message) and a Lua
/// wrapper raises, so no error unwinds a native frame.
/// </summary>
internal sealed class ScriptEnvironment : IDisposable
{
    private static readonly string[] RemovedGlobals =
    [
        "luanet", "import", "CLRPackage", "import_type", "load_assembly", "make_object", "free_object",
        "get_method_bysig", "get_constructor_bysig", "ctype", "enum", "get_object_member",
    ];

    private readonly NLua.Lua _lua;
    private readonly ScriptVisibility _visibility;
    // Native functions handed to Lua must outlive every call, so they are kept in fields.
    private readonly NativeFunction _checkMember, _checkSet, _checkStatic, _checkClass, _hostLoad;
    private readonly int _builtinsRef, _guardRef, _stepperRef;
    private readonly List<NativeFunction> _builtinOpeners = [];
    private Func<string, (byte[] Chunk, string Path)>? _loader;
    private bool _disposed;

    public ScriptEnvironment() : this(ScriptVisibility.FromLists())
    {
    }

    public ScriptEnvironment(ScriptVisibility visibility)
    {
        _visibility = visibility;
        _lua = new NLua.Lua { UseTraceback = true };
        _lua.State.Encoding = System.Text.Encoding.UTF8;
        foreach (var shape in visibility.CallbackShapes) _lua.RegisterLuaDelegateType(shape, CallbackAdapters.For(shape));
        _lua.RegisterLuaClassType(typeof(ScriptTable), typeof(LuaScriptTable));
        _checkMember = CheckMember;
        _checkSet = CheckMember;
        _checkStatic = CheckStatic;
        _checkClass = CheckClass;
        _hostLoad = HostLoad;

        var state = _lua.State;
        var chunk = ReadEnvironmentChunk();
        if (state.LoadBuffer(chunk, "=environment") != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
        PushNatives(state);
        if (state.PCall(1, 3, 0) != LuaStatus.OK) throw new InvalidOperationException("The script environment could not be made: " + state.ToString(-1, false));
        _builtinsRef = state.Ref(LuaRegistry.Index);
        _stepperRef = state.Ref(LuaRegistry.Index);
        _guardRef = state.Ref(LuaRegistry.Index);
        Current = this;
    }

    /// <summary>
    /// The environment script functions held by the host belong to. The binding library converts
    /// script functions to host delegates process-wide, and the host keeps one environment per
    /// process, so the conversions find it here.
    /// </summary>
    internal static ScriptEnvironment? Current { get; private set; }

    internal NLua.Lua Lua => _lua;

    /// <summary>Sets the host loader that the last searcher asks for a module's chunk and file path.</summary>
    public void SetLoader(Func<string, (byte[] Chunk, string Path)> loader) => _loader = loader;

    /// <summary>Registers a builtin module: <c>require(name)</c> calls <paramref name="open"/>, which pushes the module.</summary>
    public void RegisterBuiltin(string name, NativeFunction open)
    {
        _builtinOpeners.Add(open);
        var state = _lua.State;
        state.RawGetInteger(LuaRegistry.Index, _builtinsRef);
        state.PushCFunction(open);
        state.SetField(-2, name);
        state.Pop(1);
    }

    /// <summary>Runs a chunk of source text; a script error is raised as <see cref="ScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName)
    {
        try
        {
            return _lua.DoString(code, chunkName);
        }
        catch (LuaScriptException ex)
        {
            throw ScriptException.From(ex);
        }
    }

    /// <summary>
    /// The periodic clean-up: references of script functions and tables the host no longer holds are
    /// released, then a full collection lets Lua drop objects no script holds any more (destroyed
    /// scene objects among them), so that the binding library lets go of them too.
    /// </summary>
    public void Tick()
    {
        // The binding library releases the references of collected function and table handles
        // whenever it makes a new reference; reading a table makes it do so now.
        using (_lua.GetTable("package")) { }
        _lua.State.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Script functions currently referenced from the host (the registry's function entries).</summary>
    internal int CountReferencedFunctions()
    {
        var state = _lua.State;
        var count = 0;
        state.PushNil();
        while (state.Next((int)LuaRegistry.Index))
        {
            if (state.Type(-2) == LuaType.Number && state.Type(-1) == LuaType.Function) count++;
            state.Pop(1);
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

    /// <summary>A stepper over a new coroutine running <paramref name="body"/>: each call resumes it once.</summary>
    internal LuaFunction MakeStepper(LuaFunction body)
    {
        using var make = (LuaFunction)RegistryValue(_stepperRef);
        return (LuaFunction)make.Call(body)[0];
    }

    /// <summary>A new Lua array of the given values.</summary>
    internal LuaTable NewArray(IEnumerable<int> values)
    {
        var state = _lua.State;
        state.NewTable();
        var i = 0;
        foreach (var v in values)
        {
            state.PushInteger(v);
            state.RawSetInteger(-2, ++i);
        }
        return (LuaTable)_lua.Pop();
    }

    private object RegistryValue(int reference)
    {
        _lua.State.RawGetInteger(LuaRegistry.Index, reference);
        return _lua.Pop();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Current == this) Current = null;
        _lua.Dispose();
    }

    private static byte[] ReadEnvironmentChunk()
    {
        using var stream = typeof(ScriptEnvironment).Assembly.GetManifestResourceStream("Rook.Host.Script.environment.lua")
            ?? throw new InvalidOperationException("The environment chunk is missing from the host assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private void PushNatives(LuaState state)
    {
        state.NewTable();
        SetNative(state, "check_member", _checkMember);
        SetNative(state, "check_set", _checkSet);
        SetNative(state, "check_static", _checkStatic);
        SetNative(state, "check_class", _checkClass);
        SetNative(state, "host_load", _hostLoad);
        state.PushCFunction(MetaFunctions.NewIndexFunction);
        state.SetField(-2, "object_newindex");
        SetStrings(state, "class_names", _visibility.Classes.Select(c => c.Name));
        SetStrings(state, "class_full_names", _visibility.Classes.Select(c => c.Type.FullName!));
        SetStrings(state, "class_companions", _visibility.Classes.Select(c => c.Companion?.FullName ?? ""));
        SetStrings(state, "class_companion_makes", _visibility.Classes.Select(c => c.Companion?.GetMethod("New") != null ? "yes" : "no"));
        SetStrings(state, "assemblies", _visibility.Classes.SelectMany(c => new[] { c.Type, c.Companion }).OfType<Type>()
            .SelectMany(AssembliesOf).Distinct().Select(a => a.FullName!));
        SetStrings(state, "removed_globals", RemovedGlobals);
        state.NewTable();
        state.SetField(-2, "builtins");
    }

    private static IEnumerable<Assembly> AssembliesOf(Type type) =>
        type.IsGenericType ? type.GetGenericArguments().SelectMany(AssembliesOf).Append(type.Assembly) : [type.Assembly];

    private static void SetNative(LuaState state, string name, NativeFunction native)
    {
        state.PushCFunction(native);
        state.SetField(-2, name);
    }

    private static void SetStrings(LuaState state, string name, IEnumerable<string> values)
    {
        state.NewTable();
        var i = 0;
        foreach (var v in values)
        {
            state.PushString(v);
            state.RawSetInteger(-2, ++i);
        }
        state.SetField(-2, name);
    }

    /// <summary>The host object of a userdata at <paramref name="index"/> of any thread's stack.</summary>
    private object? ObjectAt(LuaState state, int index)
    {
        if (state.Type(index) != LuaType.UserData) return null;
        state.PushCopy(index);
        if (state.Handle != _lua.State.Handle)
        {
            _lua.State.CheckStack(2);
            state.XMove(_lua.State, 1);
        }
        return _lua.Pop();
    }

    private static int Answer(LuaState state, string? denial)
    {
        if (denial == null) state.PushNil();
        else state.PushString(denial);
        return 1;
    }

    private int CheckMember(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        try
        {
            var target = ObjectAt(state, 1);
            if (target == null) return Answer(state, null);
            var denial = state.Type(2) == LuaType.String
                ? _visibility.CheckMember(target.GetType(), state.ToString(2, false))
                : _visibility.CheckIndex(target.GetType());
            return Answer(state, denial);
        }
        catch (Exception ex)
        {
            return Answer(state, ex.Message);
        }
    }

    private int CheckStatic(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        try
        {
            if (ObjectAt(state, 1) is not ProxyType proxy) return Answer(state, "not a class");
            var name = state.Type(2) == LuaType.String ? state.ToString(2, false) : "";
            return Answer(state, _visibility.CheckStatic(proxy.UnderlyingSystemType, name));
        }
        catch (Exception ex)
        {
            return Answer(state, ex.Message);
        }
    }

    private int CheckClass(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        try
        {
            return ObjectAt(state, 1) is ProxyType proxy ? Answer(state, _visibility.CheckClass(proxy.UnderlyingSystemType)) : Answer(state, "not a class");
        }
        catch (Exception ex)
        {
            return Answer(state, ex.Message);
        }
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
        if (state.LoadBuffer(found.Chunk, "@" + found.Path) != LuaStatus.OK)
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
