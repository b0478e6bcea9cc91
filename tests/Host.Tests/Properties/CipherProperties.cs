using CsCheck;
using Rook.Formats.Payloads;
using Rook.Host.Boot;

namespace Rook.Host.Tests.Properties;

/// <summary>Both ciphers over generated data and keys: round trips, wrong keys, and arbitrary ciphertexts.</summary>
public sealed class CipherProperties
{
    private static readonly Gen<string> Key = Gen.String[Gen.Char.AlphaNumeric, 1, 24];

    private static readonly Gen<(string Key, string Other)> KeyPair =
        Gen.Select(Key, Gen.Char.AlphaNumeric, (key, first) => (key, first == key[0] ? key : first + key[1..]))
            .Where(pair => pair.key != pair.Item2);

    // Text without NUL: the text cipher pads with NUL and strips it again, so a trailing NUL cannot survive.
    private static readonly Gen<string> Text = FrameStreams.Text.Where(t => t.Length > 0);

    [Fact]
    public void XXTEA_deciphers_what_it_enciphered_and_a_wrong_key_never_gives_the_data_back()
    {
        Property.Holds(Gen.Select(Gen.Byte.Array[0, 300], KeyPair), t =>
        {
            var (data, (key, other)) = t;
            var sealedData = XXTEA.Encrypt(data, key);
            Assert.Equal(4 * ((data.Length + 3) / 4 + 1), sealedData.Length);
            Assert.Equal(data, XXTEA.Decrypt(sealedData, key));
            // Empty data is a single length word, which the cipher leaves as it is: any key reads it back.
            if (data.Length == 0) return;
            // The usual outcome is the error: the deciphered length does not fit.
            Assert.NotEqual(data, Outcome<InvalidDataException, byte[]>(() => XXTEA.Decrypt(sealedData, other)));
        }, seed: 11, iterations: 20_000);
    }

    [Fact]
    public void XXTEA_refuses_any_byte_string_it_cannot_decipher_with_its_own_error_only()
    {
        Property.Holds(Gen.Select(Gen.Byte.Array[0, 200], Key), t =>
        {
            if (Outcome<InvalidDataException, byte[]>(() => XXTEA.Decrypt(t.Item1, t.Item2)) is { } plain) Assert.True(plain.Length <= t.Item1.Length + 3);
        }, seed: 12, iterations: 20_000);
    }

    [Fact]
    public void FileDecrypt_deciphers_what_it_enciphered_and_a_wrong_key_never_gives_the_text_back()
    {
        Property.Holds(Gen.Select(Text, KeyPair), t =>
        {
            var (text, (key, other)) = t;
            var hex = FileDecrypt.Encrypt(text, key);
            Assert.Matches("^([0-9a-f]{16})+$", hex);
            Assert.Equal(text, FileDecrypt.Decrypt(hex, key));
            Assert.NotEqual(text, Outcome<FormatException, string>(() => FileDecrypt.Decrypt(hex, other)));
        }, seed: 13, iterations: 10_000);
    }

    [Fact]
    public void FileDecrypt_refuses_any_text_it_cannot_decipher_with_its_own_error_only()
    {
        var hexDigit = Gen.Char["0123456789abcdefABCDEF"];
        var anyText = Gen.Frequency((3, Gen.String[hexDigit, 0, 80]), (1, Gen.String[Gen.Char, 0, 80]));
        Property.Holds(Gen.Select(anyText, Key), t =>
        {
            _ = Outcome<FormatException, string>(() => FileDecrypt.Decrypt(t.Item1, t.Item2));
        }, seed: 14, iterations: 20_000);
    }

    /// <summary>What <paramref name="decipher"/> gives, or null when it fails with the cipher's own error; any other error fails the case.</summary>
    private static T? Outcome<TError, T>(Func<T> decipher) where TError : Exception where T : class
    {
        try
        {
            return decipher();
        }
        catch (TError)
        {
            return null;
        }
    }
}
