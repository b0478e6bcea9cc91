/*
 * Passes tables, callbacks and objects between Lua and a static probe class, then uses them from
 * the host side. A test evaluates a chunk that hands something to ScriptProbe, reads it back from
 * the probe's property and calls or converts it in C#. The probe's properties are static and hold
 * on to Lua objects, so Dispose resets them as well as undoing the constructor's list entries.
 */
using Rook.Engine;
using Rook.Host.Script;

namespace Rook.Host.Tests.Script;

/// <summary>A host class as later subsystems write them: it takes script callbacks and tables as plain host types.</summary>
public static class ScriptProbe
{
    /// <summary>
    /// Holds the last table a script handed over until Reset or TakeVector clears it.
    /// </summary>
    public static ScriptTable? Table { get; private set; }

    public static Action<int, List<int>, string>? Receive { get; private set; }

    public static Func<double, double, double>? Combine { get; private set; }

    public static ScriptIterator? Routine { get; private set; }

    public static Action? Notify { get; private set; }

    public static void TakeTable(ScriptTable table) => Table = table;

    /// <summary>
    /// Throws on purpose, to show how a host exception looks to the script that caused it.
    /// </summary>
    public static void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// The test passes a string, which has to be refused before this body runs.
    /// </summary>
    public static void TakeVector(System.Numerics.Vector3 v) => Table = null;

    /// <summary>
    /// One instance for the whole process, which Reset does not touch; a write that slipped through
    /// would show up as a Value other than zero.
    /// </summary>
    public static Unlisted Kept { get; } = new();

    public static Unlisted Make() => new();

    public static void setReceive(Action<int, List<int>, string> func) => Receive = func;

    public static void setCombine(Func<double, double, double> func) => Combine = func;

    public static void setRoutine(ScriptIterator routine) => Routine = routine;

    /// <summary>
    /// A script's nil arrives here as null, so a caller of Notify has to expect null.
    /// </summary>
    public static void setNotify(Action func) => Notify = func;

    /// <summary>
    /// References left here would still point into a disposed environment when the next test
    /// starts.
    /// </summary>
    public static void Reset()
    {
        Table = null;
        Receive = null;
        Combine = null;
        Routine = null;
        Notify = null;
    }
}

/// <summary>A class on no list, handed out by a listed one.</summary>
public sealed class Unlisted
{
    public int Value { get; set; }
}

