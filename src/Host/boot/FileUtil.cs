using System.Security.Cryptography;
using System.Text;
using Rook.Engine;
using Rook.Formats.Payloads;
using Md5Digest = System.Security.Cryptography.MD5;

namespace Rook.Host.Boot;

/// <summary>
/// File-tree operations for hot update, the MD5 digest text, UTF-8 conversions, an AES text cipher and
/// the forwarders to the 64-bit word cipher. Stateless; any thread, except that a digest object passed
/// in must not be shared between threads at the same time.
/// </summary>
public static class FileUtil
{
    /// <summary>The script cipher key from the package settings, readable by the scripts.</summary>
    public static string XXTEA_KEY => HostContext.Player.App.Settings.Require(PackageSettingKeys.CipherKey);

    /// <summary>
    /// Removes the directory and everything beneath it; a missing path does nothing. A link to a directory,
    /// whether the path itself or anything beneath it, is removed as a link: deleting never reaches outside the tree.
    /// </summary>
    public static void DeleteDir(string str)
    {
        if (!Directory.Exists(str) || Refuses(str, nameof(DeleteDir))) return;
        if (new DirectoryInfo(str).LinkTarget != null)
        {
            Directory.Delete(str);
            return;
        }
        foreach (var file in Directory.GetFiles(str)) File.Delete(file);
        foreach (var dir in Directory.GetDirectories(str)) DeleteDir(dir);
        Directory.Delete(str, recursive: true);
    }

    /// <summary>Creates the directory and its missing ancestors, emptying it first when <paramref name="clean"/>.</summary>
    public static void CreateDir(string str, bool clean)
    {
        if (Refuses(str, nameof(CreateDir))) return;
        if (clean) DeleteDir(str);
        var parent = Path.GetDirectoryName(Path.GetFullPath(str));
        if (parent != null && !Directory.Exists(parent)) CreateDir(parent, false);
        Directory.CreateDirectory(str);
    }

    /// <summary>
    /// Copies a tree over another, replacing files of the same name. Files whose names begin with "." or
    /// "~" are skipped at every level; directories are copied whatever their names.
    /// </summary>
    public static void CopyDir(string from, string to)
    {
        if (!Directory.Exists(from) || Refuses(to, nameof(CopyDir))) return;
        CreateDir(to, false);
        foreach (var file in Directory.GetFiles(from))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith('.') || name.StartsWith('~')) continue;
            var dest = Path.Combine(to, name);
            if (File.Exists(dest)) File.Delete(dest);
            File.Copy(file, dest);
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            var sub = Path.Combine(to, Path.GetFileName(dir));
            CreateDir(sub, false);
            CopyDir(dir, sub);
        }
    }

    /// <summary>The digest text of a file's bytes; any failure raises an IOException starting "MD5File() fail,error:".</summary>
    public static string MD5File(string fileName, Md5Digest? md5 = null)
    {
        try
        {
            // Streamed in large pieces: a large download is digested without holding it in memory.
            using var file = File.OpenHandle(fileName);
            return Digest(md5, d =>
            {
                FileChunks.ForEach(file, 0, (chunk, count) => d.TransformBlock(chunk, 0, count, null, 0));
                d.TransformFinalBlock([], 0, 0);
                return d.Hash!;
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("MD5File() fail,error:" + ex.Message, ex);
        }
    }

    /// <summary>The digest text (32 upper-case hexadecimal digits) of <paramref name="bytes"/>.</summary>
    public static string MD5(byte[] bytes, Md5Digest? md5 = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Digest(md5, d => d.ComputeHash(bytes));
    }

    private static string Digest(Md5Digest? md5, Func<Md5Digest, byte[]> compute)
    {
        if (md5 != null) return Convert.ToHexString(compute(md5));
        using var digest = Md5Digest.Create();
        return Convert.ToHexString(compute(digest));
    }

    public static string GetStringMd5(string str) => MD5(GetBytes(str));

    /// <summary>
    /// The whole file, or null (not an empty buffer) when there is no file at <paramref name="file"/>. The
    /// package's settings file is never read (null and an error line): it holds keys and salts scripts must not see.
    /// </summary>
    public static byte[]? ReadFile(string file)
    {
        if (IsPackageSettings(file))
        {
            HostContext.Log.Error($"ReadFile refuses {file}: the package's settings are not for scripts");
            return null;
        }
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    /// <summary>Writes the whole file, making its directory; failures go to the debug log and no further.</summary>
    public static void WriteFile(string file, byte[] data)
    {
        if (Refuses(file, nameof(WriteFile))) return;
        try
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(file));
            if (parent != null) CreateDir(parent, false);
            File.WriteAllBytes(file, data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            HostContext.Log.Error($"WriteFile {file} failed: {ex.Message}");
        }
    }

    /// <summary>True when a file, not a directory, is at <paramref name="file"/>.</summary>
    public static bool Exists(string file) => File.Exists(file);

    public static byte[] GetBytes(string str) => Encoding.UTF8.GetBytes(str);

    public static string GetString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>AES-ECB with PKCS#7 padding under the UTF-8 key (16, 24 or 32 bytes), as Base64.</summary>
    public static string RiEncrypt(string toE, string ri_key)
    {
        using var aes = CreateAes(ri_key);
        return Convert.ToBase64String(aes.EncryptEcb(GetBytes(toE), PaddingMode.PKCS7));
    }

    /// <summary>The inverse of <see cref="RiEncrypt"/>; a wrong key size, bad Base64, length or padding raises an error.</summary>
    public static string RiDecrypt(string toD, string ri_key)
    {
        using var aes = CreateAes(ri_key);
        var cipher = Convert.FromBase64String(toD);
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            throw new CryptographicException($"The ciphertext is {cipher.Length} bytes, not a non-zero multiple of 16");
        return GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
    }

    public static string LongXXTEAEncrypt(string _source, string _xxxteaKey) => FileDecrypt.Encrypt(_source, _xxxteaKey);

    public static string LongXXTEADecrypt(string _source, string _xxxteaKey) => FileDecrypt.Decrypt(_source, _xxxteaKey);

    /// <summary>
    /// Whether a write or delete at <paramref name="path"/> is refused (with an error line) because it lies outside
    /// the persistent data folder. Before the boot component has placed that folder (tools, tests of the
    /// operations themselves) no script runs and nothing is confined.
    /// </summary>
    private static bool Refuses(string path, string operation)
    {
        var root = VersionCheck.DataFolder;
        if (root.Length == 0 || ConfinedPath.Inside(root, path) != null) return false;
        HostContext.Log.Error($"{operation} refuses {path}: it is not inside the persistent data folder");
        return true;
    }

    private static bool IsPackageSettings(string file)
    {
        if (!HostContext.HasPlayer) return false;
        var settings = Path.GetFullPath(Path.Combine(HostContext.Player.App.PackageFolder, Settings.FileName));
        try
        {
            var asked = new FileInfo(Path.GetFullPath(file));
            // A link to the settings file is the settings file.
            var target = asked.LinkTarget != null ? asked.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? asked.FullName : asked.FullName;
            return string.Equals(target, settings, StringComparison.Ordinal) || string.Equals(asked.FullName, settings, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException)
        {
            return false;
        }
    }

    private static Aes CreateAes(string key)
    {
        var keyBytes = GetBytes(key);
        if (keyBytes.Length is not (16 or 24 or 32))
            throw new ArgumentException($"An AES key is 16, 24 or 32 bytes of UTF-8, not {keyBytes.Length}", nameof(key));
        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }
}
