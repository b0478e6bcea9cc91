using System.Buffers.Binary;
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
        var wordCount = (bytData.Length + 3) / 4 + 1;
        var v = new uint[wordCount];
        ToWords(bytData, v);
        v[^1] = (uint)bytData.Length;
        EncipherWords(v, KeyWords(key));
        return ToBytes(v, v.Length * 4);
    }

    /// <summary>Deciphers; an empty input or a stored length that does not fit the words raises an error.</summary>
    public static byte[] Decrypt(byte[] bytData, string key)
    {
        ArgumentNullException.ThrowIfNull(bytData);
        ArgumentNullException.ThrowIfNull(key);
        if (bytData.Length == 0) throw new InvalidDataException("Cannot decipher empty data");
        var v = new uint[(bytData.Length + 3) / 4];
        ToWords(bytData, v);
        DecipherWords(v, KeyWords(key));
        var length = (int)v[^1];
        if (length < 0 || length > 4 * v.Length)
            throw new InvalidDataException($"The deciphered length {length} does not fit the {4 * v.Length} deciphered bytes (wrong key or damaged data)");
        return ToBytes(v, length);
    }

    private static void ToWords(ReadOnlySpan<byte> bytes, Span<uint> words)
    {
        // The words start zeroed, so a final partial group is zero-filled.
        bytes.CopyTo(MemoryMarshal.AsBytes(words));
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
    }

    private static byte[] ToBytes(uint[] words, int length)
    {
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
        return MemoryMarshal.AsBytes(words.AsSpan())[..length].ToArray();
    }

    private static uint[] KeyWords(string key)
    {
        var k = new uint[4];
        var keyBytes = Encoding.UTF8.GetBytes(key);
        ToWords(keyBytes.AsSpan(0, Math.Min(16, keyBytes.Length)), k);
        return k;
    }

    private static void EncipherWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        var n = v.Length;
        if (n < 2) return;
        var last = n - 1;
        uint z = v[last], y, sum = 0;
        var rounds = 6 + 52 / n;
        while (rounds-- > 0)
        {
            sum += Delta;
            var e = (int)(sum >> 2) & 3;
            int p;
            for (p = 0; p < last; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[last] += Mx(sum, y, z, p, e, k);
        }
    }

    private static void DecipherWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        var n = v.Length;
        if (n < 2) return;
        var last = n - 1;
        uint z, y = v[0];
        var rounds = 6 + 52 / n;
        var sum = (uint)rounds * Delta;
        while (sum != 0)
        {
            var e = (int)(sum >> 2) & 3;
            int p;
            for (p = last; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[last];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= Delta;
        }
    }

    private static uint Mx(uint sum, uint y, uint z, int p, int e, ReadOnlySpan<uint> k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));
}