[Collection(HostStaticsCollection.Name)]
public sealed class BindingTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public BindingTests()
    {
        CustomGenConfig.LuaCallCSharp.Add(typeof(ScriptProbe));
        // Lists the delegate shape that setReceive takes; Dispose removes it again so the static
        // list ends as it began.
        CustomGenConfig.CSharpCallLua.Add(typeof(Action<int, List<int>, string>));
        _host.Package("main", "");
        _host.Start();
    }

    public void Dispose()
    {
        CustomGenConfig.LuaCallCSharp.Remove(typeof(ScriptProbe));
        CustomGenConfig.CSharpCallLua.Remove(typeof(Action<int, List<int>, string>));
        ScriptProbe.Reset();
        _host.Dispose();
    }

    [Fact]
    public void A_callback_replaced_by_nil_is_not_called()
    {
        _host.Eval("calls = 0 CS.ScriptProbe.setNotify(function() calls = calls + 1 end)");
        _host.Eval("CS.ScriptProbe.setNotify(nil)");

        // The conditional call is part of the check: nil must become null, not a delegate around
        // nothing.
        ScriptProbe.Notify?.Invoke();

        Assert.Equal(0L, _host.Eval("return calls"));
    }

    [Fact]
    public void A_table_reaches_the_host_as_a_ScriptTable_that_reads_and_sets_fields()
    {
        _host.Eval("t = {10, 20, 30, name = 'x', inner = {1}} CS.ScriptProbe.TakeTable(t)");
        var table = ScriptProbe.Table!;

        Assert.Equal(3, table.Length);
        // Get uses Lua's counting from one, so 2 is the second item, and integers arrive as long.
        Assert.Equal(20L, table.Get(2));
        Assert.Equal("x", table.Get("name"));
        Assert.Equal([10, 20, 30], table.ToArray<int>());
        Assert.Equal(1, Assert.IsAssignableFrom<ScriptTable>(table.Get("inner")).Length);

        table.Set("answer", 42);
        // Setting null stores nil, which in Lua removes the field.
        table.Set("name", null);
        Assert.Equal(42L, _host.Eval("return t.answer"));
        Assert.Null(_host.Eval("return t.name"));
    }

    [Fact]
    public void Tables_read_as_maps_and_nested_arrays()
    {
        _host.Eval("CS.ScriptProbe.TakeTable({[1] = 'one', [5] = 'five'})");
        // The keys leave a gap between 1 and 5, and the map keeps them as they are instead of
        // closing it.
        Assert.Equal(new Dictionary<int, string> { [1] = "one", [5] = "five" }, ScriptProbe.Table!.ToMap<int, string>());

        _host.Eval("CS.ScriptProbe.TakeTable({{1, 2.5}, {3}})");
        // The rows differ in length and mix Lua integers with floats; each number is converted to
        // the element type, so the integer 1 becomes 1f.
        Assert.Equal([[1f, 2.5f], [3f]], ScriptProbe.Table!.ToArray<float[]>());

        _host.Eval("CS.ScriptProbe.TakeTable({[2] = {CS.SceneObject('a'), CS.SceneObject('b')}})");
        var objects = ScriptProbe.Table!.ToMap<int, SceneObject[]>();
        Assert.Equal(["a", "b"], objects[2].Select(o => o.Name));
    }

    [Fact]
    public void A_value_that_does_not_fit_names_where_it_is()
    {
        _host.Eval("CS.ScriptProbe.TakeTable({{1, 'two'}})");

        var error = Assert.Throws<InvalidCastException>(() => ScriptProbe.Table!.ToArray<float[]>());
        // The path counts as Lua does: 'two' is the second item of the first row. The conversion
        // runs in host code with no script underneath, so the error is an InvalidCastException and
        // not a ScriptException.
        Assert.Equal("table[1][2] is String, not Single", error.Message);
    }

    [Fact]
    public void A_callback_gets_the_flag_list_as_a_Lua_array_of_four_integers()
    {
        // The callback stores what it saw in a global, because its delegate type returns nothing.
        // The flags are read at 1 and 4 to pin both ends of the array.
        _host.Eval("CS.ScriptProbe.setReceive(function(protocol, flags, body) got = {protocol, #flags, flags[1], flags[4], type(flags), body} end)");

        ScriptProbe.Receive!(1001, [1, 0, 2, 255], "héllo");

        Assert.Equal([1001L, 4L, 1L, 255L, "table", "héllo"], ScriptProbeResult());
    }

    [Fact]
    public void A_numeric_callback_returns_its_result()
    {
        _host.Eval("CS.ScriptProbe.setCombine(function(a, b) return a * b end)");

        Assert.Equal(7.5, ScriptProbe.Combine!(2.5, 3));
    }

    [Fact]
    public void An_iterator_callback_is_a_routine_resumed_once_per_call()
    {
        _host.Eval("CS.ScriptProbe.setRoutine(function() step = 1 coroutine.yield() step = 2 coroutine.yield() step = 3 end)");
        var routine = ScriptProbe.Routine!;

        // Taking the routine runs none of it; the first call starts it.
        Assert.Null(_host.Eval("return step"));
        // Each call runs to the next yield and returns true while more remains. With two yields,
        // the first two calls return true, and the third runs to the end and returns false.
        Assert.True(routine());
        Assert.Equal(1L, _host.Eval("return step"));
        Assert.True(routine());
        Assert.False(routine());
        Assert.Equal(3L, _host.Eval("return step"));
    }

    [Fact]
    public void A_script_routine_runs_under_the_engine_once_per_frame()
    {
        _host.Eval("CS.ScriptProbe.setRoutine(function() for i = 1, 3 do step = i coroutine.yield() end end)");
        var runner = new SceneObject(_host.Player.Player, "Runner").AddComponent<Runner>();

        // Starting the routine already runs it to its first yield, so step is 1 before any frame
        // has passed.
        runner.StartRoutine(ScriptProbe.Routine!.AsRoutine());
        Assert.Equal(1L, _host.Eval("return step"));
        _host.Player.StepFrame();
        Assert.Equal(2L, _host.Eval("return step"));
    }

    [Fact]
    public void An_error_in_a_callback_carries_the_traceback_and_the_callback_works_next_time()
    {
        _host.Eval("calls = 0 CS.ScriptProbe.setNotify(function() calls = calls + 1 if calls == 1 then error('first call fails') end end)");

        // The function counts before it raises, so this failing call is the first of the two
        // counted below.
        var error = Assert.Throws<ScriptException>(() => ScriptProbe.Notify!());
        Assert.Contains("first call fails", error.Message);
        Assert.Contains("stack traceback", error.Message);

        ScriptProbe.Notify!();
        Assert.Equal(2L, _host.Eval("return calls"));
    }

    [Fact]
    public void A_host_exception_under_a_script_names_the_exception_and_the_script_line()
    {
        // The newline puts the failing call on the second line, which is the line the message must
        // name.
        var error = Assert.Throws<ScriptException>(() => _host.Eval("local x = 1\nCS.ScriptProbe.Fail('host refused')"));

        Assert.Contains("[string \"chunk\"]:2: InvalidOperationException: host refused", error.Message);
    }

    /// <summary>
    /// The three rows fail in different places: choosing a constructor, converting an argument and
    /// looking up a member. The harmless first line makes sure that the reported line belongs to
    /// the failing statement.
    /// </summary>
    [Theory]
    [InlineData("local x = 1\nlocal v = CS.Vector3('a', {}, 'c', 'd', 'e')")]
    [InlineData("local x = 1\nCS.ScriptProbe.TakeVector('nope')")]
    [InlineData("local x = 1\nlocal v = CS.ScriptProbe.NoSuchMember")]
    public void Binding_errors_name_the_script_line(string code) =>
        Assert.Contains("[string \"chunk\"]:2:", Assert.Throws<ScriptException>(() => _host.Eval(code)).Message);

    [Theory]
    [InlineData("CS.ScriptProbe.Kept.Value = 3")]
    [InlineData("local u = CS.ScriptProbe.Make() return u.Value")]
    public void Objects_of_unlisted_classes_handed_out_cannot_be_read_or_written(string code)
    {
        var error = Assert.Throws<ScriptException>(() => _host.Eval(code));

        Assert.Contains("Rook.Host.Tests.Script.Unlisted.Value is not visible to scripts", error.Message);
        // Confirms that the refused write left the object unchanged.
        Assert.Equal(0, ScriptProbe.Kept.Value);
    }

    [Fact]
    public void Adding_a_class_to_a_list_makes_it_reachable_through_CS() =>
        Assert.Equal("userdata", _host.Eval("return type(CS.ScriptProbe)"));

    /// <summary>
    /// Goes to DoString directly because it returns all values of the chunk, and table.unpack
    /// yields six of them.
    /// </summary>
    private object?[] ScriptProbeResult() => LuaManager.DoString("return table.unpack(got)");

    /// <summary>
    /// An empty component, needed only because routines are started on one.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
