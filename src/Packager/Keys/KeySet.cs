using System.Security.Cryptography;
using System.Text.Json;
using Rook.Formats.Payloads;
using Rook.Packager.Cli;

namespace Rook.Packager.Keys;

/// <summary>
/// The files of a keys folder: the two private keys (version files; scripts and bundles) as PKCS#8 PEM,
/// readable by their owner only, their public-key texts, and the script cipher key. Private keys stay in
/// this folder; nothing copies them into a package.
/// </summary>
public sealed class KeySet
{
    public const string VersionPrivateFile = "version.private.pem";
    public const string VersionPublicFile = "version.public.txt";
    public const string ScriptPrivateFile = "script.private.pem";
    public const string ScriptPublicFile = "script.public.txt";
    public const string CipherKeyFile = "cipher.key.txt";
    public const int CipherKeyLength = 64;

    /// <summary>
    /// Optional: a JSON object of further secret build settings (the login token salt, SDK keys, store ids)
    /// that the package's settings receive beside the key texts.
    /// </summary>
    public const string BuildSettingsFile = "settings.json";

    // Letters and digits only, so the key can be given on any command line without quoting.
    private const string CipherKeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static readonly string[] AllFiles = [VersionPrivateFile, VersionPublicFile, ScriptPrivateFile, ScriptPublicFile, CipherKeyFile];

    private KeySet(string folder) => Folder = folder;

    public string Folder { get; }

    public string VersionPrivatePath => Path.Combine(Folder, VersionPrivateFile);

    public string ScriptPrivatePath => Path.Combine(Folder, ScriptPrivateFile);

    /// <summary>Makes two fresh key pairs and a cipher key in <paramref name="folder"/>; existing keys are kept unless <paramref name="replace"/>.</summary>
    public static KeySet Create(string folder, bool replace)
    {
        Directory.CreateDirectory(folder);
        var existing = AllFiles.Where(f => File.Exists(Path.Combine(folder, f))).ToArray();
        if (existing.Length > 0 && !replace)
            throw new UsageException($"{folder} already holds keys ({string.Join(", ", existing)}); pass --force to replace them");

        var set = new KeySet(folder);
        using (var version = RSA.Create(PublicKeyBlob.KeyBits)) set.WritePair(version, VersionPrivateFile, VersionPublicFile);
        using (var script = RSA.Create(PublicKeyBlob.KeyBits)) set.WritePair(script, ScriptPrivateFile, ScriptPublicFile);
        File.WriteAllText(Path.Combine(folder, CipherKeyFile), RandomNumberGenerator.GetString(CipherKeyAlphabet, CipherKeyLength) + "\n");
        return set;
    }

    /// <summary>An existing keys folder; every file must be there.</summary>
    public static KeySet Open(string folder)
    {
        if (!Directory.Exists(folder)) throw new UsageException($"The keys folder {folder} does not exist (make one with \"rook-pack keys --out {folder}\")");
        var missing = AllFiles.Where(f => !File.Exists(Path.Combine(folder, f))).ToArray();
        if (missing.Length > 0) throw new UsageException($"The keys folder {folder} lacks {string.Join(", ", missing)}");
        return new KeySet(folder);
    }

    public string VersionPublicText => ReadText(VersionPublicFile);

    public string ScriptPublicText => ReadText(ScriptPublicFile);

    public string CipherKey
    {
        get
        {
            var key = ReadText(CipherKeyFile);
            return key.Length > 0 ? key : throw new UsageException($"{Path.Combine(Folder, CipherKeyFile)} is empty");
        }
    }

    /// <summary>The secret build settings of <see cref="BuildSettingsFile"/>; none when the folder has no such file.</summary>
    public IReadOnlyDictionary<string, string> BuildSettings
    {
        get
        {
            var path = Path.Combine(Folder, BuildSettingsFile);
            if (!File.Exists(path)) return new Dictionary<string, string>();
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new UsageException($"{path} must hold one JSON object");
                return doc.RootElement.EnumerateObject().ToDictionary(
                    p => p.Name,
                    p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new UsageException($"{path}: \"{p.Name}\" must be a text"),
                    StringComparer.Ordinal);
            }
            catch (JsonException ex)
            {
                throw new UsageException($"{path} is not valid JSON: {ex.Message}");
            }
        }
    }

    /// <summary>Loads a 1024-bit RSA private key from a PEM file.</summary>
    public static RSA LoadPrivateKey(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"The private key {path} does not exist");
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(path));
        }
        catch (ArgumentException ex)
        {
            rsa.Dispose();
            throw new UsageException($"{path} holds no RSA private key in PEM form: {ex.Message}");
        }
        if (rsa.KeySize != PublicKeyBlob.KeyBits)
        {
            var bits = rsa.KeySize;
            rsa.Dispose();
            throw new UsageException($"{path} holds a {bits}-bit key; signed payloads need a {PublicKeyBlob.KeyBits}-bit key");
        }
        try
        {
            rsa.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException)
        {
            rsa.Dispose();
            throw new UsageException($"{path} holds a public key only; signing needs the private key");
        }
        return rsa;
    }

    private void WritePair(RSA rsa, string privateFile, string publicFile)
    {
        var privatePath = Path.Combine(Folder, privateFile);
        WriteOwnerOnly(privatePath, rsa.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(Path.Combine(Folder, publicFile), PublicKeyBlob.BuildText(rsa.ExportParameters(false)) + "\n");
    }

    /// <summary>Writes a file that only its owner may read or write, from the moment it exists.</summary>
    private static void WriteOwnerOnly(string path, string text)
    {
        if (File.Exists(path)) File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }

    private string ReadText(string file) => File.ReadAllText(Path.Combine(Folder, file)).Trim();
}
