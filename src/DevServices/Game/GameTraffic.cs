using System.Collections.Concurrent;
using Rook.Formats.Frames;

namespace Rook.DevServices.Game;

/// <summary>What the game server has received, newest last, so tests can look at the exact bytes. Keeps the latest entries only.</summary>
public sealed class GameTraffic
{
    private const int Kept = 10_000;

    private readonly ConcurrentQueue<ReceivedFrame> _frames = new();
    private readonly ConcurrentQueue<ReceivedHttpRequest> _httpRequests = new();
    private long _connections;
    private long _open;

    public IReadOnlyList<ReceivedFrame> Frames => _frames.ToArray();

    public IReadOnlyList<ReceivedHttpRequest> HttpRequests => _httpRequests.ToArray();

    /// <summary>Connections accepted so far.</summary>
    public long Connections => Interlocked.Read(ref _connections);

    /// <summary>Connections open now.</summary>
    public long OpenConnections => Interlocked.Read(ref _open);

    internal long Opened()
    {
        Interlocked.Increment(ref _open);
        return Interlocked.Increment(ref _connections);
    }

    internal void Closed() => Interlocked.Decrement(ref _open);

    internal void Add(ReceivedFrame frame) => Keep(_frames, frame);

    internal void Add(ReceivedHttpRequest request) => Keep(_httpRequests, request);

    private static void Keep<T>(ConcurrentQueue<T> queue, T item)
    {
        queue.Enqueue(item);
        while (queue.Count > Kept) queue.TryDequeue(out _);
    }
}

/// <summary>One frame as it arrived: the whole frame's bytes, header included.</summary>
public sealed record ReceivedFrame(long Connection, byte[] Bytes)
{
    public FrameHeader Header => FrameFormat.ReadHeader(Bytes);

    public ReadOnlySpan<byte> Body => Bytes.AsSpan(FrameFormat.HeaderLength);
}

/// <summary>One request of the game's HTTP channel as it arrived; <paramref name="Headers"/> by name, in arrival order.</summary>
public sealed record ReceivedHttpRequest(string Method, string Path, string? ContentType, byte[] Body, IReadOnlyList<KeyValuePair<string, string>> Headers);
