using System.Text;
using CsCheck;
using Rook.Formats.Compression;
using Rook.Formats.Frames;

namespace Rook.Host.Tests.Properties;

/// <summary>A frame as the scripts should see it, and the bytes that carry it.</summary>
internal sealed record GeneratedFrame(int Protocol, byte[] Flags, string Body, bool Compressed)
{
    public byte[] Encoded => FrameFormat.Encode(Protocol, Flags, Compressed ? GZipUtil.CompressString(Body) : Encoding.UTF8.GetBytes(Body));

    public string Delivered => $"{Protocol} [{string.Join(',', Flags)}] {Body}";

    public override string ToString() => $"{Protocol} [{string.Join(',', Flags)}] {(Compressed ? "zlib " : "")}\"{Body}\"";
}

/// <summary>A stream of frames and the sizes of the reads that deliver it, cycled until it is used up.</summary>
internal sealed record GeneratedStream(GeneratedFrame[] Frames, int[] ReadSizes)
{
    public byte[] Bytes => Frames.SelectMany(f => f.Encoded).ToArray();

    /// <summary>The stream cut into consecutive reads.</summary>
    public IEnumerable<byte[]> Reads()
    {
        var bytes = Bytes;
        for (int at = 0, i = 0; at < bytes.Length; i++)
        {
            var size = Math.Min(ReadSizes[i % ReadSizes.Length], bytes.Length - at);
            yield return bytes[at..(at + size)];
            at += size;
        }
    }

    public override string ToString() => $"reads [{string.Join(',', ReadSizes)}] of {string.Join(" | ", Frames.Select(f => f.ToString()))}";
}

internal static class FrameStreams
{
    // One- to four-byte UTF-8 sequences, the characters JSON escapes, and plain ASCII.
    private static readonly string[] Pieces = ["a", "Z", "0", " ", "{", "\"", "\\", "\n", "é", "ß", "€", "漢", "字", "🎲", "😀"];

    private static readonly Gen<string> Piece = Gen.Int[0, Pieces.Length - 1].Select(i => Pieces[i]);

    public static readonly Gen<string> Text = Gen.Frequency(
        (3, Piece.Array[0, 12].Select(string.Concat)),
        (1, Piece.Array[0, 300].Select(string.Concat)));

    private static readonly Gen<byte[]> Flags = Gen.Byte.Array[FrameFormat.FlagCount];

    public static readonly Gen<GeneratedFrame> Frame =
        Gen.Select(Gen.Int, Flags, Text, Gen.Bool, Gen.Byte[1, 255], (protocol, flags, body, compressed, mark) =>
        {
            flags[FrameFormat.CompressedFlag] = compressed ? mark : (byte)0;
            return new GeneratedFrame(protocol, flags, body, compressed);
        });

    private static readonly Gen<int[]> ReadSizes = Gen.Frequency(
        (1, Gen.Const(new[] { 1 })),
        (4, Gen.Int[1, 40].Array[1, 6]),
        (2, Gen.Int[1, 2048].Array[1, 4]));

    public static Gen<GeneratedStream> Stream(int maxFrames) =>
        Gen.Select(Frame.Array[0, maxFrames], ReadSizes, (frames, sizes) => new GeneratedStream(frames, sizes));
}
