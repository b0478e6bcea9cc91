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
        streamRecive.SeekToBegin();
        while (streamRecive.Avilable >= SocketRequest.SOCKET_RECEIVE_MIN_LEN)
        {
            var length = streamRecive.ReadInt();
            var protocol = streamRecive.ReadInt();
            var flag = new List<int>(FrameFormat.FlagCount);
            for (var i = 0; i < FrameFormat.FlagCount; i++) flag.Add(streamRecive.ReadByte());

            if (length > frameLimit)
                throw new FrameRejectedException($"Frame of protocol {protocol} refused: it announces {length} bytes, more than the limit of {frameLimit}");
            if (streamRecive.Avilable < length)
            {
                streamRecive.SeekOffest(-SocketRequest.SOCKET_RECEIVE_MIN_LEN);
                break;
            }
            // An oversized length takes no body: only its header is consumed.
            if (length > maxBodyLength) continue;

            var body = streamRecive.ReadBytes(length);
            if (flag[FrameFormat.CompressedFlag] > 0) body = Inflate(protocol, body);
            receiveMsg(protocol, flag, Encoding.UTF8.GetString(body));
        }
        // When nothing was consumed the buffer already starts at the frame; compacting it would copy a
        // large frame once per read while it arrives.
        if (streamRecive.Position > 0) streamRecive.ConvertToAvilable();
    }

    private byte[] Inflate(int protocol, byte[] body)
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
