using System.Runtime.InteropServices;

namespace Rook.Desktop.Window;

/// <summary>The window cannot be opened: there is no display to open it on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// Checks that a window can be opened before raylib tries: on Linux, raylib crashes the process when it
/// cannot reach an X display, so the player looks for one itself and says what to do instead. The check's
/// connection stays open until the window is open: an X server without clients resets itself (Xvfb does)
/// and would refuse the window's connection while it does.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    public static DisplayProbe EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) throw new NoDisplayException("No display (DISPLAY is not set): run under xvfb-run, or use --headless");
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            throw new NoDisplayException("No X11 library (libX11) to open a window with: install libx11-6, or use --headless");
        }
        if (display == IntPtr.Zero) throw new NoDisplayException($"Cannot open the display \"{name}\": run under xvfb-run, or use --headless");
        return new DisplayProbe(display);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
