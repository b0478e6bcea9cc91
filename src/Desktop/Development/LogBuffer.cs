using Rook.Engine;

namespace Rook.Desktop.Development;

/// <summary>The last lines of the log, for the developer's overlay. Lines may arrive from any thread.</summary>
internal sealed class LogBuffer(int capacity) : ILogSink
{
    private readonly Queue<LogLine> _lines = new(capacity);

    /// <summary>Grows with every line, so a reader knows when to look again.</summary>
    public long Version { get; private set; }

    public void Write(in LogLine line)
    {
        lock (_lines)
        {
            if (_lines.Count == capacity) _lines.Dequeue();
            _lines.Enqueue(line);
            Version++;
        }
    }

    /// <summary>The kept lines at or above <paramref name="level"/> that contain <paramref name="filter"/> (any case), oldest first.</summary>
    public List<LogLine> Matching(LogLevel level, string filter)
    {
        lock (_lines)
        {
            return _lines.Where(l => l.Level >= level && (filter.Length == 0 || l.Text.Contains(filter, StringComparison.OrdinalIgnoreCase))).ToList();
        }
    }
}
