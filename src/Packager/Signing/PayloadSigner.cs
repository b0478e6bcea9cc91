using System.Security.Cryptography;
using Rook.Formats.Payloads;

namespace Rook.Packager.Signing;

/// <summary>Makes signed payloads with a private key, in the layout the client verifies.</summary>
public sealed class PayloadSigner(RSA privateKey)
{
    /// <summary>The signature of <paramref name="content"/> followed by the content.</summary>
    public byte[] Sign(ReadOnlySpan<byte> content) =>
        SignedPayload.Compose(privateKey.SignData(content, SignedPayload.Hash, SignedPayload.Padding), content);

    /// <summary>A script chunk or bundle: the signature covers the ciphertext.</summary>
    public byte[] SignEnciphered(byte[] plain, string cipherKey) => Sign(XXTEA.Encrypt(plain, cipherKey));
}
