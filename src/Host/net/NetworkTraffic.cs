using System.Text;

namespace Rook.Host.Net;

/// <summary>
/// The last frames a network manager sent and delivered (protocol, flags, body size), for the developer's
/// overlay. Recorded on the main thread, where frames are sent and delivered. A delivered frame's four flag
/// bytes are kept packed and only written out as text when the overlay reads them, so recording a delivery
/// allocates nothing.
/// </summary>
internal sealed class NetworkTraffic
{
    public const int Kept = 12;

    private readonly Queue<TrafficEntry> _sent = new(Kept);
    private readonly Queue<TrafficEntry> _received = new(Kept);

    public IReadOnlyCollection<TrafficEntry> Sent => _sent;

    public IReadOnlyCollection<TrafficEntry> Received => _received;

    public void RecordSent(int protocol, List<int> flags, string body) => Keep(_sent, TrafficEntry.Of(protocol, flags, body));

    public void RecordReceived(int protocol, List<int> flags, string body) => Keep(_received, TrafficEntry.Of(protocol, flags, body));

    private static void Keep(Queue<TrafficEntry> queue, TrafficEntry entry)
    {
        if (queue.Count == Kept) queue.Dequeue();
        queue.Enqueue(entry);
    }
}

/// <summary>One frame as the overlay lists it.</summary>
// Four flags of 0…255 are packed first to last into one number; any other list is kept as its text.
internal readonly struct TrafficEntry(int protocol, uint packed, string? flagsText, int bodyBytes)
{
    public int Protocol => protocol;

    public int BodyBytes => bodyBytes;

    /// <summary>The flags as the list reads, comma-separated ("0,1,0,0").</summary>
    public string Flags => flagsText ?? $"{packed >> 24},{(packed >> 16) & 0xFF},{(packed >> 8) & 0xFF},{packed & 0xFF}";

    public static TrafficEntry Of(int protocol, List<int> flags, string body)
    {
        var bytes = Encoding.UTF8.GetByteCount(body);
        if (flags.Count != 4) return new TrafficEntry(protocol, 0, string.Join(",", flags), bytes);
        var packed = 0u;
        foreach (var flag in flags)
        {
            if ((uint)flag > 0xFF) return new TrafficEntry(protocol, 0, string.Join(",", flags), bytes);
            packed = packed << 8 | (uint)flag;
        }
        return new TrafficEntry(protocol, packed, null, bytes);
    }
}
