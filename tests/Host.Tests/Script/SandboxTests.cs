/*
 * Checks from inside a running script how far it can reach. Each snippet goes through
 * ScriptHost.Eval: a removed function must come back as nil, and a forbidden class, member or
 * write must raise a ScriptException whose message tells which rule stopped it. Two further tests
 * cover chunk loading and module searching, and one confirms that listed classes still work.
 */
using Rook.Host.Script;

namespace Rook.Host.Tests.Script;

[Collection(HostStaticsCollection.Name)]
public sealed class SandboxTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public SandboxTests()
    {
        // Declared before the host starts, so that an error naming /lua/io.txt counts as expected;
        // one case below requires a module called io.
        _host.Player.ExpectError("/lua/io.txt");
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// In a case such as os.execute the table os must still exist, since indexing nil would raise
    /// an error instead of giving nil. The require and package.loaded cases look for the same
    /// functions by another road.
    /// </summary>
    [Theory]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("load_assembly")]
    [InlineData("import_type")]
    [InlineData("CLRPackage")]
    [InlineData("get_object_member")]
    [InlineData("make_object")]
    [InlineData("get_method_bysig")]
    [InlineData("ctype")]
    [InlineData("io")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("os.execute")]
    [InlineData("os.remove")]
    [InlineData("os.getenv")]
    [InlineData("package.loadlib")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.getmetatable")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loaded.luanet")]
    [InlineData("require('os').execute")]
    [InlineData("require('debug').getregistry")]
    [InlineData("package.loaded._G.luanet")]
    public void Functions_that_reach_the_machine_or_runtime_classes_are_gone(string global) =>
        Assert.Null(_host.Eval($"return {global}"));

    [Theory]
    [InlineData("return CS.File", "CS.File is not a script-visible class")]
    [InlineData("return CS.Player", "CS.Player is not a script-visible class")]
    [InlineData("return CS.SceneObject('x'):GetType()", "SceneObject.GetType is not visible to scripts")]
    [InlineData("return CS.SceneObject('x').Player.PackageFiles", "Rook.Engine.Player.PackageFiles is not visible")]
    [InlineData("return CS.SceneObject('x').Player.Log", "Rook.Engine.Player.Log is not visible")]
    [InlineData("CS.LuaManager = nil", "CS is read-only")]
    [InlineData("return require('io')", "module 'io' could not be loaded")]
    [InlineData("return CS.AppInfo.Current.Settings", "Rook.Engine.AppInfo.Settings is not visible")]
    [InlineData("return CS.KeyValueStore('/tmp/elsewhere.db')", "CS.KeyValueStore cannot be called")]
    [InlineData("return CS.FileUtil.XXTEA_KEY", "Rook.Host.Boot.FileUtil.XXTEA_KEY is not visible")]
    public void A_script_cannot_reach_an_unlisted_class(string code, string message)
    {
        // The message tells the cases apart: an unlisted class, a hidden member of a reachable
        // object, a write to CS, or a failed module.
        var error = Assert.Throws<ScriptException>(() => _host.Eval(code));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Listed_classes_are_reachable_with_their_members()
    {
        Assert.Equal("Boot", _host.Eval("return CS.SceneObject.Find('Boot').Name"));
        Assert.Equal(3.0, _host.Eval("return CS.Vector3(1, 2, 3).Z"));
        Assert.Equal(true, _host.Eval("local o = CS.SceneObject('made') o:SetActive(false) return not o.ActiveSelf"));
    }

    [Fact]
    public void Only_source_text_chunks_load()
    {
        // string.dump gives a precompiled chunk, and load reports its refusal as a second result
        // instead of raising it, so the snippet returns err.
        Assert.Contains("attempt to load a binary chunk", (string)_host.Eval("local f, err = load(string.dump(function() end)) return err")!);
        Assert.Equal(5L, _host.Eval("return load('return 5')()"));
    }

    [Fact]
    public void Lua_file_searchers_are_gone()
    {
        // Stock Lua has four searchers, so a count of three means that the list was changed.
        Assert.Equal(3L, _host.Eval("return #package.searchers"));
        Assert.Equal("", _host.Eval("return package.path .. package.cpath"));
    }
}
