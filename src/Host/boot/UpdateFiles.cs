namespace Rook.Host.Boot;

/// <summary>
/// The update folder's files as an update list names them: paths relative to the folder, confined to it.
/// The list comes from the update server, so a path that would leave the folder (rooted, "..", or through
/// a link inside it) names no file. Failures become error lines and a false or null answer.
/// </summary>
public static class UpdateFiles
{
    /// <summary>The full path of <paramref name="relativePath"/> inside the update folder, or null when it would leave it.</summary>
    public static string? PathOf(string relativePath) => ConfinedPath.Resolve(VersionCheck.UpdatePath, relativePath);

    /// <summary>
    /// Removes the local copy of a listed file when it cannot be the beginning of that file: it is at least
    /// <paramref name="size"/> bytes long and its digest is not <paramref name="md5"/> (an older copy the update
    /// replaces). A shorter file is kept, so its download goes on where it stopped. True when a file was removed.
    /// </summary>
    public static bool RemoveStale(string relativePath, long size, string md5)
    {
        var path = PathOf(relativePath);
        if (path == null)
        {
            HostContext.Log.Error($"UpdateFiles: {relativePath} is not a path inside the update folder");
            return false;
        }
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return false;
            // A link is never followed: it is not a file of the update, so it goes whatever it points to.
            if (file.LinkTarget == null && (file.Length < size || FileUtil.MD5File(path) == md5)) return false;
            file.Delete();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HostContext.Log.Error($"UpdateFiles: {relativePath} could not be removed: {ex.Message}");
            return false;
        }
    }
}
