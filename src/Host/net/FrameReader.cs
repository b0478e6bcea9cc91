using System.Buffers.Binary;
using System.Text;
using Rook.Formats.Compression;
using Rook.Formats.Frames;

namespace Rook.Host.Net;

/// <summary>
/// Cuts the bytes of one connection into frames. Bytes of an incomplete frame stay buffered until the read
/// that completes it; whole frames go to the hook one by one, in the order they stand in the stream.
/// A body that cannot be processed (negative length, broken zlib stream) throws: the connection is broken.
/// So does a frame beyond <paramref name="frameLimit"/> (announced, or once inflated), with a
/// <see cref="FrameRejectedException"/> naming its protocol and the limit: what the reader holds is bounded
/// by the limit, not by what the peer announces or sends.
/// </summary>
internal sealed class FrameReader(ReceiveMsg receiveMsg, int frameLimit = NetSettings.DefaultFrameLimit, long maxBodyLength = SocketRequest.PACKET_MAX_LEN)
{
    private const int HeaderLength = FrameFormat.HeaderLength;

    /// <summary>
    /// The start of a frame that no read has completed yet, from its first byte, cursor at 0; empty at a
    /// frame boundary.
    /// </summary>
    public ByteStream streamRecive { get; } = new();

    /// <summary>
    /// Frames are cut where they lie in <paramref name="bytes"/>: a frame held from earlier reads takes only
    /// the bytes that complete it, and only the start of an incomplete frame at the end is kept. So a body is
    /// copied at most once (when it spans reads), and nothing but the decoded text (or the inflated bytes)
    /// is made of it.
    /// </summary>
    public void Read(byte[] bytes, int count)
    {
        var at = 0;
        if (streamRecive.Length > 0)
        {
            at = CompleteHeld(bytes, count);
            if (streamRecive.Length > 0) return;
        }
        at = Cut(bytes, at, count);
        if (at == count) return;
        streamRecive.Append(bytes, at, count - at);
        streamRecive.Position = 0;
    }

    /// <summary>Adds to the held frame what completes it, delivering it when it is whole; returns how many bytes it took.</summary>
    private int CompleteHeld(byte[] bytes, int count)
    {
        var taken = Take(bytes, 0, count, HeaderLength);
        if (streamRecive.Length < HeaderLength) return taken;
        var length = WireLength(streamRecive.GetBuffer().AsSpan(0, HeaderLength), out _);
        // Room for the whole frame at once, rather than growing by doubling while a large body arrives.
        if (streamRecive.Capacity < length) streamRecive.Capacity = checked((int)length);
        taken += Take(bytes, taken, count, length);
        if (streamRecive.Length < length) return taken;
        Cut(streamRecive.GetBuffer(), 0, (int)length);
        streamRecive.Clear();
        return taken;
    }

    /// <summary>Appends from <paramref name="bytes"/> at <paramref name="from"/> until the held bytes number <paramref name="upTo"/>.</summary>
    private int Take(byte[] bytes, int from, int count, long upTo)
    {
        var n = (int)Math.Min(upTo - streamRecive.Length, count - from);
        if (n <= 0) return 0;
        streamRecive.Append(bytes, from, n);
        return n;
    }

    /// <summary>Delivers the whole frames in <paramref name="buffer"/> from <paramref name="at"/>; returns where the first incomplete one starts.</summary>
    private int Cut(byte[] buffer, int at, int end)
    {
        while (end - at >= HeaderLength)
        {
            var header = buffer.AsSpan(at, HeaderLength);
            var length = WireLength(header, out var skipBody);
            if (end - at < length) break;
            var protocol = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
            var flag = new List<int>(FrameFormat.FlagCount);
            foreach (var b in header[8..]) flag.Add(b);
            at += HeaderLength;
            // An oversized length takes no body: only its header is consumed.
            if (skipBody) continue;

            var body = new ArraySegment<byte>(buffer, at, (int)length - HeaderLength);
            at += body.Count;
            var text = flag[FrameFormat.CompressedFlag] > 0 ? Encoding.UTF8.GetString(Inflate(protocol, body)) : Encoding.UTF8.GetString(body);
            receiveMsg(protocol, flag, text);
        }
        return at;
    }

    /// <summary>
    /// The bytes the frame of <paramref name="header"/> takes in the stream, header included: refused
    /// beyond the frame limit or below zero; just the header when the length is beyond the largest body.
    /// </summary>
    private long WireLength(ReadOnlySpan<byte> header, out bool skipBody)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length > frameLimit)
            throw new FrameRejectedException($"Frame of protocol {BinaryPrimitives.ReadInt32BigEndian(header[4..])} refused: it announces {length} bytes, more than the limit of {frameLimit}");
        if (length < 0) throw new InvalidDataException($"Frame of protocol {BinaryPrimitives.ReadInt32BigEndian(header[4..])} announces a negative length ({length})");
        skipBody = length > maxBodyLength;
        return skipBody ? HeaderLength : HeaderLength + (long)length;
    }

    private byte[] Inflate(int protocol, ArraySegment<byte> body)
    {
        try
        {
            return GZipUtil.DecompressString(body, frameLimit);
        }
        catch (InflateLimitException e)
        {
            throw new FrameRejectedException($"Frame of protocol {protocol} refused: its body inflates to more than the limit of {frameLimit} bytes", e);
        }
    }
}
