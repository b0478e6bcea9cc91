/*
 * Tests the path rules for update lists, the staging folder's own path check, and the limits on
 * the file operations in FileUtil. PathProblem judges the text alone and returns null or a reason,
 * whereas PathOf and Check also look at links on disk. The constructor sets the static host
 * context and folders that these calls rely on, and Dispose resets them. A file in a second
 * temporary folder shows whether anything outside was touched.
 */
using Rook.Host.Boot;
using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

/// <summary>The rules an update list's paths must pass, and the scripts' file operations kept in the data folder, on real files.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class UpdateStagingTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly TempFolder _outside = new("rook-outside");

    public UpdateStagingTests()
    {
        // The static context and folders come first, because the staging and FileUtil calls in the
        // tests take no player or folder argument.
        HostContext.Attach(_player.Player);
        VersionCheck.SetFolders(_player.DataFolder);
        _outside.Write("precious.txt", "keep me");
    }

    public void Dispose()
    {
        _player.Dispose();
        _outside.Dispose();
        HostStatics.Reset();
    }

    [Theory]
    [InlineData("lua/game/app.txt", null)]
    [InlineData("version", null)]
    [InlineData("", "an empty path")]
    [InlineData("../x", "part")]
    [InlineData("lua/../x", "part")]
    [InlineData(".", "part")]
    [InlineData("lua//x.txt", "part")]
    [InlineData("lua/", "part")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("lua\\x.txt", "backslash")]
    [InlineData("C:/x.txt", "drive letter")]
    [InlineData("lua/a\0b", "NUL")]
    [InlineData("update_data", "bookkeeping")]
    [InlineData("update_new/lua/x.txt", "bookkeeping")]
    [InlineData("update_broken", "bookkeeping")]
    public void An_update_lists_paths_are_refused_unless_plainly_relative(string path, string? problem)
    {
        var found = UpdateStaging.PathProblem(path);
        // The expected text is only a fragment of the message, so wording around it may change but
        // these key words may not.
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found, StringComparison.Ordinal);
    }

    [Fact]
    public void Over_long_paths_and_names_are_refused()
    {
        // 256 is one over the limit for a name, while the whole path of 260 characters is still
        // below 512.
        Assert.Contains("name longer than 255", UpdateStaging.PathProblem("lua/" + new string('a', 256)), StringComparison.Ordinal);
        // Three names of 200 joined by two slashes make 602 characters: each name is allowed, the
        // total is not.
        Assert.Contains("longer than 512", UpdateStaging.PathProblem(string.Join("/", Enumerable.Repeat(new string('a', 200), 3))), StringComparison.Ordinal);
    }

    [Fact]
    public void A_staged_path_through_a_link_out_of_the_staging_folder_names_nothing()
    {
        // Begin must succeed first, since the link is created inside the staging folder.
        Assert.True(UpdateStaging.Begin());
        Directory.CreateSymbolicLink(Path.Combine(UpdateStaging.StagingPath, "lua"), _outside.Path);
        Assert.Null(UpdateStaging.PathOf("lua/precious.txt"));
        // Check reports the refused path as a message and does not throw.
        Assert.StartsWith("\"lua/precious.txt\" is not a path", UpdateStaging.Check("lua/precious.txt", 7, "00000000000000000000000000000000"));
    }

    [Fact]
    public void FileUtil_refuses_to_write_or_delete_outside_the_data_folder_and_touches_nothing()
    {
        var precious = _outside.Combine("precious.txt");
        _player.ExpectError("refuses");
        FileUtil.WriteFile(precious, [1]);
        FileUtil.DeleteDir(_outside.Path);
        FileUtil.CreateDir(_outside.Combine("made"), false);
        // The source is inside the data folder; the destination alone makes this call refused.
        FileUtil.CopyDir(_player.DataFolder, _outside.Combine("copied"));
        // This path begins with the data folder's own text and leaves it through "..", so
        // comparing prefixes without normalising would let it pass.
        FileUtil.WriteFile(Path.Combine(_player.DataFolder, "..", Path.GetFileName(_outside.Path), "precious.txt"), [1]);

        Assert.Equal("keep me", File.ReadAllText(precious));
        Assert.False(Directory.Exists(_outside.Combine("made")));
        Assert.False(Directory.Exists(_outside.Combine("copied")));
        // One error for each of the five calls above, so none of them was refused silently.
        Assert.Equal(5, _player.LogSink.Errors.Count(e => e.Text.Contains("not inside the persistent data folder", StringComparison.Ordinal)));

        // A write inside the data folder still works, which rules out that FileUtil simply refuses
        // everything.
        FileUtil.WriteFile(Path.Combine(_player.DataFolder, "notes", "a.txt"), [7]);
        Assert.Equal([7], File.ReadAllBytes(Path.Combine(_player.DataFolder, "notes", "a.txt")));
    }

    [Fact]
    public void FileUtil_does_not_read_the_package_settings_file()
    {
        _player.ExpectError("ReadFile refuses");
        Assert.Null(FileUtil.ReadFile(Path.Combine(_player.PackageFolder, "settings.json")));
        // The same file spelled with a detour through "lua/..", so the refusal cannot rest on the
        // literal path.
        Assert.Null(FileUtil.ReadFile(Path.Combine(_player.PackageFolder, "lua", "..", "settings.json")));
    }
}
