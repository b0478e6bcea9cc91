namespace Rook.Host.Script;

/// <summary>A bound entry point: reads its arguments from the Lua stack, calls the host, pushes its results.</summary>
internal delegate int Thunk(IntPtr L);

/// <summary>One overload of a method, constructor or operator, with what overload choice needs.</summary>
/// <summary>One overload; <paramref name="SeveralResults"/> when it answers more than one value (its out and ref parameters).</summary>
internal sealed record Overload(Thunk Call, Type[] Parameters, int Required, bool HasParams, bool SeveralResults = false);

/// <summary>A property or field: a getter, and a setter unless it is read-only.</summary>
internal sealed record Accessor(Thunk Get, Thunk? Set);

/// <summary>
/// What one class declares to scripts, filled either by the generated bindings of the listed classes
/// or by the reflection binder. Instance members take the object at stack index 1 and their
/// arguments from 2; static members take their arguments from 1.
/// </summary>
internal sealed class DeclaredMembers(Type type)
{
    public Type Type { get; } = type;

    public Dictionary<string, List<Overload>> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<Overload>> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Accessor> Properties { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Accessor> StaticProperties { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, object> Constants { get; } = new(StringComparer.Ordinal);

    public List<Overload> Constructors { get; } = [];

    /// <summary>Extension methods this class declares: callable on the objects they extend as obj:Name(...), the object as the first argument.</summary>
    public Dictionary<string, List<Overload>> Extensions { get; } = new(StringComparer.Ordinal);

    /// <summary>Operator overloads by Lua metamethod ("__add"): static, both operands from index 1.</summary>
    public Dictionary<string, List<Overload>> Operators { get; } = new(StringComparer.Ordinal);

    public Accessor? Indexer { get; private set; }

    public void Method(string name, bool isStatic, Thunk call, int required, bool hasParams, params Type[] parameters) =>
        Add(isStatic ? StaticMethods : Methods, name, new Overload(call, parameters, required, hasParams));

    public void Extension(string name, Thunk call, int required, bool hasParams, params Type[] parameters) =>
        Add(Extensions, name, new Overload(call, parameters, required, hasParams));

    /// <summary>Marks the overload of <paramref name="name"/> added last (as a method and, if so, as an extension) as answering several values.</summary>
    public void SeveralResults(string name, bool isStatic)
    {
        foreach (var groups in new[] { isStatic ? StaticMethods : Methods, Extensions })
        {
            if (groups.TryGetValue(name, out var list) && list.Count > 0) list[^1] = list[^1] with { SeveralResults = true };
        }
    }

    public void Property(string name, bool isStatic, Thunk get, Thunk? set) =>
        (isStatic ? StaticProperties : Properties)[name] = new Accessor(get, set);

    public void Constant(string name, object value) => Constants[name] = value;

    public void Constructor(Thunk call, int required, bool hasParams, params Type[] parameters) =>
        Constructors.Add(new Overload(call, parameters, required, hasParams));

    public void Operator(string metamethod, Thunk call, params Type[] parameters) =>
        Add(Operators, metamethod, new Overload(call, parameters, parameters.Length, false));

    public void SetIndexer(Thunk get, Thunk? set) => Indexer = new Accessor(get, set);

    private static void Add(Dictionary<string, List<Overload>> groups, string name, Overload overload)
    {
        if (!groups.TryGetValue(name, out var list)) groups[name] = list = [];
        list.Add(overload);
    }
}
