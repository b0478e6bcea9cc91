using System.Text;
using Rook.Engine;
using Rook.Host.Script;
using Rook.Host.UI;

namespace Rook.Host.Boot;

/// <summary>
/// The staged install of a hot update. The update is assembled in a staging folder beside the live one
/// ("update_new"): files the live folder already holds are copied, the rest downloaded into it; each file is
/// checked there; then "/update_data" is written into the staging folder, which marks it complete, the live
/// folder is moved aside for deletion and the staging folder takes its name. A start that finds a complete
/// staging folder finishes the swap; an incomplete one is deleted. So a kill at any moment leaves the old
/// update or the new one whole.
/// <para>The rules the update's list must pass are here too, so that every updater script applies the same ones.</para>
/// </summary>
public static class UpdateStaging
{
    public const string StagingFolderName = "/update_new";
    private const string VersionFileName = "/version";
    private const string ScriptFolder = "lua/";
    private const string ScriptExtension = ".txt";

    // Desktop and phone file systems take 255 bytes per name; whole paths are kept well inside every platform's limit.
    private const int MaxSegmentBytes = 255;
    private const int MaxPathBytes = 512;

    private static readonly string[] BookkeepingNames = ["update_data", "update_new", "update_del", VersionCheck.BrokenMarkName.TrimStart('/')];

    internal static string StagingPath => VersionCheck.DataFolder.Length == 0 ? "" : VersionCheck.DataFolder + StagingFolderName;

    /// <summary>
    /// Why an update list's path cannot name a file of the update, or null when it can: it must be relative, with
    /// no empty, "." or ".." segment, no backslash, NUL or drive letter, not a bookkeeping name, and not too long.
    /// </summary>
    public static string? PathProblem(string path)
    {
        if (string.IsNullOrEmpty(path)) return "an empty path";
        if (path.Contains('\0')) return "a path with a NUL character";
        if (path.Contains('\\')) return $"\"{path}\" has a backslash";
        if (path.StartsWith('/')) return $"\"{path}\" is absolute";
        if (path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':') return $"\"{path}\" has a drive letter";
        if (Encoding.UTF8.GetByteCount(path) > MaxPathBytes) return $"a path of {Encoding.UTF8.GetByteCount(path)} bytes is longer than {MaxPathBytes}";
        var segments = path.Split('/');
        foreach (var segment in segments)
        {
            if (segment is "" or "." or "..") return $"\"{path}\" has an empty, \".\" or \"..\" part";
            if (segment.Contains(':')) return $"\"{path}\" has a colon";
            if (Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes) return $"\"{path}\" has a name longer than {MaxSegmentBytes} bytes";
        }
        if (BookkeepingNames.Contains(segments[0], StringComparer.OrdinalIgnoreCase)) return $"\"{path}\" names the update's own bookkeeping";
        return null;
    }

    /// <summary>The content of a finished download signed with the version key (the update's manifest) as text, or null when its signature does not hold.</summary>
    public static string? VerifiedText(WebRequest download)
    {
        var content = Util.VerifyRsa(download.ReceivedBytes.ToArray());
        return content == null ? null : Encoding.UTF8.GetString(content);
    }

    /// <summary>The version of the installed update (its verified "/version"), or null when there is none.</summary>
    public static string? InstalledVersion() => ReadVersion(VersionCheck.UpdatePath + VersionFileName);

    /// <summary>
    /// Why an update of <paramref name="version"/> for app versions <paramref name="appMin"/> to <paramref name="appMax"/>
    /// must not be installed, or null when it may: it must be newer than the installed update, not older than the
    /// package, and the installed app must lie in its range (an empty bound is open).
    /// </summary>
    public static string? VersionProblem(string version, string appMin, string appMax)
    {
        if (string.IsNullOrEmpty(version) || !Ver.IsWellFormed(version)) return $"the update's version \"{version}\" is not dot-separated numbers";
        if (!Ver.IsWellFormed(appMin) || !Ver.IsWellFormed(appMax)) return $"the app range {appMin} to {appMax} is not dot-separated numbers";
        var app = HostContext.Player.App.Version;
        try
        {
            if (appMin.Length > 0 && Ver.CompareTexts(appMin, app) < 0) return $"the update {version} is for app {appMin} and later, this is {app}";
            if (appMax.Length > 0 && Ver.CompareTexts(appMax, app) > 0) return $"the update {version} is for app {appMax} and earlier, this is {app}";
            var installed = InstalledVersion();
            if (installed != null && Ver.CompareTexts(installed, version) <= 0) return $"the update {version} is not newer than the installed update {installed}";
            var package = PackageVersion();
            if (package != null && Ver.CompareTexts(package, version) < 0) return $"the update {version} is older than the package's scripts {package}";
        }
        catch (FormatException ex)
        {
            return ex.Message;
        }
        return null;
    }

    /// <summary>Starts a staging folder afresh; false (logged) when it cannot be made.</summary>
    public static bool Begin()
    {
        var staging = StagingPath;
        if (staging.Length == 0) return false;
        try
        {
            UpdateFolderDisposal.Discard(staging, VersionCheck.DelUpdatePath, HostContext.Log);
            if (Directory.Exists(staging)) FileUtil.DeleteDir(staging);
            Directory.CreateDirectory(staging);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HostContext.Log.Error($"UpdateStaging: {staging} cannot be made: {ex.Message}");
            return false;
        }
    }

