namespace Rook.Host.Net;

/// <summary>
/// A growable in-memory buffer with one cursor for reading and writing, big-endian 16- and 32-bit
/// integers, appending at the end whatever the cursor, and compaction of the bytes already read.
/// Reading past the end is not an error: each missing byte reads as -1 (0xFF inside integers).
/// Not synchronised: one user at a time.
/// </summary>
public class ByteStream : MemoryStream
{
    /// <summary>Bytes not yet read; none when the cursor was moved past the end.</summary>
    public long Avilable => Math.Max(0, Length - Position);

    /// <summary>One byte as signed; at the end of data the -1 of <see cref="Stream.ReadByte"/>.</summary>
    public sbyte ReadSbyte() => unchecked((sbyte)ReadByte());

    public void WriteSByte(sbyte value) => WriteByte(unchecked((byte)value));

    public int ReadInt()
    {
        var b0 = ReadByte() & 0xFF;
        var b1 = ReadByte() & 0xFF;
        var b2 = ReadByte() & 0xFF;
        var b3 = ReadByte() & 0xFF;
        return (b0 << 24) | (b1 << 16) | (b2 << 8) | b3;
    }

    public void WritInt(int value)
    {
        WriteByte((byte)(value >> 24));
        WriteByte((byte)(value >> 16));
        WriteByte((byte)(value >> 8));
        WriteByte((byte)value);
    }

    /// <summary>Two bytes as an unsigned value 0…65535; never sign-extended.</summary>
    public int ReadShort()
    {
        var b0 = ReadByte() & 0xFF;
        var b1 = ReadByte() & 0xFF;
        return (b0 << 8) | b1;
    }

    /// <summary>The low 16 bits of <paramref name="value"/>, high byte first.</summary>
    public void WritShort(int value)
    {
        WriteByte((byte)(value >> 8));
        WriteByte((byte)value);
    }

    /// <summary>Up to <paramref name="count"/> bytes: fewer (possibly none) when less is left.</summary>
    public byte[] ReadBytes(long count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var n = (int)Math.Min(count, Avilable);
        var bytes = new byte[n];
        var read = Read(bytes, 0, n);
        return read == n ? bytes : bytes[..read];
    }

    public void SeekToEnd()
    {
        if (CanSeek) Seek(0, SeekOrigin.End);
    }

    public void SeekToBegin()
    {
        if (CanSeek) Seek(0, SeekOrigin.Begin);
    }

    /// <summary>Moves the cursor by <paramref name="offest"/>; a target before the start is refused with an error.</summary>
    public void SeekOffest(int offest)
    {
        if (CanSeek) Seek(offest, SeekOrigin.Current);
    }

    /// <summary>Writes at the end whatever the cursor; the cursor is left at the new end.</summary>
    public void Append(byte[] buffer, int offest, int count)
    {
        SeekToEnd();
        Write(buffer, offest, count);
    }

    /// <summary>No content, cursor 0; the capacity is kept.</summary>
    public void Clear()
    {
        Flush();
        SetLength(0);
    }

    /// <summary>
    /// Drops the bytes already read: the unread bytes move to the start and the cursor to 0. The move
    /// happens inside the stream's own storage, so compaction allocates nothing.
    /// </summary>
    public void ConvertToAvilable()
    {
        var unread = (int)Avilable;
        // A cursor past the end leaves nothing unread, and no valid offset to copy from.
        if (unread > 0)
        {
            var storage = GetBuffer();
            Buffer.BlockCopy(storage, (int)Position, storage, 0, unread);
        }
        SetLength(unread);
        Seek(0, SeekOrigin.Begin);
    }
}
