using System.Buffers;
using System.Text;
using System.Text.Json;
using KeraLua;
using LuaState = KeraLua.Lua;
using NativeFunction = KeraLua.LuaFunction;

namespace Rook.Host.Script;

/// <summary>
/// The builtin module "rapidjson", for scripts:
/// <list type="bullet">
/// <item><c>rapidjson.encode(value [, {pretty = true, sort_keys = true}])</c> → JSON text. A table is an
/// array when its keys are exactly 1…n (n ≥ 1) and an object otherwise (an empty table is <c>{}</c>);
/// <c>rapidjson.array(t)</c> / <c>rapidjson.object(t)</c> mark a table either way (an empty array then
/// encodes as <c>[]</c>). Object keys are texts, or integers written as text. Integers stay integers;
/// floats that are not finite, functions, cycles and other keys are errors.</item>
/// <item><c>rapidjson.decode(text)</c> → value; JSON null becomes <c>rapidjson.null</c>, integers come back
/// as integers, decoded arrays and objects carry the marks above (so they encode back the same). A
/// malformed text raises an error naming the line and byte position.</item>
/// <item><c>rapidjson.null</c>: the null sentinel (encodes as null).</item>
/// </list>
/// Texts are UTF-8 throughout; encoding a text that is not valid UTF-8 is an error.
/// </summary>
internal static class RapidJson
{
    public const string ModuleName = "rapidjson";
    private const int MaxDepth = 128;
    private const string TypeField = "__jsontype";

    // Native functions handed to Lua must outlive every call.
    public static readonly NativeFunction Open = OpenModule;
    private static readonly NativeFunction EncodeFunction = Encode;
    private static readonly NativeFunction DecodeFunction = Decode;
    private static readonly NativeFunction ArrayFunction = MarkArray;
    private static readonly NativeFunction ObjectFunction = MarkObject;

    private static int OpenModule(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        var env = ScriptEnvironment.Current ?? throw new InvalidOperationException("The script environment is gone");
        state.NewTable();
        env.PushGuarded(state, EncodeFunction);
        state.SetField(-2, "encode");
        env.PushGuarded(state, DecodeFunction);
        state.SetField(-2, "decode");
        state.PushCFunction(ArrayFunction);
        state.SetField(-2, "array");
        state.PushCFunction(ObjectFunction);
        state.SetField(-2, "object");
        state.PushLightUserData(IntPtr.Zero);
        state.SetField(-2, "null");
        return 1;
    }

    private static int MarkArray(IntPtr statePointer) => Mark(LuaState.FromIntPtr(statePointer), "array");

    private static int MarkObject(IntPtr statePointer) => Mark(LuaState.FromIntPtr(statePointer), "object");

    private static int Mark(LuaState state, string kind)
    {
        if (state.Type(1) != LuaType.Table)
        {
            state.SetTop(0);
            state.NewTable();
        }
        state.SetTop(1);
        PushMark(state, kind);
        state.SetMetaTable(1);
        return 1;
    }

    /// <summary>
    /// The shortest text that reads back as the same double, with a fraction or exponent always present:
    /// a float such as 2.0 stays a float when decoded, instead of coming back as the integer 2.
    /// </summary>
    private static string FloatText(double d)
    {
        var text = d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? text + ".0" : text;
    }

    private static void PushMark(LuaState state, string kind)
    {
        var name = "rapidjson." + kind;
        if (state.NewMetaTable(name))
        {
            state.PushString(kind);
            state.SetField(-2, TypeField);
        }
    }

    private static int Encode(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        var pretty = false;
        var sortKeys = false;
        if (state.Type(2) == LuaType.Table)
        {
            pretty = RawOption(state, "pretty");
            sortKeys = RawOption(state, "sort_keys");
        }
        var buffer = new ArrayBufferWriter<byte>();
        try
        {
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, SkipValidation = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                state.SetTop(1);
                WriteValue(state, writer, 1, 0, sortKeys);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or JsonException or FormatException)
        {
            return ScriptEnvironment.Fail(state, "rapidjson.encode: " + ex.Message);
        }
        state.PushBoolean(true);
        state.PushBuffer(buffer.WrittenSpan.ToArray());
        return 2;
    }

    /// <summary>An option of the table at index 2, read raw: a metamethod that raised would unwind this frame.</summary>
    private static bool RawOption(LuaState state, string name)
    {
        state.PushString(name);
        state.RawGet(2);
        var set = state.ToBoolean(-1);
        state.Pop(1);
        return set;
    }

