using System.Buffers.Binary;

namespace Rook.Formats.Frames;

/// <summary>
/// The game-server connection's frame: a 12-byte header (body length, protocol, four flag bytes; integers
/// big-endian) followed by the body. Frames follow each other with nothing between them. The same layout
/// runs in both directions; a received body whose <see cref="CompressedFlag"/> byte is nonzero is a zlib
/// stream of the text.
/// </summary>
public static class FrameFormat
{
    public const int HeaderLength = 12;

    public const int FlagCount = 4;

    /// <summary>Index of the flag byte that marks a zlib-compressed body.</summary>
    public const int CompressedFlag = 1;

    public static void WriteHeader(Span<byte> destination, int bodyLength, int protocol, ReadOnlySpan<byte> flags)
    {
        if (flags.Length != FlagCount) throw new ArgumentException($"A frame carries exactly {FlagCount} flag bytes", nameof(flags));
        BinaryPrimitives.WriteInt32BigEndian(destination, bodyLength);
        BinaryPrimitives.WriteInt32BigEndian(destination[4..], protocol);
        flags.CopyTo(destination[8..HeaderLength]);
    }

    public static FrameHeader ReadHeader(ReadOnlySpan<byte> source) => new(
        BinaryPrimitives.ReadInt32BigEndian(source),
        BinaryPrimitives.ReadInt32BigEndian(source[4..]),
        source[8..HeaderLength].ToArray());

    /// <summary>One whole frame: header and body.</summary>
    public static byte[] Encode(int protocol, ReadOnlySpan<byte> flags, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderLength + body.Length];
        WriteHeader(frame, body.Length, protocol, flags);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }
}

/// <summary>A decoded frame header. <see cref="BodyLength"/> is as sent and may be negative in a broken frame.</summary>
public sealed record FrameHeader(int BodyLength, int Protocol, byte[] Flags)
{
    public bool IsCompressed => Flags[FrameFormat.CompressedFlag] != 0;
}
