using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Rook.Host.Boot;

/// <summary>
/// The word cipher of <c>XXTEA</c> on signed 64-bit words, with a lower-case hexadecimal text form, for
/// short texts of the scripts. Texts and keys shorter than <see cref="MIN_LENGTH"/> characters are padded
/// with <see cref="SPECIAL_CHAR"/>, and the padding is stripped again on the way back.
/// </summary>
public static class FileDecrypt
{
    public const long DELTA = 2654435769;
    public const int MIN_LENGTH = 32;
    public const char SPECIAL_CHAR = '\0';

    private const int HexDigitsPerWord = 16;

    public static string Encrypt(string data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        var v = ToLongArray(Prepare(data));
        TEAEncrypt(v, ToLongArray(Prepare(key)));
        return ToHexString(v);
    }

    /// <summary>
    /// Deciphers hex text. Null, empty or blank text comes back unchanged; non-hex digits, text without a
    /// whole word, or a result that is nothing but zero bytes raise a <see cref="FormatException"/>.
    /// </summary>
    public static string Decrypt(string data, string key)
    {
        if (string.IsNullOrWhiteSpace(data)) return data;
        ArgumentNullException.ThrowIfNull(key);
        var v = ToLongArray(data);
        TEADecrypt(v, ToLongArray(Prepare(key)));
        var bytes = ToByteArray(v);
        var length = bytes.AsSpan().LastIndexOfAnyExcept((byte)0) + 1;
        if (length == 0) throw new FormatException("The deciphered text is empty (wrong key or not a ciphertext)");
        return Encoding.UTF8.GetString(bytes, 0, length);
    }

    private static byte[] Prepare(string text) =>
        Encoding.UTF8.GetBytes(text.Length < MIN_LENGTH ? text.PadRight(MIN_LENGTH, SPECIAL_CHAR) : text);

    private static long[] ToLongArray(byte[] bytes)
    {
        var words = new long[(bytes.Length + 7) / 8];
        var padded = new byte[words.Length * 8];
        bytes.CopyTo(padded, 0);
        for (var i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReadInt64LittleEndian(padded.AsSpan(i * 8));
        return words;
    }

    private static long[] ToLongArray(string hex)
    {
        var words = new long[hex.Length / HexDigitsPerWord];
        if (words.Length == 0) throw new FormatException($"The ciphertext holds no whole word ({hex.Length} characters, {HexDigitsPerWord} needed)");
        for (var i = 0; i < words.Length; i++)
        {
            var group = hex.AsSpan(i * HexDigitsPerWord, HexDigitsPerWord);
            if (!ulong.TryParse(group, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var word))
                throw new FormatException($"The ciphertext has a character that is not a hexadecimal digit in word {i}");
            words[i] = (long)word;
        }
        return words;
    }

    private static byte[] ToByteArray(long[] words)
    {
        var bytes = new byte[words.Length * 8];
        for (var i = 0; i < words.Length; i++) BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(i * 8), words[i]);
        return bytes;
    }

    private static string ToHexString(long[] words)
    {
        var text = new StringBuilder(words.Length * HexDigitsPerWord);
        foreach (var w in words) text.Append(((ulong)w).ToString("x16", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private static void TEAEncrypt(long[] v, long[] k)
    {
        var n = v.Length;
        long z = v[n - 1], y, sum = 0;
        var rounds = 6 + 52 / n;
        while (rounds-- > 0)
        {
            sum += DELTA;
            var e = (int)((ulong)sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += MX(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += MX(sum, y, z, p, e, k);
        }
    }

    private static void TEADecrypt(long[] v, long[] k)
    {
        var n = v.Length;
        long z, y = v[0];
        var rounds = 6 + 52 / n;
        var sum = rounds * DELTA;
        while (sum != 0)
        {
            var e = (int)((ulong)sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= MX(sum, y, z, p, e, k);
            }
            z = v[n - 1];
            y = v[0] -= MX(sum, y, z, p, e, k);
            sum -= DELTA;
        }
    }

    // Right shifts are arithmetic here (signed words), unlike the 32-bit cipher.
    private static long MX(long sum, long y, long z, int p, int e, long[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));
}
