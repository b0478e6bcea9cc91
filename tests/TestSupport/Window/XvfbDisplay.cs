using System.Diagnostics;

namespace Rook.TestSupport.Window;

/// <summary>
/// An X display for the windowed tests: a private Xvfb server started once for the collection, or the
/// desktop's own display where there is one and no Xvfb. Without either the tests fail and say why.
/// Each windowed test project shares one through a collection fixture.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly Process? _server;

    public XvfbDisplay()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Display = Environment.GetEnvironmentVariable("DISPLAY");
            Problem = string.IsNullOrEmpty(Display)
                ? "Xvfb is not installed and there is no DISPLAY: install xvfb, xauth and libgl1-mesa-dri (.ci/run does)"
                : null;
            return;
        }
        // -displayfd picks a free display number and writes it once the server accepts connections;
        // -noreset keeps it from resetting (and refusing connections) each time its last window closes.
        _server = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (line.Wait(StartTimeout) && int.TryParse(line.GetAwaiter().GetResult(), out var number))
        {
            Display = ":" + number;
        }
        else
        {
            Problem = "Xvfb did not start within " + StartTimeout.TotalSeconds + " s";
        }
    }

    /// <summary>The DISPLAY value for the player's process.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display, or null.</summary>
    public string? Problem { get; }

    public void Dispose()
    {
        if (_server == null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
