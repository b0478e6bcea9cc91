using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Rook.Formats.Payloads;

/// <summary>
/// The Corrected Block TEA cipher on 32-bit words, as script chunks and asset bundles are enciphered.
/// The plaintext's byte count travels in a final word, so a ciphertext is 4 × (ceil(len / 4) + 1) bytes.
/// Only the first 16 bytes of the key text take part; a shorter key is zero-filled.
/// </summary>
public static class XXTEA
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] bytData, string key)
    {
        ArgumentNullException.ThrowIfNull(bytData);
        ArgumentNullException.ThrowIfNull(key);
        var result = new byte[((bytData.Length + 3) / 4 + 1) * 4];
        var v = MemoryMarshal.Cast<byte, uint>(result.AsSpan());
        ToWords(bytData, v);
        v[^1] = (uint)bytData.Length;
        EncipherWords(v, KeyWords(key));
        FromWords(v);
        return result;
    }

    /// <summary>Deciphers; an empty input or a stored length that does not fit the words raises an error.</summary>
    public static byte[] Decrypt(byte[] bytData, string key)
    {
        ArgumentNullException.ThrowIfNull(bytData);
        return Decrypt(bytData.AsSpan(), key);
    }

    /// <summary>As <see cref="Decrypt(byte[], string)"/>, over bytes where they lie (a verified payload's content).</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> bytData, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (bytData.Length == 0) throw new InvalidDataException("Cannot decipher empty data");
        var wordCount = (bytData.Length + 3) / 4;
        var rented = ArrayPool<uint>.Shared.Rent(wordCount);
        try
        {
            var v = rented.AsSpan(0, wordCount);
            ToWords(bytData, v);
            DecipherWords(v, KeyWords(key));
            var length = (int)v[^1];
            if (length < 0 || length > 4 * wordCount)
                throw new InvalidDataException($"The deciphered length {length} does not fit the {4 * wordCount} deciphered bytes (wrong key or damaged data)");
            FromWords(v);
            return MemoryMarshal.AsBytes(v)[..length].ToArray();
        }
        finally
        {
            ArrayPool<uint>.Shared.Return(rented);
        }
    }

    private static void ToWords(ReadOnlySpan<byte> bytes, Span<uint> words)
    {
        var wordBytes = MemoryMarshal.AsBytes(words);
        bytes.CopyTo(wordBytes);
        wordBytes[bytes.Length..].Clear();
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
    }

    /// <summary>Back to little-endian byte order in place.</summary>
    private static void FromWords(Span<uint> words)
    {
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
    }

    private static uint[] KeyWords(string key)
    {
        var k = new uint[4];
        var keyBytes = Encoding.UTF8.GetBytes(key);
        ToWords(keyBytes.AsSpan(0, Math.Min(16, keyBytes.Length)), k);
        return k;
    }

    // The word loops run over refs: indices stay inside the span by construction (p < n, key index & 3),
    // so they carry no bounds checks, as the same loop compiled from C.
    private static void EncipherWords(Span<uint> words, uint[] key)
    {
        var n = words.Length;
        if (n < 2) return;
        ref var v = ref MemoryMarshal.GetReference(words);
        ref var k = ref MemoryMarshal.GetArrayDataReference(key);
        var last = n - 1;
        uint z = Unsafe.Add(ref v, last), y, sum = 0;
        var rounds = 6 + 52 / n;
        while (rounds-- > 0)
        {
            sum += Delta;
            var e = (int)(sum >> 2) & 3;
            int p;
            for (p = 0; p < last; p++)
            {
                y = Unsafe.Add(ref v, p + 1);
                z = Unsafe.Add(ref v, p) += Mx(sum, y, z, Unsafe.Add(ref k, (p & 3) ^ e));
            }
            y = v;
            z = Unsafe.Add(ref v, last) += Mx(sum, y, z, Unsafe.Add(ref k, (p & 3) ^ e));
        }
    }

    private static void DecipherWords(Span<uint> words, uint[] key)
    {
        var n = words.Length;
        if (n < 2) return;
        ref var v = ref MemoryMarshal.GetReference(words);
        ref var k = ref MemoryMarshal.GetArrayDataReference(key);
        var last = n - 1;
        uint z, y = v;
        var rounds = 6 + 52 / n;
        var sum = (uint)rounds * Delta;
        while (sum != 0)
        {
            var e = (int)(sum >> 2) & 3;
            int p;
            for (p = last; p > 0; p--)
            {
                z = Unsafe.Add(ref v, p - 1);
                y = Unsafe.Add(ref v, p) -= Mx(sum, y, z, Unsafe.Add(ref k, (p & 3) ^ e));
            }
            z = Unsafe.Add(ref v, last);
            y = v -= Mx(sum, y, z, Unsafe.Add(ref k, (p & 3) ^ e));
            sum -= Delta;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mx(uint sum, uint y, uint z, uint k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k ^ z));
}
