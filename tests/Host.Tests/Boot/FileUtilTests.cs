/*
 * Checks the file, digest and AES helpers of FileUtil against real files and against the
 * platform's own MD5 and AES. The first class needs only a temporary folder, which xUnit's new
 * instance per test keeps separate, and it covers hashing, copying, deleting, reading and
 * encryption. The second class covers the members tested with a player in the static HostContext:
 * writing files and looking up the cipher key. It therefore runs inside a statics scope and in a
 * shared collection.
 */
using System.Security.Cryptography;
using Rook.Host.Boot;
using Rook.HostTestSupport;
using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

public class FileUtilTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    public void Digest_texts_are_upper_case_hex(string text, string digest)
    {
        // Three routes to one digest: from a string, from bytes with a hasher the caller owns and
        // disposes, and from a file. All must agree, on empty input too.
        Assert.Equal(digest, FileUtil.GetStringMd5(text));
        using var md5 = MD5.Create();
        Assert.Equal(digest, FileUtil.MD5(FileUtil.GetBytes(text), md5));
        Assert.Equal(digest, FileUtil.MD5File(_dir.Write("f.txt", text)));
    }

    [Fact]
    public void MD5File_of_a_missing_file_raises_an_error_naming_the_operation()
    {
        // The exception type is left open; callers can rely on the message prefix, and the length
        // check demands that some detail follows it.
        var ex = Assert.ThrowsAny<Exception>(() => FileUtil.MD5File(_dir.Combine("missing.bin")));
        Assert.StartsWith("MD5File() fail,error:", ex.Message);
        Assert.True(ex.Message.Length > "MD5File() fail,error:".Length);
    }

    [Fact]
    public void CopyDir_skips_dot_and_tilde_files_at_every_level_but_copies_such_directories()
    {
        var src = new FolderWriter(_dir.Combine("src"));
        // Each file holds its own relative path as content, so a file copied to the wrong place
        // would show. The name filter applies to files only: .dir/c.txt is copied because its
        // directory's dot does not count, but .dir/.d is not.
        foreach (var f in new[] { "a.txt", ".hidden", "~lock", "sub/b.txt", "sub/.x", "sub/~y", ".dir/c.txt", ".dir/.d", "~dir/e.txt", "sub/deep/f.txt", "sub/deep/~g" })
            src.Write(f, f);
        var to = _dir.Combine("to");

        FileUtil.CopyDir(src.Path, to);

        // Ordinal order makes the comparison independent of culture and of enumeration order: '.'
        // sorts before letters and '~' after them.
        var copied = Directory.GetFiles(to, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(to, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { ".dir/c.txt", "a.txt", "sub/b.txt", "sub/deep/f.txt", "~dir/e.txt" }, copied);
        Assert.Equal("sub/b.txt", File.ReadAllText(Path.Combine(to, "sub", "b.txt")));
    }

    [Fact]
    public void CopyDir_over_a_target_replaces_same_names_and_keeps_the_rest()
    {
        var src = new FolderWriter(_dir.Combine("src"));
        src.Write("same.txt", "new");
        src.Write("sub/same.txt", "new sub");
        var to = new FolderWriter(_dir.Combine("to"));
        // The old content is longer than the new, so a copy that overwrote without truncating
        // would leave a visible tail.
        to.Write("same.txt", "old and longer");
        to.Write("sub/same.txt", "old sub");
        to.Write("other.txt", "kept");

        FileUtil.CopyDir(src.Path, to.Path);

        Assert.Equal("new", File.ReadAllText(to.Combine("same.txt")));
        Assert.Equal("new sub", File.ReadAllText(to.Combine("sub", "same.txt")));
        Assert.Equal("kept", File.ReadAllText(to.Combine("other.txt")));
    }

    [Fact]
    public void CopyDir_of_a_missing_source_does_nothing()
    {
        FileUtil.CopyDir(_dir.Combine("missing"), _dir.Combine("to"));
        // A missing source must not leave even an empty target directory behind.
        Assert.False(Directory.Exists(_dir.Combine("to")));
    }

    [Fact]
    public void DeleteDir_leaves_no_trace_and_ignores_missing_paths()
    {
        var tree = new FolderWriter(_dir.Combine("tree"));
        tree.Write("a", "1");
        tree.Write("x/y/z/b", "2");
        Directory.CreateDirectory(tree.Combine("empty", "dirs"));

        FileUtil.DeleteDir(tree.Path);
        // The second call meets a path that is already gone and must return without an exception.
        FileUtil.DeleteDir(tree.Path);

        Assert.False(Directory.Exists(tree.Path));
        Assert.True(Directory.Exists(_dir.Path));
    }

    /// <summary>
    /// Deleting must not follow links, or clearing a tree would destroy files outside it. The link
    /// is tried both as an entry met during the walk and as the very path passed in.
    /// </summary>
    [Theory]
    [InlineData("inside the tree")]
    [InlineData("the path itself")]
    public void DeleteDir_removes_a_link_to_a_directory_without_touching_what_it_points_at(string where)
    {
        var outside = new FolderWriter(_dir.Combine("outside"));
        outside.Write("precious.txt", "keep me");
        outside.Write("sub/also.txt", "keep me too");
        var tree = new FolderWriter(_dir.Combine("tree"));
        tree.Write("a", "1");
        var target = tree.Path;
        // The assignment inside the argument redirects target to the link itself; in the other
        // case target stays the tree that contains the link.
        if (where == "the path itself") Directory.CreateSymbolicLink(target = _dir.Combine("update_del"), outside.Path);
        else Directory.CreateSymbolicLink(tree.Combine("link"), outside.Path);

        FileUtil.DeleteDir(target);

        Assert.False(Directory.Exists(target));
        Assert.False(File.Exists(target));
        // The contents are read back because a recursive delete through the link could leave the
        // outside folder standing but empty.
        Assert.Equal("keep me", File.ReadAllText(outside.Combine("precious.txt")));
        Assert.Equal("keep me too", File.ReadAllText(outside.Combine("sub", "also.txt")));
    }

    [Fact]
    public void CreateDir_makes_missing_ancestors_and_cleans_when_asked()
    {
        var deep = _dir.Combine("one", "two", "three");
        FileUtil.CreateDir(deep, false);
        Assert.True(Directory.Exists(deep));

        File.WriteAllText(Path.Combine(deep, "f"), "x");
        // With false, a directory that already exists keeps its contents; with true, it ends up
        // existing but empty.
        FileUtil.CreateDir(deep, false);
        Assert.True(File.Exists(Path.Combine(deep, "f")));

        FileUtil.CreateDir(deep, true);
        Assert.True(Directory.Exists(deep));
        Assert.Empty(Directory.EnumerateFileSystemEntries(deep));
    }

    [Fact]
    public void ReadFile_tells_a_missing_file_from_an_empty_one()
    {
        // Null means there was no file to read, and an empty array means a file of zero bytes. A
        // directory path counts as no file, so callers must test for null before using the length.
        Assert.Null(FileUtil.ReadFile(_dir.Combine("missing")));
        Assert.Empty(FileUtil.ReadFile(_dir.Write("empty", ""))!);
        Assert.Null(FileUtil.ReadFile(_dir.Path));
    }

    [Fact]
    public void Exists_is_true_for_files_only()
    {
        Assert.True(FileUtil.Exists(_dir.Write("f", "x")));
        Assert.False(FileUtil.Exists(_dir.Path));
        Assert.False(FileUtil.Exists(_dir.Combine("missing")));
    }

    /// <summary>
    /// The rows are the three AES key sizes of 16, 24 and 32 bytes; the key text is used as bytes
    /// directly, without hashing or padding.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void RiEncrypt_is_AES_ECB_with_PKCS7_in_Base64(string key)
    {
        const string text = "sixteen bytes!!!";
        var cipher = FileUtil.RiEncrypt(text, key);
        using var aes = Aes.Create();
        aes.Key = FileUtil.GetBytes(key);
        // ECB takes no initialisation vector, so the same key and text give the same ciphertext
        // and the whole string can be compared with the platform's result.
        Assert.Equal(Convert.ToBase64String(aes.EncryptEcb(FileUtil.GetBytes(text), PaddingMode.PKCS7)), cipher);
        // PKCS7 always adds padding: 16 bytes of text fill one block and gain a second, giving 32.
        // Empty text likewise becomes one block of padding and decrypts to an empty string.
        Assert.Equal(32, Convert.FromBase64String(cipher).Length);
        Assert.Equal(text, FileUtil.RiDecrypt(cipher, key));
        Assert.Equal("", FileUtil.RiDecrypt(FileUtil.RiEncrypt("", key), key));
    }

    /// <summary>
    /// Calls are wrapped in delegates so that they throw inside the test and not while the rows are
    /// built. The empty row fails although 0 is a multiple of 16, since even empty text encrypts to
    /// a full block. The last row uses a key of valid length, so only the padding can reveal the
    /// mismatch.
    /// </summary>
    public static TheoryData<string, Func<string>> RiFailures() => new()
    {
        { "key of 15 bytes", () => FileUtil.RiEncrypt("x", "0123456789abcde") },
        { "decrypt key of 17 bytes", () => FileUtil.RiDecrypt(FileUtil.RiEncrypt("x", "0123456789abcdef"), "0123456789abcdefg") },
        { "not Base64", () => FileUtil.RiDecrypt("not base64!", "0123456789abcdef") },
        { "not a multiple of 16", () => FileUtil.RiDecrypt(Convert.ToBase64String(new byte[15]), "0123456789abcdef") },
        { "empty ciphertext", () => FileUtil.RiDecrypt("", "0123456789abcdef") },
        { "bad padding", () => FileUtil.RiDecrypt(FileUtil.RiEncrypt("x", "0123456789abcdef"), "fedcba9876543210") },
    };

    [Theory]
    [MemberData(nameof(RiFailures))]
    public void RiEncrypt_and_RiDecrypt_raise_errors_for_bad_input(string what, Func<string> call)
    {
        // The exception type depends on which step refuses the input, so any of three is accepted,
        // and the message reports the type that came.
        var ex = Record.Exception(() => call());
        Assert.True(ex is ArgumentException or FormatException or CryptographicException, $"{what}: {ex?.GetType().Name}");
    }
}

