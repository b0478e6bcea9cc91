/*
 * Pins the byte layout of the 1024-bit RSA public key blob and the errors for blobs that break it.
 * A good blob is compared with the platform's key parameters, then damaged one field at a time.
 */
using System.Security.Cryptography;
using Rook.Formats.Payloads;

namespace Rook.Host.Tests.Boot;

public class PublicKeyBlobTests
{
    private static byte[] GoodBlob() => Convert.FromBase64String(TestKeys.VersionKeyText);

    [Fact]
    public void The_blob_lays_the_key_out_little_endian()
    {
        var blob = GoodBlob();
        var key = TestKeys.VersionPair.ExportParameters(false);
        Assert.Equal(new byte[] { 0x06, 0x02, 0, 0, 0x00, 0xA4, 0, 0, (byte)'R', (byte)'S', (byte)'A', (byte)'1', 0x00, 0x04, 0, 0 }, blob[..16]);
        Assert.Equal(new byte[] { 0x01, 0x00, 0x01, 0x00 }, blob[16..20]);
        // The platform exports the modulus big-endian and the blob stores it reversed, so Parse
        // has to turn it back.
        Assert.Equal(key.Modulus!.Reverse().ToArray(), blob[20..]);

        var parsed = PublicKeyBlob.Parse(blob);
        Assert.Equal(key.Modulus, parsed.Modulus);
        Assert.Equal(key.Exponent, parsed.Exponent);
    }

    /// <summary>
    /// Offset 16 turns 01 00 01 00 into 00 00 01 00, little-endian 65536. Offset 147 is the last of
    /// 148 bytes, 20 of header and 128 of modulus, and so the modulus's most significant byte.
    /// </summary>
    [Theory]
    [InlineData(0, 0x07, "blob type 0x07")]
    [InlineData(1, 0x01, "blob version 0x01")]
    [InlineData(2, 0x01, "reserved field")]
    [InlineData(5, 0x24, "key algorithm 0x00002400")]
    [InlineData(11, (byte)'2', "magic")]
    [InlineData(13, 0x08, "2048-bit")]
    [InlineData(16, 0x00, "public exponent 65536")]
    [InlineData(147, 0x00, "modulus shorter than 1024 bits")]
    public void Each_wrong_field_is_refused_with_its_name(int offset, byte value, string reason)
    {
        var blob = GoodBlob();
        blob[offset] = value;
        var ex = Assert.Throws<FormatException>(() => PublicKeyBlob.Parse(blob));
        Assert.Contains(reason, ex.Message);
        // Signature takes the same blob as Base64 and must refuse it already in its constructor.
        Assert.Throws<FormatException>(() => new Signature(Convert.ToBase64String(blob)));
    }

    [Fact]
    public void A_key_of_another_size_cannot_be_written_as_a_blob()
    {
        using var rsa = RSA.Create(2048);
        Assert.Throws<ArgumentException>(() => PublicKeyBlob.Build(rsa.ExportParameters(false)));
    }
}
