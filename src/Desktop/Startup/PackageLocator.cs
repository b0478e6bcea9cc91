namespace Rook.Desktop.Startup;

/// <summary>Finds the package folder to run when the command line names none.</summary>
public static class PackageLocator
{
    public const string GameFolderName = "game";
    private const string SolutionFile = "Rook.sln";

    /// <summary>
    /// The named folder, or else the repository's game folder, found from the working directory and then
    /// from where the program lies (so that `dotnet run` works from anywhere inside a clone).
    /// </summary>
    public static string Resolve(string? named)
    {
        if (named != null)
        {
            var full = Path.GetFullPath(named);
            return Directory.Exists(full) ? full : throw new DirectoryNotFoundException($"Package folder {full} does not exist");
        }
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var game = Path.Combine(dir.FullName, GameFolderName);
                if (File.Exists(Path.Combine(dir.FullName, SolutionFile)) && Directory.Exists(game)) return game;
            }
        }
        throw new DirectoryNotFoundException($"No package folder given (--package DIR) and no {GameFolderName} folder found in a Rook repository above {Environment.CurrentDirectory}");
    }
}
