using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Rook.Formats.Compression;

/// <summary>
/// The Adler-32 checksum of zlib streams, 32 bytes per step on vector hardware (about as fast as the
/// memory it reads), byte by byte elsewhere and for the tail.
/// </summary>
internal static class Adler32
{
    private const uint Mod = 65521;
    private const int Block = 5552; // the longest run whose sums cannot overflow 32 bits before reduction
    private const int VectorBlock = Block / 32 * 32;

    // Byte i of a 32-byte step counts (32 - i) times towards the second sum by the step's end.
    private static readonly Vector256<ushort> WeightsLow = Vector256.Create((ushort)32, 31, 30, 29, 28, 27, 26, 25, 24, 23, 22, 21, 20, 19, 18, 17);
    private static readonly Vector256<ushort> WeightsHigh = Vector256.Create((ushort)16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1);

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        uint a = 1, b = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            while (bytes.Length >= 32)
            {
                var run = bytes[..Math.Min(VectorBlock, bytes.Length & ~31)];
                AddVectorised(run, ref a, ref b);
                bytes = bytes[run.Length..];
            }
        }
        while (!bytes.IsEmpty)
        {
            var run = bytes[..Math.Min(Block, bytes.Length)];
            foreach (var x in run)
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            bytes = bytes[run.Length..];
        }
        return b << 16 | a;
    }

    /// <summary>Adds a run of whole 32-byte steps, at most <see cref="VectorBlock"/> bytes, to the reduced sums.</summary>
    private static void AddVectorised(ReadOnlySpan<byte> run, ref uint a, ref uint b)
    {
        var sums = Vector256<uint>.Zero;      // the run's bytes, spread over the lanes
        var weighted = Vector256<uint>.Zero;  // each step's bytes by their weight within the step
        var before = Vector256<uint>.Zero;    // the byte sums as they stood before each step
        var steps = MemoryMarshal.Cast<byte, Vector256<byte>>(run);
        foreach (var step in steps)
        {
            before += sums;
            var (low, high) = Vector256.Widen(step);
            var (s0, s1) = Vector256.Widen(low + high);
            sums += s0 + s1;
            var (w0, w1) = Vector256.Widen(low * WeightsLow + high * WeightsHigh);
            weighted += w0 + w1;
        }
        ulong b64 = b + (ulong)a * (uint)run.Length + 32UL * Vector256.Sum(before) + Vector256.Sum(weighted);
        a = (uint)((a + (ulong)Vector256.Sum(sums)) % Mod);
        b = (uint)(b64 % Mod);
    }
}
