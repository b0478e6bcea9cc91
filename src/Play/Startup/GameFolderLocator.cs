namespace Rook.Play.Startup;

/// <summary>Finds the repository's game folder, the one the launcher builds.</summary>
public static class GameFolderLocator
{
    public const string GameFolderName = "game";
    private const string SolutionFile = "Rook.sln";

    /// <summary>
    /// The game folder of the Rook repository above the working directory, or else above where the
    /// program lies (so that `dotnet run` works from anywhere inside a clone).
    /// </summary>
    public static string Find()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var game = Path.Combine(dir.FullName, GameFolderName);
                if (File.Exists(Path.Combine(dir.FullName, SolutionFile)) && Directory.Exists(game)) return game;
            }
        }
        throw new DirectoryNotFoundException($"No {GameFolderName} folder found in a Rook repository above {Environment.CurrentDirectory}; give a built package with --package DIR");
    }
}
