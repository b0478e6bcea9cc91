using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rook.Engine;

/// <summary>A settable member of a type, as scene files set it: its value type and a compiled setter.</summary>
internal sealed record SceneMember(Type ValueType, Action<object, object?> Set);

/// <summary>
/// The members and constructors that scene files set and call, compiled once per process into delegates and
/// kept. Setting them through reflection instead would have the runtime emit and compile invoke stubs that
/// it lets go at collections, so a game that loads its scenes again and again (each restart) would go on
/// compiling the same stubs and growing its code memory.
/// </summary>
internal static class SceneMembers
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    private static readonly ConcurrentDictionary<(Type Type, string Name), SceneMember?> Settable = new();
    private static readonly ConcurrentDictionary<(Type Type, Type Argument), Func<object, object>?> OneArgument = new();
    private static readonly ConcurrentDictionary<Type, Func<object>?> Defaulted = new();

    /// <summary>
    /// The public field or settable property named <paramref name="name"/> (the exact name first, then any
    /// case); null when there is none. A value-type target is set in its box.
    /// </summary>
    public static SceneMember? Find(Type type, string name) =>
        Settable.GetOrAdd((type, name), static key => Search(key.Type, key.Name) is { } member ? Compile(key.Type, member) : null);

    /// <summary>Makes a <paramref name="type"/> with its public constructor taking one <paramref name="argument"/>; null when it has none.</summary>
    public static Func<object, object>? Taking(Type type, Type argument) =>
        OneArgument.GetOrAdd((type, argument), static key => key.Type.GetConstructor([key.Argument]) is { } constructor ? CompileTaking(constructor, key.Argument) : null);

    /// <summary>
    /// Makes a <paramref name="type"/> with its public constructor without arguments, else one whose arguments
    /// all have defaults; null when it has neither.
    /// </summary>
    public static Func<object>? WithoutArguments(Type type) =>
        Defaulted.GetOrAdd(type, static t =>
            (t.GetConstructor(Type.EmptyTypes) ?? t.GetConstructors().FirstOrDefault(c => c.GetParameters().All(p => p.HasDefaultValue))) is { } constructor
                ? CompileDefaulted(constructor)
                : null);

    private static MemberInfo? Search(Type type, string name)
    {
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            foreach (var m in type.GetMembers(Public))
            {
                if (!string.Equals(m.Name, name, comparison)) continue;
                if (m is FieldInfo { IsInitOnly: false, IsLiteral: false }) return m;
                if (m is PropertyInfo { CanWrite: true } p && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) return m;
            }
        }
        return null;
    }

    private static SceneMember Compile(Type type, MemberInfo member)
    {
        var valueType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        // Unboxing in place, so that a nested value's fields land in the box the caller holds.
        Expression instance = type.IsValueType ? Expression.Unbox(target, type) : Expression.Convert(target, type);
        var access = member is FieldInfo field ? Expression.Field(instance, field) : Expression.Property(instance, (PropertyInfo)member);
        var set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, valueType)), target, value).Compile();
        return new SceneMember(valueType, set);
    }

    private static Func<object, object> CompileTaking(ConstructorInfo constructor, Type argumentType)
    {
        var argument = Expression.Parameter(typeof(object), "argument");
        var made = Expression.New(constructor, Expression.Convert(argument, argumentType));
        return Expression.Lambda<Func<object, object>>(Expression.Convert(made, typeof(object)), argument).Compile();
    }

    private static Func<object> CompileDefaulted(ConstructorInfo constructor)
    {
        var arguments = constructor.GetParameters().Select(p => p.DefaultValue is null && p.ParameterType.IsValueType
            ? (Expression)Expression.Default(p.ParameterType)
            : Expression.Convert(Expression.Constant(p.DefaultValue, typeof(object)), p.ParameterType));
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(constructor, arguments), typeof(object))).Compile();
    }
}
