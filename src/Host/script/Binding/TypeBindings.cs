/*
 * Builds the tables through which scripts reach an object (ForObject) or a class under CS
 * (ForClass). Both take each type's members from Declared, which binds a type once and keeps the
 * result, and add them up with Merge. What is found first wins, so the order in which types are
 * visited decides which member a script gets. OverloadChoice.Group then turns each overload list
 * into one thunk, and Arity gives its fixed argument count. The missing-key thunks try a numeric
 * indexer where there is one and otherwise throw a binding error. The shapes themselves are not
 * kept here, so each call builds a new one.
 */
using System.Reflection;
using static Rook.Host.Script.LuaApi;

namespace Rook.Host.Script;

/// <summary>What an object of one runtime type offers scripts: its visible classes' members, merged.</summary>
internal sealed record ObjectShape(
    string Name,
    Dictionary<string, Thunk> Methods,
    Dictionary<string, int> Arities,
    Dictionary<string, Thunk> Getters,
    Dictionary<string, Thunk> Setters,
    Dictionary<string, Thunk> Operators,
    Thunk MissingGet,
    Thunk MissingSet);

/// <summary>What CS.Name offers: constants, static members and the constructor.</summary>
internal sealed record ClassShape(
    string Name,
    Dictionary<string, object> Constants,
    Dictionary<string, Thunk> Methods,
    Dictionary<string, int> Arities,
    Dictionary<string, Thunk> Getters,
    Dictionary<string, Thunk> Setters,
    Thunk Construct,
    Thunk MissingGet,
    Thunk MissingSet);

/// <summary>
/// Puts together the shapes scripts see from the members each visible class declares: the generated
/// bindings of the listed classes, else the reflection binder's. An object sees the members of every
/// visible class and interface of its type, the most derived first, then the extension methods of
/// the listed classes that extend it under names its classes do not use.
/// </summary>
internal sealed class TypeBindings(ScriptVisibility visibility)
{
    /// <summary>
    /// Used only to word errors: it finds public members, inherited static ones included, whether
    /// or not scripts may use them.
    /// </summary>
    private const BindingFlags AnyPublic = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private readonly Dictionary<Type, DeclaredMembers> _declared = [];
    /// <summary>
    /// Null until the first ForObject; filling it binds every listed class, so that first call does
    /// the most work.
    /// </summary>
    private List<(string Name, Overload Overload)>? _extensions;

    /// <summary>
    /// Generated bindings are preferred; the reflection binder runs only when Bind returns null.
    /// The result is shared by later shapes, so callers must not change its lists.
    /// </summary>
    public DeclaredMembers Declared(Type type)
    {
        if (_declared.TryGetValue(type, out var known)) return known;
        var members = GeneratedBindings.Bind(type) ?? ReflectionBinder.Bind(type, visibility);
        _declared[type] = members;
        return members;
    }

