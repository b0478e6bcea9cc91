using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rook.Engine;
using static Rook.Host.Script.LuaApi;

namespace Rook.Host.Script;

/// <summary>
/// Conversions between Lua values on a stack and host values. The generic readers and writers are
/// specialised by the JIT for each primitive, so bound calls move numbers, booleans and objects
/// without boxing; other types go through the general conversion. <paramref name="what"/> names the
/// value in errors ("argument 'name'", "the result").
/// </summary>
internal static unsafe class ScriptMarshal
{
    public const int ObjectMagic = 0x6B6F6F52;
    public const int ClassMagic = 0x73616C43;
    public const int ValueMagic = 0x756C6156;

    /// <summary>
    /// The head of every userdata the binding makes, never a managed pointer: a tag, then the handle
    /// of a host object, or for a value-type copy the id of its type, the value itself following.
    /// </summary>
    public struct HostBox
    {
        public int Magic;
        public int Handle;
    }

    /// <summary>The host value of a binding userdata at <paramref name="index"/> (value types as a boxed copy), or null for any other value.</summary>
    public static object? ObjectAt(IntPtr L, int index)
    {
        if (lua_type(L, index) != TUserData) return null;
        var box = (HostBox*)lua_touserdata(L, index);
        return box->Magic switch
        {
            ObjectMagic => ScriptEnvironment.Require().Objects.Get(box->Handle),
            ValueMagic => ScriptEnvironment.Require().ValueType(box->Handle).Box(box + 1),
            _ => null,
        };
    }

    /// <summary>The runtime type of the host value at <paramref name="index"/>, without boxing a value-type copy.</summary>
    public static Type? TypeAt(IntPtr L, int index)
    {
        if (lua_type(L, index) != TUserData) return null;
        var box = (HostBox*)lua_touserdata(L, index);
        return box->Magic switch
        {
            ObjectMagic => ScriptEnvironment.Require().Objects.Get(box->Handle)?.GetType(),
            ValueMagic => ScriptEnvironment.Require().ValueType(box->Handle).Type,
            _ => null,
        };
    }

    /// <summary>The object a member is used on: the right class and not destroyed.</summary>
    public static T Self<T>(IntPtr L, int index) where T : class
    {
        var value = ObjectAt(L, index);
        if (value is T self)
        {
            if (IsDestroyed(self)) throw new ScriptBindingException($"the {typeof(T).Name} has been destroyed");
            return self;
        }
        throw new ScriptBindingException($"called on {Describe(L, index)}, not a {ScriptVisibility.DisplayName(typeof(T))} (use ':' for methods)");
    }

    /// <summary>The boxed value-type copy a member is used on, by reference, so setters change it.</summary>
    public static ref T SelfValue<T>(IntPtr L, int index) where T : struct
    {
        if (ValueKind<T>.Inline && lua_type(L, index) == TUserData)
        {
            var box = (HostBox*)lua_touserdata(L, index);
            if (box->Magic == ValueMagic && ScriptEnvironment.Require().ValueType(box->Handle).Type == typeof(T)) return ref Unsafe.AsRef<T>(box + 1);
        }
        if (ObjectAt(L, index) is T) return ref Unsafe.Unbox<T>(ObjectAt(L, index)!);
        throw new ScriptBindingException($"called on {Describe(L, index)}, not a {ScriptVisibility.DisplayName(typeof(T))} (use ':' for methods)");
    }

    /// <summary>Scene objects and components keep their userdata after they are destroyed; members refuse them.</summary>
    public static bool IsDestroyed(object value) => value is EngineObject { IsDestroyed: true };

