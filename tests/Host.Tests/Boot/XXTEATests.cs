/*
 * Pins down the XXTEA byte format: the plaintext is packed into little-endian words, zero-filled
 * to a multiple of four, and followed by a word holding its length. The tests cover sizes, round
 * trips, key handling and the errors for input that cannot be right. ReferenceCipher is a second,
 * plainer implementation that the production output is compared with, and Outcome turns a result
 * or a format error into text so two decryptions can be compared.
 */
using System.Text;
using Rook.Formats.Payloads;

namespace Rook.Host.Tests.Boot;

public class XXTEATests
{
    private const string Key = TestKeys.CipherKey;

    /// <summary>
    /// The cipher length is the plaintext rounded up to whole words plus one length word: 5 bytes
    /// take two words, and with the length word that makes 12 bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(1000, 1004)]
    [InlineData(1001, 1008)]
    public void Ciphertext_sizes_and_round_trips(int length, int cipherLength)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();
        var cipher = XXTEA.Encrypt(plain, Key);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, XXTEA.Decrypt(cipher, Key));
        // Shorter plaintexts have no four bytes to slice, so the check that the data really
        // changed is left out for them.
        if (length >= 4) Assert.NotEqual(plain[..4], cipher[..4]);
    }

    /// <summary>
    /// With no data only the length word remains, and a single word is not enciphered, so its value
    /// 0 shows as four zero bytes.
    /// </summary>
    [Fact]
    public void Empty_plaintext_is_four_zero_bytes_and_back()
    {
        Assert.Equal(new byte[4], XXTEA.Encrypt([], Key));
        Assert.Empty(XXTEA.Decrypt(new byte[4], Key));
    }

    [Fact]
    public void Enciphering_matches_a_plain_word_by_word_reference()
    {
        foreach (var text in new[] { "abcde", "x", "a longer chunk of script text, 41 bytes." })
        {
            var plain = Encoding.UTF8.GetBytes(text);
            Assert.Equal(ReferenceCipher(plain, "0123456789abcdef"), XXTEA.Encrypt(plain, "0123456789abcdef"));
        }
    }

    [Fact]
    public void Only_the_first_16_key_bytes_count_and_short_keys_are_zero_filled()
    {
        var plain = Encoding.UTF8.GetBytes("local x = 1 return x");
        Assert.Equal(XXTEA.Encrypt(plain, "0123456789abcdefXXXX"), XXTEA.Encrypt(plain, "0123456789abcdefYYYYYYYY"));
        Assert.Equal(XXTEA.Encrypt(plain, "short"), XXTEA.Encrypt(plain, "short\0\0\0\0\0\0\0\0\0\0\0"));
        // Differs in the sixteenth byte alone, which shows that the last counted byte does matter.
        Assert.NotEqual(XXTEA.Encrypt(plain, "0123456789abcdeX"), XXTEA.Encrypt(plain, "0123456789abcdef"));
    }

    [Fact]
    public void A_ciphertext_whose_length_is_not_a_multiple_of_four_is_zero_filled()
    {
        var cipher = XXTEA.Encrypt([1, 2, 3, 4, 5, 6, 7, 8], Key);
        Assert.Equal(12, cipher.Length);
        var trimmed = cipher[..11];
        var padded = (byte[])cipher.Clone();
        padded[11] = 0;
        // Changing the last byte may spoil the decrypted length word, so either side may end in an
        // error. Outcome lets the two be compared whether they succeed or fail.
        Assert.Equal(Outcome(() => XXTEA.Decrypt(padded, Key)), Outcome(() => XXTEA.Decrypt(trimmed, Key)));
    }

    /// <summary>
    /// Each entry is one little-endian word, so the data is four bytes long: the first claims 8
    /// bytes, and the second has only the top bit set, which is negative as a signed number.
    /// </summary>
    public static TheoryData<string, byte[]> BadLengthWords() => new()
    {
        // Fewer than two words are not enciphered, so the length word is read as it stands.
        { "length word larger than the data", [8, 0, 0, 0] },
        { "negative length word", [0, 0, 0, 0x80] },
        { "length word 2^32-1", [0xFF, 0xFF, 0xFF, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(BadLengthWords))]
    public void Length_words_that_do_not_fit_raise_an_error(string what, byte[] cipher)
    {
        var ex = Assert.Throws<InvalidDataException>(() => XXTEA.Decrypt(cipher, Key));
        Assert.True(ex.Message.Contains("length", StringComparison.Ordinal), what);
    }

    [Fact]
    public void Empty_and_missing_input_raise_an_error()
    {
        Assert.Throws<InvalidDataException>(() => XXTEA.Decrypt([], Key));
        Assert.Throws<ArgumentNullException>(() => XXTEA.Decrypt(null!, Key));
        Assert.Throws<ArgumentNullException>(() => XXTEA.Encrypt(null!, Key));
    }

    [Fact]
    public void The_largest_length_that_fits_counts_the_length_word_itself()
    {
        // One word; its value 4 claims all four bytes, its own included.
        Assert.Equal(new byte[] { 4, 0, 0, 0 }, XXTEA.Decrypt([4, 0, 0, 0], Key));
    }

    private static string Outcome(Func<byte[]> f)
    {
        try
        {
            return Convert.ToHexString(f());
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>The cipher written plainly, one modular loop over the words, to check the production loop against.</summary>
    private static byte[] ReferenceCipher(byte[] plain, string key)
    {
        // Whole words for the data plus one for the length: "abcde" gives (5 + 3) / 4 + 1 = 3.
        var n = (plain.Length + 3) / 4 + 1;
        var v = new uint[n];
        for (var i = 0; i < plain.Length; i++) v[i / 4] |= (uint)plain[i] << (8 * (i % 4));
        v[n - 1] = (uint)plain.Length;
        var kb = Encoding.UTF8.GetBytes(key);
        var k = new uint[4];
        // Bytes past the sixteenth are ignored, and those a short key lacks stay zero.
        for (var i = 0; i < Math.Min(16, kb.Length); i++) k[i / 4] |= (uint)kb[i] << (8 * (i % 4));
        // The first word is mixed with the last one, so z starts at the end of the array.
        uint z = v[n - 1], y, sum = 0;
        // Short inputs get more rounds: 3 words take 6 + 17 = 23, while more than 52 words take 6.
        for (var q = 6 + 52 / n; q > 0; q--)
        {
            sum = unchecked(sum + 0x9E3779B9);
            var e = (sum >> 2) & 3;
            for (var p = 0; p < n; p++)
            {
                // The neighbour wraps round, so the last word is mixed with the first as already
                // changed in this round.
                y = v[(p + 1) % n];
                var mx = (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));
                z = v[p] = unchecked(v[p] + mx);
            }
        }
        var bytes = new byte[n * 4];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(v[i / 4] >> (8 * (i % 4)));
        return bytes;
    }
}
