using System.Globalization;

namespace Rook.Soak;

/// <summary>The resident set split into anonymous and file-backed pages, from /proc/self/status (zero where there is none).</summary>
internal readonly record struct ProcessStatus(long ResidentAnonymousBytes, long ResidentFileBytes)
{
    private const string StatusFile = "/proc/self/status";

    public static ProcessStatus Read()
    {
        if (!File.Exists(StatusFile)) return default;
        long anonymous = 0, file = 0;
        foreach (var line in File.ReadLines(StatusFile))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anonymous = Kilobytes(line) * 1024;
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kilobytes(line) * 1024;
        }
        return new ProcessStatus(anonymous, file);
    }

    /// <summary>The number of a line such as "RssAnon:	   75100 kB".</summary>
    private static long Kilobytes(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
}
