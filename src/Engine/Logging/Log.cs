using System.Globalization;

namespace Rook.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(DateTime Time, LogLevel Level, string Text)
{
    public string Format() =>
        $"{Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{LevelName(Level)}] {Text}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The debug log. Safe to call from any thread: sinks are called one line at a time
/// under the log's own lock, so a sink never sees two lines at once.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(DateTime.Now, level, text);
        lock (_gate)
        {
            foreach (var sink in _sinks) sink.Write(line);
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line)
    {
        var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(line.Format());
    }
}

/// <summary>
/// Appends lines to a file, flushing each one so a crash keeps what was logged. A file that reaches
/// <see cref="MaxBytes"/> is rotated: it becomes PATH.1, the older PATH.1 becomes PATH.2 and the oldest goes,
/// so the log never holds more than three files.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 10 * 1024 * 1024;
    private const int KeptFiles = 2;

    private StreamWriter _writer;
    private long _length;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        Path = path;
        MaxBytes = maxBytes;
        _writer = Open();
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public void Write(in LogLine line)
    {
        var text = line.Format();
        _writer.WriteLine(text);
        _length += System.Text.Encoding.UTF8.GetByteCount(text) + _writer.NewLine.Length;
        if (_length >= MaxBytes) Rotate();
    }

    public void Dispose() => _writer.Dispose();

    private StreamWriter Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        return new StreamWriter(stream) { AutoFlush = true };
    }

    private void Rotate()
    {
        _writer.Dispose();
        var rotated = false;
        try
        {
            File.Delete($"{Path}.{KeptFiles}");
            for (var i = KeptFiles - 1; i >= 1; i--)
            {
                if (File.Exists($"{Path}.{i}")) File.Move($"{Path}.{i}", $"{Path}.{i + 1}");
            }
            File.Move(Path, $"{Path}.1");
            rotated = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The log goes on in the same file (the one place such a failure could be told) and tries again a limit later.
        }
        _writer = Open();
        if (!rotated) _length = 0;
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = [];

    public void Write(in LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
