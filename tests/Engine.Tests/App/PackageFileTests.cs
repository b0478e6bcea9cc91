/*
 * Checks that package files load by relative or full path, and that paths leading outside the
 * package find nothing. Load returns a pending operation that finishes on the next frame or when
 * WaitForCompletion is called; ReadAllBytes returns its data directly. Every test uses a package
 * holding one file, lua/main.txt.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.App;

public sealed class PackageFileTests : IDisposable
{
    private readonly TestPlayer _t = new(pkg => pkg.Write("lua/main.txt", "payload"));

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Exactly one of text and error is null in each row: a null error means success, a null text
    /// means failure.
    /// </summary>
    public static TheoryData<string, string?, string?> Loads => new()
    {
        { "lua/main.txt", "payload", null },
        { "lua/missing.txt", null, "File not found: lua/missing.txt" },
        { "nodir/missing.txt", null, "File not found: nodir/missing.txt" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Load_completes_on_the_next_frame_never_inside_the_call(string path, string? text, string? error)
    {
        var load = _t.Player.PackageFiles.Load(path);
        Assert.False(load.IsDone);
        _t.StepFrame();
        Assert.True(load.IsDone);
        Assert.Equal(error, load.Error);
        // A failed load must still give an empty byte array, since GetString throws on null.
        Assert.Equal(text ?? "", System.Text.Encoding.UTF8.GetString(load.Bytes));
    }

    [Fact]
    public void A_full_path_inside_the_package_works_and_a_blocking_wait_completes_at_once()
    {
        var load = _t.Player.PackageFiles.Load(Path.Combine(_t.PackageFolder, "lua", "main.txt"));
        load.WaitForCompletion();
        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.Equal("payload", System.Text.Encoding.UTF8.GetString(load.Bytes));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("lua/../../outside.txt")]
    [InlineData("/etc/hostname")]
    public void Asset_paths_that_lead_out_of_the_package_name_no_file(string path)
    {
        // The file really exists beside the package folder, so the two relative paths fail because
        // they lead outside and not because nothing is there.
        File.WriteAllText(Path.Combine(_t.PackageFolder, "..", "outside.txt"), "not the package's");

        Assert.False(_t.Player.PackageFiles.Exists(path));
        Assert.Throws<FileNotFoundException>(() => _t.Player.PackageFiles.ReadAllBytes(path));
        // A path with dots that resolves to a place inside the package still works.
        Assert.Equal("payload", System.Text.Encoding.UTF8.GetString(_t.Player.PackageFiles.ReadAllBytes("lua/../lua/main.txt")));
    }
}
