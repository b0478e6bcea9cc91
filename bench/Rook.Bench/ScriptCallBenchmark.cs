using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Rook.Host;
using Rook.Host.Script;
using NativeFunction = KeraLua.LuaFunction;

namespace Rook.Bench;

/// <summary>
/// One C#→Lua callback call (the scheduler delegate with the frame's delta) and one Lua→C# static
/// call through the binding (CS.LuaManager.setFirebaseToken), each beside the same call made with
/// raw KeraLua in the same run; the allocation column gives the allocations per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptCallBenchmark
{
    private static readonly NativeFunction Nothing = _ => 0;
    private ScriptEnvironment _env = null!;
    private Action<float> _scheduler = null!;
    private int _schedulerRef;
    private int _bindingCallRef;
    private int _rawCallRef;

    [GlobalSetup]
    public void Setup()
    {
        _env = new ScriptEnvironment();
        var state = _env.State;
        state.PushCFunction(Nothing);
        state.SetGlobal("raw_nothing");
        _env.DoString("""
            function tick(dt) last = dt end
            CS.LuaManager.setScheduler(tick)
            local manager = CS.LuaManager
            function through_binding() manager.setFirebaseToken(nil) end
            function through_raw() raw_nothing(nil) end
            """, "bench");
        _scheduler = LuaManager.scheduler!;
        _schedulerRef = GlobalRef(state, "tick");
        _bindingCallRef = GlobalRef(state, "through_binding");
        _rawCallRef = GlobalRef(state, "through_raw");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HostStatics.Reset();
        _env.Dispose();
    }

    [Benchmark, BenchmarkCategory("C# to Lua")]
    public void SchedulerDelegate() => _scheduler(0.016f);

    [Benchmark(Baseline = true), BenchmarkCategory("C# to Lua")]
    public void SchedulerRawKeraLua()
    {
        var state = _env.State;
        state.RawGetInteger(LuaRegistry.Index, _schedulerRef);
        state.PushNumber(0.016);
        if (state.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
    }

    [Benchmark, BenchmarkCategory("Lua to C#")]
    public void StaticCallThroughBinding() => Call(_bindingCallRef);

    [Benchmark(Baseline = true), BenchmarkCategory("Lua to C#")]
    public void StaticCallRawKeraLua() => Call(_rawCallRef);

    private void Call(int reference)
    {
        var state = _env.State;
        state.RawGetInteger(LuaRegistry.Index, reference);
        if (state.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1, false));
    }

    private static int GlobalRef(KeraLua.Lua state, string name)
    {
        state.GetGlobal(name);
        return state.Ref(LuaRegistry.Index);
    }
}
