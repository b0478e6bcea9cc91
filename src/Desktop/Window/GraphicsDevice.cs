using System.Runtime.InteropServices;
using Raylib_cs;
using Rook.Engine;

namespace Rook.Desktop.Window;

/// <summary>Tells the engine which graphics device the window's OpenGL context runs on.</summary>
internal static partial class GraphicsDevice
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    /// <summary>Call with the window's context current. Where OpenGL's own strings cannot be read, the context version names the device.</summary>
    public static void Report(SystemInfo info)
    {
        var version = Rlgl.GetVersion().ToString();
        try
        {
            info.GraphicsDeviceName = Read(GlRenderer) ?? version;
            info.GraphicsDeviceVendor = Read(GlVendor) ?? "";
            info.GraphicsDeviceVersion = Read(GlVersion) ?? version;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            info.GraphicsDeviceName = version;
            info.GraphicsDeviceVersion = version;
        }
    }

    private static string? Read(uint name) => Marshal.PtrToStringUTF8(GetString(name));

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);
}
