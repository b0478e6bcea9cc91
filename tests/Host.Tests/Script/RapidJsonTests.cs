/*
 * Runs the script module rapidjson through real Lua chunks and compares what comes back. The
 * constructor starts a ScriptHost and stores the module in the Lua global json, which later Eval
 * calls in the same test then use. Encode tests compare JSON text, decode tests look at Lua
 * values, and the error tests expect a ScriptException with a telling message.
 */
using Rook.Host.Script;

namespace Rook.Host.Tests.Script;

/// <summary>
/// ScriptHost assigns HostContext.Player and Eval goes through the static LuaManager.DoString, so
/// these tests share a collection; xUnit does not run the tests of one collection in parallel.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class RapidJsonTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public RapidJsonTests()
    {
        _host.Start();
        _host.Eval("json = require 'rapidjson'");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{a = 1}", """{"a":1}""")]
    [InlineData("{}", "{}")]
    [InlineData("json.array({})", "[]")]
    [InlineData("json.object({1})", """{"1":1}""")]
    [InlineData("{[1] = 'a', [3] = 'c'}", """{"1":"a","3":"c"}""")]
    [InlineData("{1.5, 2.0, 3}", "[1.5,2.0,3]")]
    [InlineData("{x = json.null}", """{"x":null}""")]
    [InlineData("{true, false}", "[true,false]")]
    [InlineData("'héllo \"quoted\"\\n'", "\"héllo \\\"quoted\\\"\\n\"")]
    [InlineData("{nested = {list = {1, {2}}}}", """{"nested":{"list":[1,[2]]}}""")]
    public void Encode_decides_arrays_and_objects_by_keys_and_keeps_numbers(string value, string expected) =>
        Assert.Equal(expected, _host.Eval($"return json.encode({value})"));

    [Fact]
    public void Encode_can_sort_keys_and_indent()
    {
        // Lua gives no fixed order when it walks a table, so an exact comparison of two keys needs
        // sort_keys.
        Assert.Equal("""{"a":2,"b":1}""", _host.Eval("return json.encode({b = 1, a = 2}, {sort_keys = true})"));
        Assert.Contains("\n", (string)_host.Eval("return json.encode({a = 1}, {pretty = true})")!);
    }

    [Theory]
    [InlineData("function() end", "a function value has no JSON form")]
    [InlineData("{[true] = 1}", "an object key of type boolean")]
    [InlineData("1/0", "has no JSON form")]
    [InlineData("(function() local t = {} t.t = t return t end)()", "nested more than")]
    [InlineData("'\\255'", "rapidjson.encode")]
    public void Encode_errors_are_script_errors(string value, string message)
    {
        var error = Assert.Throws<ScriptException>(() => _host.Eval($"return json.encode({value})"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Decode_keeps_integers_floats_nulls_and_utf8()
    {
        _host.Eval("""v = json.decode([==[{"i": 3, "f": 2.5, "e": 1e2, "n": null, "s": "h\u00e9", "a": [1, "x"], "o": {}}]==])""");

        Assert.Equal(3L, _host.Eval("return v.i"));
        Assert.Equal(2.5, _host.Eval("return v.f"));
        // A number written with an exponent decodes to a float even when its value is whole.
        Assert.Equal(100.0, _host.Eval("return v.e"));
        Assert.Equal(true, _host.Eval("return v.n == json.null"));
        Assert.Equal("hé", _host.Eval("return v.s"));
        Assert.Equal(2L, _host.Eval("return #v.a"));
    }

    /// <summary>
    /// A plain empty table encodes as {}, so a decoded [] has to remember that it was an array.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("""{"a":[],"b":{},"c":[{"d":null,"e":1.5}]}""")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    public void Decoded_values_encode_back_the_same(string json) =>
        Assert.Equal(json, _host.Eval($"return json.encode(json.decode([==[{json}]==]), {{sort_keys = true}})"));

    [Theory]
    [InlineData("{\"a\": }", "BytePositionInLine: 6")]
    [InlineData("[1, 2", "rapidjson.decode")]
    [InlineData("", "rapidjson.decode")]
    [InlineData("1 2", "rapidjson.decode")]
    [InlineData("[1e400]", "a number beyond the range of a double at byte 1")]
    [InlineData("-1e309", "a number beyond the range of a double at byte 0")]
    public void A_decode_error_is_a_script_error_naming_the_position(string text, string message)
    {
        // In the first case the stray } is byte 6, counted from zero.
        var error = Assert.Throws<ScriptException>(() => _host.Eval($"local v = json.decode([==[{text}]==]) return v"));
        Assert.Contains(message, error.Message);
        Assert.Contains("[string \"chunk\"]:1:", error.Message);
    }
}