    private static void WriteValue(LuaState state, Utf8JsonWriter writer, int index, int depth, bool sortKeys)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"nested more than {MaxDepth} levels deep (a table that contains itself?)");
        switch (state.Type(index))
        {
            case LuaType.Nil:
                writer.WriteNullValue();
                break;
            case LuaType.LightUserData when state.ToUserData(index) == IntPtr.Zero:
                writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(state.ToBoolean(index));
                break;
            case LuaType.Number:
                if (state.IsInteger(index)) writer.WriteNumberValue(state.ToInteger(index));
                else
                {
                    var d = state.ToNumber(index);
                    if (!double.IsFinite(d)) throw new FormatException($"{d} has no JSON form");
                    writer.WriteRawValue(FloatText(d), skipInputValidation: true);
                }
                break;
            case LuaType.String:
                var text = state.ToBuffer(index, false);
                if (!System.Text.Unicode.Utf8.IsValid(text)) throw new FormatException("a text that is not valid UTF-8 has no JSON form");
                writer.WriteStringValue(text);
                break;
            case LuaType.Table:
                WriteTable(state, writer, index, depth, sortKeys);
                break;
            default:
                throw new InvalidOperationException($"a {state.TypeName(state.Type(index))} value has no JSON form");
        }
    }

    private static void WriteTable(LuaState state, Utf8JsonWriter writer, int index, int depth, bool sortKeys)
    {
        state.CheckStack(8);
        var marked = state.GetMetaField(index, TypeField) == LuaType.String ? state.ToString(-1, false) : null;
        if (marked != null) state.Pop(1);
        var length = ArrayLength(state, index);
        if (marked == "array" || (marked == null && length > 0))
        {
            writer.WriteStartArray();
            for (var i = 1; i <= length; i++)
            {
                state.RawGetInteger(index, i);
                WriteValue(state, writer, state.GetTop(), depth + 1, sortKeys);
                state.Pop(1);
            }
            writer.WriteEndArray();
            return;
        }
        var keys = new List<(string Name, object Key)>();
        state.PushNil();
        while (state.Next(index))
        {
            var key = state.Type(-2) switch
            {
                LuaType.String => Encoding.UTF8.GetString(state.ToBuffer(-2, false)),
                LuaType.Number when state.IsInteger(-2) => state.ToInteger(-2).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => throw new InvalidOperationException($"an object key of type {state.TypeName(state.Type(-2))} has no JSON form"),
            };
            keys.Add((key, state.Type(-2) == LuaType.String ? key : state.ToInteger(-2)));
            state.Pop(1);
        }
        if (sortKeys) keys.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        writer.WriteStartObject();
        foreach (var (name, key) in keys)
        {
            writer.WritePropertyName(name);
            if (key is long n) state.PushInteger(n);
            else PushText(state, name);
            state.RawGet(index);
            WriteValue(state, writer, state.GetTop(), depth + 1, sortKeys);
            state.Pop(1);
        }
        writer.WriteEndObject();
    }

    private static void PushText(LuaState state, string text) => state.PushBuffer(Encoding.UTF8.GetBytes(text));

    /// <summary>n when the keys are exactly 1…n, else 0.</summary>
    private static int ArrayLength(LuaState state, int index)
    {
        var count = 0;
        long max = 0;
        state.PushNil();
        while (state.Next(index))
        {
            state.Pop(1);
            if (state.Type(-1) != LuaType.Number || !state.IsInteger(-1) || state.ToInteger(-1) < 1)
            {
                state.Pop(1);
                return 0;
            }
            count++;
            max = Math.Max(max, state.ToInteger(-1));
        }
        return max == count ? count : 0;
    }

    private static int Decode(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        if (state.Type(1) != LuaType.String) return ScriptEnvironment.Fail(state, "rapidjson.decode: the argument is not a text");
        var text = state.ToBuffer(1, false);
        var top = state.GetTop();
        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read()) throw new JsonException("the text holds no JSON value");
            ReadValue(state, ref reader);
            if (reader.Read()) throw new JsonException($"unexpected content after the value at byte {reader.TokenStartIndex}");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            state.SetTop(top);
            return ScriptEnvironment.Fail(state, "rapidjson.decode: " + ex.Message);
        }
        state.PushBoolean(true);
        state.Insert(-2);
        return 2;
    }

    /// <summary>The number as a double; one too large for a double is refused, since it would decode to an infinity that no JSON text holds.</summary>
    private static double FiniteNumber(ref Utf8JsonReader reader)
    {
        var d = reader.GetDouble();
        if (!double.IsFinite(d)) throw new JsonException($"a number beyond the range of a double at byte {reader.TokenStartIndex}");
        return d;
    }

    private static void ReadValue(LuaState state, ref Utf8JsonReader reader)
    {
        state.CheckStack(4);
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                state.PushLightUserData(IntPtr.Zero);
                break;
            case JsonTokenType.True:
            case JsonTokenType.False:
                state.PushBoolean(reader.GetBoolean());
                break;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var n)) state.PushInteger(n);
                else state.PushNumber(FiniteNumber(ref reader));
                break;
            case JsonTokenType.String:
                PushText(state, reader.GetString()!);
                break;
            case JsonTokenType.StartArray:
                state.NewTable();
                var i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    ReadValue(state, ref reader);
                    state.RawSetInteger(-2, ++i);
                }
                PushMark(state, "array");
                state.SetMetaTable(-2);
                break;
            case JsonTokenType.StartObject:
                state.NewTable();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    PushText(state, reader.GetString()!);
                    reader.Read();
                    ReadValue(state, ref reader);
                    state.RawSet(-3);
                }
                PushMark(state, "object");
                state.SetMetaTable(-2);
                break;
            default:
                throw new JsonException($"unexpected {reader.TokenType} at byte {reader.TokenStartIndex}");
        }
    }
}
