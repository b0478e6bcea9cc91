using System.Security.Cryptography;

namespace Rook.Formats.Payloads;

/// <summary>
/// A signed payload: a 128-byte RSA signature (PKCS#1 v1.5, SHA-1, of a 1024-bit key) followed by the
/// content it covers. Version files, script chunks and asset bundles all travel in this form.
/// </summary>
public static class SignedPayload
{
    public const int SignatureLength = PublicKeyBlob.ModulusLength;

    public static HashAlgorithmName Hash => HashAlgorithmName.SHA1;

    public static RSASignaturePadding Padding => RSASignaturePadding.Pkcs1;

    /// <summary>The signature part of a payload; empty when the data is too short to hold one.</summary>
    public static ReadOnlySpan<byte> SignatureOf(ReadOnlySpan<byte> payload) =>
        payload.Length < SignatureLength ? default : payload[..SignatureLength];

    /// <summary>The content part of a payload (possibly empty); payloads shorter than a signature have none.</summary>
    public static ReadOnlySpan<byte> ContentOf(ReadOnlySpan<byte> payload) =>
        payload.Length < SignatureLength ? default : payload[SignatureLength..];

    /// <summary>Lays a signature and its content out as one payload.</summary>
    public static byte[] Compose(ReadOnlySpan<byte> signature, ReadOnlySpan<byte> content)
    {
        if (signature.Length != SignatureLength)
            throw new ArgumentException($"A signature is {SignatureLength} bytes, not {signature.Length}", nameof(signature));
        var payload = new byte[SignatureLength + content.Length];
        signature.CopyTo(payload);
        content.CopyTo(payload.AsSpan(SignatureLength));
        return payload;
    }
}
