namespace Rook.Host.Script;

/// <summary>
/// The classes and members scripts may reach, built from the union of the two list holders. Listed
/// classes (and the host's own public classes, through reflection) are visible; a member is
/// reachable when a visible class declares it and no black-list entry names it. Classes of the
/// runtime and of other assemblies that no list names stay out, and so do their members.
/// </summary>
internal sealed class ScriptVisibility
{
    private static readonly System.Reflection.Assembly HostAssembly = typeof(ScriptVisibility).Assembly;

    private readonly HashSet<Type> _listed = [];
    private readonly HashSet<Type> _shapes;
    private readonly List<List<string>> _blocked;
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<Type, Type> _companions;
    private Dictionary<string, Type>? _hostByName;

    private ScriptVisibility(IEnumerable<Type> classes, IReadOnlyDictionary<Type, Type> companions, IEnumerable<Type> shapes, IEnumerable<List<string>> blackList)
    {
        foreach (var type in classes.Distinct())
        {
            var name = ScriptName(type);
            if (_byName.TryGetValue(name, out var other))
                throw new InvalidOperationException($"Two script-visible classes are both named CS.{name}: {other.FullName} and {type.FullName}");
            _byName[name] = type;
            _listed.Add(type);
        }
        _companions = companions;
        _shapes = [.. shapes];
        _blocked = [.. blackList];
        foreach (var entry in _blocked)
            if (entry.Count < 2) throw new InvalidOperationException($"A black-list entry needs a class and a member name: [{string.Join(", ", entry)}]");
    }

    public static ScriptVisibility FromLists() => new(
        CustomGenConfig.LuaCallCSharp.Concat(CustomGenConfig.TweenClasses).Concat(ZGenConfig.LuaCallCSharp).Concat(ZGenConfig.ReflectionUseLua),
        EngineStatics.Companions,
        CustomGenConfig.CSharpCallLua.Concat(ZGenConfig.CSharpCallLua),
        CustomGenConfig.BlackList.Concat(ZGenConfig.BlackList));

    /// <summary>How scripts name a class under CS: its name, generic arguments joined with "_", an array as its element's name and "_Array".</summary>
    public static string ScriptName(Type type)
    {
        if (type.IsArray) return ScriptName(type.GetElementType()!) + "_Array";
        if (!type.IsGenericType) return type.Name;
        var plain = type.Name[..type.Name.IndexOf('`')];
        return plain + "_" + string.Join("_", type.GetGenericArguments().Select(ScriptName));
    }

    /// <summary>A type as error messages name it: Action&lt;Single&gt; rather than Action`1.</summary>
    public static string DisplayName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var plain = type.Name[..type.Name.IndexOf('`')];
        return plain + "<" + string.Join(", ", type.GetGenericArguments().Select(DisplayName)) + ">";
    }

    /// <summary>How a black-list entry names a type: as C# writes it with full names (a nested class after its outer class and a dot).</summary>
    public static string ListName(Type type)
    {
        if (!type.IsGenericType) return (type.FullName ?? type.Name).Replace('+', '.');
        var definition = type.GetGenericTypeDefinition().FullName!.Replace('+', '.');
        return definition[..definition.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(ListName)) + ">";
    }

    /// <summary>Whether a black-list entry's text names the type: as C# writes it, or by the runtime's full name.</summary>
    private static bool Names(string text, Type type) => text == ListName(type) || text == type.FullName;

    public bool IsCallbackShape(Type type) => _shapes.Contains(type);

    /// <summary>The listed classes, in no particular order.</summary>
    public IEnumerable<Type> Listed => _listed;

    /// <summary>A class whose members scripts may use: listed, or a public class of the host itself.</summary>
    public bool IsVisible(Type type) =>
        _listed.Contains(type) || type.Assembly == HostAssembly && type.IsVisible && !type.IsGenericTypeDefinition;

    public Type? CompanionOf(Type type) => _companions.GetValueOrDefault(type);

    /// <summary>The class scripts name CS.<paramref name="name"/>: a listed one, else a public class of the host by that name.</summary>
    public Type? FindClass(string name)
    {
        if (_byName.TryGetValue(name, out var listed)) return listed;
        _hostByName ??= HostClassesByName();
        return _hostByName.GetValueOrDefault(name);
    }

    private Dictionary<string, Type> HostClassesByName()
    {
        var found = new Dictionary<string, Type>(StringComparer.Ordinal);
        var clashing = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in HostAssembly.GetExportedTypes())
        {
            if (type.IsGenericTypeDefinition || typeof(Delegate).IsAssignableFrom(type)) continue;
            var name = ScriptName(type);
            if (!found.TryAdd(name, type)) clashing.Add(name);
        }
        foreach (var name in clashing) found.Remove(name);
        return found;
    }

    /// <summary>Whether a black-list entry names the member (every overload, or the one with these parameter types).</summary>
    public bool IsBlocked(Type declaring, string member, Type[]? parameters = null)
    {
        foreach (var entry in _blocked)
        {
            if (entry[1] != member || !Names(entry[0], declaring)) continue;
            if (entry.Count == 2 || parameters == null) return true;
            if (entry.Count - 2 == parameters.Length && parameters.Select((p, i) => Names(entry[i + 2], p)).All(x => x)) return true;
        }
        return false;
    }
}
