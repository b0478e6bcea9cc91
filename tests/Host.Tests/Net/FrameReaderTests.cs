/*
 * Checks how FrameReader turns a byte stream, cut into arbitrary reads, back into frames of
 * protocol, flags and text. Tests encode frames with FrameFormat, pass them in through Feed and
 * compare what the callback collected in _delivered. A frame has a 12-byte header of length,
 * protocol and four flags, then the body; incomplete bytes wait in streamRecive for the next read.
 * Two limits act differently: a body over maxBodyLength is skipped past its header only, while one
 * over frameLimit, as announced or once inflated, is refused with an exception.
 */
using System.Text;
using Rook.Formats.Compression;
using Rook.Formats.Frames;
using Rook.Host.Net;

namespace Rook.Host.Tests.Net;

public class FrameReaderTests
{
    /// <summary>
    /// Flags are kept as joined text so that whole tuples compare by value; an array inside a tuple
    /// would compare by reference. Each test has its own instance of the class and so starts with
    /// an empty list.
    /// </summary>
    private readonly List<(int Protocol, string Flags, string Body)> _delivered = [];

    private FrameReader NewReader(long maxBodyLength = SocketRequest.PACKET_MAX_LEN, int frameLimit = 16 * 1024 * 1024) =>
        new((p, f, b) => _delivered.Add((p, string.Join(',', f), b)), frameLimit, maxBodyLength);

    private static void Feed(FrameReader reader, byte[] bytes)
    {
        // Each read lands in a buffer of its own, larger than the read, as the socket's does.
        var buffer = new byte[bytes.Length + 7];
        bytes.CopyTo(buffer, 0);
        // The length passed is that of the data, not of the buffer; the seven spare bytes must not
        // be taken for the start of another frame.
        reader.Read(buffer, bytes.Length);
    }

    private static byte[] Frame(int protocol, byte[] flags, byte[] body) => FrameFormat.Encode(protocol, flags, body);

    private static byte[] Frame(int protocol, string body) => Frame(protocol, [0, 0, 0, 0], Encoding.UTF8.GetBytes(body));

    /// <summary>Frames of random protocols, flags and text (some compressed), the stream they make and what each must deliver.</summary>
    private static (byte[] Stream, List<(int, string, string)> Expected) GenerateStream(Random random, int frames)
    {
        var stream = new List<byte>();
        var expected = new List<(int, string, string)>();
        // Mixes characters of one to four UTF-8 bytes, so that cuts also fall inside a character.
        string[] alphabet = ["a", "b", "c", " ", "x", "0", "9", "é", "ü", "漢", "字", "🎲", "\n"];
        for (var i = 0; i < frames; i++)
        {
            // About a quarter of the frames get no body at all, to cover headers followed directly
            // by another header.
            var length = random.Next(4) == 0 ? 0 : random.Next(1, 1500);
            var text = new StringBuilder();
            while (text.Length < length) text.Append(alphabet[random.Next(alphabet.Length)]);
            var body = text.ToString();
            var flags = new byte[4];
            random.NextBytes(flags);
            var compressed = random.Next(3) == 0;
            // Any value from 1 to 255 marks a compressed body, and 0 a raw one. The other three
            // flags stay random and must come through unchanged.
            flags[FrameFormat.CompressedFlag] = compressed ? (byte)random.Next(1, 256) : (byte)0;
            var protocol = random.Next(int.MinValue, int.MaxValue);
            stream.AddRange(Frame(protocol, flags, compressed ? GZipUtil.CompressString(body) : Encoding.UTF8.GetBytes(body)));
            expected.Add((protocol, string.Join(',', flags), body));
        }
        return (stream.ToArray(), expected);
    }

