namespace Rook.Packager.Cli;

/// <summary>Reports a long run as "label: done/total" lines: every <see cref="Every"/> items and at the end.</summary>
public sealed class Progress(TextWriter output, string label, int total)
{
    public const int Every = 100;

    private int _done;

    public void Step()
    {
        _done++;
        if (_done % Every == 0 && _done < total) output.WriteLine($"{label}: {_done}/{total}");
    }

    public void Finish(string summary) => output.WriteLine($"{label}: {_done}/{total} {summary}");
}
