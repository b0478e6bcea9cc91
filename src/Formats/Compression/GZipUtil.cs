using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Rook.Formats.Compression;

/// <summary>
/// zlib streams (two-byte header, deflate data, big-endian Adler-32 of the uncompressed bytes), written
/// at level 6 with a 32 KiB window, so every stream written starts 78 9C. Stateless; any thread.
/// </summary>
public static class GZipUtil
{
    private const int HeaderLength = 2;
    private const int TrailerLength = 4;
    private const int DefaultLevel = 6;
    private const int InflateChunk = 64 * 1024;

    // The deflater writes nothing at all when given no bytes; an empty text still gets a complete stream:
    // header, one empty final block, Adler-32 of nothing (1).
    private static readonly byte[] EmptyStream = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    /// <summary>The complete zlib stream of the UTF-8 bytes of <paramref name="rawData"/>.</summary>
    public static byte[] CompressString(string rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        return Compress(Encoding.UTF8.GetBytes(rawData));
    }

    /// <summary>The complete zlib stream of <paramref name="raw"/>.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> raw)
    {
        if (raw.IsEmpty) return (byte[])EmptyStream.Clone();
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = DefaultLevel }, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The uncompressed bytes of a zlib stream; empty input gives empty output. A bad header, corrupt
    /// deflate data, a stream cut short or a wrong Adler-32 raises an <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] DecompressString(byte[] data) => DecompressString(data, Array.MaxLength);

    /// <summary>
    /// As <see cref="DecompressString(byte[])"/>, but inflating stops as soon as the output would grow past
    /// <paramref name="maxLength"/> bytes and raises an <see cref="InflateLimitException"/>: a few bytes of
    /// input can stand for gigabytes, so memory is bounded by the limit, not by what the stream claims.
    /// </summary>
    public static byte[] DecompressString(byte[] data, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(data);
        return DecompressString(new ArraySegment<byte>(data), maxLength);
    }

    /// <summary>As <see cref="DecompressString(byte[], int)"/>, for a stream that lies inside a larger buffer (a received frame's body).</summary>
    public static byte[] DecompressString(ArraySegment<byte> data, int maxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (data.Count == 0) return [];
        CheckHeader(data);
        if (data.Count < HeaderLength + TrailerLength) throw new InvalidDataException("The zlib stream ends before its final block");

        var output = ArrayPool<byte>.Shared.Rent(InitialOutput(data.Count, maxLength));
        try
        {
            int length;
            try
            {
                length = Inflate(data, maxLength, ref output);
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException("The zlib stream holds corrupt deflate data or a wrong Adler-32", ex);
            }

            // The inflater stops quietly where its input ends, final block or not. A complete stream ends in
            // the Adler-32 of what it holds; a stream cut short ends in something else.
            var raw = output.AsSpan(0, length);
            var trailer = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(data.Count - TrailerLength));
            if (trailer != Adler32.Of(raw))
                throw new InvalidDataException("The zlib stream ends before its final block and Adler-32 trailer");
            return raw.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(output);
        }
    }

    // Script-like text inflates to about four times its stream; a guess too small costs one doubling.
    private static int InitialOutput(int streamLength, int maxLength) =>
        (int)Math.Clamp(4L * streamLength, InflateChunk, Math.Max(InflateChunk, (long)maxLength + 1));

    /// <summary>
    /// Inflates straight into <paramref name="output"/> (a pooled buffer, traded for a larger one as it fills)
    /// and returns how many bytes it holds.
    /// </summary>
    private static int Inflate(ArraySegment<byte> data, int maxLength, ref byte[] output)
    {
        using var zlib = new ZLibStream(new MemoryStream(data.Array!, data.Offset, data.Count, writable: false), CompressionMode.Decompress);
        var length = 0;
        while (true)
        {
            if (length == output.Length) Grow(ref output, length);
            // At most one byte more than the limit is asked for, so that a stream of exactly the limit passes.
            var read = zlib.Read(output, length, (int)Math.Min(output.Length - length, (long)maxLength + 1 - length));
            if (read == 0) return length;
            length += read;
            if (length > maxLength) throw new InflateLimitException(maxLength);
        }
    }

    private static void Grow(ref byte[] output, int length)
    {
        var grown = ArrayPool<byte>.Shared.Rent((int)Math.Min(2L * output.Length, Array.MaxLength));
        output.AsSpan(0, length).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(output);
        output = grown;
    }

    private static void CheckHeader(ArraySegment<byte> data)
    {
        if (data.Count < HeaderLength) throw new InvalidDataException("The zlib stream is shorter than its header");
        int cmf = data[0], flg = data[1];
        if ((cmf & 0x0F) != 8) throw new InvalidDataException($"The zlib header names compression method {cmf & 0x0F}, not deflate (8)");
        if (cmf >> 4 > 7) throw new InvalidDataException($"The zlib header announces a window larger than 32 KiB ({cmf >> 4})");
        if ((cmf << 8 | flg) % 31 != 0) throw new InvalidDataException($"The zlib header check fails (0x{cmf:X2} 0x{flg:X2})");
        if ((flg & 0x20) != 0) throw new InvalidDataException("The zlib stream needs a preset dictionary, which is not supported");
    }
}
