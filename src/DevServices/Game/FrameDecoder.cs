using System.Buffers;
using Rook.Formats.Frames;

namespace Rook.DevServices.Game;

/// <summary>Cuts whole frames off the front of the bytes a connection has received.</summary>
internal static class FrameDecoder
{
    /// <summary>Larger bodies are refused: the development server has no use for them.</summary>
    public const int MaxBodyLength = 16 * 1024 * 1024;

    /// <summary>
    /// Takes one whole frame off <paramref name="buffer"/>; false when it does not yet hold one.
    /// A negative or oversized body length throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static bool TryRead(ref ReadOnlySequence<byte> buffer, out byte[] frame)
    {
        frame = [];
        if (buffer.Length < FrameFormat.HeaderLength) return false;
        Span<byte> head = stackalloc byte[FrameFormat.HeaderLength];
        buffer.Slice(0, FrameFormat.HeaderLength).CopyTo(head);
        var length = FrameFormat.ReadHeader(head).BodyLength;
        if (length is < 0 or > MaxBodyLength) throw new InvalidDataException($"A frame announces a body of {length} bytes");
        var total = FrameFormat.HeaderLength + length;
        if (buffer.Length < total) return false;
        frame = buffer.Slice(0, total).ToArray();
        buffer = buffer.Slice(total);
        return true;
    }
}
