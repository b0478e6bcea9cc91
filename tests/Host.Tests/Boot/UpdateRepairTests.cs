using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

/// <summary>
/// The start-up's repairs of the update folder, on real files: a folder a failed script marked broken, a
/// folder that cannot be moved aside, and staging folders a kill left behind.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class UpdateRepairTests
{
    [Fact]
    public void A_script_of_the_update_folder_that_fails_verification_marks_it_and_the_next_start_runs_the_package()
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        rig.Scripts.Write(rig.Update, "main", "SOURCE = 'forged'", withOtherKey: true);
        rig.Player.ExpectError("failed signature verification");

        rig.BootToHandOver();
        rig.Player.StepFrame();

        Assert.True(File.Exists(Path.Combine(rig.UpdateFolder, "update_broken")));
    }

    [Fact]
    public void A_folder_marked_broken_is_discarded_at_start_and_the_package_runs()
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        rig.Update.Write("update_broken", "");
        rig.Player.ExpectError("failed verification; the update folder is discarded");

        rig.BootToHandOver();

        Assert.Equal("package", rig.MainScriptSource());
        Assert.False(Directory.Exists(rig.UpdateFolder));
    }

    [Fact]
    public void An_update_folder_that_cannot_be_moved_aside_is_not_read_in_that_run()
    {
        using var rig = new BootRig();
        rig.UpdateScript(); // no "/update_data": the folder must go
        rig.Player.ExpectError("Could not move");
        using (new ImmovableFolder(rig.Player.DataFolder))
        {
            rig.BootToHandOver();
            Assert.Equal("package", rig.MainScriptSource());
        }
        Assert.True(Directory.Exists(rig.UpdateFolder));
    }

    [Fact]
    public void A_complete_staging_folder_left_by_a_kill_becomes_the_update_folder()
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        var staging = new FolderWriter(Path.Combine(rig.Player.DataFolder, "update_new"));
        rig.Scripts.Write(staging, "main", "SOURCE = 'staged'");
        staging.Write("update_data", $"{{\"app_version\":\"{BootRig.InstalledVersion}\"}}");

        rig.BootToHandOver();

        Assert.Equal("staged", rig.MainScriptSource());
        Assert.False(Directory.Exists(staging.Path));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"app_ver")]
    public void An_incomplete_staging_folder_left_by_a_kill_is_deleted_and_the_installed_update_stays(string? recordBeingWritten)
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        var staging = new FolderWriter(Path.Combine(rig.Player.DataFolder, "update_new"));
        rig.Scripts.Write(staging, "main", "SOURCE = 'staged'");
        // A kill while the install wrote its record leaves the record's part beside where it goes.
        if (recordBeingWritten != null) staging.Write("update_data" + Rook.Engine.AtomicFile.PartSuffix, recordBeingWritten);

        rig.BootToHandOver();

        Assert.Equal("update", rig.MainScriptSource());
        rig.WaitForDeletions();
        Assert.False(Directory.Exists(staging.Path));
    }

    /// <summary>A folder whose entries cannot be renamed while this lives: immutable for root, read-only for anyone else.</summary>
    private sealed class ImmovableFolder : IDisposable
    {
        private readonly string _path;
        private readonly bool _root = Environment.UserName == "root";

        public ImmovableFolder(string path)
        {
            _path = path;
            if (_root) ExternalProgram.Run("chattr", "+i", path);
            else ExternalProgram.Run("chmod", "555", path);
        }

        public void Dispose()
        {
            if (_root) ExternalProgram.Run("chattr", "-i", _path);
            else ExternalProgram.Run("chmod", "755", _path);
        }
    }
}
