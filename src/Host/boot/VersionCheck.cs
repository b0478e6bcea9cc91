using System.Collections;
using System.Text;
using Rook.Engine;
using Rook.Formats.Payloads;
using Rook.Host.Script;
using Rook.Host.UI;

namespace Rook.Host.Boot;

/// <summary>
/// The first component of the game. On creation it keeps its object across scenes, installs the
/// version-file verifier, and decides whether the hot-update folder stays: the folder is discarded when
/// the installed app changed since it was filled ("/update_data"), or when the package carries newer
/// scripts than its verified "/version". Once that is decided and the network is reachable, it adds the
/// loading screen, the downloader and the script host to its object and disables itself.
/// Discarding moves the folder aside and deletes it on a background thread.
/// </summary>
public sealed class VersionCheck : Component
{
    public const string appVersioFileName = "/update_data";

    /// <summary>Written into the update folder when one of its scripts fails verification; the next start discards the folder.</summary>
    internal const string BrokenMarkName = "/update_broken";
    private const string VersionFileName = "/version";
    private const float NetPollSeconds = 0.2f;

    /// <summary>The hot-update folder; the script host and the scripts read it. Set when the component is created.</summary>
    public static string UpdatePath { get; private set; } = "";

    /// <summary>The persistent data folder the update folders lie in; the scripts' file operations stay inside it.</summary>
    internal static string DataFolder { get; private set; } = "";

    /// <summary>Where an update folder is moved aside for deletion.</summary>
    internal static string DelUpdatePath { get; private set; } = "";

    /// <summary>
    /// False when the update folder was to be discarded but could not be moved aside: the script host then
    /// reads no script from it in this run.
    /// </summary>
    internal static bool UpdateFolderUsable { get; private set; } = true;

    /// <summary>The version-file verification key, from the package settings.</summary>
    public static string? cfg_ras { get; private set; }

    private bool _cleanupDecided;

    /// <summary>Places the update folders in <paramref name="dataFolder"/>; also for tests of the script host, which reads them.</summary>
    internal static void SetFolders(string dataFolder)
    {
        DataFolder = dataFolder;
        UpdatePath = dataFolder + "/update";
        DelUpdatePath = dataFolder + "/update_del";
    }

    /// <summary>Forgets the folders and the version-file key (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics()
    {
        DataFolder = "";
        UpdateFolderUsable = true;
        UpdatePath = "";
        DelUpdatePath = "";
        cfg_ras = null;
    }

    /// <summary>Set once the clean-up routine has decided whether the update folder stays.</summary>
    internal bool CleanupDecided => _cleanupDecided;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes();
        if (!InstallVerifier()) return;

        SetFolders(Player.App.PersistentDataFolder);
        UpdateStaging.Recover(Player.Log);

        StartRoutine(RemoveHotUpdateResWhenAppUpdate());

