namespace Rook.Host.Boot;

/// <summary>
/// Paths kept inside a folder. A path that names the folder itself, climbs out of it ("..", rooted elsewhere)
/// or passes through a link inside it names nothing: links could lead anywhere on the device.
/// </summary>
internal static class ConfinedPath
{
    /// <summary>The full path of <paramref name="relativePath"/> inside <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? Resolve(string root, string relativePath)
    {
        if (root.Length == 0 || string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        return Inside(root, Path.Combine(Path.GetFullPath(root), relativePath));
    }

    /// <summary>The full form of <paramref name="path"/> when it lies strictly inside <paramref name="root"/>, else null.</summary>
    public static string? Inside(string root, string path)
    {
        if (root.Length == 0 || string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // Every folder between the root and the path must be a real folder, not a link out of it.
        for (var dir = Path.GetDirectoryName(full); dir != null && dir.Length > rootFull.Length; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir) && new DirectoryInfo(dir).LinkTarget != null) return null;
        }
        return full;
    }
}
