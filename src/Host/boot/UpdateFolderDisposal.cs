using System.Collections.Concurrent;
using Rook.Engine;

namespace Rook.Host.Boot;

/// <summary>
/// Moves update folders aside and deletes them on background threads that nothing waits for.
///
/// A folder set aside is named after the deletion folder ("update_del"), or, when a folder of that name is
/// still there (an older deletion not yet finished, or one that failed), that name with a unique suffix, so
/// setting a folder aside never fails for want of a free name. Each folder is claimed by exactly one
/// deleting thread, process-wide, so no two threads ever delete the same folder; a folder whose deletion
/// was interrupted keeps its name and is found and deleted on the next start.
/// </summary>
internal static class UpdateFolderDisposal
{
    private static readonly ConcurrentDictionary<string, byte> Claimed = new(StringComparer.Ordinal);

    /// <summary>Starts deleting every deletion folder left beside <paramref name="delUpdatePath"/> by an earlier run.</summary>
    public static void DeleteLeftovers(string delUpdatePath, Log log)
    {
        var parent = Path.GetDirectoryName(delUpdatePath);
        if (parent == null || !Directory.Exists(parent)) return;
        var name = Path.GetFileName(delUpdatePath);
        foreach (var dir in Directory.EnumerateDirectories(parent))
        {
            var dirName = Path.GetFileName(dir);
            if (dirName == name || dirName.StartsWith(name + ".", StringComparison.Ordinal))
            {
                var folder = delUpdatePath[..^name.Length] + dirName;
                if (TryClaim(folder)) StartDeleteThread(folder, log);
            }
        }
    }

    /// <summary>
    /// Moves <paramref name="updatePath"/> aside and starts deleting it. Does nothing when there is no such
    /// folder; a move the file system refuses is logged and leaves the folder where it is. True when the
    /// folder is gone from its place.
    /// </summary>
    public static bool Discard(string updatePath, string delUpdatePath, Log log)
    {
        if (!Directory.Exists(updatePath)) return true;
        var target = ClaimFreeName(delUpdatePath);
        try
        {
            Directory.Move(updatePath, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Release(target);
            log.Error($"Could not move {updatePath} aside to {target}: {ex.Message}");
            return false;
        }
        StartDeleteThread(target, log);
        return true;
    }

    internal static bool TryClaim(string folder) => Claimed.TryAdd(folder, 0);

    internal static void Release(string folder) => Claimed.TryRemove(folder, out _);

    private static string ClaimFreeName(string delUpdatePath)
    {
        if (TryClaim(delUpdatePath))
        {
            if (!Directory.Exists(delUpdatePath)) return delUpdatePath;
            Release(delUpdatePath);
        }
        while (true)
        {
            var unique = delUpdatePath + "." + Guid.NewGuid().ToString("N");
            if (!TryClaim(unique)) continue;
            if (!Directory.Exists(unique)) return unique;
            Release(unique);
        }
    }

    private static void StartDeleteThread(string folder, Log log)
    {
        var thread = new Thread(() => DeleteUpdate(folder, log)) { IsBackground = true, Name = "DeleteUpdate" };
        thread.Start();
    }

    /// <summary>Body of a delete thread: removes the folder with everything in it. A failure is logged; the next start tries again.</summary>
    private static void DeleteUpdate(string folder, Log log)
    {
        try
        {
            FileUtil.DeleteDir(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Deleting {folder} failed: {ex.Message}");
        }
        finally
        {
            Release(folder);
        }
    }
}
