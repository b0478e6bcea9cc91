/*
 * Builds a whole PNG in memory from a callback that is asked for each pixel, row by row from the
 * top. Encode packs the rows, compresses them and writes the signature and three chunks; Chunk
 * frames each one and takes its checksum from Crc32. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Rook.Engine.Tests.Rendering;

/// <summary>Writes small RGBA8 PNG files, so tests can make pictures with known pixels.</summary>
internal static class Png
{
    public static byte[] Encode(int width, int height, Func<int, int, Color> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // A PNG row starts with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y).ToRgba32();
                raw.Write([(byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24)]);
            }
        }
        var compressed = new MemoryStream();
        // Disposing the ZLibStream flushes its last block, so this must end before compressed is
        // read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 is RGBA; the last three bytes stay 0, for deflate,
        // standard filters and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers type and data, but not the length.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