    /// <summary>The place of a listed file in the staging folder, or null for a path that would leave it.</summary>
    public static string? PathOf(string path) => PathProblem(path) == null ? ConfinedPath.Resolve(StagingPath, path) : null;

    /// <summary>Copies the live folder's copy of a listed file into the staging folder when it is that file; true when it did.</summary>
    public static bool Reuse(string path, long size, string md5)
    {
        var live = PathProblem(path) == null ? ConfinedPath.Resolve(VersionCheck.UpdatePath, path) : null;
        var staged = PathOf(path);
        if (live == null || staged == null) return false;
        try
        {
            var file = new FileInfo(live);
            if (!file.Exists || file.LinkTarget != null || file.Length != size || FileUtil.MD5File(live) != md5) return false;
            Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
            File.Copy(live, staged, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HostContext.Log.Error($"UpdateStaging: {path} could not be copied from the installed update: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Why the staged copy of a listed file is not that file, or null when it is: its size and digest match the
    /// list, and a script chunk ("lua/**.txt") passes the script loader's own check.
    /// </summary>
    public static string? Check(string path, long size, string md5)
    {
        var staged = PathOf(path);
        if (staged == null) return $"\"{path}\" is not a path of the update";
        try
        {
            var file = new FileInfo(staged);
            if (!file.Exists || file.LinkTarget != null) return $"{path} is missing";
            if (file.Length != size) return $"{path} has {file.Length} bytes, not {size}";
            if (FileUtil.MD5File(staged) != md5) return $"{path} does not have the digest {md5}";
        }
        catch (IOException ex)
        {
            return $"{path} cannot be read: {ex.Message}";
        }
        if (path.StartsWith(ScriptFolder, StringComparison.Ordinal) && path.EndsWith(ScriptExtension, StringComparison.Ordinal) && !LuaManager.VerifyChunk(staged))
            return $"{path} is not a script signed with the script key";
        return null;
    }

    /// <summary>
    /// Installs the staging folder as the update folder when its "/version" is signed and carries
    /// <paramref name="version"/>: records the installed app in it, moves the live folder aside and renames the
    /// staging folder. False (logged) when it does not; a swap the file system stopped is finished at the next start.
    /// </summary>
    public static bool Install(string version)
    {
        var staging = StagingPath;
        if (staging.Length == 0 || !Directory.Exists(staging)) return false;
        var staged = ReadVersion(staging + VersionFileName);
        if (!string.Equals(staged, version, StringComparison.Ordinal))
        {
            HostContext.Log.Error($"UpdateStaging: the update's version file carries {staged ?? "no verified version"}, not {version}; nothing is installed");
            return false;
        }
        try
        {
            var record = "{\"app_version\":" + System.Text.Json.JsonSerializer.Serialize(HostContext.Player.App.Version) + "}";
            // The record marks the staging folder complete, so it appears whole or not at all.
            AtomicFile.WriteAllBytes(staging + VersionCheck.appVersioFileName, Encoding.UTF8.GetBytes(record));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HostContext.Log.Error($"UpdateStaging: {staging} cannot be completed: {ex.Message}");
            return false;
        }
        return Swap(HostContext.Log);
    }

    /// <summary>
    /// At start, before the update folder is looked at: a complete staging folder (a swap a kill interrupted)
    /// becomes the update folder; an incomplete one (a kill during download or checking) is deleted.
    /// </summary>
    internal static void Recover(Log log)
    {
        var staging = StagingPath;
        if (staging.Length == 0 || !Directory.Exists(staging)) return;
        if (File.Exists(staging + VersionCheck.appVersioFileName))
        {
            log.Info($"Finishing the install of the update staged in {staging}");
            Swap(log);
        }
        else
        {
            log.Info($"Deleting the incomplete update staged in {staging}");
            UpdateFolderDisposal.Discard(staging, VersionCheck.DelUpdatePath, log);
        }
    }

    private static bool Swap(Log log)
    {
        var staging = StagingPath;
        if (!UpdateFolderDisposal.Discard(VersionCheck.UpdatePath, VersionCheck.DelUpdatePath, log)) return false;
        try
        {
            Directory.Move(staging, VersionCheck.UpdatePath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"UpdateStaging: {staging} could not become {VersionCheck.UpdatePath}: {ex.Message}");
            return false;
        }
    }

    private static string? PackageVersion()
    {
        var load = HostContext.Player.PackageFiles.Load(HostContext.Player.App.PackageFolder + VersionFileName);
        load.WaitForCompletion();
        return load.Error == null ? VerifiedVer(load.Bytes) : null;
    }

    private static string? ReadVersion(string path)
    {
        try
        {
            return File.Exists(path) ? VerifiedVer(File.ReadAllBytes(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HostContext.Log.Error($"UpdateStaging: {path} cannot be read: {ex.Message}");
            return null;
        }
    }

    private static string? VerifiedVer(byte[]? bytes)
    {
        var content = Util.VerifyRsa(bytes);
        if (content == null) return null;
        try
        {
            return VersionRecord.Parse<Ver>(content, "the version file").ver;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
