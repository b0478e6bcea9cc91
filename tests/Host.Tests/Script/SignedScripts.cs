using System.Security.Cryptography;
using System.Text;
using Rook.Engine;
using Rook.Formats.Payloads;
using Rook.TestSupport;

namespace Rook.Host.Tests.Script;

/// <summary>A script key pair and cipher key, and script files signed and enciphered as the packager makes them.</summary>
public sealed class SignedScripts : IDisposable
{
    public const string CipherKey = "0123456789abcdefTHE-REST-OF-THE-SIXTY-FOUR-CHARACTER-CIPHER-KEY!";
    private readonly RSA _rsa = RSA.Create(1024);
    private readonly RSA _otherRsa = RSA.Create(1024);

    public string PublicKey => PublicKeyBlob.BuildText(_rsa.ExportParameters(false));

    public Settings Settings => Settings.Parse($$"""{"key_ras": "{{PublicKey}}", "XXTEA_KEY": "{{CipherKey}}"}""", "test settings");

    public byte[] Sign(string source, bool withOtherKey = false) => SignChunk(Encoding.UTF8.GetBytes(source), withOtherKey);

    /// <summary>A script file of any chunk bytes, enciphered and signed.</summary>
    public byte[] SignChunk(byte[] chunk, bool withOtherKey = false) => Sign(XXTEA.Encrypt(chunk, CipherKey), withOtherKey);

    /// <summary>A signed payload of <paramref name="content"/> as it stands.</summary>
    public byte[] Sign(byte[] content, bool withOtherKey = false)
    {
        var key = withOtherKey ? _otherRsa : _rsa;
        return SignedPayload.Compose(key.SignData(content, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1), content);
    }

    /// <summary>Writes module <paramref name="name"/> (a.b.c) as lua/a/b/c.txt below <paramref name="folder"/>.</summary>
    public string Write(FolderWriter folder, string name, string source, bool withOtherKey = false) =>
        Write(folder, name, Encoding.UTF8.GetBytes(source), withOtherKey);

    /// <summary>Writes module <paramref name="name"/> holding any chunk bytes.</summary>
    public string Write(FolderWriter folder, string name, byte[] chunk, bool withOtherKey = false) =>
        folder.Write("lua/" + name.Replace('.', '/') + ".txt", SignChunk(chunk, withOtherKey));

    public void Dispose()
    {
        _rsa.Dispose();
        _otherRsa.Dispose();
    }
}
