using System.Collections.Concurrent;
using System.Reflection;

namespace Rook.Engine;

/// <summary>
/// Maps kind names (the name a script or a scene file uses, the class name) to component types.
/// The engine's own components are known from the start; other assemblies are added with
/// <see cref="RegisterAssembly"/>.
/// </summary>
public sealed class ComponentKinds
{
    private readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public ComponentKinds() => RegisterAssembly(typeof(Component).Assembly);

    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && type.IsPublic) Register(type);
        }
    }

    public void Register(Type type)
    {
        if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        _byName[type.Name] = type;
    }

    public Type? Find(string kindName) => _byName.TryGetValue(kindName, out var t) ? t : null;

    public static string KindName(Type type) => type.Name;
}

/// <summary>What the frame loop needs to know about a component type, worked out once per type.</summary>
internal static class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool LateFrame)> Cache = new();

    public static bool HasFrame(Type t) => Get(t).Frame;

    public static bool HasLateFrame(Type t) => Get(t).LateFrame;

    private static (bool Frame, bool LateFrame) Get(Type t) => Cache.GetOrAdd(t, static type =>
        (Overrides(type, "OnFrame"), Overrides(type, "OnLateFrame")));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
