/*
 * Builds random Lua expressions as source text and lets a Lua function judge whether each value
 * survives JSON. The constructor starts a host and defines the global roundTrip, the generators
 * below compose the expressions, and the one test splices each expression into a call. roundTrip
 * leaves its JSON text in the global named encoded, which the test reads back right after, so both
 * evaluations must run in that order on the same host.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Rook.Host.Tests.Script;

namespace Rook.Host.Tests.Properties;

/// <summary>Generated script values through the scripts' JSON module: encode, decode, encode again.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class RapidJsonProperties : IDisposable
{
    private readonly ScriptHost _host = new();

    public RapidJsonProperties()
    {
        _host.Start();
        // The helper same compares math.type as well as the value, so 1 and 1.0 count as
        // different, and compares the __jsontype mark, so an empty array is not taken for an empty
        // object. Its first loop catches keys missing from b, its second those missing from a.
        _host.Eval("""
            json = require 'rapidjson'
            local function mark(t) local m = getmetatable(t) return m and m.__jsontype end
            function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) == 'number' then return math.type(a) == math.type(b) and a == b end
              if type(a) ~= 'table' then return a == b end
              if mark(a) ~= mark(b) then return false end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            function roundTrip(v)
              -- Sorted keys: the order of a table's keys is Lua's, not the value's.
              encoded = json.encode(v, {sort_keys = true})
              local back = json.decode(encoded)
              if not same(v, back) then return 'decoded differs from the value' end
              local again = json.encode(back, {sort_keys = true})
              if again ~= encoded then return 'encodes differently the second time: ' .. again end
              return 'same'
            end
            """);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A script value written as Lua source.</summary>
    private static string LuaText(string text) =>
        "\"" + string.Concat(Encoding.UTF8.GetBytes(text).Select(b => "\\" + b.ToString(CultureInfo.InvariantCulture))) + "\"";

    /// <summary>
    /// A whole double prints without a decimal point, so 5.0 would reach Lua as the integer 5;
    /// adding 0.0 keeps it a float. NaN and the infinities are filtered out because their text is
    /// no Lua number.
    /// </summary>
    private static readonly Gen<string> Scalar = Gen.Frequency(
        (1, Gen.Const("json.null")),
        (1, Gen.Bool.Select(b => b ? "true" : "false")),
        // Hexadecimal integers wrap in Lua, so even the smallest integer has a literal.
        (3, Gen.Long.Select(n => "0x" + ((ulong)n).ToString("x", CultureInfo.InvariantCulture))),
        (2, Gen.Int[-1000, 1000].Select(n => n.ToString(CultureInfo.InvariantCulture))),
        (3, Gen.Double.Where(double.IsFinite).Select(d => $"({d.ToString("R", CultureInfo.InvariantCulture)} + 0.0)")),
        (1, Gen.Int[-50, 50].Select(n => $"{n}.0")),
        (3, FrameStreams.Text.Select(LuaText)));

    /// <summary>
    /// The depth falls by one per container and ends in scalars, which bounds the nesting. Repeated
    /// member names are reduced to their first use.
    /// </summary>
    private static Gen<string> Value(int depth) => depth == 0 ? Scalar : Gen.Frequency(
        (4, Scalar),
        (1, Value(depth - 1).Array[0, 5].Select(items => $"json.array({{{string.Join(", ", items)}}})")),
        (1, Gen.Select(FrameStreams.Text, Value(depth - 1)).Array[0, 5].Select(members =>
            "json.object({" + string.Join(", ", members.DistinctBy(m => m.Item1).Select(m => $"[{LuaText(m.Item1)}] = {m.Item2}")) + "})")));

    [Fact]
    public void A_value_comes_back_the_same_kinds_and_numbers_and_encodes_the_same_again()
    {
        Property.Holds(Value(3), value =>
        {
            // The other answers of roundTrip say which step went wrong, so a failure names it.
            Assert.Equal("same", _host.Eval($"return roundTrip({value})"));
            // Parsing throws on malformed text, so a mistake that encoder and decoder share still
            // fails the case.
            using var _ = JsonDocument.Parse((string)_host.Eval("return encoded")!);
        }, seed: 41, iterations: 3_000);
    }
}
