/*
 * Covers the making of keys and the refusal of unusable ones. The tests run the "keys" and
 * "version" commands through PackRun in a temporary folder, then read the files back through
 * KeySet or directly. No shared fixture is used, because the tests create, overwrite or replace
 * the keys themselves.
 */
using System.Security.Cryptography;
using Rook.Formats.Payloads;
using Rook.Packager.Keys;
using Rook.TestSupport;

namespace Rook.Packager.Tests;

public class KeysTests
{
    [Fact]
    public void Keys_are_two_pairs_with_200_character_texts_and_a_64_character_cipher_key()
    {
        using var dir = new TempFolder();
        var folder = dir.Combine("keys");
        PackRun.Ok("keys", "--out", folder);
        var keys = KeySet.Open(folder);

        Assert.Equal(200, keys.VersionPublicText.Length);
        Assert.Equal(200, keys.ScriptPublicText.Length);
        Assert.NotEqual(keys.VersionPublicText, keys.ScriptPublicText);
        Assert.Matches("^[A-Za-z0-9]{64}$", keys.CipherKey);

        using var versionKey = KeySet.LoadPrivateKey(keys.VersionPrivatePath);
        // Rebuilding the public text from the private key file proves that the two belong to one
        // pair.
        Assert.Equal(keys.VersionPublicText, PublicKeyBlob.BuildText(versionKey.ExportParameters(false)));
        using var scriptKey = KeySet.LoadPrivateKey(keys.ScriptPrivatePath);
        Assert.Equal(keys.ScriptPublicText, PublicKeyBlob.BuildText(scriptKey.ExportParameters(false)));

        // The private files may be read and written by their owner only. GetUnixFileMode is not
        // supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keys.VersionPrivatePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keys.ScriptPrivatePath));
        }
    }

    [Fact]
    public void Existing_keys_are_kept_unless_forced()
    {
        using var dir = new TempFolder();
        var folder = dir.Combine("keys");
        PackRun.Ok("keys", "--out", folder);
        var before = File.ReadAllText(Path.Combine(folder, KeySet.VersionPrivateFile));

        // The second run must refuse, point to --force and leave the private key as it was; only
        // with --force does the key change.
        var refused = PackRun.Of("keys", "--out", folder);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--force", refused.Error);
        Assert.Equal(before, File.ReadAllText(Path.Combine(folder, KeySet.VersionPrivateFile)));

        PackRun.Ok("keys", "--out", folder, "--force");
        Assert.NotEqual(before, File.ReadAllText(Path.Combine(folder, KeySet.VersionPrivateFile)));
    }

    /// <summary>
    /// The public-only case uses a 1024-bit key, so that it is refused for lacking the private half
    /// and not for its size, unlike the 2048-bit one.
    /// </summary>
    public static TheoryData<string, string, string> BadKeys()
    {
        using var big = RSA.Create(2048);
        using var small = RSA.Create(1024);
        return new TheoryData<string, string, string>
        {
            { "2048-bit key", big.ExportPkcs8PrivateKeyPem(), "2048-bit" },
            { "public key only", small.ExportSubjectPublicKeyInfoPem(), "public key only" },
            { "not PEM", "hello", "no RSA private key" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Signing_refuses_keys_it_cannot_use(string what, string pem, string reason)
    {
        using var dir = new TempFolder();
        var key = dir.Write("key.pem", pem);
        var run = PackRun.Of("version", "--ver", "1.0", "--key", key, "--out", dir.Combine("version"));
        // The case's name is the failure message, as the PEM text alone would not tell which case
        // broke.
        Assert.True(run.ExitCode == 2, what);
        Assert.Contains(reason, run.Error);
        // A refused key must not leave an output file behind.
        Assert.False(File.Exists(dir.Combine("version")));
    }
}
