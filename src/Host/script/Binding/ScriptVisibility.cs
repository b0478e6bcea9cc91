using System.Reflection;

namespace Rook.Host.Script;

/// <summary>
/// The classes and members scripts may reach, built from the union of the two list holders. A member
/// is reachable when it is declared by a visible class (inherited members count when their declaring
/// class is visible) and not black-listed; indexing an object by number needs its own class visible.
/// </summary>
internal sealed class ScriptVisibility
{
    private const BindingFlags MemberFlags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly HashSet<Type> _visible = [];
    private readonly HashSet<(string TypeName, string Member)> _blocked = [];
    private readonly Dictionary<(Type, string, bool), string?> _verdicts = [];

    private ScriptVisibility(IEnumerable<Type> classes, IReadOnlyDictionary<Type, Type> companions, IEnumerable<Type> shapes, IEnumerable<List<string>> blackList)
    {
        var named = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in classes.Distinct())
        {
            var name = ScriptName(type);
            if (named.TryGetValue(name, out var other))
                throw new InvalidOperationException($"Two script-visible classes are both named CS.{name}: {other.FullName} and {type.FullName}");
            named[name] = type;
            _visible.Add(type);
        }
        Classes = named.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value, companions.GetValueOrDefault(p.Value))).ToList();
        foreach (var companion in companions.Values) _visible.Add(companion);
        // Event subscription objects of the binding library (obj.SomeEvent:Add(f)).
        _visible.Add(typeof(NLua.Lua).Assembly.GetType("NLua.Method.RegisterEventHandler", throwOnError: true)!);
        CallbackShapes = shapes.Distinct().ToList();
        foreach (var entry in blackList)
        {
            if (entry.Count < 2) throw new InvalidOperationException($"A black-list entry needs a class and a member name: [{string.Join(", ", entry)}]");
            _blocked.Add((entry[0], entry[1]));
        }
    }

    /// <summary>Script name, class, and the host class holding its script-facing statics (or null).</summary>
    public IReadOnlyList<(string Name, Type Type, Type? Companion)> Classes { get; }

    public IReadOnlyList<Type> CallbackShapes { get; }

    public static ScriptVisibility FromLists() => new(
        CustomGenConfig.LuaCallCSharp.Concat(CustomGenConfig.TweenClasses).Concat(ZGenConfig.LuaCallCSharp).Concat(ZGenConfig.ReflectionUseLua),
        CustomGenConfig.StaticCompanions,
        CustomGenConfig.CSharpCallLua.Concat(ZGenConfig.CSharpCallLua),
        CustomGenConfig.BlackList.Concat(ZGenConfig.BlackList));

    /// <summary>How scripts name a class under CS: its name, generic arguments joined with "_".</summary>
    public static string ScriptName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var plain = type.Name[..type.Name.IndexOf('`')];
        return plain + "_" + string.Join("_", type.GetGenericArguments().Select(ScriptName));
    }

    public bool IsVisible(Type type) => _visible.Contains(type);

    /// <summary>Null when a script may read or call <paramref name="name"/> on an object; else why not.</summary>
    public string? CheckMember(Type runtimeType, string name) => Verdict(runtimeType, name, isStatic: false);

    public string? CheckStatic(Type classType, string name) =>
        IsVisible(classType) ? Verdict(classType, name, isStatic: true) : NotVisible(classType);

    /// <summary>Calling a class makes an instance: the class must be visible and its constructors not black-listed.</summary>
    public string? CheckClass(Type classType) =>
        !IsVisible(classType) ? NotVisible(classType)
        : IsBlocked(classType, ".ctor") ? $"{classType.FullName} cannot be made by scripts"
        : null;

    /// <summary>Indexing by a number (arrays, lists) needs the object's own class visible.</summary>
    public string? CheckIndex(Type runtimeType) => IsVisibleOrBase(runtimeType) ? null : NotVisible(runtimeType);

    private string? Verdict(Type type, string name, bool isStatic)
    {
        if (_verdicts.TryGetValue((type, name, isStatic), out var kept)) return kept;
        var verdict = Decide(type, name, isStatic);
        _verdicts[(type, name, isStatic)] = verdict;
        return verdict;
    }

    private string? Decide(Type type, string name, bool isStatic)
    {
        var members = type.GetMember(name, isStatic ? StaticFlags : MemberFlags);
        if (members.Any(m => IsBlocked(m.DeclaringType, name)) || IsBlocked(type, name)) return $"{type.FullName}.{name} is not visible to scripts";
        // An unknown name is left to the binding library's own error, for visible classes only.
        if (members.Length == 0) return IsVisibleOrBase(type) ? null : NotVisible(type);
        return members.Any(m => m.DeclaringType != null && IsVisible(m.DeclaringType)) ? null : $"{type.FullName}.{name} is not visible to scripts";
    }

    private bool IsVisibleOrBase(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (IsVisible(t)) return true;
        return false;
    }

    private bool IsBlocked(Type? type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.FullName != null && _blocked.Contains((t.FullName, name))) return true;
        return false;
    }

    private static string NotVisible(Type type) => $"{type.FullName} is not visible to scripts";
}
