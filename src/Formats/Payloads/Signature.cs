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
    public byte[]? Verify(byte[]? data) => data != null && Holds(data) ? SignedPayload.ContentOf(data).ToArray() : null;

    /// <summary>
    /// True when <paramref name="data"/> is long enough to hold a signature and that signature covers the
    /// rest (<see cref="SignedPayload.ContentOf"/>). The content is hashed where it lies, never copied.
    /// </summary>
    public bool Holds(ReadOnlySpan<byte> data)
    {
        if (data.Length < SignedPayload.SignatureLength) return false;
        Span<byte> digest = stackalloc byte[SHA1.HashSizeInBytes];
        return _sha.TryComputeHash(SignedPayload.ContentOf(data), digest, out _)
            && _rsa.VerifyHash(digest, SignedPayload.SignatureOf(data), SignedPayload.Hash, SignedPayload.Padding);
    }

    public void Dispose()
    {
        _rsa.Dispose();
        _sha.Dispose();
    }
}
