/*
 * Checks the single signing commands, "version", "scripts" and "bundle", and the "verify" command
 * that reads their results. Tests sign with the private key files of the shared KeysFixture and
 * open the output with the matching public text. A signed file is a signature followed by its
 * content; scripts and bundles have enciphered content, so they are read by verifying first and
 * deciphering second. One test hands the parts to openssl, so the format is not judged by the
 * project's own code alone.
 */
using System.Text;
using Rook.Formats.Payloads;
using Rook.TestSupport;

namespace Rook.Packager.Tests;

public class SigningTests(KeysFixture keys) : IClassFixture<KeysFixture>, IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The two key pairs are not interchangeable: Verify returns the content under the version key
    /// and null under the script key.
    /// </summary>
    [Fact]
    public void A_version_file_verifies_with_the_version_key_only()
    {
        var file = _dir.Combine("out", "version");
        PackRun.Ok("version", "--ver", "1.2.3", "--key", keys.VersionPrivate, "--out", file);

        var payload = File.ReadAllBytes(file);
        using var versionSign = new Signature(keys.Keys.VersionPublicText);
        Assert.Equal("{\"ver\":\"1.2.3\"}", Encoding.UTF8.GetString(versionSign.Verify(payload)!));
        using var scriptSign = new Signature(keys.Keys.ScriptPublicText);
        Assert.Null(scriptSign.Verify(payload));
    }

    /// <summary>
    /// The refused forms include letters, an empty part, a minus sign and a trailing space. The
    /// last number, 99999999999, is above 2,147,483,647 and does not fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.x")]
    [InlineData("1..2")]
    [InlineData("-1.0")]
    [InlineData("1.2 ")]
    [InlineData("99999999999")]
    public void Version_texts_that_the_client_could_not_compare_are_refused(string ver)
    {
        var run = PackRun.Of("version", "--ver", ver, "--key", keys.VersionPrivate, "--out", _dir.Combine("version"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("not a version", run.Error);
    }

    /// <summary>
    /// The sources include a non-ASCII letter, to show that UTF-8 survives, and an empty script,
    /// which must still produce a signed file.
    /// </summary>
    [Fact]
    public void Scripts_become_signed_enciphered_chunks_at_their_module_paths()
    {
        var src = new FolderWriter(_dir.Combine("src"));
        var sources = new Dictionary<string, string>
        {
            ["main.lua"] = "require 'ui.login.view'",
            ["ui/login/view.lua"] = "return { title = 'héllo' }",
            ["empty.lua"] = "",
        };
        foreach (var (path, text) in sources) src.Write(path, text);
        // Not a .lua file, so it is neither written nor counted: the run reports 3/3.
        src.Write("notes.md", "not a script");
        var outDir = _dir.Combine("out");

        var run = PackRun.Ok("scripts", src.Path, outDir, "--key", keys.ScriptPrivate, "--cipher-key", keys.Keys.CipherKey);

        Assert.Contains("scripts: 3/3", run.Output);
        var written = Directory.GetFiles(outDir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(outDir, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "empty.txt", "main.txt", "ui/login/view.txt" }, written);
        using var sign = new Signature(keys.Keys.ScriptPublicText);
        foreach (var (path, text) in sources)
        {
            var chunk = File.ReadAllBytes(Path.Combine(outDir, Path.ChangeExtension(path, ".txt")));
            var content = sign.Verify(chunk);
            Assert.NotNull(content);
            // The signed content must differ from the plain source, which shows that it was
            // enciphered; this holds for the empty script too.
            Assert.NotEqual(Encoding.UTF8.GetBytes(text), content);
            Assert.Equal(text, Encoding.UTF8.GetString(XXTEA.Decrypt(content, keys.Keys.CipherKey)));
        }
    }

    /// <summary>
    /// A dot in a file or folder name cannot be told from the dot that separates the parts of a
    /// module name, so such a script could never be required.
    /// </summary>
    [Theory]
    [InlineData("ui/login.view.lua")]
    [InlineData("a.b/c.lua")]
    public void A_script_no_module_name_can_reach_is_refused(string path)
    {
        var src = new FolderWriter(_dir.Combine("src"));
        src.Write(path, "return 1");
        var run = PackRun.Of("scripts", src.Path, _dir.Combine("out"), "--key", keys.ScriptPrivate, "--cipher-key", keys.Keys.CipherKey);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no module name reaches", run.Error);
    }

    /// <summary>
    /// The first key has 5 characters. The second is long enough at 21 and fails only for its
    /// accented letter, so each case meets a different check.
    /// </summary>
    [Theory]
    [InlineData("short", "at least 16")]
    [InlineData("sixteen-or-more-but-\u00e9", "printable ASCII")]
    public void Unusable_cipher_keys_are_refused(string cipherKey, string reason)
    {
        var bundle = _dir.Write("b.bin", "x");
        var run = PackRun.Of("bundle", bundle, _dir.Combine("b.out"), "--key", keys.ScriptPrivate, "--cipher-key", cipherKey);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Error);
    }

    /// <summary>
    /// Given a folder, the command builds an archive. Assets are named by their path without
    /// extension, and the README is left out, which gives two assets.
    /// </summary>
    [Fact]
    public void A_folder_becomes_a_signed_enciphered_bundle_of_its_assets()
    {
        var source = new FolderWriter(_dir.Combine("assets"));
        source.Write("ui/hero.png", [1, 2, 3]);
        source.Write("text/greeting.txt", "hello");
        source.Write("README.md", "left out");
        var target = _dir.Combine("out", "ui.bundle");

        var run = PackRun.Ok("bundle", source.Path, target, "--key", keys.ScriptPrivate, "--cipher-key", keys.Keys.CipherKey);

        Assert.Contains("(2 assets)", run.Output);
        using var sign = new Signature(keys.Keys.ScriptPublicText);
        // The layers come off in reverse order: verify the signature, decipher the content, then
        // read the archive.
        using var bundle = Rook.Formats.Bundles.BundleArchive.Read(XXTEA.Decrypt(sign.Verify(File.ReadAllBytes(target))!, keys.Keys.CipherKey));
        Assert.Equal(["text/greeting", "ui/hero"], bundle.Assets.Select(a => a.Name).Order());
        Assert.Equal("hello", Encoding.UTF8.GetString(bundle.ReadBytes("text/greeting")));
    }

    [Fact]
    public void A_bundle_round_trips()
    {
        // XXTEA works on 4-byte words and 70,001 is not a multiple of 4, so the exact length must
        // be restored without padding. Multiplying by 31 and wrapping at 256 runs through all byte
        // values.
        var bytes = Enumerable.Range(0, 70_001).Select(i => (byte)(i * 31)).ToArray();
        var source = _dir.Write("hero.bundle", bytes);
        var target = _dir.Combine("out", "hero.bundle");
        PackRun.Ok("bundle", source, target, "--key", keys.ScriptPrivate, "--cipher-key", keys.Keys.CipherKey);

        using var sign = new Signature(keys.Keys.ScriptPublicText);
        Assert.Equal(bytes, XXTEA.Decrypt(sign.Verify(File.ReadAllBytes(target))!, keys.Keys.CipherKey));
    }

    [Fact]
    public void Verify_shows_the_deciphered_script_and_fails_on_tampering_or_the_other_key()
    {
        var src = new FolderWriter(_dir.Combine("src"));
        src.Write("main.lua", "print('booted')");
        var outDir = _dir.Combine("out");
        PackRun.Ok("scripts", src.Path, outDir, "--key", keys.ScriptPrivate, "--cipher-key", keys.Keys.CipherKey);
        var chunk = Path.Combine(outDir, "main.txt");

        var good = PackRun.Ok("verify", chunk, "--public", keys.ScriptPublic, "--cipher-key", keys.Keys.CipherKey);
        Assert.Contains("signature holds", good.Output);
        Assert.Contains("print('booted')", good.Output);
        // The --public option takes the key text itself as well as a file. Without a cipher key
        // the signature can still be checked, as it covers the enciphered bytes.
        Assert.Contains("signature holds", PackRun.Ok("verify", chunk, "--public", keys.Keys.ScriptPublicText).Output);

        // A signature that does not hold exits with 1, which sets it apart from the 2 given for
        // input that cannot be used, such as the malformed key below.
        var otherKey = PackRun.Of("verify", chunk, "--public", keys.VersionPublic);
        Assert.Equal(1, otherKey.ExitCode);
        Assert.Contains("does NOT hold", otherKey.Error);

        var bytes = File.ReadAllBytes(chunk);
        // Flips a single bit in the last byte, which belongs to the content and not to the
        // signature at the front.
        bytes[^1] ^= 0x40;
        var tampered = _dir.Write("tampered.txt", bytes);
        Assert.Equal(1, PackRun.Of("verify", tampered, "--public", keys.ScriptPublic).ExitCode);

        // One byte less than a signature, so the file is reported as too short before any check of
        // the key against it.
        var shortFile = _dir.Write("short.txt", new byte[127]);
        Assert.Contains("shorter than a 128-byte signature", PackRun.Of("verify", shortFile, "--public", keys.ScriptPublic).Error);

        var badKey = PackRun.Of("verify", chunk, "--public", "AAAA");
        Assert.Equal(2, badKey.ExitCode);
        Assert.Contains("public-key blob", badKey.Error);
    }

    [Fact]
    public void Openssl_verifies_what_rook_pack_signed()
    {
        var file = _dir.Combine("version");
        PackRun.Ok("version", "--ver", "4.5.6", "--key", keys.VersionPrivate, "--out", file);
        var payload = File.ReadAllBytes(file);
        // The signature comes first and the content follows without a separator, so cutting at
        // SignatureLength gives the two files that openssl expects.
        var signature = _dir.Write("sig.bin", payload[..SignedPayload.SignatureLength]);
        var content = _dir.Write("content.json", payload[SignedPayload.SignatureLength..]);
        var publicPem = _dir.Combine("public.pem");

        // The public key is derived by openssl from the private key file, then used to check an
        // RSA signature over the SHA-1 digest of the content. The openssl program must be present
        // where the tests run.
        ExternalProgram.Run("openssl", "pkey", "-in", keys.VersionPrivate, "-pubout", "-out", publicPem);
        ExternalProgram.Run("openssl", "dgst", "-sha1", "-verify", publicPem, "-signature", signature, content);
    }
}
