/*
 * Runs short Lua chunks against host classes and checks what a script can reach, which overload
 * answers and how refusals are worded. Two static probe classes supply the members; their return
 * text tells which overload ran. The constructor puts the probes on the CustomGenConfig lists
 * before the host starts, and Dispose takes them off again, because those lists are static and
 * outlive a test. The shared collection keeps these tests from running in parallel with others
 * that use the same statics.
 */
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Script;

namespace Rook.Host.Tests.Script;

/// <summary>Overloads of one name, as a host class may declare them; each answers which one ran.</summary>
public static class OverloadProbe
{
    /// <summary>
    /// A constant has no setter, so a script's assignment to it has to end in an error that names
    /// CS.OverloadProbe.Limit.
    /// </summary>
    public const int Limit = 3;

    /// <summary>
    /// The four overloads separate the Lua argument kinds: 3 is an integer and picks int, 2.5 picks
    /// double, 'x' picks string, and true fits only object, giving "object True". A Lua function
    /// fits none of them, not even object.
    /// </summary>
    public static string Pick(int value) => $"int {value}";

    public static string Pick(double value) => $"double {value}";

    public static string Pick(string value) => $"string {value}";

    public static string Pick(object value) => $"object {value}";

    /// <summary>
    /// With no wider overload to fall back on, an argument that does not fit Int32 has to surface
    /// as an error.
    /// </summary>
    public static int Twice(int value) => value * 2;

    /// <summary>
    /// Stays reachable while its double sibling is blocked, so 4 answers "int 2" and 2.5 has
    /// nowhere to go.
    /// </summary>
    public static string Half(int value) => $"int {value / 2}";

    /// <summary>Black-listed by its parameter types while the tests run.</summary>
    public static string Half(double value) => $"double {value / 2}";

    /// <summary>
    /// The script's trailing arguments are gathered into the array, so ('-', 1, 2, 3) gives
    /// "1-2-3".
    /// </summary>
    public static string Joined(string separator, params int[] values) => string.Join(separator, values);

    /// <summary>
    /// The default applies both when the argument is left out and when the script passes nil.
    /// </summary>
    public static string Greeting(string name = "you") => "hello " + name;

    /// <summary>Bound for the base class its type parameter names.</summary>
    public static string KindOf<T>(T component) where T : Component => component.GetType().Name;

    /// <summary>Not bound: its type parameter names no base class.</summary>
    public static T Made<T>() where T : new() => new();
}

/// <summary>Extension methods, as extension classes on the lists declare them.</summary>
public static class ExtensionProbe
{
    /// <summary>
    /// Scripts call this with a colon on the object itself or as a plain function of the class. The
    /// argument after the object selects the overload: '&gt; ' gives "&gt; Boot", while 2 gives
    /// "BootBoot".
    /// </summary>
    public static string Labelled(this SceneObject target, string prefix) => prefix + target.Name;

    public static string Labelled(this SceneObject target, int times) => string.Concat(Enumerable.Repeat(target.Name, times));
}

