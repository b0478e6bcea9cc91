/*
 * Turns JSON values into typed .NET values and stores them in the members of a target object. Bind
 * looks up a member for each property, Convert picks a reading by the member's type and the JSON
 * kind, and the Convert helpers handle references, enums, colours and vectors. Lists and nested
 * objects recurse through Convert and Bind, while a "where" text grows along the way so that an
 * error names the exact spot. References go through the resolveRef function, so the objects they
 * name must exist before Bind runs.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Rook.Engine;

/// <summary>
/// Sets the public fields and settable properties of a component (or of a nested value) from a JSON
/// object. Values: numbers, strings, booleans, enums by name, colours ("#RRGGBB[AA]" or [r,g,b,a]),
/// vectors ([x,y,...]), lists and arrays, nested objects, {"ref": "path/of/object"} for objects of the
/// same file and {"asset": "path"} (or a plain string) for assets; a type with a constructor taking one
/// float or one colour also reads a plain number or colour.
/// </summary>
internal sealed class FieldBinder(Player player, Func<string, SceneObject?> resolveRef)
{
    /// <summary>
    /// SceneBuilder reads these two names itself when it adds a component, so Bind passes over them
    /// instead of reporting an unknown field. Nested objects go through Bind too, so the names are
    /// skipped there as well.
    /// </summary>
    private static readonly HashSet<string> Reserved = ["kind", "enabled"];

    public void Bind(object target, JsonElement fields, Func<string, string> where)
    {
        foreach (var prop in fields.EnumerateObject())
        {
            if (Reserved.Contains(prop.Name)) continue;
            var member = SceneMembers.Find(target.GetType(), prop.Name)
                ?? throw new SceneFileException($"{where(prop.Name)}: {target.GetType().Name} has no field \"{prop.Name}\"");
            object? value;
            try
            {
                value = Convert(prop.Value, member.ValueType, where(prop.Name));
            }
            catch (SceneFileException)
            {
                // This exception already carries its place, perhaps a deeper one from a nested
                // value, so it passes unchanged and the next handler cannot prefix it a second
                // time.
                throw;
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or FileNotFoundException or InvalidCastException or OverflowException or ArgumentException or KeyNotFoundException)
            {
                // JsonElement getters and asset loading fail with messages that do not say where;
                // the file, object and field are added here. This is why Convert can call getters
                // such as GetInt32 without checking the JSON kind first.
                throw new SceneFileException($"{where(prop.Name)}: {ex.Message}", ex);
            }
            member.Set(target, value);
        }
    }

    private object? Convert(JsonElement json, Type type, string where)
    {
        // A nullable type is unwrapped and converted as its inner type, so null is accepted for
        // int? but refused for int by the check below. Reference types take null as it is.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return json.ValueKind == JsonValueKind.Null ? null : Convert(json, underlying, where);
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw new SceneFileException($"{where}: null is not a {type.Name}");
            return null;
        }

        // Values that are not strings keep their JSON text, so 12 becomes "12" and true becomes
        // "true".
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? json.GetString() : json.GetRawText();
        if (type == typeof(bool)) return json.GetBoolean();
        if (type == typeof(int)) return json.GetInt32();
        if (type == typeof(long)) return json.GetInt64();
        if (type == typeof(uint)) return json.GetUInt32();
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(double)) return json.GetDouble();
        if (type == typeof(byte)) return json.GetByte();
        if (type.IsEnum) return ConvertEnum(json, type, where);
        if (type == typeof(Color)) return ConvertColor(json, where);
        // The switch only gives the array a name inside one expression; its single arm matches
        // whatever ToVector returns.
        if (type == typeof(Vector2)) return ToVector(json, 2, where) switch { var v => new Vector2(v[0], v[1]) };
        if (type == typeof(Vector3)) return ToVector3(json, where);
        if (type == typeof(Vector4)) return ToVector(json, 4, where) switch { var v => new Vector4(v[0], v[1], v[2], v[3]) };
        if (type == typeof(Quaternion)) return EulerAngles.ToQuaternion(ToVector3(json, where));

        // The order of the next tests matters. "ref" and "asset" objects must be caught before the
        // nested object case, which would look for members of those names. A plain string is tried
        // as an asset first and as a colour only if the type is not loadable.
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out var refPath)) return ConvertRef(refPath.GetString() ?? "", type, where);
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out var assetPath)) return player.Assets.Load(type, assetPath.GetString() ?? "");
        if (json.ValueKind == JsonValueKind.String && player.Assets.CanLoad(type)) return player.Assets.Load(type, json.GetString()!);

        // A value made from one number or one colour (a particle system's curves and gradients) may be written as that number or colour.
        if (json.ValueKind == JsonValueKind.Number && SceneMembers.Taking(type, typeof(float)) is { } fromNumber) return fromNumber(json.GetSingle());
        if (json.ValueKind is JsonValueKind.String or JsonValueKind.Array && SceneMembers.Taking(type, typeof(Color)) is { } fromColor) return fromColor(ConvertColor(json, where));

        if (type.IsArray)
        {
            // The items are converted first because an array needs its length when it is created.
            var items = ConvertItems(json, type.GetElementType()!, where);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ConvertItems(json, type.GetGenericArguments()[0], where)) list.Add(item);
            return list;
        }
        // Components and scene objects are kept out: they can be pointed at with "ref" but not
        // made in place, so an object without "ref" or "asset" ends in the error below.
        if (json.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject))
        {
            var nested = MakeNested(type, where);
            // Bind fills the new value through the same object reference, so a struct is changed
            // inside its box and that box is returned. Errors extend the path: field "emission"
            // with a bad member rate is reported as field "emission".rate.
            Bind(nested, json, name => $"{where}.{name}");
            return nested;
        }
        throw new SceneFileException($"{where}: cannot read {json.ValueKind} as {type.Name}");
    }

    /// <summary>A fresh value for a nested object: its parameterless constructor, or one whose parameters all have defaults.</summary>
    private static object MakeNested(Type type, string where)
    {
        // A struct can be created even when it declares no constructor, so only classes need the
        // lookup below.
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        var make = SceneMembers.WithoutArguments(type)
            ?? throw new SceneFileException($"{where}: a {type.Name} cannot be made from a scene file (it has no constructor without arguments)");
        return make();
    }

    private List<object?> ConvertItems(JsonElement json, Type itemType, string where)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: expected a list");
        var items = new List<object?>();
        var i = 0;
        // The index goes into the error place, so a bad third item is reported with [2] after the
        // field.
        foreach (var item in json.EnumerateArray()) items.Add(Convert(item, itemType, $"{where}[{i++}]"));
        return items;
    }

    /// <summary>
    /// The type of the member decides what is taken from the object found: the object itself, its
    /// transform, or the component that GetComponent finds for a component or interface type. A
    /// missing object or component is an error, not a null.
    /// </summary>
    private object ConvertRef(string path, Type type, string where)
    {
        var obj = resolveRef(path) ?? throw new SceneFileException($"{where}: reference \"{path}\" finds no object");
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            return obj.GetComponent(type) ?? throw new SceneFileException($"{where}: object \"{path}\" has no {type.Name}");
        }
        throw new SceneFileException($"{where}: a reference cannot fill a {type.Name}");
    }

    /// <summary>
    /// Names match without regard to case, so "center" gives TextAlignment.Center. TryParse also
    /// accepts digits in a string, so IsDefined is needed to refuse "7" for that enum. A JSON
    /// number is converted directly, without the IsDefined test.
    /// </summary>
    private static object ConvertEnum(JsonElement json, Type type, string where)
    {
        if (json.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, json.GetInt32());
        var name = json.GetString() ?? "";
        return Enum.TryParse(type, name, ignoreCase: true, out var value) && Enum.IsDefined(type, value!)
            ? value!
            : throw new SceneFileException($"{where}: \"{name}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    private static Color ConvertColor(JsonElement json, string where)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(json.GetString()!, out var c) ? c : throw new SceneFileException($"{where}: \"{json.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var v = ToVector(json, 3, where, allowMore: true);
        // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1. The components are passed
        // on unscaled.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// Reads numbers from a list or from an object with x, y, z and w. Missing keys count as 0, so
    /// {"y": 2} read with a count of 3 gives 0, 2, 0.
    /// </summary>
    private static float[] ToVector(JsonElement json, int count, string where, bool allowMore = false)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            var fromObject = new float[count];
            for (var i = 0; i < count; i++) fromObject[i] = json.TryGetProperty(names[i], out var c) ? c.GetSingle() : 0f;
            return fromObject;
        }
        if (json.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{where}: expected a list of {count} numbers");
        var values = json.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The list length must equal count, or with allowMore lie between count and 4. [1, 2, 3]
        // is refused for a Vector2, while a colour may have three or four numbers.
        if (values.Length < count || (!allowMore && values.Length > count) || values.Length > 4)
            throw new SceneFileException($"{where}: expected {count} numbers, found {values.Length}");
        return values;
    }

    private static Vector3 ToVector3(JsonElement json, string where)
    {
        var v = ToVector(json, 3, where);
        return new Vector3(v[0], v[1], v[2]);
    }
}