    public ObjectShape ForObject(Type runtime)
    {
        var name = ScriptVisibility.ScriptName(runtime);
        var methods = new Dictionary<string, List<Overload>>(StringComparer.Ordinal);
        var operators = new Dictionary<string, List<Overload>>(StringComparer.Ordinal);
        var getters = new Dictionary<string, Thunk>(StringComparer.Ordinal);
        var setters = new Dictionary<string, Thunk>(StringComparer.Ordinal);
        // Names whose winning property has no setter. They let a write fail as read-only rather
        // than as an unknown member.
        var readOnly = new HashSet<string>(StringComparer.Ordinal);
        var extended = new HashSet<string>(StringComparer.Ordinal);
        Accessor? indexer = null;
        foreach (var type in VisibleClasses(runtime))
        {
            var declared = Declared(type);
            Merge(methods, declared.Methods);
            Merge(operators, declared.Operators);
            foreach (var (member, accessor) in declared.Properties)
            {
                // The most derived declaration settles both get and set. Without this check, a
                // base class's setter could be joined to a derived class's get-only property.
                if (getters.ContainsKey(member) || readOnly.Contains(member)) continue;
                getters[member] = accessor.Get;
                if (accessor.Set != null) setters[member] = accessor.Set;
                else readOnly.Add(member);
            }
            // Only one indexer is kept, that of the first visited type that has one.
            indexer ??= declared.Indexer;
        }
        // This must follow the class loop, because it tests names against the classes' own
        // methods.
        foreach (var (member, overload) in Extensions())
        {
            // Parameters[0] is the extended object. A name already in methods is passed over
            // unless an extension put it there, so two extension overloads of one name are both
            // kept, while a class method of that name shuts them out.
            if (!overload.Parameters[0].IsAssignableFrom(runtime) || methods.ContainsKey(member) && !extended.Contains(member)) continue;
            extended.Add(member);
            Merge(methods, new Dictionary<string, List<Overload>> { [member] = [overload] });
        }
        // Group's number is the stack index of the first parameter. An instance method has its
        // object at 1 and its parameters from 2; an extension method or operator counts the object
        // as a parameter, so it starts at 1. For the same reason Arity adds 1 for the object only
        // for instance methods.
        return new ObjectShape(
            name,
            methods.ToDictionary(p => p.Key, p => OverloadChoice.Group(p.Value, extended.Contains(p.Key) ? 1 : 2), StringComparer.Ordinal),
            methods.ToDictionary(p => p.Key, p => Arity(p.Value, extended.Contains(p.Key) ? 0 : 1), StringComparer.Ordinal),
            getters,
            setters,
            operators.ToDictionary(p => p.Key, p => OverloadChoice.Group(p.Value, 1), StringComparer.Ordinal),
            L => indexer != null && lua_type(L, 2) == TNumber ? indexer.Get(L) : throw Unknown(runtime, L, 2),
            L =>
            {
                // The key is at stack index 2, after the object. With no indexer setter, a numeric
                // key falls through to the error below.
                if (indexer?.Set != null && lua_type(L, 2) == TNumber) return indexer.Set(L);
                if (lua_type(L, 2) == TString && readOnly.Contains(ToText(L, 2))) throw ReadOnly(name, ToText(L, 2));
                throw Unknown(runtime, L, 2);
            });
    }

    public ClassShape ForClass(string name, Type type)
    {
        var own = Declared(type);
        var companion = visibility.CompanionOf(type) is { } c ? Declared(c) : null;
        var methods = new Dictionary<string, List<Overload>>(StringComparer.Ordinal);
        var getters = new Dictionary<string, Thunk>(StringComparer.Ordinal);
        var setters = new Dictionary<string, Thunk>(StringComparer.Ordinal);
        var readOnly = new HashSet<string>(StringComparer.Ordinal);
        // The companion comes first, so its static members win over the class's own; OfType drops
        // a null companion.
        foreach (var declared in new[] { companion, own }.OfType<DeclaredMembers>())
        {
            Merge(methods, declared.StaticMethods);
            foreach (var (member, accessor) in declared.StaticProperties)
            {
                if (getters.ContainsKey(member) || readOnly.Contains(member)) continue;
                getters[member] = accessor.Get;
                if (accessor.Set != null) setters[member] = accessor.Set;
                else readOnly.Add(member);
            }
        }
        // Constants have no setter, so assigning to one reports it as read-only.
        readOnly.UnionWith(own.Constants.Keys);
        // A companion replaces the constructors altogether: calls go to its static New overloads,
        // and if it has none the class cannot be called, even when it has constructors of its own.
        var constructors = companion == null ? own.Constructors
            : companion.StaticMethods.GetValueOrDefault("New") ?? [];
        Thunk construct = constructors.Count > 0
            ? OverloadChoice.Group(constructors, 1)
            : _ => throw new ScriptBindingException($"CS.{name} cannot be called", named: true);
        return new ClassShape(
            name,
            own.Constants,
            methods.ToDictionary(p => p.Key, p => OverloadChoice.Group(p.Value, 1), StringComparer.Ordinal),
            methods.ToDictionary(p => p.Key, p => Arity(p.Value, 0), StringComparer.Ordinal),
            getters,
            setters,
            construct,
            L => throw UnknownStatic(name, type, L, 1),
            L => lua_type(L, 1) == TString && readOnly.Contains(ToText(L, 1)) ? throw ReadOnly("CS." + name, ToText(L, 1)) : throw UnknownStatic(name, type, L, 1));
    }

