/*
 * Checks RSA verification of signed payloads, which are a 128-byte signature followed by the
 * content. Most tests sign with the shared pairs in TestKeys and pass the result to one Signature
 * built from the version pair's public key text. Verify gives back the content when the signature
 * matches and null otherwise, while a bad key text already fails in the constructor. The last test
 * takes key and signature from the openssl program, so the format is also checked against
 * something other than .NET's own signing.
 */
using System.Security.Cryptography;
using System.Text;
using Rook.Formats.Payloads;
using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

public class SignatureTests
{
    private readonly Signature _versionSign = new(TestKeys.VersionKeyText);

    [Fact]
    public void Key_texts_are_200_characters()
    {
        Assert.Equal(200, TestKeys.VersionKeyText.Length);
        // Base64 writes 4 characters for every 3 bytes begun: 148 bytes make 50 groups, hence 200
        // characters.
        Assert.Equal(148, Convert.FromBase64String(TestKeys.VersionKeyText).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"ver\":\"1.2.3\"}")]
    public void A_payload_signed_with_the_key_gives_its_content_back(string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        var payload = TestKeys.Sign(bytes, TestKeys.VersionPair);
        var verified = _versionSign.Verify(payload);
        Assert.NotNull(verified);
        Assert.Equal(bytes, verified);
        // A 1024-bit key gives a 128-byte signature, so the payload of an empty content is 128
        // bytes long and still verifies to an empty, non-null array.
        Assert.Equal(128 + bytes.Length, payload.Length);
    }

    public static TheoryData<string, byte[]?> Rejected()
    {
        var good = TestKeys.Sign("{\"ver\":\"1.0\"}"u8.ToArray(), TestKeys.VersionPair);
        var data = new TheoryData<string, byte[]?>
        {
            { "none", null },
            { "127 bytes", good[..127] },
            { "empty", [] },
            { "signature of the other key", TestKeys.Sign("{\"ver\":\"1.0\"}"u8.ToArray(), TestKeys.ScriptPair) },
            { "content cut short", good[..^1] },
            { "content extended", [.. good, 0x20] },
        };
        // The payload is 128 + 13 = 141 bytes. Offsets 0, 64 and 127 lie in the signature, 128 is
        // the first content byte and 140 the last, so both sides of the boundary are covered.
        foreach (var at in new[] { 0, 64, 127, 128, good.Length - 1 })
        {
            // Each row changes its own copy; flipping bits in the shared array would pile up
            // changes from row to row.
            var changed = (byte[])good.Clone();
            changed[at] ^= 0x01;
            data.Add($"byte {at} changed", changed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_payload_that_does_not_verify_gives_none(string what, byte[]? payload)
    {
        Assert.True(_versionSign.Verify(payload) == null, what);
    }

    [Fact]
    public void The_content_is_a_fresh_buffer()
    {
        var payload = TestKeys.Sign([1, 2, 3], TestKeys.VersionPair);
        var first = _versionSign.Verify(payload)!;
        // Writing into the first result would spoil the second Verify if the result shared memory
        // with the payload.
        first[0] = 9;
        Assert.Equal(new byte[] { 1, 2, 3 }, _versionSign.Verify(payload));
    }

    [Theory]
    [InlineData("not base64 !!", "not Base64")]
    [InlineData("", "is 0 bytes long")]
    [InlineData("AAAA", "is 3 bytes long")]
    public void A_malformed_key_text_is_refused(string text, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => new Signature(text));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_signature_made_by_openssl_verifies_with_a_key_blob_built_from_its_public_key()
    {
        using var dir = new TempFolder();
        var keyFile = dir.Combine("key.pem");
        var contentFile = dir.Write("content.json", "{\"ver\":\"3.1.4\"}");
        var sigFile = dir.Combine("content.sig");
        ExternalProgram.Run("openssl", "genrsa", "-out", keyFile, "1024");
        ExternalProgram.Run("openssl", "dgst", "-sha1", "-sign", keyFile, "-out", sigFile, contentFile);

        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(keyFile));
        var sign = new Signature(PublicKeyBlob.BuildText(rsa.ExportParameters(false)));
        var content = File.ReadAllBytes(contentFile);
        var payload = SignedPayload.Compose(File.ReadAllBytes(sigFile), content);

        Assert.Equal(content, sign.Verify(payload));
        // The same payload must fail under the version key, which shows that the success above
        // depends on the key.
        Assert.Null(_versionSign.Verify(payload));
    }
}
