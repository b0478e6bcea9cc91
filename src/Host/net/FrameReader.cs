using System.Text;
using Rook.Formats.Compression;
using Rook.Formats.Frames;

namespace Rook.Host.Net;

/// <summary>
/// Cuts the bytes of one connection into frames. Bytes of an incomplete frame stay buffered until the read
/// that completes it; whole frames go to the hook one by one, in the order they stand in the stream.
/// A body that cannot be processed (negative length, broken zlib stream) throws: the connection is broken.
/// </summary>
internal sealed class FrameReader(ReceiveMsg receiveMsg, long maxBodyLength = SocketRequest.PACKET_MAX_LEN)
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

            if (streamRecive.Avilable < length)
            {
                streamRecive.SeekOffest(-SocketRequest.SOCKET_RECEIVE_MIN_LEN);
                break;
            }
            // An oversized length takes no body: only its header is consumed.
            if (length > maxBodyLength) continue;

            var body = streamRecive.ReadBytes(length);
            if (flag[FrameFormat.CompressedFlag] > 0) body = GZipUtil.DecompressString(body);
            receiveMsg(protocol, flag, Encoding.UTF8.GetString(body));
        }
        // When nothing was consumed the buffer already starts at the frame; compacting it would copy a
        // large frame once per read while it arrives.
        if (streamRecive.Position > 0) streamRecive.ConvertToAvilable();
    }
}