    public static T To<T>(IntPtr L, int index, string what)
    {
        if (typeof(T) == typeof(int)) { var v = (int)Integer(L, index, what, int.MinValue, int.MaxValue, "Int32"); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = Integer(L, index, what, long.MinValue, long.MaxValue, "Int64"); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)Number(L, index, what); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = Number(L, index, what); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = Boolean(L, index, what); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object)Text(L, index, what)!;
        if (typeof(T) == typeof(short)) { var v = (short)Integer(L, index, what, short.MinValue, short.MaxValue, "Int16"); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)Integer(L, index, what, byte.MinValue, byte.MaxValue, "Byte"); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)Integer(L, index, what, uint.MinValue, uint.MaxValue, "UInt32"); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T).IsEnum) return EnumFrom<T>(Integer(L, index, what, long.MinValue, long.MaxValue, typeof(T).Name));
        if (ValueKind<T>.Inline && lua_type(L, index) == TUserData)
        {
            var box = (HostBox*)lua_touserdata(L, index);
            if (box->Magic == ValueMagic && ScriptEnvironment.Require().ValueType(box->Handle).Type == typeof(T)) return Unsafe.ReadUnaligned<T>(box + 1);
        }
        if (typeof(T).IsValueType && ObjectAt(L, index) is T value) return value;
        return (T)ToObject(L, index, typeof(T), what)!;
    }

    /// <summary>Reads an argument that may be left out: absent or nil, as Lua sees it, gives <paramref name="fallback"/>.</summary>
    public static T Optional<T>(IntPtr L, int index, string what, T fallback) =>
        lua_type(L, index) is TNil or TNone ? fallback : To<T>(L, index, what);

    /// <summary>The arguments from <paramref name="first"/> on, as a params array.</summary>
    public static T[] Rest<T>(IntPtr L, int first, string what)
    {
        var count = Math.Max(0, lua_gettop(L) - first + 1);
        var items = new T[count];
        for (var i = 0; i < count; i++) items[i] = To<T>(L, first + i, $"{what}[{i + 1}]");
        return items;
    }

    public static long Integer(IntPtr L, int index, string what, long min, long max, string typeName)
    {
        long value;
        if (lua_isinteger(L, index) != 0) value = lua_tointegerx(L, index, null);
        else if (lua_type(L, index) == TNumber)
        {
            var d = lua_tonumberx(L, index, null);
            if (d != Math.Floor(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
                throw new ScriptBindingException($"{what} is {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}, not an integer");
            value = (long)d;
        }
        else throw Mismatch(L, index, what, typeName);
        if (value < min || value > max) throw new ScriptBindingException($"{what} is {value}, out of range for {typeName}");
        return value;
    }

    public static double Number(IntPtr L, int index, string what) =>
        lua_type(L, index) == TNumber ? lua_tonumberx(L, index, null) : throw Mismatch(L, index, what, "number");

    public static bool Boolean(IntPtr L, int index, string what) =>
        lua_type(L, index) == TBoolean ? lua_toboolean(L, index) != 0 : throw Mismatch(L, index, what, "boolean");

    public static string? Text(IntPtr L, int index, string what)
    {
        switch (lua_type(L, index))
        {
            case TString:
                return ToText(L, index);
            case TNumber:
                lua_pushvalue(L, index);
                var text = ToText(L, -1);
                Pop(L, 1);
                return text;
            case TNil or TNone:
                return null;
            default:
                throw Mismatch(L, index, what, "string");
        }
    }

    /// <summary>The message of a failed call: the message handler makes it a text, but nothing that is not one may throw here.</summary>
    public static string ErrorText(IntPtr L, int index) =>
        lua_type(L, index) is TString or TNumber ? Text(L, index, "the error")! : $"a script error that is not a text ({TypeName(lua_type(L, index))})";

    /// <summary>The general conversion of a Lua value to <paramref name="target"/>.</summary>
    public static object? ToObject(IntPtr L, int index, Type target, string what)
    {
        var type = lua_type(L, index);
        if (target == typeof(object)) return ToNatural(L, index);
        if (type is TNil or TNone)
        {
            if (target.IsValueType && Nullable.GetUnderlyingType(target) == null) throw Mismatch(L, index, what, ScriptVisibility.DisplayName(target));
            return null;
        }
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        if (plain.IsEnum) return Enum.ToObject(plain, Integer(L, index, what, long.MinValue, long.MaxValue, plain.Name));
        switch (Type.GetTypeCode(plain))
        {
            case TypeCode.Boolean: return Boolean(L, index, what);
            case TypeCode.SByte: return (sbyte)Integer(L, index, what, sbyte.MinValue, sbyte.MaxValue, "SByte");
            case TypeCode.Byte: return (byte)Integer(L, index, what, byte.MinValue, byte.MaxValue, "Byte");
            case TypeCode.Int16: return (short)Integer(L, index, what, short.MinValue, short.MaxValue, "Int16");
            case TypeCode.UInt16: return (ushort)Integer(L, index, what, ushort.MinValue, ushort.MaxValue, "UInt16");
            case TypeCode.Int32: return (int)Integer(L, index, what, int.MinValue, int.MaxValue, "Int32");
            case TypeCode.UInt32: return (uint)Integer(L, index, what, uint.MinValue, uint.MaxValue, "UInt32");
            case TypeCode.Int64: return Integer(L, index, what, long.MinValue, long.MaxValue, "Int64");
            case TypeCode.UInt64: return (ulong)Integer(L, index, what, 0, long.MaxValue, "UInt64");
            case TypeCode.Single: return (float)Number(L, index, what);
            case TypeCode.Double: return Number(L, index, what);
            case TypeCode.Decimal: return (decimal)Number(L, index, what);
            case TypeCode.String: return Text(L, index, what);
        }
        if (plain == typeof(byte[]) && type == TString) return StringBytes(L, index).ToArray();
        if (type == TFunction && typeof(Delegate).IsAssignableFrom(plain)) return ScriptCallbacks.Make(plain, L, index, what);
        if (type == TTable)
        {
            var table = LuaScriptTable.FromStack(L, index);
            if (plain.IsAssignableFrom(typeof(LuaScriptTable))) return table;
            try
            {
                return ScriptValues.FromScript(table, plain, what);
            }
            catch (InvalidCastException ex)
            {
                throw new ScriptBindingException(ex.Message);
            }
        }
        var host = ObjectAt(L, index);
        if (host != null && plain.IsInstanceOfType(host)) return host;
        throw Mismatch(L, index, what, ScriptVisibility.DisplayName(target));
    }

    /// <summary>A Lua value as the host sees it untyped: long, double, string, bool, table, host object or null.</summary>
    public static object? ToNatural(IntPtr L, int index) => lua_type(L, index) switch
    {
        TBoolean => lua_toboolean(L, index) != 0,
        TNumber => lua_isinteger(L, index) != 0 ? (object)lua_tointegerx(L, index, null) : lua_tonumberx(L, index, null),
        TString => ToText(L, index),
        TTable => LuaScriptTable.FromStack(L, index),
        TFunction => ScriptFunction.FromStack(L, index),
        TUserData => ObjectAt(L, index),
        _ => null,
    };

    /// <summary>How well the Lua value at <paramref name="index"/> fits <paramref name="target"/>: 0 not at all, 3 exactly.</summary>
    public static int Fit(IntPtr L, int index, Type target)
    {
        var type = lua_type(L, index);
        if (target == typeof(object)) return type is TFunction ? 0 : 1;
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        switch (type)
        {
            case TNil or TNone:
                return !target.IsValueType || plain != target ? 2 : 0;
            case TBoolean:
                return plain == typeof(bool) ? 3 : 0;
            case TNumber:
                var code = Type.GetTypeCode(plain);
                var integral = code is >= TypeCode.SByte and <= TypeCode.UInt64 || plain.IsEnum;
                var real = code is TypeCode.Single or TypeCode.Double or TypeCode.Decimal;
                if (lua_isinteger(L, index) != 0) return integral ? 3 : real ? 2 : plain == typeof(string) ? 1 : 0;
                if (real) return 3;
                var d = lua_tonumberx(L, index, null);
                return integral && d == Math.Floor(d) ? 1 : plain == typeof(string) ? 1 : 0;
            case TString:
                return plain == typeof(string) ? 3 : plain == typeof(byte[]) ? 2 : 0;
            case TTable:
                if (plain.IsAssignableFrom(typeof(LuaScriptTable))) return 3;
                return plain.IsArray || plain.IsGenericType && (plain.GetGenericTypeDefinition() == typeof(List<>) || plain.GetGenericTypeDefinition() == typeof(Dictionary<,>)) ? 2 : 0;
            case TFunction:
                return typeof(Delegate).IsAssignableFrom(plain) && ScriptEnvironment.Require().Visibility.IsCallbackShape(plain) ? 3 : 0;
            case TUserData:
                var hostType = TypeAt(L, index);
                return hostType == null ? 0 : hostType == plain ? 3 : plain.IsAssignableFrom(hostType) ? 2 : 0;
            default:
                return 0;
        }
    }

    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(string)) PushText(L, (string?)(object?)value);
        else if (typeof(T).IsEnum) lua_pushinteger(L, EnumValue(value));
        else if (ValueKind<T>.Inline) PushValue(L, value);
        else if (ValueKind<T>.PlainObject)
        {
            if (value == null) lua_pushnil(L);
            else ScriptEnvironment.Require().PushHostObject(L, value);
        }
        else PushObject(L, value);
    }

    /// <summary>A value-type copy as its own userdata: the bytes of the value after the head, no handle, no box.</summary>
    private static void PushValue<T>(IntPtr L, T value)
    {
        var env = ScriptEnvironment.Require();
        var (id, meta) = env.ValueTypeSlot(typeof(T));
        var box = (HostBox*)lua_newuserdatauv(L, (nuint)(sizeof(HostBox) + Unsafe.SizeOf<T>()), 0);
        box->Magic = ValueMagic;
        box->Handle = id;
        Unsafe.WriteUnaligned(box + 1, value);
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
    }

    private static long EnumValue<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => ValueKind<T>.Signed ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value),
        2 => ValueKind<T>.Signed ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value),
        4 => ValueKind<T>.Signed ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T EnumFrom<T>(long number)
    {
        var value = default(T)!;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: Unsafe.As<T, byte>(ref value) = (byte)number; break;
            case 2: Unsafe.As<T, ushort>(ref value) = (ushort)number; break;
            case 4: Unsafe.As<T, uint>(ref value) = (uint)number; break;
            default: Unsafe.As<T, long>(ref value) = number; break;
        }
        return value;
    }

    /// <summary>What the conversions need to know of a type, worked out once per type.</summary>
    private static class ValueKind<T>
    {
        /// <summary>A struct without references that is no primitive, enum or nullable: copied into its userdata.</summary>
        public static readonly bool Inline = typeof(T).IsValueType && !RuntimeHelpers.IsReferenceOrContainsReferences<T>()
            && !typeof(T).IsPrimitive && !typeof(T).IsEnum && Nullable.GetUnderlyingType(typeof(T)) == null && typeof(T) != typeof(decimal);

        /// <summary>A class whose instances can only be host objects (no text, bytes, delegate or script value), pushed without the general switch.</summary>
        public static readonly bool PlainObject = typeof(T).IsClass && typeof(T) != typeof(object) && typeof(T) != typeof(string)
            && !typeof(Array).IsAssignableFrom(typeof(T)) && !typeof(Delegate).IsAssignableFrom(typeof(T)) && !typeof(LuaReference).IsAssignableFrom(typeof(T))
            && !typeof(T).IsAssignableFrom(typeof(LuaReference)) && !typeof(T).IsAssignableFrom(typeof(Delegate));

        public static readonly bool Signed = typeof(T).IsEnum && Type.GetTypeCode(typeof(T)) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
    }

    /// <summary>A value handed to a script function or stored in a script table: flag lists become Lua arrays.</summary>
    public static void PushArgument<T>(IntPtr L, T value)
    {
        if (!typeof(T).IsValueType && value is IReadOnlyList<int> ints) PushArray(L, ints);
        else Push(L, value);
    }

    public static void PushText(IntPtr L, string? value)
    {
        if (value == null) lua_pushnil(L);
        else PushString(L, value);
    }

    /// <summary>A new table each call (a script may keep the table it was given, a received frame's flags say).</summary>
    public static void PushArray(IntPtr L, IReadOnlyList<int> values)
    {
        ReadOnlySpan<int> items = values switch
        {
            List<int> list => CollectionsMarshal.AsSpan(list),
            int[] array => array,
            _ => [.. values],
        };
        lua_createtable(L, items.Length, 0);
        for (var i = 0; i < items.Length; i++)
        {
            lua_pushinteger(L, items[i]);
            lua_rawseti_sized(L, -2, i + 1);
        }
    }

    public static void PushObject(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int or long or short or byte or sbyte or ushort or uint: lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong u: if (u <= long.MaxValue) lua_pushinteger(L, (long)u); else lua_pushnumber(L, u); return;
            case float f: lua_pushnumber(L, f); return;
            case double d: lua_pushnumber(L, d); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaReference reference: reference.Push(L); return;
            case Delegate { Target: IScriptBridge bridge }: bridge.Function.Push(L); return;
            default: ScriptEnvironment.Require().PushHostObject(L, value); return;
        }
    }

    public static string Describe(IntPtr L, int index) =>
        TypeAt(L, index) is { } hostType ? ScriptVisibility.DisplayName(hostType) : TypeName(lua_type(L, index));

    public static ScriptBindingException Mismatch(IntPtr L, int index, string what, string expected) =>
        new($"{what} is {Describe(L, index)}, not {expected}");
}

/// <summary>
/// A binding error. Unless the message already names what failed, the bound member's name is put in
/// front when it reaches the script.
/// </summary>
internal sealed class ScriptBindingException(string message, bool named = false) : Exception(message)
{
    public bool Named { get; } = named;
}
