/*
 * Drives the start-up check that decides whether a downloaded update folder is kept or discarded
 * before scripts run. Each test builds a BootRig, arranges package and update files, boots, and
 * then looks at the folder, the script that ran and the logged errors. VersionCheck first decides
 * on the folder, waits for a network, then adds the loading screen, downloader and script host and
 * disables itself, so a disabled check means that the hand-over is done. Discarded folders are
 * moved aside at once and deleted in the background, which is why several tests wait for
 * deletions.
 */
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Script;
using Rook.Host.UI;

namespace Rook.Host.Tests.Boot;

/// <summary>
/// The tests read and set static members such as VersionCheck.cfg_ras and VersionUI.btn; classes in
/// one xUnit collection do not run in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public class VersionCheckTests
{
    /// <summary>
    /// Columns are package version, update version and whether the folder stays. It goes only when
    /// the package is newer by the rule of Ver.Compare, where more parts win: package 1.2.0 beats
    /// update 1.2.
    /// </summary>
    public static TheoryData<string, string, bool> VersionShapes() => new()
    {
        { "1.2.3", "1.2.2", false },
        { "1.2.3", "1.2.10", true },
        { "1.2", "1.2.0", true },
        { "1.2.0", "1.2", false },
        { "1.2.3", "1.2.3", true },
        { "1.2.3", "", false },
        { "", "1.0", true },
        { "1.0", "1.00", true },
    };

    [Theory]
    [MemberData(nameof(VersionShapes))]
    public void A_verified_update_version_older_than_the_package_discards_the_folder(string package, string update, bool kept)
    {
        using var rig = new BootRig();
        // Gives the folder a record that matches the installed app, so that the version files
        // alone decide the outcome.
        rig.UpdateFilledForThisApp();
        rig.PackageVersion(BootRig.VersionJson(package));
        rig.UpdateVersion(BootRig.VersionJson(update));

        rig.BootToHandOver();

        Assert.Equal(kept, Directory.Exists(rig.UpdateFolder));
        Assert.Equal(kept ? "update" : "package", rig.MainScriptSource());
        // The removed folder's files may still be in deletion here; waiting lets that end before
        // the rig is disposed.
        rig.WaitForDeletions();
    }

    [Fact]
    public void Identical_version_files_are_not_parsed_and_the_folder_stays()
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        // Parsing this text would fail, and an unparsable update version discards the folder, so a
        // folder that stays shows that equal bytes skip the parsing.
        const string notEvenJson = "same bytes, never parsed";
        rig.PackageVersion(notEvenJson);
        rig.UpdateVersion(notEvenJson);

        rig.BootToHandOver();

        Assert.True(Directory.Exists(rig.UpdateFolder));
    }

    [Fact]
    public void A_discarded_folder_is_moved_to_update_del_and_deleted()
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        rig.PackageVersion(BootRig.VersionJson("2.0.0"));
        rig.UpdateVersion(BootRig.VersionJson("1.0.0"));
        // Many files give the deletion real work, so that moving aside and deleting are distinct
        // steps.
        for (var i = 0; i < 200; i++) rig.Update.Write($"lua/many/m{i}.txt", new string('x', 1000));

        rig.BootToHandOver();

        // The folder must be gone by the hand-over already, however long its files take to delete.
        Assert.False(Directory.Exists(rig.UpdateFolder));
        rig.WaitForDeletions();
        Assert.Empty(rig.DeletionFolders());
    }

    public static TheoryData<string, string?, bool> UpdateDataShapes() => new()
    {
        { "same app version", "{\"app_version\":\"1.0.5\"}", true },
        { "same numbers written otherwise", "{\"app_version\":\"1.00.05\"}", true },
        { "other members ignored", "{\"x\":1,\"app_version\":\"1.0.5\"}", true },
        { "older app version", "{\"app_version\":\"1.0.4\"}", false },
        { "more parts", "{\"app_version\":\"1.0.5.0\"}", false },
        { "absent member", "{}", false },
        { "empty version", "{\"app_version\":\"\"}", false },
        { "no record file", null, false },
    };

    [Theory]
    [MemberData(nameof(UpdateDataShapes))]
    public void The_folder_stays_only_when_update_data_names_the_installed_app(string what, string? updateData, bool kept)
    {
        using var rig = new BootRig();
        // Writes a script but no update_data, so the row with null really has no record file.
        rig.UpdateScript();
        if (updateData != null) rig.UpdateData(updateData);

        rig.BootToHandOver();

        Assert.True(kept == Directory.Exists(rig.UpdateFolder), what);
        Assert.Equal(kept ? "update" : "package", rig.MainScriptSource());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"app_version\":1.5}")]
    [InlineData("null")]
    [InlineData("{\"app_version\":\"1.x.5\"}")]
    public void A_malformed_update_data_is_logged_and_discards_the_folder(string updateData)
    {
        using var rig = new BootRig();
        rig.UpdateScript();
        rig.UpdateData(updateData);
        // A malformed record must be logged, in contrast to a missing or different one, for which
        // the test above expects no error.
        rig.Player.ExpectError("update_data");

        rig.BootToHandOver();

        Assert.False(Directory.Exists(rig.UpdateFolder));
        Assert.Contains(rig.Player.LogSink.Errors, l => l.Text.Contains("update_data", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"ver\":\"1.x\"}")]
    [InlineData("{\"ver\":")]
    [InlineData("{\"ver\":3}")]
    public void A_malformed_verified_update_version_discards_the_folder(string updateJson)
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        // The package side is valid, so the failure can only come from the update's version text.
        rig.PackageVersion(BootRig.VersionJson("1.0"));
        rig.UpdateVersion(updateJson);
        rig.Player.ExpectError("update/version");

        rig.BootToHandOver();

        Assert.False(Directory.Exists(rig.UpdateFolder));
    }

    [Theory]
    [InlineData("{\"ver\":\"9.x\"}")]
    [InlineData("[1,2]")]
    public void A_malformed_verified_package_version_discards_nothing(string packageJson)
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        rig.PackageVersion(packageJson);
        rig.UpdateVersion(BootRig.VersionJson("1.0"));
        // With an unreadable package version there is nothing to compare against, so the folder
        // stays and the error is logged.
        rig.Player.ExpectError("version");

        rig.BootToHandOver();

        Assert.True(Directory.Exists(rig.UpdateFolder));
        // The message has to name the package folder, which tells this file from the update's
        // version file.
        Assert.Contains(rig.Player.LogSink.Errors, l => l.Text.Contains(rig.Player.PackageFolder, StringComparison.Ordinal));
    }

    /// <summary>
    /// Where a package version is written it is 9.9.9, and an update version is 0.1. A comparison
    /// would therefore discard the folder, so its survival proves that a missing or unverified file
    /// stops the check.
    /// </summary>
    public static TheoryData<string, Action<BootRig>> SkippedChecks() => new()
    {
        { "no update version file", rig => rig.PackageVersion(BootRig.VersionJson("9.9.9")) },
        { "update version signed with the other key", rig =>
            {
                rig.PackageVersion(BootRig.VersionJson("9.9.9"));
                rig.UpdateVersion(BootRig.VersionJson("0.1"), otherKey: true);
            } },
        { "update version file too short to be signed", rig =>
            {
                rig.PackageVersion(BootRig.VersionJson("9.9.9"));
                // Written raw and only 13 bytes long, so it cannot even hold the 128-byte
                // signature.
                rig.Update.Write("version", "{\"ver\":\"0.1\"}");
            } },
        { "no package version file", rig => rig.UpdateVersion(BootRig.VersionJson("0.1")) },
        { "package version signed with the other key", rig =>
            {
                rig.PackageVersion(BootRig.VersionJson("9.9.9"), otherKey: true);
                rig.UpdateVersion(BootRig.VersionJson("0.1"));
            } },
    };

    [Theory]
    [MemberData(nameof(SkippedChecks))]
    public void A_version_check_that_cannot_be_made_discards_nothing(string what, Action<BootRig> prepare)
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        // Runs after the common set-up, so a row adds only the version files that matter to it.
        prepare(rig);

        rig.BootToHandOver();

        Assert.True(Directory.Exists(rig.UpdateFolder), what);
    }

    [Fact]
    public void The_boot_object_survives_scene_changes_and_the_verifier_is_installed()
    {
        using var rig = new BootRig();
        var check = rig.Boot();
        Assert.True(check.SceneObject.SurvivesSceneChange);
        Assert.Equal(TestKeys.VersionKeyText, VersionCheck.cfg_ras);
        Assert.Equal(rig.UpdateFolder, Path.GetFullPath(VersionCheck.UpdatePath));
        // A non-null result shows that Util has a verifier with the version key, as a failed
        // verification gives null.
        Assert.NotNull(Util.VerifyRsa(BootRig.SignedVersion("{}")));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("")]
    public void A_malformed_version_key_stops_the_boot(string key)
    {
        using var rig = new BootRig(versionKey: key);
        rig.UpdateFilledForThisApp();
        rig.Player.ExpectError("cfg_ras");
        rig.Player.ExpectError("VersionCheck cannot verify version files");

        var check = rig.Boot();
        // Thirty frames are far more than the five within which other tests see the hand-over
        // finish.
        rig.Player.StepFrames(30);

        // Still enabled means no hand-over took place, so a key that cannot be used stops the game
        // instead of skipping verification.
        Assert.True(check.Enabled);
        Assert.Contains(rig.Player.LogSink.Errors, l => l.Text.Contains("the game does not start", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_network_it_logs_every_fifth_of_a_second_then_hands_over_once_reachable()
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();
        rig.Player.Player.App.Reachability = Reachability.NotReachable;
        // A sixteenth is exact in binary, so the summed frame times carry no rounding error and
        // the expected frames are certain.
        const float dt = 1f / 16;

        var check = rig.Boot();
        var linesAfterFrame = new List<int>();
        // The wait counts from the last logged line, not from fixed multiples of 0.2 s: the
        // seventh frame ends at 0.4375 s but logs nothing, as only 0.1875 s have passed since the
        // line at 0.25 s.
        for (var i = 0; i < 16; i++)
        {
            rig.Player.StepFrame(dt);
            linesAfterFrame.Add(WaitingLines(rig));
        }

        // Logged at 0 s, then again at the first frame at or past each further 0.2 s: 0.25, 0.5, 0.75, 1.0.
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5 }, linesAfterFrame);
        Assert.True(check.Enabled);
        Assert.True(Directory.Exists(rig.UpdateFolder));

        rig.Player.Player.App.Reachability = Reachability.CarrierData;
        rig.Player.StepUntil(() => !check.Enabled, maxFrames: 5, dt: dt);
        // Still five lines: once the network is reachable no further waiting line is logged.
        Assert.Equal(5, WaitingLines(rig));
    }

    [Fact]
    public void The_boot_screen_shows_no_retry_button_until_the_scripts_ask_for_it()
    {
        using var rig = new BootRig();
        rig.Player.Player.App.Reachability = Reachability.NotReachable;
        rig.Boot();
        // Looked up through its parent's transform and kept, so the same button can be checked in
        // all three phases.
        var retry = rig.Player.Player.Scene.Find("LoadingPanel")!.Transform.Find("btnRetry")!.SceneObject;

        rig.Player.StepFrame();
        Assert.False(retry.ActiveInHierarchy, "while the boot waits for the network");

        rig.Player.Player.App.Reachability = Reachability.CarrierData;
        // VersionUI.btn is set when the loading screen is set up, which makes it the signal that
        // the second phase has been reached.
        rig.Player.StepUntil(() => VersionUI.btn != null, maxFrames: 60);
        Assert.False(retry.ActiveInHierarchy, "once the loading screen is set up");

        VersionUI.showTryAgainCheckUpate();
        Assert.True(retry.ActiveInHierarchy);
    }

    [Fact]
    public void The_hand_over_adds_the_loading_screen_the_downloader_and_the_script_host_in_that_order()
    {
        using var rig = new BootRig();
        var check = rig.Boot();
        // Nothing is added at creation; the loading screen first appears with the hand-over.
        Assert.Empty(check.SceneObject.GetComponents<VersionUI>());

        rig.Player.StepUntil(() => !check.Enabled, maxFrames: 5);

        // Keeps the order of the component list and ignores other components, so the comparison
        // below checks the order of adding.
        var added = check.SceneObject.Components.Where(c => c is VersionUI or DownloadResume or LuaManager).Select(c => c.GetType()).ToArray();
        Assert.Equal(new[] { typeof(VersionUI), typeof(DownloadResume), typeof(LuaManager) }, added);
        Assert.Equal("package", rig.MainScriptSource());
        Assert.Equal("Checking resources", VersionUI.loadingPanelTrans!.Find("stateLbl")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Scripts_never_run_from_an_update_folder_the_clean_up_discards()
    {
        using var rig = new BootRig();
        rig.UpdateScript();
        // The record names 0.9 instead of the installed version, so the folder has to go although
        // its script could run.
        rig.UpdateData("{\"app_version\":\"0.9\"}");

        var check = rig.Boot();
        rig.Player.StepUntil(() => !check.Enabled, maxFrames: 5);

        Assert.False(Directory.Exists(rig.UpdateFolder));
        // The script host must have started after the folder was removed, or the update's script
        // would have been the one to run.
        Assert.Equal("package", rig.MainScriptSource());
    }

    [Fact]
    public void The_hand_over_waits_until_the_clean_up_has_decided()
    {
        using var rig = new BootRig();
        rig.UpdateFilledForThisApp();

        var check = rig.Boot();
        Assert.True(check.Enabled);
        rig.Player.StepFrame();
        // After one frame the decision is still open, and the check must stay enabled until it is
        // made.
        Assert.False(check.CleanupDecided);
        Assert.True(check.Enabled);
        rig.Player.StepUntil(() => !check.Enabled, maxFrames: 5);
        Assert.True(check.CleanupDecided);
        Assert.True(Directory.Exists(rig.UpdateFolder));
    }

    [Fact]
    public void A_leftover_deletion_folder_is_deleted_by_a_thread_started_at_creation()
    {
        using var rig = new BootRig();
        var leftover = new Rook.TestSupport.FolderWriter(Path.Combine(rig.Player.DataFolder, "update_del"));
        leftover.Write("lua/old.txt", "old");
        // A name with a suffix after "update_del" is also a leftover of a deletion, so both
        // spellings must be cleaned up.
        var interrupted = new Rook.TestSupport.FolderWriter(Path.Combine(rig.Player.DataFolder, "update_del.0123abcd"));
        interrupted.Write("x/y.txt", "half deleted");

        // No frame is stepped, so the deletion has to be started by the creation of the boot
        // object itself.
        rig.Boot();
        rig.WaitForDeletions();

        Assert.False(Directory.Exists(leftover.Path));
        Assert.False(Directory.Exists(interrupted.Path));
    }

    [Fact]
    public void A_leftover_deletion_link_is_removed_as_a_link_and_what_it_points_at_stays()
    {
        using var rig = new BootRig();
        using var elsewhere = new Rook.TestSupport.TempFolder("rook-elsewhere");
        elsewhere.Write("photos/cat.png", "precious");
        var link = Path.Combine(rig.Player.DataFolder, "update_del");
        // The data folder must exist before a link can be created in it.
        Directory.CreateDirectory(rig.Player.DataFolder);
        Directory.CreateSymbolicLink(link, elsewhere.Path);

        rig.Boot();
        rig.WaitForDeletions();

        // The target still exists, so false here means that the link itself is gone.
        Assert.False(Directory.Exists(link));
        Assert.Equal("precious", File.ReadAllText(elsewhere.Combine("photos", "cat.png")));
    }

    [Fact]
    public void Moving_aside_succeeds_while_an_earlier_deletion_still_holds_update_del()
    {
        using var rig = new BootRig();
        rig.UpdateScript();
        var earlier = Path.Combine(rig.Player.DataFolder, "update_del");
        new Rook.TestSupport.FolderWriter(earlier).Write("still/being/deleted.txt", "x");
        var delUpdatePath = rig.Player.DataFolder + "/update_del";
        // Holding the claim stands for a deletion in progress: update_del is occupied and nobody
        // else may work on it.
        Assert.True(UpdateFolderDisposal.TryClaim(delUpdatePath));
        try
        {
            rig.BootToHandOver();

            Assert.False(Directory.Exists(rig.UpdateFolder));
            // The claimed folder's content is untouched, so the stale update folder was moved
            // somewhere else.
            Assert.True(File.Exists(Path.Combine(earlier, "still", "being", "deleted.txt")));
        }
        finally
        {
            // Released even when an assertion fails, so the claim on this path does not outlast
            // the test.
            UpdateFolderDisposal.Release(delUpdatePath);
        }
        Directory.Delete(earlier, recursive: true);
    }

    [Fact]
    public void A_second_discard_while_the_first_deletion_runs_gets_its_own_folder()
    {
        using var rig = new BootRig();
        var delUpdatePath = rig.Player.DataFolder + "/update_del";
        // Each round discards again without waiting for the earlier deletion. The 100 files of
        // 4096 bytes make it likely that the deletion is still running when the next round comes.
        for (var round = 0; round < 3; round++)
        {
            rig.Update.Write($"lua/r{round}.txt", "stale");
            for (var i = 0; i < 100; i++) rig.Update.Write($"bulk/{i}.bin", new byte[4096]);
            UpdateFolderDisposal.Discard(rig.UpdateFolder, delUpdatePath, rig.Player.Player.Log);
            // Discard must have moved the folder away by the time it returns, or the next round
            // would write into the old one.
            Assert.False(Directory.Exists(rig.UpdateFolder));
        }
        rig.WaitForDeletions();
    }

    /// <summary>
    /// Counts exact matches of the whole text, so other log lines do not disturb the count.
    /// </summary>
    private static int WaitingLines(BootRig rig) => rig.Player.LogSink.Texts.Count(t => t == "waiting net...");
}
