/*
 * Checks ByteStream, a byte buffer with a cursor that reads and writes big-endian numbers, mostly
 * through a table of cases. Operation fills a stream, places the cursor, runs one action and then
 * compares the result, the whole content and the final cursor position. Hex and ToHex translate
 * between bytes and the spaced hex text used in the table. Two separate tests cover a new stream
 * and a closed one.
 */
using Rook.Host.Net;

namespace Rook.Host.Tests.Net;

public class ByteStreamTests
{
    /// <summary>A stream holding <see cref="Initial"/> with the cursor at <see cref="Position"/>, one operation, and what must follow.</summary>
    public sealed record Case(string Name, string Initial, long Position, Func<ByteStream, object?> Act, object? Result, string Content, long FinalPosition)
    {
        /// <summary>
        /// Gives the test runner the short case name in place of the record's full list of
        /// properties.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Marks actions that return nothing. It is compared by reference, and for such cases only the
    /// content and the cursor are checked.
    /// </summary>
    private static readonly object NoResult = new();
    /// <summary>
    /// A Type in the Result column means that the action must throw that exception or one derived
    /// from it.
    /// </summary>
    private static readonly Type Refused = typeof(IOException);

    /// <summary>
    /// Reads past the end do not throw: each missing byte counts as 0xFF. ReadInt on 00 01
    /// therefore gives 0x0001FFFF = 131071, and on an exhausted stream -1, while ReadShort gives
    /// 65535 as it is not sign-extended. The cursor stops at the end. A refused seek, such as -3
    /// from position 2, leaves the cursor where it was.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("WritInt 1", "", 0, s => { s.WritInt(1); return NoResult; }, NoResult, "00 00 00 01", 4),
        new("WritInt -2", "", 0, s => { s.WritInt(-2); return NoResult; }, NoResult, "FF FF FF FE", 4),
        new("ReadInt 1", "00 00 00 01", 0, s => s.ReadInt(), 1, "00 00 00 01", 4),
        new("ReadInt -2", "FF FF FF FE", 0, s => s.ReadInt(), -2, "FF FF FF FE", 4),
        new("ReadInt with two bytes left fills 0xFF", "00 01", 0, s => s.ReadInt(), 131071, "00 01", 2),
        new("ReadInt exhausted", "01", 1, s => s.ReadInt(), -1, "01", 1),
        new("WritShort keeps the low 16 bits", "", 0, s => { s.WritShort(0x12345); return NoResult; }, NoResult, "23 45", 2),
        new("ReadShort is not sign-extended", "FF FE", 0, s => s.ReadShort(), 65534, "FF FE", 2),
        new("ReadShort 80 00", "80 00", 0, s => s.ReadShort(), 32768, "80 00", 2),
        new("ReadShort exhausted", "", 0, s => s.ReadShort(), 65535, "", 0),
        new("ReadSbyte 0x80", "80", 0, s => s.ReadSbyte(), (sbyte)-128, "80", 1),
        new("ReadSbyte at the end", "7F", 1, s => s.ReadSbyte(), (sbyte)-1, "7F", 1),
        new("WriteSByte -1", "", 0, s => { s.WriteSByte(-1); return NoResult; }, NoResult, "FF", 1),
        new("WriteSByte overwrites at the cursor", "01 02 03", 1, s => { s.WriteSByte(9); return NoResult; }, NoResult, "01 09 03", 2),
        new("ReadByte at the end", "01", 1, s => s.ReadByte(), -1, "01", 1),
        new("ReadBytes more than is left", "01 02 03 04 05 06", 2, s => s.ReadBytes(10), new byte[] { 3, 4, 5, 6 }, "01 02 03 04 05 06", 6),
        new("ReadBytes 0", "01", 0, s => s.ReadBytes(0), Array.Empty<byte>(), "01", 0),
        new("Avilable", "01 02 03", 1, s => s.Avilable, 2L, "01 02 03", 1),
        new("ConvertToAvilable keeps the unread bytes", "0A 0B 0C 0D 0E", 2, s => { s.ConvertToAvilable(); return s.Avilable; }, 3L, "0C 0D 0E", 0),
        new("ConvertToAvilable of a fully read stream", "0A 0B", 2, s => { s.ConvertToAvilable(); return s.Avilable; }, 0L, "", 0),
        new("Append writes at the end whatever the cursor", "01 02", 1, s => { s.Append([9, 3, 4], 1, 2); return NoResult; }, NoResult, "01 02 03 04", 4),
        new("Clear", "01 02 03", 2, s => { s.Clear(); return s.Avilable; }, 0L, "", 0),
        new("SeekToBegin", "01 02", 2, s => { s.SeekToBegin(); return NoResult; }, NoResult, "01 02", 0),
        new("SeekToEnd", "01 02", 0, s => { s.SeekToEnd(); return NoResult; }, NoResult, "01 02", 2),
        new("SeekOffest back", "01 02 03", 3, s => { s.SeekOffest(-2); return NoResult; }, NoResult, "01 02 03", 1),
        new("SeekOffest before the start is refused", "01 02 03", 2, s => { s.SeekOffest(-3); return NoResult; }, Refused, "01 02 03", 2),
        new("SetLength shorter moves the cursor back", "01 02 03", 3, s => { s.SetLength(1); return NoResult; }, NoResult, "01", 1),
        new("ToArray whatever the cursor", "01 02 03", 1, s => s.ToArray(), new byte[] { 1, 2, 3 }, "01 02 03", 1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Operation(Case c)
    {
        using var stream = new ByteStream();
        var initial = Hex(c.Initial);
        stream.Write(initial, 0, initial.Length);
        // Set after the write, which leaves the cursor at the end.
        stream.Position = c.Position;

        object? result;
        try
        {
            result = c.Act(stream);
        }
        catch (Exception e)
        {
            // Keeps the exception's type as the result, so that a refusal can be checked in the
            // same way as a value and the content and cursor are still examined afterwards.
            result = e.GetType();
        }

        // If nothing was thrown the cast gives null, which is assignable to no type, so a missing
        // exception fails the case.
        if (c.Result is Type expected) Assert.True(expected.IsAssignableFrom(result as Type), $"expected {expected.Name}, got {result}");
        else if (!ReferenceEquals(c.Result, NoResult)) Assert.Equal(c.Result, result);
        Assert.Equal(c.Content, ToHex(stream.ToArray()));
        Assert.Equal(c.FinalPosition, stream.Position);
    }

    [Fact]
    public void A_new_stream_is_empty()
    {
        using var stream = new ByteStream();
        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Position);
        Assert.Equal(0, stream.Avilable);
    }

    [Fact]
    public void After_Close_the_seeks_do_nothing_and_Append_fails()
    {
        var stream = new ByteStream();
        stream.Close();
        stream.SeekToBegin();
        stream.SeekToEnd();
        // Would point before the start on an open empty stream, yet after Close it raises nothing.
        stream.SeekOffest(-5);
        Assert.Throws<ObjectDisposedException>(() => stream.Append([1], 0, 1));
    }

    /// <summary>
    /// Empty text is handled apart, because splitting it gives one empty piece that cannot be
    /// parsed as a number.
    /// </summary>
    internal static byte[] Hex(string text) => text.Length == 0 ? [] : text.Split(' ').Select(h => Convert.ToByte(h, 16)).ToArray();

    internal static string ToHex(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2")));
}