    /// <summary>
    /// The number selects how the stream is cut: 0 takes it whole, a positive number is a fixed
    /// read size, and a negative one gives random sizes with its absolute value as the seed.
    /// </summary>
    public static TheoryData<string, int> Splits => new()
    {
        { "everything at once", 0 },
        { "one byte at a time", 1 },
        { "random chunks, seed 1", -1 },
        { "random chunks, seed 2", -2 },
        { "random chunks, seed 3", -3 },
        { "reads of MAX_READ", SocketRequest.MAX_READ },
        { "reads of 13", 13 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Any_split_of_a_stream_delivers_the_same_frames_in_order(string split, int chunk)
    {
        _ = split;
        // Seeds are fixed, so a failing case repeats with the same stream and the same cuts.
        var (stream, expected) = GenerateStream(new Random(42 + chunk), 40);
        var reader = NewReader();
        var chunks = new Random(-chunk);
        for (var at = 0; at < stream.Length;)
        {
            var size = chunk switch
            {
                0 => stream.Length,
                < 0 => chunks.Next(1, 2 * SocketRequest.MAX_READ),
                _ => chunk,
            };
            // The last read takes just what is left of the stream.
            size = Math.Min(size, stream.Length - at);
            Feed(reader, stream[at..(at + size)]);
            at += size;
        }
        Assert.Equal(expected, _delivered);
        // Nothing may stay buffered once the stream ends on a frame boundary.
        Assert.Equal(0, reader.streamRecive.Length);
    }

    [Fact]
    public void Two_reads_split_at_every_byte_boundary_deliver_the_same_frames()
    {
        var (stream, expected) = GenerateStream(new Random(7), 3);
        // Covers cuts inside the length, protocol, flags and body, and also those exactly between
        // two frames.
        for (var cut = 1; cut < stream.Length; cut++)
        {
            // The list outlives each reader, so it is emptied before every cut.
            _delivered.Clear();
            var reader = NewReader();
            Feed(reader, stream[..cut]);
            Feed(reader, stream[cut..]);
            Assert.Equal(expected, _delivered);
        }
    }

    [Fact]
    public void Two_frames_and_the_start_of_a_third_keep_five_bytes_until_the_rest_arrives()
    {
        var third = Frame(3, "third");
        var reader = NewReader();
        Feed(reader, [.. Frame(1, "one"), .. Frame(2, "two"), .. third[..5]]);
        Assert.Equal([(1, "0,0,0,0", "one"), (2, "0,0,0,0", "two")], _delivered);
        // Five bytes are less than a header, so they are kept. The cursor is back at 0, with the
        // bytes of the first two frames dropped from the buffer.
        Assert.Equal(5, reader.streamRecive.Length);
        Assert.Equal(0, reader.streamRecive.Position);

        Feed(reader, third[5..]);
        Assert.Equal((3, "0,0,0,0", "third"), _delivered[^1]);
        Assert.Equal(0, reader.streamRecive.Length);
    }

    [Fact]
    public void A_header_whose_body_comes_in_the_next_read()
    {
        var frame = Frame(77, [7, 0, 255, 3], Encoding.UTF8.GetBytes("body"));
        var reader = NewReader();
        // Twelve bytes are exactly the header: the body length is known, but the frame must wait,
        // with its header still in the buffer.
        Feed(reader, frame[..12]);
        Assert.Empty(_delivered);
        Assert.Equal(12, reader.streamRecive.Length);
        Feed(reader, frame[12..]);
        Assert.Equal([(77, "7,0,255,3", "body")], _delivered);
    }

    [Fact]
    public void A_3000_byte_body_over_three_reads_is_delivered_once_after_the_third()
    {
        const int ReadSize = 1024;
        var body = new string('q', 3000);
        var frame = Frame(5, body);
        var reader = NewReader();
        // The frame is 12 + 3000 = 3012 bytes, so the reads hold 1024, 1024 and 964. The check at
        // the top of each pass shows that nothing was delivered after the first or second read.
        for (var i = 0; i < 3; i++)
        {
            Assert.Empty(_delivered);
            var end = Math.Min(frame.Length, (i + 1) * ReadSize);
            Feed(reader, frame[(i * ReadSize)..end]);
        }
        Assert.Equal([(5, "0,0,0,0", body)], _delivered);
    }

    /// <summary>
    /// Decoding never fails on bad text: in 61 FF 62 C3 the lone FF and the unfinished C3 each
    /// become U+FFFD. The bytes 78 9C 4B likewise decode as text when flag 1 is 0, even though they
    /// begin like zlib data. An empty body is delivered as empty text even with the flag set.
    /// </summary>
    public static TheoryData<string, byte[], byte[], string> Bodies => new()
    {
        { "empty body", new byte[] { 0, 0, 0, 0 }, Array.Empty<byte>(), "" },
        { "flags carried through", new byte[] { 7, 0, 255, 3 }, "x"u8.ToArray(), "x" },
        { "compressed with flag 1 = 1", new byte[] { 0, 1, 0, 0 }, GZipUtil.CompressString("héllo"), "héllo" },
        { "compressed with flag 1 = 200", new byte[] { 9, 200, 8, 7 }, GZipUtil.CompressString("big"), "big" },
        { "compressed empty body with flag 1 set", new byte[] { 0, 1, 0, 0 }, Array.Empty<byte>(), "" },
        { "zlib bytes with flag 1 = 0 stay raw", new byte[] { 0, 0, 0, 0 }, new byte[] { 0x78, 0x9C, 0x4B }, "x\uFFFDK" },
        { "invalid UTF-8 becomes replacement characters", new byte[] { 0, 0, 0, 0 }, new byte[] { 0x61, 0xFF, 0x62, 0xC3 }, "a\uFFFDb\uFFFD" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Body_and_flags(string name, byte[] flags, byte[] body, string text)
    {
        _ = name;
        Feed(NewReader(), Frame(1001, flags, body));
        Assert.Equal([(1001, string.Join(',', flags), text)], _delivered);
    }

    /// <summary>
    /// The first length word reads as -2. The second entry replaces the final byte, which belongs
    /// to the checksum that closes zlib data, so the fault shows only at the end of inflating.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFrames => new()
    {
        { "negative length", [0xFF, 0xFF, 0xFF, 0xFE, 0, 0, 0, 1, 0, 0, 0, 0, 1, 2, 3] },
        { "corrupt zlib", Frame(1, [0, 1, 0, 0], [.. GZipUtil.CompressString("abc")[..^1], 0]) },
        { "not zlib at all", Frame(1, [0, 1, 0, 0], "plain text"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public void A_frame_that_cannot_be_processed_throws_after_the_frames_before_it(string name, byte[] broken)
    {
        _ = name;
        var reader = NewReader();
        // The good and the broken frame arrive in one read, so the first must be delivered before
        // the second throws. The exception type differs between the cases, hence ThrowsAny.
        Assert.ThrowsAny<Exception>(() => Feed(reader, [.. Frame(9, "before"), .. broken]));
        Assert.Equal([(9, "0,0,0,0", "before")], _delivered);
    }

    [Fact]
    public void A_length_over_the_limit_consumes_only_its_header_and_reading_goes_on_in_its_body()
    {
        // With a limit of 20, a 24-byte body is not taken; the reader goes on at the body's first byte,
        // which here holds a whole frame of its own.
        var inner = Frame(2, "inner!!!!!!!");
        // Guards the sizes the test rests on: 12 header bytes and 12 of text make 24, over the
        // limit of 20, while the inner body of 12 is within it.
        Assert.Equal(24, inner.Length);
        var outer = Frame(1, [0, 0, 0, 0], inner);
        var reader = NewReader(maxBodyLength: 20);
        Feed(reader, [.. outer, .. Frame(3, "after")]);
        Assert.Equal([(2, "0,0,0,0", "inner!!!!!!!"), (3, "0,0,0,0", "after")], _delivered);
    }

    [Fact]
    public void A_header_announcing_more_than_the_frame_limit_is_refused_at_once_naming_its_protocol_and_the_limit()
    {
        var reader = NewReader();
        var head = new byte[FrameFormat.HeaderLength];
        // Only the header is sent, so the refusal has to come from the announced length, before
        // any body arrives or room is made for it.
        FrameFormat.WriteHeader(head, 2_100_000_001, 4242, [0, 0, 0, 0]);
        var refused = Assert.Throws<FrameRejectedException>(() => Feed(reader, [.. Frame(9, "before"), .. head]));
        Assert.Contains("protocol 4242", refused.Message);
        // The default limit, 16 * 1024 * 1024.
        Assert.Contains("16777216", refused.Message);
        Assert.Equal([(9, "0,0,0,0", "before")], _delivered);
    }

    [Fact]
    public void A_body_of_exactly_the_frame_limit_is_delivered_raw_and_inflated()
    {
        var body = new string('k', 1000);
        var reader = NewReader(frameLimit: 1000);
        Feed(reader, Frame(1, body));
        // Far fewer than 1000 bytes on the wire, so here it is the inflated size that meets the
        // limit exactly.
        Feed(reader, Frame(2, [0, 1, 0, 0], GZipUtil.CompressString(body)));
        Assert.Equal([(1, "0,0,0,0", body), (2, "0,1,0,0", body)], _delivered);
    }

    [Fact]
    public void A_body_that_inflates_past_the_frame_limit_is_refused_with_memory_bounded_by_the_limit()
    {
        const int Limit = 1024 * 1024;
        // About 100 KB on the wire, 100 MiB once inflated.
        var bomb = Frame(77, [0, 1, 0, 0], GZipUtil.Compress(new byte[100 * Limit]));
        var reader = NewReader(frameLimit: Limit);

        // Measured after the frame and reader are built, so their memory is left out. The counter
        // covers this thread only and grows with every allocation, freed or not.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<FrameRejectedException>(() => Feed(reader, bomb));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Contains("protocol 77", refused.Message);
        Assert.Contains(Limit.ToString(System.Globalization.CultureInfo.InvariantCulture), refused.Message);
        Assert.Empty(_delivered);
        // Eight times the limit leaves room for copies and growing buffers, yet is far below the
        // 100 MiB that inflating the whole body would need.
        Assert.InRange(allocated, 0, 8L * Limit);
    }
}