    /// <summary>Every extension method of the listed classes, found once.</summary>
    private List<(string Name, Overload Overload)> Extensions() =>
        _extensions ??= [.. visibility.Listed.SelectMany(t => Declared(t).Extensions.SelectMany(p => p.Value.Select(o => (p.Key, o))))];

    /// <summary>
    /// Walks from the runtime type up to its base types, then through its interfaces. A type that
    /// is not visible is skipped without ending the walk, so an object of a hidden class still
    /// offers its visible bases' members.
    /// </summary>
    private IEnumerable<Type> VisibleClasses(Type runtime)
    {
        for (var t = runtime; t != null; t = t.BaseType)
            if (visibility.IsVisible(t)) yield return t;
        foreach (var i in runtime.GetInterfaces())
            if (visibility.IsVisible(i)) yield return i;
    }

    /// <summary>
    /// The fixed number of Lua arguments a method group takes (its parameters, plus the object), or
    /// -1 when overloads, optional parameters or a params array make it vary, or when it answers
    /// several values (the fixed wrappers pass one result on).
    /// </summary>
    private static int Arity(List<Overload> overloads, int self)
    {
        // Needs at least one overload. An instance method with two required parameters gives 2 + 1
        // = 3; an extension method with two, the object among them, gives 2 + 0 = 2. One optional
        // parameter makes Required differ from the count and gives -1.
        var count = overloads[0].Parameters.Length;
        return overloads.All(o => o.Parameters.Length == count && o.Required == count && !o.HasParams && !o.SeveralResults) ? count + self : -1;
    }

    /// <summary>Adds the overloads of a less derived class that the more derived ones do not already declare.</summary>
    private static void Merge(Dictionary<string, List<Overload>> into, Dictionary<string, List<Overload>> from)
    {
        foreach (var (name, overloads) in from)
        {
            // A new list is made rather than taking over the source's, since that one belongs to
            // the cached declared members and is added to below.
            if (!into.TryGetValue(name, out var list)) into[name] = list = [];
            foreach (var overload in overloads)
                if (!list.Any(o => o.Parameters.SequenceEqual(overload.Parameters))) list.Add(overload);
        }
    }

    /// <summary>
    /// The text already names the member, and named: true stops ThunkTable from putting the thunk's
    /// name in front of it.
    /// </summary>
    private static ScriptBindingException ReadOnly(string owner, string member) => new($"{owner}.{member} is read-only", named: true);

    /// <summary>
    /// Returns the exception for the caller to throw. A string key gets one of two messages,
    /// depending on whether the type has a public member of that name that scripts cannot reach or
    /// none at all.
    /// </summary>
    private static ScriptBindingException Unknown(Type type, IntPtr L, int keyIndex)
    {
        if (lua_type(L, keyIndex) != TString)
            return new ScriptBindingException($"{type.FullName} cannot be indexed by {ScriptMarshal.Describe(L, keyIndex)}", named: true);
        var key = ToText(L, keyIndex);
        return type.GetMember(key, AnyPublic).Length > 0
            ? new ScriptBindingException($"{type.FullName}.{key} is not visible to scripts", named: true)
            : new ScriptBindingException($"{type.FullName} has no member '{key}'", named: true);
    }

    /// <summary>
    /// The class counterpart of Unknown; its callers pass index 1, as no object precedes the key.
    /// </summary>
    private static ScriptBindingException UnknownStatic(string name, Type type, IntPtr L, int keyIndex)
    {
        if (lua_type(L, keyIndex) != TString) return new ScriptBindingException($"CS.{name} cannot be indexed by {ScriptMarshal.Describe(L, keyIndex)}", named: true);
        var key = ToText(L, keyIndex);
        return type.GetMember(key, AnyPublic).Length > 0
            ? new ScriptBindingException($"{type.FullName}.{key} is not visible to scripts", named: true)
            : new ScriptBindingException($"CS.{name} has no static member '{key}'", named: true);
    }
}
