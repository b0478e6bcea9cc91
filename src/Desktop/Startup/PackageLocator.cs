namespace Rook.Desktop.Startup;

/// <summary>Finds the package folder the player runs.</summary>
public static class PackageLocator
{
    /// <summary>The folder beside the player that holds its package when the command line names none.</summary>
    public const string BesideThePlayer = "package";

    /// <summary>The named folder, or else the "package" folder beside the player.</summary>
    public static string Resolve(string? named)
    {
        if (named != null)
        {
            var full = Path.GetFullPath(named);
            return Directory.Exists(full) ? full : throw new DirectoryNotFoundException($"Package folder {full} does not exist");
        }
        var beside = Path.Combine(AppContext.BaseDirectory, BesideThePlayer);
        return Directory.Exists(beside)
            ? beside
            : throw new DirectoryNotFoundException($"No package folder given (--package DIR, a folder built by rook-pack) and none at {beside}");
    }
}
