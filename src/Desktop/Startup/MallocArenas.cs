using System.Runtime.InteropServices;

namespace Rook.Desktop.Startup;

/// <summary>
/// Caps the C allocator's arenas where it is glibc's. glibc gives threads that allocate natively arenas of
/// their own, and an arena keeps what was freed in it: above all the scratch memory of the runtime's JIT,
/// which goes on recompiling hot methods on background threads for the first half hour of a session, so
/// the resident memory of a long session crept up by megabytes a minute before levelling off. With two
/// arenas it stays flat from the start. Elsewhere (another C library, another system) this does nothing.
/// </summary>
public static partial class MallocArenas
{
    private const int ArenaMaxParameter = -8;
    private const int Arenas = 2;

    public static void Limit()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(ArenaMaxParameter, Arenas);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator is left as it is.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}
