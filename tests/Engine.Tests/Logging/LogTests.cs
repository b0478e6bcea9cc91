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
        Assert.Equal([LogLevel.Warning, LogLevel.Error], memory.Lines.Skip(200).Select(l => l.Level));
        var written = File.ReadAllLines(file.Path);
        Assert.Equal(202, written.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[ERROR\] broken$", written[^1]);
        Assert.Equal(200, written.Count(l => l.Contains("[INFO] line ", StringComparison.Ordinal)));
    }
}