/// <summary>What the binding guarantees scripts and the process: reach, read-only members, overloads, identity, errors.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class BindingRulesTests : IDisposable
{
    /// <summary>
    /// An entry holds the full class name, the method name and then the full name of each parameter
    /// type. It is kept in a field because lists compare by reference, so Dispose can remove only
    /// this very instance, not an equal copy.
    /// </summary>
    private static readonly List<string> HalfOfDouble = ["Rook.Host.Tests.Script.OverloadProbe", "Half", "System.Double"];
    private readonly ScriptHost _host = new();

    public BindingRulesTests()
    {
        // The lists are filled before Start, so the probes are already listed when the environment
        // comes up.
        CustomGenConfig.LuaCallCSharp.Add(typeof(OverloadProbe));
        CustomGenConfig.LuaCallCSharp.Add(typeof(ExtensionProbe));
        CustomGenConfig.BlackList.Add(HalfOfDouble);
        // An empty main module gives the first frame something to load; without one, that frame
        // would log an error.
        _host.Package("main", "");
        _host.Start();
        _host.Player.StepFrame();
    }

    public void Dispose()
    {
        // Entries left behind would change what scripts can reach in test classes that run later
        // in the same process.
        CustomGenConfig.LuaCallCSharp.Remove(typeof(OverloadProbe));
        CustomGenConfig.LuaCallCSharp.Remove(typeof(ExtensionProbe));
        CustomGenConfig.BlackList.Remove(HalfOfDouble);
        _host.Dispose();
    }

    [Fact]
    public void A_host_class_on_no_list_is_reached_through_reflection()
    {
        // The expected number comes from the same call made in C#, so the test checks only the
        // crossing into Lua and does not depend on the sign convention of Compare.
        var expected = new Ver { ver = "1.0.1" }.Compare(new Ver { ver = "1.0.2" });

        // Lua integers come back as long, hence the cast of the expected value.
        Assert.Equal((long)expected, _host.Eval("local a, b = CS.Ver(), CS.Ver() a.ver = '1.0.1' b.ver = '1.0.2' return a:Compare(b)"));
    }

    [Theory]
    [InlineData("CS.VersionCheck.UpdatePath = '/elsewhere'", "CS.VersionCheck.UpdatePath is read-only")]
    [InlineData("CS.LuaManager.scheduler = nil", "CS.LuaManager.scheduler is read-only")]
    [InlineData("CS.LuaManager.GCInterval = 5", "CS.LuaManager.GCInterval is read-only")]
    [InlineData("CS.OverloadProbe.Limit = 5", "CS.OverloadProbe.Limit is read-only")]
    [InlineData("CS.SceneObject.Find('Boot').ActiveInHierarchy = false", "SceneObject.ActiveInHierarchy is read-only")]
    [InlineData("CS.SceneObject.Find('Boot').Transform = nil", "SceneObject.Transform is read-only")]
    public void Read_only_members_refuse_writes_naming_the_member(string code, string message)
    {
        // Kept from before the write, so that a setter which both changed the value and raised an
        // error would still be caught.
        var before = VersionCheck.UpdatePath;

        Assert.Contains(message, Assert.Throws<ScriptException>(() => _host.Eval(code)).Message);
        Assert.Equal(before, VersionCheck.UpdatePath);
    }

    /// <summary>
    /// The rows try GetType as a call and as a plain read, a member hidden from FrameTime, and a
    /// generic method whose type parameter names no base class.
    /// </summary>
    [Theory]
    [InlineData("return CS.SceneObject('x'):GetType()", "GetType")]
    [InlineData("return CS.SceneObject('x').GetType", "is not visible to scripts")]
    [InlineData("return CS.FrameTime.Current.Player", "no member 'Player'")]
    [InlineData("return CS.OverloadProbe.Made()", "OverloadProbe.Made is not visible to scripts")]
    public void The_runtimes_reflection_stays_out_of_reach(string code, string message) =>
        Assert.Contains(message, Assert.Throws<ScriptException>(() => _host.Eval(code)).Message);

    [Fact]
    public void A_host_delegate_handed_to_a_script_shows_nothing_of_the_runtime()
    {
        Action<int> hostMade = _ => { };
        var env = LuaManager.Environment!;
        var L = env.MainState;
        // SetGlobal takes its value from the top of the Lua stack, so the push has to come
        // directly before it.
        ScriptMarshal.PushObject(L, hostMade);
        env.State.SetGlobal("hostMade");

        Assert.Contains("Method is not visible to scripts", Assert.Throws<ScriptException>(() => _host.Eval("return hostMade.Method")).Message);
    }

    [Fact]
    public void Errors_raised_under_pcall_inside_a_host_call_into_Lua_leave_the_process_running()
    {
        // The failures happen inside a scheduler function, so Lua is itself being called by the
        // host when each error is raised and caught. select(2, pcall(...)) keeps the message and
        // drops the success flag. The last slot is different: its options table raises an error on
        // each missing key, and the encoder is expected to answer as if no option were set.
        _host.Eval("""
            results = {}
            CS.LuaManager.setScheduler(function()
              results[1] = select(2, pcall(function() return CS.VersionUI.noSuchMember end))
              results[2] = select(2, pcall(CS.FileUtil.RiDecrypt, "x", "short"))
              results[3] = select(2, pcall(function() CS.VersionUI.noSuchMember = 1 end))
              results[4] = select(2, pcall(function() return CS.Vector3(1, 2, 3) + "x" end))
              results[5] = select(2, pcall(function() return CS.SceneObject.Find("Boot"):NoSuchMethod() end))
              results[6] = require("rapidjson").encode({1}, setmetatable({}, {__index = function() error("options refuse") end}))
            end)
            """);

        // The scheduler runs in both frames and overwrites the same slots, so reaching the second
        // frame shows that the first round of errors did no lasting harm.
        _host.Player.StepFrame();
        _host.Player.StepFrame();

        // The list counts from zero and the Lua table from one, so results[0] below is slot 1 of
        // the script.
        var results = Enumerable.Range(1, 6).Select(i => (string)_host.Eval($"return results[{i}]")!).ToList();
        Assert.Contains("CS.VersionUI has no static member 'noSuchMember'", results[0]);
        Assert.Contains("Exception", results[1]);
        Assert.Contains("CS.VersionUI has no static member 'noSuchMember'", results[2]);
        Assert.Contains("Vector3: the right operand is string, not Vector3", results[3]);
        Assert.Contains("has no member 'NoSuchMethod'", results[4]);
        Assert.Equal("[1]", results[5]);
    }

    /// <summary>
    /// Int32 ends at 2147483647 and begins at -2147483648, so the first two values would wrap if
    /// they were simply cut to 32 bits. The third has a fraction, which must not be rounded away.
    /// </summary>
    [Theory]
    [InlineData("return CS.OverloadProbe.Twice(1000000000000)", "argument 'value' is 1000000000000, out of range for Int32")]
    [InlineData("local l = CS.List_Int32() l:Add(-3000000000)", "argument 'item' is -3000000000, out of range for Int32")]
    [InlineData("return CS.OverloadProbe.Twice(1.5)", "argument 'value' is 1.5, not an integer")]
    public void Integers_out_of_range_are_errors_naming_the_parameter(string code, string message) =>
        Assert.Contains(message, Assert.Throws<ScriptException>(() => _host.Eval(code)).Message);

    /// <summary>
    /// Some rows hide a step. In the list row l[1] counts from zero and reads 5, and Count adds 2,
    /// giving 7. In the row that sets v.X, the write must reach the script's own vector, so 5 + 2
    /// is 7. Whole results are compared as long and fractional types as double, because
    /// Assert.Equal on objects tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("return CS.OverloadProbe.Pick(3)", "int 3")]
    [InlineData("return CS.OverloadProbe.Pick(2.5)", "double 2.5")]
    [InlineData("return CS.OverloadProbe.Pick('x')", "string x")]
    [InlineData("return CS.OverloadProbe.Pick(true)", "object True")]
    [InlineData("return CS.OverloadProbe.Joined('-', 1, 2, 3)", "1-2-3")]
    [InlineData("return CS.OverloadProbe.Greeting()", "hello you")]
    [InlineData("return CS.OverloadProbe.Greeting('Ada')", "hello Ada")]
    [InlineData("return CS.OverloadProbe.Greeting(nil)", "hello you")]
    [InlineData("return CS.Vector3(CS.Vector2(1, 2), 7).Z", 7.0)]
    [InlineData("return CS.Vector3(4).Y", 4.0)]
    [InlineData("return (CS.Vector3(1, 2, 3) + CS.Vector3(1, 1, 1)).Z", 4.0)]
    [InlineData("return (CS.Vector3(1, 2, 3) * 2).Y", 4.0)]
    [InlineData("return CS.Vector3(1, 2, 3) == CS.Vector3(1, 2, 3)", true)]
    [InlineData("local v = CS.Vector3(1, 2, 3) v.X = 5 return v.X + v.Y", 7.0)]
    [InlineData("local t = CS.SceneObject('Moved').Transform t.LocalPosition = CS.Vector3(1, 2, 3) return t.LocalPosition.Y", 2.0)]
    [InlineData("local l = CS.List_Int32() l:Add(4) l:Add(5) return l[1] + l.Count", 7L)]
    [InlineData("return CS.TouchPhase.Ended", 3L)]
    [InlineData("return CS.SceneObject.Find('Boot'):Labelled('> ')", "> Boot")]
    [InlineData("return CS.SceneObject.Find('Boot'):Labelled(2)", "BootBoot")]
    [InlineData("return CS.ExtensionProbe.Labelled(CS.SceneObject.Find('Boot'), '-')", "-Boot")]
    [InlineData("return CS.OverloadProbe.KindOf(CS.SceneObject.Find('Boot').Transform)", "Transform")]
    public void Overloads_and_operators_are_chosen_by_the_argument_types(string code, object expected) =>
        Assert.Equal(expected, _host.Eval(code));

    /// <summary>
    /// The message lists the Lua type names of the arguments given, here the function print.
    /// </summary>
    [Fact]
    public void No_overload_fitting_names_the_class_method_and_given_types() =>
        Assert.Contains("CS.OverloadProbe.Pick: no overload takes (function)", Assert.Throws<ScriptException>(() => _host.Eval("CS.OverloadProbe.Pick(print)")).Message);

    [Fact]
    public void A_black_list_entry_with_parameter_types_blocks_that_overload_only()
    {
        Assert.Equal("int 2", _host.Eval("return CS.OverloadProbe.Half(4)"));
        // Were the double overload reachable, this would answer "double 1.25". Blocked, the call
        // is measured against the int overload and fails on the fraction.
        Assert.Contains("argument 'value' is 2.5, not an integer", Assert.Throws<ScriptException>(() => _host.Eval("return CS.OverloadProbe.Half(2.5)")).Message);
    }

    [Fact]
    public void The_same_host_object_is_the_same_userdata()
    {
        // rawequal ignores any __eq metamethod, so it holds only if both lookups return one and
        // the same userdata.
        Assert.Equal(true, _host.Eval("local a, b = CS.SceneObject.Find('Boot'), CS.SceneObject.Find('Boot') return rawequal(a, b) and a == b"));
        // Table keys are matched by raw equality too, so a second userdata for the same object
        // would miss the entry.
        Assert.Equal(true, _host.Eval("local t = {} t[CS.SceneObject.Find('Boot')] = 1 return t[CS.SceneObject.Find('Boot')] == 1"));
    }

    [Fact]
    public void A_destroyed_object_keeps_its_userdata_and_refuses_member_access()
    {
        // The global keeps the userdata reachable after the object itself is destroyed.
        _host.Eval("gone = CS.SceneObject('Gone') gone:Destroy()");
        // Destroy only marks the object; the frame step carries it out, so the checks below need
        // it.
        _host.Player.StepFrame();

        var error = Assert.Throws<ScriptException>(() => _host.Eval("return gone.Name"));
        Assert.Contains("SceneObject.Name: the SceneObject has been destroyed", error.Message);
        // type and tostring read no member of the object, so they still work and a script can
        // report what it is holding.
        Assert.Equal("userdata", _host.Eval("return type(gone)"));
        Assert.Equal("Gone (destroyed)", _host.Eval("return tostring(gone)"));
        Assert.Equal(false, _host.Eval("return CS.SceneObject.IsAlive(gone)"));
        Assert.Equal(true, _host.Eval("return CS.SceneObject.IsAlive(CS.SceneObject.Find('Boot'))"));
    }

    /// <summary>
    /// When a metatable has a __metatable field, getmetatable returns that field instead of the
    /// table. The rows expect false for an instance, a class, the CS root and a struct value.
    /// </summary>
    [Theory]
    [InlineData("return getmetatable(CS.SceneObject.Find('Boot'))")]
    [InlineData("return getmetatable(CS.LuaManager)")]
    [InlineData("return getmetatable(CS)")]
    [InlineData("return getmetatable(CS.Vector3(1, 2, 3))")]
    public void Metatables_are_hidden(string code) => Assert.Equal(false, _host.Eval(code));

    [Fact]
    public void Byte_arrays_cross_as_binary_safe_Lua_strings()
    {
        // The zero byte in the middle would cut the text short if any step treated it as a
        // terminator, and the accented letter takes two bytes in UTF-8.
        Assert.Equal("héllo\0again", _host.Eval("return CS.GZipUtil.DecompressString(CS.GZipUtil.CompressString('héllo\\0again'))"));
        // Byte 255 cannot occur in valid UTF-8, so a detour through host text would damage it. The
        // comparison is made in Lua, which compares strings byte by byte.
        Assert.Equal(true, _host.Eval("local key = string.rep('k', 16) local s = '\\0\\1\\2\\255bytes' return CS.XXTEA.Decrypt(CS.XXTEA.Encrypt(s, key), key) == s"));
    }

    [Fact]
    public void A_listed_callback_shape_calls_through_its_generated_bridge()
    {
        _host.Eval("CS.LuaManager.setScheduler(function(dt) seen = dt end)");

        // 0.5 is exact in both float and double, so the comparison below needs no tolerance.
        LuaManager.scheduler!(0.5f);

        Assert.Equal(0.5, _host.Eval("return seen"));
        // The delegate's target tells how it was made: a bridge object stands behind it.
        Assert.IsAssignableFrom<IScriptBridge>(LuaManager.scheduler.Target);
    }

    [Fact]
    public void A_callback_kept_after_its_environment_is_gone_fails_as_a_script_error()
    {
        _host.Eval("CS.LuaManager.setScheduler(function() end) t = {}");
        // The delegate and the table are both taken while the environment lives, so the calls
        // after the reset go through leftovers of a closed one.
        var kept = LuaManager.scheduler!;
        var table = Assert.IsAssignableFrom<ScriptTable>(_host.Eval("return t"));

        LuaManager.ResetStatics();

        // The host sees an ordinary ScriptException, which its usual handling of script errors can
        // catch, instead of a call into a closed Lua state.
        Assert.Contains("is gone", Assert.Throws<ScriptException>(() => kept(0.1f)).Message);
        Assert.Contains("is gone", Assert.Throws<ScriptException>(() => table.Get("x")).Message);
    }

    [Fact]
    public void Nil_after_a_function_at_one_call_site_is_no_callback()
    {
        // The loop sends a function and then nil through the same call instruction, so anything
        // the binding remembers from the first pass must not turn the nil of the second into a
        // delegate.
        _host.Eval("for i = 1, 2 do CS.LuaManager.setPauseFunc(i == 1 and function() end or nil) end");

        Assert.Null(LuaManager.pauseFunc);
    }

    [Fact]
    public void Only_the_chosen_globals_are_there()
    {
        // The names are collected in a local table, which keeps the probe itself out of _G, and
        // sorted because pairs gives no fixed order.
        var names = ((string)_host.Eval("local n = {} for k in pairs(_G) do n[#n + 1] = k end table.sort(n) return table.concat(n, ' ')")!).Split(' ');

        // The comparison is exact in both directions: a new global fails the test just as a
        // missing one does. Standard names such as io, dofile and loadfile are absent, so adding
        // one means changing this list on purpose.
        Assert.Equal(
            ["CS", "_G", "_VERSION", "assert", "collectgarbage", "coroutine", "debug", "error", "getmetatable", "ipairs", "load", "math", "next", "os", "package", "pairs", "pcall", "print", "rawequal", "rawget", "rawlen", "rawset", "require", "select", "setmetatable", "string", "table", "tonumber", "tostring", "type", "utf8", "xpcall"],
            names);
        // Being listed does not mean being complete: collectgarbage exists but refuses to stop the
        // collector.
        Assert.Contains("not available to scripts", Assert.Throws<ScriptException>(() => _host.Eval("collectgarbage('stop')")).Message);
    }
}
