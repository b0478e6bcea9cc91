/*
 * Runs generated sequences of 1 to 40 operations on a ByteStream and on a simple model side by
 * side, and demands the same outcome from both. Each Operation pairs a call on the stream with its
 * counterpart on the model; those with nothing to return give null, so they are judged by the
 * state they leave. Stream and model start empty for each sequence, and state carries over from
 * one operation to the next.
 */
using CsCheck;
using Rook.Host.Net;

namespace Rook.Host.Tests.Properties;

/// <summary>The byte stream against a list of bytes and a cursor, over generated sequences of operations.</summary>
public sealed class ByteStreamProperties
{
    /// <summary>The plain model: the bytes and the cursor, which may stand past the end.</summary>
    private sealed class Model
    {
        public List<byte> Bytes { get; } = [];

        public int Position { get; set; }

        public int ReadByte() => Position < Bytes.Count ? Bytes[Position++] : Fail();

        /// <summary>
        /// Writing past the end first fills the gap with zeros, then overwrites what is there and
        /// grows the list as needed. With 2 bytes and the cursor at 5, writing one byte adds three
        /// zeros and leaves 6 bytes and the cursor at 6.
        /// </summary>
        public void Write(IEnumerable<byte> bytes)
        {
            while (Bytes.Count < Position) Bytes.Add(0);
            foreach (var b in bytes)
            {
                if (Position < Bytes.Count) Bytes[Position] = b;
                else Bytes.Add(b);
                Position++;
            }
        }

        // Reading at the end still moves nothing, and gives -1.
        private static int Fail() => -1;
    }

    private sealed record Operation(string Name, Func<ByteStream, object?> OnStream, Func<Model, object?> OnModel)
    {
        /// <summary>
        /// Replaces the record's default text, which would print the delegates, so that a failing
        /// sequence is readable.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Bytes missing at the end count as FF, because ReadByte gives -1 there. With only 01 02 left,
    /// four bytes give 0x0102FFFF; with nothing left, ReadInt gives -1 but ReadShort 65535.
    /// </summary>
    private static int BigEndian(Model m, int bytes)
    {
        var value = 0;
        for (var i = 0; i < bytes; i++) value = (value << 8) | (m.ReadByte() & 0xFF);
        return value;
    }

    private static readonly Gen<Operation> Op = Gen.OneOf(
        Gen.Byte.Array[0, 20].Select(b => new Operation($"Append({b.Length})", s => { s.Append(b, 0, b.Length); return null; }, m => { m.Position = m.Bytes.Count; m.Write(b); return null; })),
        Gen.Int.Select(v => new Operation($"WritInt({v})", s => { s.WritInt(v); return null; }, m => { m.Write([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]); return null; })),
        Gen.Int.Select(v => new Operation($"WritShort({v})", s => { s.WritShort(v); return null; }, m => { m.Write([(byte)(v >> 8), (byte)v]); return null; })),
        Gen.SByte.Select(v => new Operation($"WriteSByte({v})", s => { s.WriteSByte(v); return null; }, m => { m.Write([(byte)v]); return null; })),
        Gen.Const(new Operation("ReadByte", s => s.ReadByte(), m => m.ReadByte())),
        Gen.Const(new Operation("ReadSbyte", s => s.ReadSbyte(), m => (sbyte)m.ReadByte())),
        Gen.Const(new Operation("ReadInt", s => s.ReadInt(), m => BigEndian(m, 4))),
        Gen.Const(new Operation("ReadShort", s => s.ReadShort(), m => BigEndian(m, 2))),
        Gen.Int[0, 24].Select(n => new Operation($"ReadBytes({n})", s => Convert.ToHexString(s.ReadBytes(n)), m =>
        {
            // A short read takes what is left: 10 bytes with the cursor at 7 give 3 for n = 5.
            // With the cursor at 12 the clamp gives 0, and the start below is capped at 10 because
            // GetRange would throw.
            var take = Math.Clamp(m.Bytes.Count - m.Position, 0, n);
            var bytes = m.Bytes.GetRange(Math.Min(m.Position, m.Bytes.Count), take).ToArray();
            m.Position += take;
            return Convert.ToHexString(bytes);
        })),
        Gen.Const(new Operation("SeekToBegin", s => { s.SeekToBegin(); return null; }, m => { m.Position = 0; return null; })),
        Gen.Const(new Operation("SeekToEnd", s => { s.SeekToEnd(); return null; }, m => { m.Position = m.Bytes.Count; return null; })),
        Gen.Int[-12, 12].Select(k => new Operation($"SeekOffest({k})", s =>
        {
            try
            {
                s.SeekOffest(k);
                return "moved";
            }
            catch (IOException)
            {
                return "refused";
            }
        }, m =>
        {
            // Only a target before the start is refused, and the cursor then stays put; from 3, -4
            // is refused and -3 moves to 0.
            if (m.Position + k < 0) return "refused";
            m.Position += k;
            return "moved";
        })),
        Gen.Const(new Operation("ConvertToAvilable", s => { s.ConvertToAvilable(); return null; }, m =>
        {
            // Drops the bytes already read and keeps the rest; a cursor past the end drops them
            // all.
            m.Bytes.RemoveRange(0, Math.Min(m.Position, m.Bytes.Count));
            m.Position = 0;
            return null;
        })),
        Gen.Const(new Operation("Clear", s => { s.Clear(); return null; }, m => { m.Bytes.Clear(); m.Position = 0; return null; })));

    [Fact]
    public void Every_operation_does_what_the_model_does()
    {
        Property.Holds(Op.Array[1, 40], operations =>
        {
            using var stream = new ByteStream();
            var model = new Model();
            foreach (var op in operations)
            {
                Assert.Equal(op.OnModel(model), op.OnStream(stream));
                Assert.Equal(model.Position, stream.Position);
                Assert.Equal(model.Bytes.Count, stream.Length);
                Assert.Equal(Math.Max(0, model.Bytes.Count - model.Position), stream.Avilable);
                Assert.Equal(model.Bytes.ToArray(), stream.ToArray());
            }
        }, seed: 31, iterations: 20_000);
    }
}
