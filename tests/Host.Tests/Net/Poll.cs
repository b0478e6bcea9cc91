using System.Diagnostics;

namespace Rook.Host.Tests.Net;

/// <summary>Waits on real I/O: polls a condition, failing only after a generous time-out.</summary>
internal static class Poll
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public static void Until(Func<bool> condition, string because)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Timeout) Assert.Fail($"Timed out waiting until {because}");
            Thread.Sleep(5);
        }
    }
}
