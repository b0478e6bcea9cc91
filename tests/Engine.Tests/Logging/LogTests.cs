/*
 * Checks that a Log passes its lines to all its sinks and that FileLogSink rotates its file by
 * size. Both tests write real files into a temporary folder and read them back.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void Lines_carry_time_and_level_and_reach_every_sink_from_any_thread()
    {
        using var dir = new TempFolder();
        var log = new Log();
        var memory = new MemoryLogSink();
        using var file = new FileLogSink(dir.Combine("logs", "log.txt"));
        log.AddSink(memory);
        log.AddSink(file);

        Parallel.For(0, 200, i => log.Info($"line {i}"));
        log.Warning("careful");
        log.Error("broken");

        Assert.Equal(202, memory.Lines.Count);
        // Parallel.For returns only after all 200 lines are logged, so the warning and the error
        // come last although the order before them is open.
        Assert.Equal([LogLevel.Warning, LogLevel.Error], memory.Lines.Skip(200).Select(l => l.Level));
        // The sink is still open here, so lines must reach the file without waiting for a close.
        var written = File.ReadAllLines(file.Path);
        Assert.Equal(202, written.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[ERROR\] broken$", written[^1]);
        Assert.Equal(200, written.Count(l => l.Contains("[INFO] line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_log_file_at_its_limit_is_rotated_keeping_two_older_files()
    {
        using var dir = new TempFolder();
        var path = dir.Combine("log.txt");
        var log = new Log();
        using (var file = new FileLogSink(path, maxBytes: 1000))
        {
            log.AddSink(file);
            // A line takes about 81 bytes, so 200 lines make some 16 KB, far more than three files
            // of 1000 bytes can keep.
            for (var i = 0; i < 200; i++) log.Info($"line {i:D3} " + new string('x', 40));
        }

        Assert.Equal(["log.txt", "log.txt.1", "log.txt.2"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The extra 100 bytes leave room for one line that crosses the limit.
        foreach (var kept in new[] { path, path + ".1", path + ".2" }) Assert.InRange(new FileInfo(kept).Length, 0, 1000 + 100);
        Assert.Contains("line 199", File.ReadAllText(path), StringComparison.Ordinal);
        static int Number(string line) => int.Parse(line.AsSpan(line.IndexOf("line ", StringComparison.Ordinal) + 5, 3), System.Globalization.CultureInfo.InvariantCulture);
        var oldest = File.ReadAllLines(path + ".2");
        var older = File.ReadAllLines(path + ".1");
        // The numbers must run on from file to file, so rotation loses no line at a boundary.
        Assert.Equal(Number(oldest[^1]) + 1, Number(older[0]));
        Assert.Equal(Number(older[^1]) + 1, Number(File.ReadAllLines(path)[0]));
        Assert.Equal(10 * 1024 * 1024, FileLogSink.DefaultMaxBytes);
    }
}
