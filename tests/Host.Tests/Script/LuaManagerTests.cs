/*
 * Covers the life of the script environment: where modules are loaded from, when main runs, how
 * the scheduler and pause callbacks are driven, and what the periodic tick releases. Most tests
 * first write module files into the package or update folder, then call Start, then step frames,
 * since main runs only with the first frame. Each test makes its own host, but LuaManager's
 * members are static, so the shared collection keeps the tests from overlapping.
 */
using Rook.Engine;
using Rook.Host.Script;

namespace Rook.Host.Tests.Script;

[Collection(HostStaticsCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, true, "update")]
    [InlineData(false, true, "package")]
    [InlineData(true, false, "update")]
    public void A_module_is_read_from_the_update_folder_first_then_the_package(bool inUpdate, bool inPackage, string expected)
    {
        if (inUpdate) _host.Updated("ui.login.view", "return 'update'");
        if (inPackage) _host.Package("ui.login.view", "return 'package'");
        _host.Start();

        Assert.Equal(expected, _host.Eval("return require 'ui.login.view'"));
    }

    [Fact]
    public void An_update_copy_that_fails_verification_fails_even_with_a_good_package_copy()
    {
        // Signing with another key makes the copy fail verification. The good package copy is
        // there to show that the loader does not fall back to it.
        _host.Updated("ui.login.view", "return 'update'", withOtherKey: true);
        _host.Package("ui.login.view", "return 'package'");
        _host.Start();

        var error = Assert.Throws<ScriptException>(() => _host.Eval("return require 'ui.login.view'"));
        Assert.Contains(Path.Combine(_host.Player.DataFolder, "update", "lua") + "/ui/login/view.txt failed signature verification", error.Message);
    }

    [Fact]
    public void A_signed_module_holding_a_precompiled_chunk_fails_the_require_and_never_runs()
    {
        // A separate Lua state only compiles the chunk. The dump is taken as raw bytes because
        // turning it into text would corrupt it.
        using (var lua = new KeraLua.Lua())
        {
            lua.DoString("return string.dump(load('COMPILED_RAN = true return 1'))");
            _host.Package("game.compiled", lua.ToBuffer(-1, false));
        }
        _host.Start();

        var error = Assert.Throws<ScriptException>(() => _host.Eval("return require 'game.compiled'"));
        Assert.Contains("attempt to load a binary chunk", error.Message);
        // The chunk would set this global as its first act, so nil shows that it never ran.
        Assert.Null(_host.Eval("return COMPILED_RAN"));
    }

    [Fact]
    public void A_module_in_neither_folder_logs_the_read_error_and_fails()
    {
        _host.Player.ExpectError("File not found");
        _host.Start();

        var error = Assert.Throws<ScriptException>(() => _host.Eval("return require 'no.such'"));
        Assert.Contains("no/such.txt could not be read", error.Message);
        Assert.Contains(_host.Player.LogSink.Errors, l => l.Text.Contains("File not found") && l.Text.Contains("no/such.txt"));
    }

    [Fact]
    public void Rapidjson_is_builtin_and_touches_no_folder()
    {
        _host.Start();

        Assert.Equal("[1,2]", _host.Eval("return require('rapidjson').encode({1, 2})"));
        // No module was packaged here, so the folder would exist only if something had created it.
        // The missing log line below shows that no file lookup for the module failed on the way
        // either.
        Assert.False(Directory.Exists(Path.Combine(_host.Player.PackageFolder, "lua")));
        Assert.DoesNotContain(_host.Player.LogSink.Lines, l => l.Text.Contains("rapidjson.txt"));
    }

    [Fact]
    public void A_stray_main_lua_in_the_working_directory_is_never_loaded()
    {
        // Lua's stock search path includes the working directory, so an untouched require would
        // find this file under its bare name.
        var stray = Path.Combine(Environment.CurrentDirectory, "stray_probe.lua");
        File.WriteAllText(stray, "STRAY_LOADED = true return true");
        try
        {
            // The lookup is expected to miss in the module folders, which logs an error.
            _host.Player.ExpectError("File not found");
            _host.Start();

            Assert.Throws<ScriptException>(() => _host.Eval("return require 'stray_probe'"));
            Assert.Null(_host.Eval("return STRAY_LOADED"));
        }
        finally
        {
            // Runs even when an assertion fails, so the file does not linger in the working
            // directory.
            File.Delete(stray);
        }
    }

    [Fact]
    public void Script_errors_name_the_file_path_of_the_module()
    {
        _host.Package("game.broken", "local x = nil\nreturn x.field");
        _host.Start();

        // Lua shortens long chunk names in messages to their last 60 characters.
        var error = Assert.Throws<ScriptException>(() => _host.Eval("return require 'game.broken'"));
        Assert.Contains("/package/lua/game/broken.txt:2: attempt to index a nil value", error.Message);
    }

    [Fact]
    public void Main_runs_with_the_first_frame_builds_an_object_through_CS_and_is_ticked_every_frame()
    {
        _host.Package("main", """
            local panel = CS.SceneObject("LoadingPanel")
            frames = 0
            CS.LuaManager.setScheduler(function(dt) frames = frames + 1; lastDelta = dt end)
            """);
        _host.Start();
        // Start alone does not run main, so the panel must not exist yet.
        Assert.Null(_host.Player.Player.Scene.Find("LoadingPanel"));

        _host.Player.StepFrames(3, 0.25f);

        Assert.NotNull(_host.Player.Player.Scene.Find("LoadingPanel"));
        // Three steps give three ticks, so the scheduler that main sets in the first frame is
        // already called in that same frame.
        Assert.Equal(3L, _host.Eval("return frames"));
        Assert.Equal(0.25, _host.Eval("return lastDelta"));
    }

    [Fact]
    public void A_missing_main_is_logged_and_nothing_further_happens()
    {
        _host.Player.ExpectError("main.txt");
        _host.Start();

        _host.Player.StepFrames(2);

        Assert.Contains(_host.Player.LogSink.Errors, l => l.Text.Contains("module 'main' could not be loaded"));
        // main is what sets a scheduler, so without it none appears and the second frame has
        // nothing to call.
        Assert.Null(LuaManager.scheduler);
    }

    [Fact]
    public void The_environment_tick_runs_in_the_first_frame_past_one_second_then_at_least_a_second_apart()
    {
        _host.Package("main", "");
        _host.Start();
        var ticks = new List<double>();
        for (var frame = 0; frame < 12; frame++)
        {
            // The tick is noticed through the change of lastGCTime across one frame.
            var before = LuaManager.lastGCTime;
            _host.Player.StepFrame(0.25f);
            if (LuaManager.lastGCTime != before) ticks.Add(_host.Player.Player.Time.Time);
        }

        // The interval has to be exceeded, not just reached: 2.25 is exactly one second after the
        // tick at 1.25 and does not count, while 2.5 does. Steps of 0.25 add up without rounding,
        // so the times can be compared exactly.
        Assert.Equal([1.25, 2.5], ticks);
    }

    [Fact]
    public void Pausing_with_only_a_resume_function_logs_and_calls_nothing_resuming_calls_it()
    {
        _host.Package("main", "CS.LuaManager.setResumeFunc(function() resumed = (resumed or 0) + 1 end)");
        _host.Start();
        _host.Player.StepFrame();

        _host.Player.Player.SetPaused(true);
        Assert.Contains(_host.Player.LogSink.Lines, l => l.Text == "Pause:  True");
        // With no pause function set, pausing writes its log line and leaves the resume function
        // alone.
        Assert.Null(_host.Eval("return resumed"));

        _host.Player.Player.SetPaused(false);
        Assert.Contains(_host.Player.LogSink.Lines, l => l.Text == "Pause:  False");
        Assert.Equal(1L, _host.Eval("return resumed"));
    }

    [Fact]
    public void An_erroring_scheduler_is_logged_with_its_traceback_and_called_again_next_frame()
    {
        _host.Player.ExpectError("scheduler broke");
        _host.Package("main", "calls = 0 CS.LuaManager.setScheduler(function(dt) calls = calls + 1 error('scheduler broke') end)");
        _host.Start();

        // Two frames are needed: the first shows that the error is logged, the second that the
        // scheduler was not dropped because of it.
        _host.Player.StepFrames(2);

        Assert.Equal(2L, _host.Eval("return calls"));
        var logged = _host.Player.LogSink.Errors.Where(l => l.Text.Contains("scheduler broke")).ToList();
        Assert.Equal(2, logged.Count);
        Assert.Contains("stack traceback", logged[0].Text);
        Assert.NotNull(LuaManager.scheduler);
    }

    [Fact]
    public void DoString_raises_script_errors_to_its_caller()
    {
        _host.Start();

        var error = Assert.Throws<ScriptException>(() => LuaManager.DoString("error('told you')"));
        Assert.Contains("[string \"chunk\"]:1: told you", error.Message);
    }

    [Fact]
    public void The_tick_releases_callbacks_the_host_no_longer_holds()
    {
        _host.Start();
        var env = LuaManager.Environment!;
        // Taken as a baseline because the environment may hold function references of its own.
        var before = env.CountReferencedFunctions();

        // Each pass of the loop creates a new function, so 500 references pile up while the host
        // keeps only the last delegate.
        ReplacePauseFunctionManyTimes();
        Assert.True(env.CountReferencedFunctions() >= before + 500);
        // Twice: a holder finalized in the first pass may be what kept the next one reachable.
        for (var pass = 0; pass < 2; pass++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Comes after the finalizers, because the references of collected delegates are given back
        // in the tick.
        env.Tick();

        // The one extra reference allowed belongs to the last pause function, which is still set
        // and must survive.
        Assert.True(env.CountReferencedFunctions() <= before + 1, $"{env.CountReferencedFunctions()} function references left, {before} before");
        Assert.NotNull(LuaManager.pauseFunc);
    }

    [Fact]
    public void The_tick_lets_go_of_destroyed_objects_no_script_holds()
    {
        _host.Package("main", "");
        _host.Start();
        _host.Player.StepFrame();
        var made = MakeDestroyAndForgetThroughScript();
        // Carries out the Destroy that the helper's script only requested.
        _host.Player.StepFrame();

        // The tick comes before the host's collection, since the environment's own hold on the
        // object has to go first.
        LuaManager.Environment!.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims what became free only once the finalizers had run.
        GC.Collect();

        Assert.False(made.IsAlive);
    }

    /// <summary>
    /// Not inlined, so that no reference to the object stays behind in the test's own stack frame
    /// and keeps it alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference MakeDestroyAndForgetThroughScript()
    {
        _host.Eval("local o = CS.SceneObject('Temporary') o:Destroy()");
        // The object can still be found among the roots because its destruction waits for the next
        // frame.
        return new WeakReference(_host.Player.Player.Scene.Roots.Single(r => r.Name == "Temporary"));
    }

    /// <summary>
    /// Not inlined, so that no delegate of the loop stays reachable from the calling test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ReplacePauseFunctionManyTimes() =>
        _host.Eval("for i = 1, 500 do CS.LuaManager.setPauseFunc(function() return i end) end");
}
