using System.Text;

namespace Rook.Host.Net;

/// <summary>
/// The last frames a network manager sent and delivered (protocol, flags, body size), for the developer's
/// overlay. Recorded on the main thread, where frames are sent and delivered.
/// </summary>
internal sealed class NetworkTraffic
{
    public const int Kept = 12;

    private readonly Queue<TrafficEntry> _sent = new(Kept);
    private readonly Queue<TrafficEntry> _received = new(Kept);

    public IReadOnlyCollection<TrafficEntry> Sent => _sent;

    public IReadOnlyCollection<TrafficEntry> Received => _received;

    public void RecordSent(int protocol, List<int> flags, string body) => Keep(_sent, protocol, flags, body);

    public void RecordReceived(int protocol, List<int> flags, string body) => Keep(_received, protocol, flags, body);

    private static void Keep(Queue<TrafficEntry> queue, int protocol, List<int> flags, string body)
    {
        if (queue.Count == Kept) queue.Dequeue();
        queue.Enqueue(new TrafficEntry(protocol, string.Join(",", flags), Encoding.UTF8.GetByteCount(body)));
    }
}

/// <summary>One frame as the overlay lists it.</summary>
internal readonly record struct TrafficEntry(int Protocol, string Flags, int BodyBytes);
