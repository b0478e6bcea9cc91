/*
 * Checks that GZipUtil writes and reads zlib streams, which carry a two-byte header and a
 * four-byte checksum trailer around the deflate data. Round trips cover text and bytes of many
 * sizes, and a fixed stream for "abc" pins the format independently of the compressor. That same
 * stream is damaged field by field to show that corruption raises InvalidDataException. A separate
 * exception reports output that grows past a caller's limit.
 */
using System.Text;
using Rook.Formats.Compression;

namespace Rook.Host.Tests.Boot;

public class GZipUtilTests
{
    private static readonly byte[] Abc = [0x78, 0x9C, 0x4B, 0x4C, 0x4A, 0x06, 0x00, 0x02, 0x4D, 0x01, 0x27];

    [Fact]
    public void The_eleven_byte_stream_is_abc()
    {
        Assert.Equal("abc"u8.ToArray(), GZipUtil.DecompressString(Abc));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("héllo wörld — 你好")]
    public void Compressed_text_starts_78_9C_and_comes_back(string text)
    {
        var stream = GZipUtil.CompressString(text);
        Assert.Equal(new byte[] { 0x78, 0x9C }, stream[..2]);
        Assert.Equal(text, Encoding.UTF8.GetString(GZipUtil.DecompressString(stream)));
    }

    [Fact]
    public void A_large_body_comes_back()
    {
        // 7919 and 10007 are both prime, so the numbers repeat only after 10007 lines, which keeps
        // the text varied.
        var text = string.Concat(Enumerable.Range(0, 20000).Select(i => $"line {i * 7919 % 10007};"));
        Assert.Equal(text, Encoding.UTF8.GetString(GZipUtil.DecompressString(GZipUtil.CompressString(text))));
    }

    // Lengths around the checksum's 32-byte steps and its 5552-byte reduction runs, and past the first output guess.
    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(5536)]
    [InlineData(5553)]
    [InlineData(300_001)]
    public void Bytes_of_any_length_come_back_and_a_changed_trailer_fails(int length)
    {
        // Seeding with the length gives the same bytes on each run. About a quarter are forced to
        // 255 to push the checksum's sums up. 5536 is 173 steps of 32, the last multiple below
        // 5552, and 5553 is one byte past a run.
        var random = new Random(length);
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(random.Next(4) == 0 ? 255 : random.Next(256));
        var stream = GZipUtil.Compress(bytes);
        Assert.Equal(bytes, GZipUtil.DecompressString(stream));
        // Flipping one bit of the last byte leaves the deflate data intact, so only the checksum
        // comparison can catch it.
        stream[^1] ^= 1;
        Assert.Throws<InvalidDataException>(() => GZipUtil.DecompressString(stream));
    }

    [Fact]
    public void Empty_input_gives_empty_output()
    {
        // Zero bytes of input count as empty content, whereas a single header byte is an error, as
        // a row of Broken shows.
        Assert.Empty(GZipUtil.DecompressString([]));
    }

    public static TheoryData<string, byte[]> Broken()
    {
        byte[] Changed(int at, byte to)
        {
            // Abc is shared by the tests, so each row changes a clone.
            var b = (byte[])Abc.Clone();
            b[at] = to;
            return b;
        }
        // Half of this stream still has a valid header but no final block, so the end of input
        // must itself be detected as an error.
        var large = GZipUtil.CompressString(string.Concat(Enumerable.Range(0, 5000).Select(i => i.ToString())));
        return new TheoryData<string, byte[]>
        {
            { "last byte changed", Changed(10, 0x28) },
            { "header check broken", Changed(1, 0x9D) },
            { "not deflate", Changed(0, 0x79) },
            { "corrupt deflate data", Changed(2, 0xFF) },
            { "one byte", [0x78] },
            { "trailer missing", Abc[..^4] },
            { "last byte missing", Abc[..^1] },
            { "cut before its final block", large[..(large.Length / 2)] },
            { "preset dictionary", [0x78, 0xBB, 0, 0, 0, 1, 0x4B, 0x4C, 0x4A, 0x06, 0x00, 0x02, 0x4D, 0x01, 0x27] },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_streams_raise_an_error(string what, byte[] stream)
    {
        var ex = Assert.Throws<InvalidDataException>(() => GZipUtil.DecompressString(stream));
        Assert.True(ex.Message.Contains("zlib", StringComparison.Ordinal), what);
    }

    /// <summary>
    /// The limit applies to the inflated size and is inclusive: 1000 bytes pass a limit of 1000 and
    /// 1001 do not. The input is all zeros, so the compressed stream stays far smaller than its
    /// output.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1001, 1000, false)]
    [InlineData(0, 0, true)]
    [InlineData(200_000, 65_536, false)]
    public void Inflating_stops_past_the_limit(int length, int limit, bool passes)
    {
        var stream = GZipUtil.Compress(new byte[length]);
        if (passes)
        {
            Assert.Equal(length, GZipUtil.DecompressString(stream, limit).Length);
            return;
        }
        var refused = Assert.Throws<InflateLimitException>(() => GZipUtil.DecompressString(stream, limit));
        Assert.Equal(limit, refused.Limit);
    }
}
