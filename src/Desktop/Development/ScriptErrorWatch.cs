using Rook.Engine;

namespace Rook.Desktop.Development;

/// <summary>
/// Notices unhandled script errors in the log: error lines that carry a Lua traceback, which is how every
/// place that runs script code (the main require, the scheduler, callbacks, routines) reports a failure.
/// Keeps the first one until it is cleared. Lines may arrive from any thread.
/// </summary>
internal sealed class ScriptErrorWatch : ILogSink
{
    public const string TracebackMarker = "stack traceback:";

    private readonly object _gate = new();
    private string? _first;

    /// <summary>The first script error since the last <see cref="Clear"/>, or null.</summary>
    public string? First
    {
        get
        {
            lock (_gate) return _first;
        }
    }

    public void Write(in LogLine line)
    {
        if (line.Level != LogLevel.Error || !line.Text.Contains(TracebackMarker, StringComparison.Ordinal)) return;
        lock (_gate) _first ??= line.Text;
    }

    public void Clear()
    {
        lock (_gate) _first = null;
    }
}
