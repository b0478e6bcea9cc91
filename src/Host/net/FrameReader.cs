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
    /// <summary>Received bytes not yet cut into frames; between reads it starts at a frame boundary.</summary>
    public ByteStream streamRecive { get; } = new();

    public void Read(byte[] bytes, int count)
    {
        streamRecive.Append(bytes, 0, count);
        // Headers and bodies are read where they lie in the stream's storage: nothing is copied out of it
        // but the decoded text (or the inflated bytes).
        var buffer = streamRecive.GetBuffer();
        var end = (int)streamRecive.Length;
        var at = 0;
        while (end - at >= SocketRequest.SOCKET_RECEIVE_MIN_LEN)
        {
            var header = buffer.AsSpan(at, FrameFormat.HeaderLength);
            var length = BinaryPrimitives.ReadInt32BigEndian(header);
            var protocol = BinaryPrimitives.ReadInt32BigEndian(header[4..]);

            if (length > frameLimit)
                throw new FrameRejectedException($"Frame of protocol {protocol} refused: it announces {length} bytes, more than the limit of {frameLimit}");
            if (length < 0) throw new InvalidDataException($"Frame of protocol {protocol} announces a negative length ({length})");
            if (end - at - FrameFormat.HeaderLength < length) break;
            var flag = new List<int>(FrameFormat.FlagCount);
            foreach (var b in header[8..FrameFormat.HeaderLength]) flag.Add(b);
            at += FrameFormat.HeaderLength;
            // An oversized length takes no body: only its header is consumed.
            if (length > maxBodyLength) continue;

            var body = new ArraySegment<byte>(buffer, at, length);
            at += length;
            var text = flag[FrameFormat.CompressedFlag] > 0 ? Encoding.UTF8.GetString(Inflate(protocol, body)) : Encoding.UTF8.GetString(body);
            receiveMsg(protocol, flag, text);
        }
        // When nothing was consumed the buffer already starts at the frame; compacting it would copy a
        // large frame once per read while it arrives.
        streamRecive.Position = at;
        if (at > 0) streamRecive.ConvertToAvilable();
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