        var updateVersion = UpdatePath + VersionFileName;
        if (File.Exists(updateVersion))
        {
            var content = Util.VerifyRsa(ReadOrReport(updateVersion, "the version check is skipped"));
            if (content != null)
            {
                StartRoutine(CompareVersion(Encoding.UTF8.GetString(content)));
                return;
            }
        }
        StartRoutine(StartGame());
    }

    /// <summary>A missing or malformed key stops the boot here: the game must not start unverified.</summary>
    private bool InstallVerifier()
    {
        try
        {
            cfg_ras = Player.App.Settings.Require(PackageSettingKeys.VersionKey);
            Util.Init(cfg_ras);
            return true;
        }
        catch (Exception ex) when (ex is KeyNotFoundException or FormatException)
        {
            Player.Log.Error($"VersionCheck cannot verify version files, the game does not start: {ex.Message}");
            return false;
        }
    }

    private IEnumerator RemoveHotUpdateResWhenAppUpdate()
    {
        // Decided however the routine ends, so that the hand-over never waits for a routine that failed.
        try
        {
            UpdateFolderDisposal.DeleteLeftovers(DelUpdatePath, Player.Log);
            yield return null;

            var recordPath = UpdatePath + appVersioFileName;
            if (File.Exists(UpdatePath + BrokenMarkName))
            {
                Player.Log.Error($"{UpdatePath} holds a script that failed verification; the update folder is discarded");
            }
            else if (File.Exists(recordPath))
            {
                var bytes = ReadOrReport(recordPath, "the update folder is discarded");
                yield return null;
                if (bytes != null && BelongsToInstalledApp(bytes, recordPath)) yield break;
            }
            Discard();
        }
        finally
        {
            _cleanupDecided = true;
        }
    }

    /// <summary>The whole file, or null after an error line when it is there but cannot be read.</summary>
    private byte[]? ReadOrReport(string path, string consequence)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Player.Log.Error($"{path} cannot be read, {consequence}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Whether "/update_data" names the installed app's version; a record that does not parse does not.</summary>
    private bool BelongsToInstalledApp(byte[] bytes, string recordPath)
    {
        try
        {
            var record = VersionRecord.Parse<AppVersion>(bytes, recordPath);
            return Compare(Player.App.Version, record.app_version) == 0;
        }
        catch (FormatException ex)
        {
            Player.Log.Error($"{recordPath} cannot be read, the update folder is discarded: {ex.Message}");
            return false;
        }
    }

    private IEnumerator CompareVersion(string updateVerJson)
    {
        var packageVersion = Player.App.PackageFolder + VersionFileName;
        var load = Player.PackageFiles.Load(packageVersion);
        yield return load;

        var content = Util.VerifyRsa(load.Error == null ? load.Bytes : null);
        if (content != null)
        {
            var packageText = Encoding.UTF8.GetString(content);
            if (!string.Equals(packageText, updateVerJson, StringComparison.Ordinal) && PackageIsNewer(packageText, packageVersion, updateVerJson))
                Discard();
        }
        yield return StartGame();
    }

    /// <summary>
    /// Whether the package's scripts are newer than the update's. An update version that cannot be read
    /// counts as older (its scripts' version is unknown); a package version that cannot be read discards nothing.
    /// </summary>
    private bool PackageIsNewer(string packageText, string packageVersion, string updateText)
    {
        var update = ReadVer(updateText, UpdatePath + VersionFileName, "the update folder is discarded");
        if (update == null) return true;
        var package = ReadVer(packageText, packageVersion, "the update folder is kept");
        return package != null && package.Compare(update) < 0;
    }

    /// <summary>The version record in a verified version file, or null (logged, with what follows) when it cannot be read.</summary>
    private Ver? ReadVer(string text, string source, string consequence)
    {
        try
        {
            var record = VersionRecord.Parse<Ver>(text, source);
            if (Ver.IsWellFormed(record.ver)) return record;
            Player.Log.Error($"{source} has version \"{record.ver}\", which is not dot-separated decimal integers; {consequence}");
        }
        catch (FormatException ex)
        {
            Player.Log.Error($"{ex.Message}; {consequence}");
        }
        return null;
    }

    private IEnumerator StartGame()
    {
        while (Player.App.Reachability == Reachability.NotReachable)
        {
            Player.Log.Info("waiting net...");
            yield return new WaitSeconds(NetPollSeconds);
        }
        // The scripts must never run from a folder the clean-up is about to move away.
        if (!_cleanupDecided) yield return new WaitUntil(() => _cleanupDecided);

        AddGameComponents();
        Enabled = false;
    }

    /// <summary>Adds the loading screen, the downloader and the script host, in that order.</summary>
    private void AddGameComponents()
    {
        SceneObject.AddComponent<VersionUI>();
        SceneObject.AddComponent<DownloadResume>();
        SceneObject.AddComponent<LuaManager>();
    }

    private void Discard()
    {
        if (!UpdateFolderDisposal.Discard(UpdatePath, DelUpdatePath, Player.Log)) UpdateFolderUsable = false;
    }

    /// <summary>Records that a script of the update folder failed verification, so that the next start discards the folder.</summary>
    internal static void MarkUpdateBroken(Log log)
    {
        try
        {
            File.WriteAllBytes(UpdatePath + BrokenMarkName, []);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{UpdatePath} could not be marked for discarding: {ex.Message}");
        }
    }

    private static int Compare(string? newVer, string? oldVer) => Ver.CompareTexts(newVer, oldVer);
}
