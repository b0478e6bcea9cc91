/*
 * Supplies the key pairs, key texts and signing helper that the boot tests share, so that signer
 * and verifier use matching keys.
 */
using System.Security.Cryptography;
using Rook.Formats.Payloads;

namespace Rook.Host.Tests.Boot;

/// <summary>Real 1024-bit RSA key pairs made once per test run, with their public-key texts.</summary>
public static class TestKeys
{
    /// <summary>
    /// Static initializers run in textual order, so both pairs must stay above the key texts that
    /// export their public halves.
    /// </summary>
    public static readonly RSA VersionPair = RSA.Create(PublicKeyBlob.KeyBits);
    public static readonly RSA ScriptPair = RSA.Create(PublicKeyBlob.KeyBits);

    public static string VersionKeyText { get; } = PublicKeyBlob.BuildText(VersionPair.ExportParameters(false));

    public static string ScriptKeyText { get; } = PublicKeyBlob.BuildText(ScriptPair.ExportParameters(false));

    public const string CipherKey = "k3y-for-tests-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMN";

    /// <summary>
    /// The signature covers the content alone and is then joined with it by Compose.
    /// </summary>
    public static byte[] Sign(byte[] content, RSA key) =>
        SignedPayload.Compose(key.SignData(content, SignedPayload.Hash, SignedPayload.Padding), content);
}
