/*
 * Tests how UpdateFiles turns a listed relative path into a file of the update folder, and when
 * RemoveStale deletes a local copy. The constructor attaches a test player and points
 * VersionCheck's folders at its data folder, and both UpdateFiles methods are then called on real
 * files there. A second temporary folder holds a file that must survive, as the target of links
 * leading out. Dispose undoes the static set-up, which is shared by the whole process.
 */
using Rook.Host.Boot;
using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

/// <summary>The update folder's files as the update list names them, on real files in a temporary data folder.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class UpdateFilesTests : IDisposable
{
    private static readonly byte[] Listed = "the file the update lists"u8.ToArray();
    /// <summary>
    /// Computed from Listed, so it has to be declared after it.
    /// </summary>
    private static readonly string ListedMd5 = FileUtil.MD5(Listed);

    private readonly TestPlayer _player = new();
    private readonly TempFolder _outside = new("rook-outside");
    private readonly FolderWriter _update;

    public UpdateFilesTests()
    {
        HostContext.Attach(_player.Player);
        VersionCheck.SetFolders(_player.DataFolder);
        // UpdatePath is read only after SetFolders has pointed it at this test's data folder.
        _update = new FolderWriter(VersionCheck.UpdatePath);
        _outside.Write("precious.txt", "keep me");
    }

    public void Dispose()
    {
        _player.Dispose();
        _outside.Dispose();
        HostContext.Reset();
    }

    [Theory]
    [InlineData("lua/game/app.txt", true)]
    [InlineData("a/../b.txt", true)]
    [InlineData("../escaped.txt", false)]
    [InlineData("lua/../../escaped.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void PathOf_keeps_a_path_inside_the_update_folder(string relative, bool inside)
    {
        var path = UpdateFiles.PathOf(relative);
        // An inner ".." is allowed as long as the result stays inside: "a/../b.txt" becomes b.txt
        // in the update folder.
        if (inside) Assert.Equal(Path.GetFullPath(Path.Combine(VersionCheck.UpdatePath, relative)), path);
        else Assert.Null(path);
    }

    [Fact]
    public void PathOf_refuses_a_path_through_a_link_out_of_the_update_folder()
    {
        Directory.CreateDirectory(VersionCheck.UpdatePath);
        // The text "lua/precious.txt" looks harmless; only resolving the link shows that it leaves
        // the folder.
        Directory.CreateSymbolicLink(Path.Combine(VersionCheck.UpdatePath, "lua"), _outside.Path);
        Assert.Null(UpdateFiles.PathOf("lua/precious.txt"));
        _player.ExpectError("is not a path inside the update folder");
        Assert.False(UpdateFiles.RemoveStale("lua/precious.txt", 1, ListedMd5));
        Assert.Equal("keep me", File.ReadAllText(_outside.Combine("precious.txt")));
    }

    /// <summary>
    /// A copy of full size or more must match the listed MD5 or go. A shorter one, here 10 of 25
    /// bytes, may be a download to resume, so it stays although its MD5 differs.
    /// </summary>
    public static TheoryData<string, byte[], bool> LocalCopies => new()
    {
        { "the listed file itself", Listed, false },
        { "an older copy of the same size", [.. Listed[..^1], (byte)'!'], true },
        { "an older, longer copy", [.. Listed, .. "and more"u8.ToArray()], true },
        { "a shorter file: an interrupted download", Listed[..10], false },
    };

    [Theory]
    [MemberData(nameof(LocalCopies))]
    public void RemoveStale_removes_a_copy_that_cannot_be_the_start_of_the_listed_file(string what, byte[] local, bool removed)
    {
        _update.Write("lua/game/texts.txt", local);
        Assert.True(removed == UpdateFiles.RemoveStale("lua/game/texts.txt", Listed.Length, ListedMd5), what);
        // The file's presence must agree with the returned value: true means deleted, false means
        // left in place.
        Assert.Equal(!removed, File.Exists(Path.Combine(VersionCheck.UpdatePath, "lua", "game", "texts.txt")));
    }

    [Fact]
    public void RemoveStale_of_a_missing_file_removes_nothing()
    {
        Assert.False(UpdateFiles.RemoveStale("lua/none.txt", 5, ListedMd5));
    }

    [Fact]
    public void RemoveStale_removes_a_file_link_and_never_what_it_points_at()
    {
        Directory.CreateDirectory(VersionCheck.UpdatePath);
        var link = Path.Combine(VersionCheck.UpdatePath, "texts.txt");
        File.CreateSymbolicLink(link, _outside.Combine("precious.txt"));
        // Here the link is the last part of the path, so it can be deleted itself, unlike a link
        // in a parent folder, which makes PathOf give null.
        Assert.True(UpdateFiles.RemoveStale("texts.txt", 1, ListedMd5));
        Assert.False(File.Exists(link));
        Assert.Equal("keep me", File.ReadAllText(_outside.Combine("precious.txt")));
    }
}
