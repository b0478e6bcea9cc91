/*
 * Turns the samples of a soak run into soak.csv, soak.png and a printed summary of growth per
 * minute. Write puts every sample in both files, then passes only those from minute 2 on to Slope,
 * which fits a straight line to one reading at a time. The output folder must already exist;
 * SoakRun.RunAsync creates it before the samples are taken.
 */
using System.Globalization;
using System.Text;

namespace Rook.Soak;

/// <summary>The samples as a CSV file and a PNG plot, and the growth per minute after the warm-up.</summary>
internal static class SoakReport
{
    /// <summary>Samples before this minute are the warm-up and take no part in the slopes.</summary>
    private const double WarmUpMinutes = 2;

    public static void Write(IReadOnlyList<SoakSample> samples, string outFolder, TextWriter output)
    {
        // The column names must stay in the order of the fields appended below. The rows use the
        // invariant culture because a decimal comma would split the minute into two columns.
        var csv = new StringBuilder("minute,frames,managed_bytes,working_set_bytes,lua_registry_entries,open_handles,boots,gc_committed_bytes,resident_anonymous_bytes,resident_file_bytes,threads,jitted_methods\n");
        foreach (var s in samples)
            csv.Append(CultureInfo.InvariantCulture, $"{s.Minute:F2},{s.Frames},{s.ManagedBytes},{s.WorkingSetBytes},{s.LuaRegistryEntries},{s.OpenHandles},{s.Boots},{s.GcCommittedBytes},{s.ResidentAnonymousBytes},{s.ResidentFileBytes},{s.Threads},{s.JittedMethods}\n");
        var csvPath = Path.Combine(outFolder, "soak.csv");
        File.WriteAllText(csvPath, csv.ToString());

        var plot = new ScottPlot.Plot();
        var minutes = samples.Select(s => s.Minute).ToArray();
        // Bytes are scaled to MiB so that they share one axis with the entry and handle counts.
        plot.Add.Scatter(minutes, samples.Select(s => s.ManagedBytes / 1048576.0).ToArray()).LegendText = "managed MiB";
        plot.Add.Scatter(minutes, samples.Select(s => s.WorkingSetBytes / 1048576.0).ToArray()).LegendText = "resident MiB";
        plot.Add.Scatter(minutes, samples.Select(s => s.GcCommittedBytes / 1048576.0).ToArray()).LegendText = "GC committed MiB";
        plot.Add.Scatter(minutes, samples.Select(s => (double)s.LuaRegistryEntries).ToArray()).LegendText = "Lua registry entries";
        plot.Add.Scatter(minutes, samples.Select(s => (double)s.OpenHandles).ToArray()).LegendText = "open handles";
        plot.XLabel("minute");
        plot.ShowLegend();
        var pngPath = Path.Combine(outFolder, "soak.png");
        plot.SavePng(pngPath, 1000, 600);

        // SoakRun samples at about 0.25, 1.25, 2.25 and 3.25 minutes, so a 3-minute run leaves one
        // settled sample and no slopes; 4 minutes leave two.
        var settled = samples.Where(s => s.Minute >= WarmUpMinutes).ToList();
        output.WriteLine($"{csvPath}, {pngPath}");
        output.WriteLine(settled.Count < 2
            ? "too short for slopes: run longer than the warm-up of 2 minutes"
            : $"after the warm-up, per minute: managed {Slope(settled, s => s.ManagedBytes) / 1024:F1} KiB, resident {Slope(settled, s => s.WorkingSetBytes) / 1024:F1} KiB " +
              $"(GC committed {Slope(settled, s => s.GcCommittedBytes) / 1024:F1} KiB, anonymous {Slope(settled, s => s.ResidentAnonymousBytes) / 1024:F1} KiB, file-backed {Slope(settled, s => s.ResidentFileBytes) / 1024:F1} KiB), " +
              $"registry {Slope(settled, s => s.LuaRegistryEntries):F2} entries, handles {Slope(settled, s => s.OpenHandles):F2}, threads {Slope(settled, s => s.Threads):F2}, jitted methods {Slope(settled, s => s.JittedMethods):F1}");
    }

    /// <summary>The least-squares slope of a reading over the minutes.</summary>
    private static double Slope(IReadOnlyList<SoakSample> samples, Func<SoakSample, double> reading)
    {
        var meanX = samples.Average(s => s.Minute);
        var meanY = samples.Average(reading);
        // For readings 100 and 104 at minutes 2.25 and 3.25, num is 2 and den 0.5, giving 4 per
        // minute.
        var num = samples.Sum(s => (s.Minute - meanX) * (reading(s) - meanY));
        var den = samples.Sum(s => (s.Minute - meanX) * (s.Minute - meanX));
        // den is zero when all samples share one minute; returning 0 avoids a NaN.
        return den == 0 ? 0 : num / den;
    }
}
