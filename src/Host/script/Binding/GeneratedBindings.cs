namespace Rook.Host.Script;

/// <summary>
/// The direct bindings of the listed classes and callback shapes. The binding generator writes the
/// other half of this class at build time from the lists: one registration per listed class,
/// calling the C API with typed conversions and no reflection, and one bridge per callback shape.
/// </summary>
internal static partial class GeneratedBindings
{
    /// <summary>The generated members of <paramref name="type"/>, or null when it has no generated binding.</summary>
    public static DeclaredMembers? Bind(Type type)
    {
        DeclaredMembers? members = null;
        Register(type, ref members);
        return members;
    }

    /// <summary>The delegate of <paramref name="shape"/> over a generated bridge, or null when the shape has none.</summary>
    public static Delegate? Bridge(Type shape, ScriptFunction function)
    {
        Delegate? made = null;
        MakeBridge(shape, function, ref made);
        return made;
    }

    static partial void Register(Type type, ref DeclaredMembers? members);

    static partial void MakeBridge(Type shape, ScriptFunction function, ref Delegate? made);
}
