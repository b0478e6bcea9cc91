using System.Security.Cryptography;

namespace Rook.Formats.Payloads;

/// <summary>
/// Verifies signed payloads with one public key and hands back their content. Verification never
/// throws for bad input: short data, a wrong signature or another key's signature all give null.
/// One instance reuses one digest object, so it serves one thread at a time.
/// </summary>
public sealed class Signature : IDisposable
{
    private readonly RSA _rsa;
    private readonly SHA1 _sha;

    /// <summary>Imports the key from its text form; a malformed text raises a <see cref="FormatException"/>.</summary>
    public Signature(string publicKey)
    {
        var key = PublicKeyBlob.ParseText(publicKey);
        _rsa = RSA.Create();
        try
        {
            _rsa.ImportParameters(key);
        }
        catch (CryptographicException ex)
        {
            _rsa.Dispose();
            throw new FormatException($"The public-key blob holds no usable RSA key: {ex.Message}", ex);
        }
        _sha = SHA1.Create();
    }

    /// <summary>The content of <paramref name="data"/> (a fresh buffer) when its signature holds, otherwise null.</summary>
    public byte[]? Verify(byte[]? data)
    {
        if (data == null || data.Length < SignedPayload.SignatureLength) return null;
        var content = SignedPayload.ContentOf(data);
        var digest = new byte[SHA1.HashSizeInBytes];
        if (!_sha.TryComputeHash(content, digest, out _)) return null;
        return _rsa.VerifyHash(digest, SignedPayload.SignatureOf(data), SignedPayload.Hash, SignedPayload.Padding)
            ? content.ToArray()
            : null;
    }

    public void Dispose()
    {
        _rsa.Dispose();
        _sha.Dispose();
    }
}
