/*
 * Turns each hook call into one line of text, so that a test can compare a whole sequence of
 * events and frames with a list of strings.
 */
using System.Collections.Concurrent;

namespace Rook.Host.Tests.Net;

/// <summary>Records the hooks' calls, from any thread, as short texts in arrival order.</summary>
internal sealed class NetRecorder
{
    private readonly ConcurrentQueue<string> _calls = new();

    /// <summary>
    /// Each read takes a snapshot, so calls arriving on other threads cannot disturb a running
    /// enumeration.
    /// </summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    public IEnumerable<string> Events => Calls.Where(c => c.StartsWith("event", StringComparison.Ordinal));

    public IEnumerable<string> Frames => Calls.Where(c => c.StartsWith("frame", StringComparison.Ordinal));

    public void OnEvent(int code) => _calls.Enqueue($"event {code}");

    public void OnFrame(int protocol, List<int> flag, string body) => _calls.Enqueue(FrameText(protocol, flag, body));

    /// <summary>
    /// Tests build their expected lines with this too: (6, [0,0,0,0], "x") gives "frame 6 [0,0,0,0]
    /// x".
    /// </summary>
    public static string FrameText(int protocol, IEnumerable<int> flag, string body) => $"frame {protocol} [{string.Join(',', flag)}] {body}";

    public void WaitFor(Func<NetRecorder, bool> condition, string because) =>
        Poll.Until(() => condition(this), $"{because}; so far: {string.Join(" | ", Calls.Select(Short))}");

    private static string Short(string call) => call.Length > 80 ? call[..80] + "…" : call;
}
