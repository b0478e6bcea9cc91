/*
 * Exercises the hex text cipher by encrypting with FileDecrypt and decrypting the result, so the
 * tests store no expected ciphertext, only lengths. Text and key are both filled up with NULs
 * before use, which is why trailing NULs are lost on the way back. Blank input bypasses
 * decryption, while unreadable input ends in a FormatException.
 */
using Rook.Host.Boot;

namespace Rook.Host.Tests.Boot;

public class FileDecryptTests
{
    private const string Key = TestKeys.CipherKey;

    /// <summary>
    /// Sixteen hex digits make one 8-byte word. The last row fits padding by character: 10
    /// characters take 17 UTF-8 bytes, 22 NULs fill them up to 32 characters, and the 39 bytes
    /// round up to 40, hence 80 digits.
    /// </summary>
    [Theory]
    [InlineData("a", 64)]
    [InlineData("0123456789012345678901234567890123456789", 80)]
    [InlineData("exactly thirty-two characters!!!", 64)]
    [InlineData("héllo — 你好", 80)]
    public void Encrypt_gives_lower_case_hex_of_whole_words_and_Decrypt_gives_the_text_back(string text, int hexLength)
    {
        var hex = FileDecrypt.Encrypt(text, Key);
        Assert.Equal(hexLength, hex.Length);
        Assert.Matches("^[0-9a-f]+$", hex);
        Assert.Equal(text, FileDecrypt.Decrypt(hex, Key));
        Assert.Equal(text, FileUtil.LongXXTEADecrypt(FileUtil.LongXXTEAEncrypt(text, Key), Key));
    }

    [Fact]
    public void The_key_is_padded_like_the_text_and_a_wrong_key_does_not_give_the_text()
    {
        var hex = FileDecrypt.Encrypt("secret", "short");
        Assert.Equal(hex, FileDecrypt.Encrypt("secret", "short\0\0\0"));
        // A wrong key may give other text or a FormatException; the helper turns both into a
        // string, so either outcome passes.
        Assert.NotEqual("secret", Decrypted(hex, "other"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" \t\n")]
    [InlineData(null)]
    public void Blank_text_comes_back_unchanged(string? text)
    {
        Assert.Equal(text, FileDecrypt.Decrypt(text!, Key));
    }

    [Fact]
    public void Trailing_NULs_do_not_come_back()
    {
        Assert.Equal("abc", FileDecrypt.Decrypt(FileDecrypt.Encrypt("abc\0\0", Key), Key));
    }

    [Fact]
    public void Characters_past_the_last_whole_word_are_ignored()
    {
        var hex = FileDecrypt.Encrypt("abc", Key);
        // The 66 characters hold four whole words, and the two left over are ignored although z is
        // no hex digit.
        Assert.Equal("abc", FileDecrypt.Decrypt(hex + "zz", Key));
    }

    public static TheoryData<string, string> Malformed() => new()
    {
        { "not hexadecimal", "not hex, but long enough to hold whole words of sixteen" },
        { "shorter than one word", "0123456789abcde" },
        { "plaintext of zero bytes only", FileDecrypt.Encrypt(new string('\0', 32), Key) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_ciphertexts_raise_an_error(string what, string hex)
    {
        // Record.Exception returns null when nothing is thrown, so the assertion below can still
        // name the failing row.
        var ex = Record.Exception(() => FileDecrypt.Decrypt(hex, Key));
        Assert.True(ex is FormatException, what);
    }

    private static string Decrypted(string hex, string key)
    {
        try
        {
            return FileDecrypt.Decrypt(hex, key);
        }
        catch (FormatException ex)
        {
            return ex.Message;
        }
    }
}
