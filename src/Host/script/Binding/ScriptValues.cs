/*
 * Turns script values already read off the Lua stack, tables above all, into the host type a
 * caller asks for. FromScript decides by target type and hands tables to ToArray or ToMap, which
 * call it back for each element, so nested tables convert recursively. The name passed down grows
 * with each level, so an error points at the exact entry.
 */
using System.Collections;
using System.Globalization;

namespace Rook.Host.Script;

/// <summary>Conversions of untyped script values (as <see cref="ScriptTable"/> reads them) to host types.</summary>
internal static class ScriptValues
{
    /// <summary>A script value read as <paramref name="target"/>; <paramref name="what"/> names it in errors.</summary>
    public static object? FromScript(object? value, Type target, string what)
    {
        if (value == null)
        {
            if (target.IsValueType && Nullable.GetUnderlyingType(target) == null) throw Mismatch(what, "nil", target);
            return null;
        }
        if (target.IsInstanceOfType(value)) return value;
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        // A fraction is rounded, halves to even, so 2.5 read as int gives 2. Excluding bool and
        // char makes a number for either a mismatch, where ChangeType would convert a long.
        if (value is long or double && (plain.IsPrimitive || plain == typeof(decimal)) && plain != typeof(bool) && plain != typeof(char))
            return Convert.ChangeType(value, plain, CultureInfo.InvariantCulture);
        // Accepts numbers the enum does not define; a double, even 1.0, is a mismatch.
        if (plain.IsEnum && value is long number) return Enum.ToObject(plain, number);
        if (value is LuaScriptTable table)
        {
            if (plain.IsArray) return ToArray(table, plain.GetElementType()!, what);
            if (plain.IsGenericType && plain.GetGenericTypeDefinition() == typeof(Dictionary<,>))
                return ToMap(table, plain.GetGenericArguments()[0], plain.GetGenericArguments()[1], what);
            if (plain.IsGenericType && plain.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(plain)!;
                foreach (var item in ToArray(table, plain.GetGenericArguments()[0], what)) list.Add(item);
                return list;
            }
        }
        throw Mismatch(what, value.GetType().Name, target);
    }

    public static Array ToArray(LuaScriptTable table, Type element, string what)
    {
        var length = table.Length;
        var array = Array.CreateInstance(element, length);
        // Script index 1 fills slot 0, while errors keep the script's index.
        for (var i = 1; i <= length; i++) array.SetValue(FromScript(table.Get(i), element, $"{what}[{i}]"), i - 1);
        return array;
    }

    public static IDictionary ToMap(LuaScriptTable table, Type key, Type value, string what)
    {
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value))!;
        foreach (var k in table.Keys)
        {
            var name = $"{what}[{k}]";
            // Keys that convert alike, such as 1.2 and 1.4 to int 1, overwrite each other.
            map[FromScript(k, key, name + " key")!] = FromScript(table.RawGet(k), value, name);
        }
        return map;
    }

    /// <summary>
    /// ScriptMarshal.ToObject catches this exception type and rethrows its message as a binding
    /// error.
    /// </summary>
    private static InvalidCastException Mismatch(string what, string found, Type target) =>
        new($"{what} is {found}, not {target.Name}");
}
