namespace Rook.Host.Script;

/// <summary>
/// The direct bindings of the listed classes. The binding generator writes the other half of this
/// class at build time from the lists: one registration per listed class, calling the C API with
/// typed conversions and no reflection.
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

    static partial void Register(Type type, ref DeclaredMembers? members);
}
