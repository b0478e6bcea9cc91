using System.Text.RegularExpressions;
using Rook.Engine;

namespace Rook.Desktop.Development;

/// <summary>
/// The player's console. A line repeated at once is not printed again but counted, and the count follows
/// when a different line comes ("… repeated 154 times"), so an error raised every frame cannot flood it.
/// Messages go through the source-path mapping (built chunks shown as the files they came from), and
/// the C# stack of an exception is left out unless verbose. The log file keeps every line as it was.
/// </summary>
internal sealed partial class PlayerConsoleSink(TextWriter output, TextWriter errors, Func<string, string> sourcePaths, bool verbose) : ILogSink
{
    private readonly object _gate = new();
    private LogLine? _last;
    private int _repeats;

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            if (_last is { } last && last.Level == line.Level && last.Text == line.Text)
            {
                _repeats++;
                return;
            }
            FlushRepeats();
            _last = line;
            WriterFor(line.Level).WriteLine(new LogLine(line.Time, line.Level, Shown(line.Text)).Format());
        }
    }

    /// <summary>Prints the count of repeats still held back, as the run ends.</summary>
    public void Flush()
    {
        lock (_gate) FlushRepeats();
    }

    private void FlushRepeats()
    {
        if (_repeats == 0 || _last is not { } last) return;
        WriterFor(last.Level).WriteLine(_repeats == 1 ? "… repeated once" : $"… repeated {_repeats} times");
        _repeats = 0;
    }

    /// <summary>
    /// A message as the console shows it. Unless verbose, an exception reads as its type's own name and
    /// message: the C# stack, the inner exception's repeat of the same message and namespaces are left out.
    /// </summary>
    public string Shown(string text)
    {
        text = sourcePaths(text);
        if (verbose) return text;
        text = InnerException().Replace(text, "");
        text = ManagedStackLine().Replace(text, "");
        return QualifiedExceptionType().Replace(text, "${type}: ");
    }

    private TextWriter WriterFor(LogLevel level) => level == LogLevel.Error ? errors : output;

    // " ---> Inner.Exception: ..." up to the end of the inner exception's stack.
    [GeneratedRegex(@"\r?\n? ---> [\s\S]*?(\r?\n[ \t]+--- End of inner exception stack trace ---|$)", RegexOptions.CultureInvariant)]
    private static partial Regex InnerException();

    [GeneratedRegex(@"\b(?:[A-Za-z_][A-Za-z0-9_]*\.)+(?<type>[A-Za-z_][A-Za-z0-9_]*Exception): ", RegexOptions.CultureInvariant)]
    private static partial Regex QualifiedExceptionType();

    // "   at Namespace.Type.Method(...) in file:line 12" and the marker between inner and outer stacks.
    [GeneratedRegex(@"\r?\n[ \t]+(at [^\r\n]+|--- End of [^\r\n]+)", RegexOptions.CultureInvariant)]
    private static partial Regex ManagedStackLine();
}