/// <summary>
/// HostContext is static, so classes that change it share this collection, which keeps xUnit from
/// running them in parallel with each other.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class FileUtilWriteTests : HostStaticsScope
{
    private readonly TestPlayer _player = new();

    public FileUtilWriteTests() => HostContext.Player = _player.Player;

    public override void Dispose()
    {
        // The constructor put this player into HostContext, so it is kept alive until the base
        // scope has been disposed.
        base.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void WriteFile_makes_the_directory_and_replaces_the_whole_file()
    {
        var file = Path.Combine(_player.DataFolder, "a", "b", "c.bin");
        FileUtil.WriteFile(file, [1, 2, 3, 4, 5]);
        // The second write is shorter, so any of the first five bytes left over would fail the
        // comparison.
        FileUtil.WriteFile(file, [9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(file));
    }

    [Fact]
    public void WriteFile_failures_are_logged_and_go_no_further()
    {
        // A file stands where the parent directory would have to be, so WriteFile cannot create
        // the path. The call returns normally, and the failure shows as a logged error that names
        // the file.
        var blocker = Path.Combine(_player.DataFolder, "blocker");
        File.WriteAllText(blocker, "a file where a directory should be");
        _player.ExpectError("WriteFile");

        FileUtil.WriteFile(Path.Combine(blocker, "child.bin"), [1]);

        Assert.Contains(_player.LogSink.Errors, l => l.Text.Contains("child.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cipher_key_comes_from_the_package_settings()
    {
        using var player = new TestPlayer(settings: Engine.Settings.Parse("{\"XXTEA_KEY\":\"from-settings\"}", "test"));
        // Replaces the player set by the constructor, showing that the key is looked up through
        // the current player's settings.
        HostContext.Player = player.Player;
        Assert.Equal("from-settings", FileUtil.XXTEA_KEY);
    }
}
