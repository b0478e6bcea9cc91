/*
 * Measures what a call between C# and Lua costs through the host's binding, against hand-written
 * KeraLua calls on the same Lua state. Setup fills one script environment with raw C functions,
 * two host objects and a chunk of small Lua functions, then stores those functions in the
 * registry. The Lua-to-C# benchmarks go through Call, which runs a stored function by its
 * reference, so both sides of a pair pay the same to enter Lua and differ in what that function
 * then does. The scheduler pair enters the same Lua function, tick, once through the binding's
 * delegate and once by hand.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Rook.Engine;
using Rook.Host;
using Rook.Host.Script;
using Rook.Host.UI;
using NativeFunction = KeraLua.LuaFunction;

namespace Rook.Bench;

/// <summary>
/// Calls across the script binding, each beside the same call made with raw KeraLua in the same run
/// (a C function registered with KeraLua doing the same stack work); the allocation column gives the
/// allocations per call:
/// a C#→Lua callback (the scheduler delegate with the frame's delta); a Lua call of a host static
/// with two numbers (CS.Util.getIntegerBit), and the same static of a class bound by reflection (as
/// the host's classes beyond the direct lists are); an instance property read on a component
/// (component.Enabled); a constructor returning a new host object (CS.Object(), a userdata made);
/// a property returning the same host object again (sceneObject.Transform, the userdata found).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptCallBenchmark
{
    /// <summary>Util's static on a class with no generated binding, so that scripts reach it through reflection.</summary>
    public static class ReflectedStatics
    {
        public static long IntegerBit(long integer, int mask) => Util.getIntegerBit(integer, mask);
    }

    /// <summary>
    /// These delegates sit in static fields because Lua keeps just the native pointer made from
    /// each one. If the garbage collector took a delegate, a later call through its pointer would
    /// bring the process down.
    /// </summary>
    private static readonly NativeFunction Nothing = _ => 0;
    private static readonly NativeFunction TwoNumbers = RawTwoNumbers;
    private static readonly NativeFunction Flag = RawFlag;
    private static readonly NativeFunction NewUserData = RawNewUserData;
    private static readonly NativeFunction Same = RawSame;
    private string _folder = "";
    private Player _player = null!;
    private ScriptEnvironment _env = null!;
    private Action<float> _scheduler = null!;
    /// <summary>
    /// Maps a Lua function's name to its integer reference in the registry, which is valid only for
    /// the state it was made in.
    /// </summary>
    private readonly Dictionary<string, int> _functions = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        _player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        var benchObject = new SceneObject(_player, "Bench");
        var component = benchObject.AddComponent<FrameLoopBenchmark.IdleComponent>();

        // The list is static and outlives this instance, so Cleanup removes the type again. It is
        // added before the chunk below asks for CS.ReflectedStatics.
        CustomGenConfig.LuaCallCSharp.Add(typeof(ReflectedStatics));
        _env = new ScriptEnvironment();
        var state = _env.State;
        SetGlobal(state, "raw_nothing", Nothing);
        SetGlobal(state, "raw_two_numbers", TwoNumbers);
        SetGlobal(state, "raw_flag", Flag);
        SetGlobal(state, "raw_new_userdata", NewUserData);
        SetGlobal(state, "raw_same", Same);
        // PushObject leaves the userdata on top of the stack, and SetGlobal pops it into the named
        // global, so the two calls belong together.
        ScriptMarshal.PushObject(_env.MainState, component);
        state.SetGlobal("component");
        ScriptMarshal.PushObject(_env.MainState, benchObject);
        state.SetGlobal("bench_object");
        // The host classes are held in locals, which the functions capture as upvalues, so a timed
        // call does not look up CS and the class again. Each raw function takes the same arguments
        // as its bound counterpart.
        _env.DoString("""
            function tick(dt) last = dt end
            CS.LuaManager.setScheduler(tick)
            local util, object = CS.Util, CS.Object
            function static_two_numbers() return util.getIntegerBit(5, 2) end
            local reflected = CS.ReflectedStatics
            function reflected_static_two_numbers() return reflected.IntegerBit(5, 2) end
            function raw_static_two_numbers() return raw_two_numbers(5, 2) end
            function property_read() return component.Enabled end
            function raw_property_read() return raw_flag(component) end
            function new_object() return object() end
            function raw_new_object() return raw_new_userdata() end
            function same_object() return bench_object.Transform end
            function raw_same_object() return raw_same(bench_object) end
            """, "bench");
        // The chunk's call to setScheduler(tick) fills this static, so it can be read only after
        // DoString has run.
        _scheduler = LuaManager.scheduler!;
        foreach (var name in new[] { "tick", "static_two_numbers", "reflected_static_two_numbers", "raw_static_two_numbers", "property_read", "raw_property_read", "new_object", "raw_new_object", "same_object", "raw_same_object" })
        {
            // GetGlobal pushes the function, and Ref pops it and returns an integer key. The
            // benchmarks can then fetch it without passing a name string to Lua, and the registry
            // entry keeps it from being collected.
            state.GetGlobal(name);
            _functions[name] = state.Ref(LuaRegistry.Index);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HostStatics.Reset();
        CustomGenConfig.LuaCallCSharp.Remove(typeof(ReflectedStatics));
        _env.Dispose();
        _player.Dispose();
        // Deleted last, because the player's package and data folders are this folder and one
        // inside it.
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark, BenchmarkCategory("C# to Lua: scheduler(dt)")]
    public void SchedulerDelegate() => _scheduler(0.016f);

    [Benchmark(Baseline = true), BenchmarkCategory("C# to Lua: scheduler(dt)")]
    public void SchedulerRawKeraLua()
    {
        var state = _env.State;
        // Pushes the function first and its argument second, the order PCall expects. With one
        // argument and no results asked for, a successful call leaves the stack as it was, so
        // there is nothing to pop.
        state.RawGetInteger(LuaRegistry.Index, _functions["tick"]);
        state.PushNumber(0.016);
        if (state.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
    }

    [Benchmark, BenchmarkCategory("Lua to C#: static, two numbers")]
    public void StaticTwoNumbers() => Call("static_two_numbers");

    [Benchmark(Baseline = true), BenchmarkCategory("Lua to C#: static, two numbers")]
    public void StaticTwoNumbersRawKeraLua() => Call("raw_static_two_numbers");

    [Benchmark, BenchmarkCategory("Lua to C#: static through reflection, two numbers")]
    public void ReflectedStaticTwoNumbers() => Call("reflected_static_two_numbers");

    /// <summary>
    /// Shares its Lua function with the directly bound pair, since the raw work is the same; it is
    /// declared again because ratios are taken within a category, and each category needs its own
    /// baseline.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Lua to C#: static through reflection, two numbers")]
    public void ReflectedStaticTwoNumbersRawKeraLua() => Call("raw_static_two_numbers");

    [Benchmark, BenchmarkCategory("Lua to C#: component property")]
    public void PropertyRead() => Call("property_read");

    [Benchmark(Baseline = true), BenchmarkCategory("Lua to C#: component property")]
    public void PropertyReadRawKeraLua() => Call("raw_property_read");

    [Benchmark, BenchmarkCategory("Lua to C#: new host object")]
    public void NewObject() => Call("new_object");

    [Benchmark(Baseline = true), BenchmarkCategory("Lua to C#: new host object")]
    public void NewObjectRawKeraLua() => Call("raw_new_object");

    [Benchmark, BenchmarkCategory("Lua to C#: same host object")]
    public void SameObject() => Call("same_object");

    [Benchmark(Baseline = true), BenchmarkCategory("Lua to C#: same host object")]
    public void SameObjectRawKeraLua() => Call("raw_same_object");

    /// <summary>
    /// Runs a stored function with no arguments and one result. The result is popped at once; left
    /// there, it would grow the Lua stack by one slot per call until it overflowed. On failure the
    /// error message is on top of the stack and becomes the exception's text.
    /// </summary>
    private void Call(string function)
    {
        var state = _env.State;
        state.RawGetInteger(LuaRegistry.Index, _functions[function]);
        if (state.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
        state.Pop(1);
    }

    private static void SetGlobal(KeraLua.Lua state, string name, NativeFunction function)
    {
        state.PushCFunction(function);
        state.SetGlobal(name);
    }

    /// <summary>
    /// Reads bit number two of argument one: for (5, 2), 5 &gt;&gt; 2 is 1, and 1 &amp; 1 gives 1.
    /// The returned 1 is separate from that: it tells Lua how many results are on the stack.
    /// </summary>
    private static int RawTwoNumbers(IntPtr pointer)
    {
        var state = KeraLua.Lua.FromIntPtr(pointer);
        state.PushInteger((state.ToInteger(1) >> (int)state.ToInteger(2)) & 1);
        return 1;
    }

    /// <summary>
    /// Does the stack work of a property read without reading any property: it pushes true when the
    /// argument is a userdata, and false otherwise, as ToUserData then gives a null pointer.
    /// </summary>
    private static int RawFlag(IntPtr pointer)
    {
        var state = KeraLua.Lua.FromIntPtr(pointer);
        state.PushBoolean(state.ToUserData(1) != IntPtr.Zero);
        return 1;
    }

    /// <summary>
    /// Allocates an 8-byte userdata with no metatable, which NewUserData leaves on the stack as the
    /// result. Lua's collector owns the block.
    /// </summary>
    private static int RawNewUserData(IntPtr pointer)
    {
        KeraLua.Lua.FromIntPtr(pointer).NewUserData(8);
        return 1;
    }

    /// <summary>
    /// Cuts the stack to the first argument, which thereby becomes the result, so the same userdata
    /// goes back and nothing is allocated.
    /// </summary>
    private static int RawSame(IntPtr pointer)
    {
        KeraLua.Lua.FromIntPtr(pointer).SetTop(1);
        return 1;
    }
}
