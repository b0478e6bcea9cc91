namespace Rook.Desktop.Startup;

/// <summary>Finds the package folder the player runs.</summary>
public static class PackageLocator
{
    /// <summary>The folder beside the player that holds its package when the command line names none.</summary>
    public const string BesideThePlayer = "package";

    /// <summary>The named folder, or else the "package" folder beside the player.</summary>
    /// <exception cref="DirectoryNotFoundException">There is no such folder, or it holds a game's sources rather than a built package.</exception>
    public static string Resolve(string? named)
    {
        if (named != null)
        {
            var full = Path.GetFullPath(named);
            if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"Package folder {full} does not exist");
            if (IsGameSource(full))
                throw new DirectoryNotFoundException($"{full} holds a game's sources, not a built package: build it first (rook-pack package --game {named} --keys KEYS --out DIR), or play it with the launcher (dotnet run --project src/Play -- --package {named})");
            return full;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, BesideThePlayer);
        return Directory.Exists(beside)
            ? beside
            : throw new DirectoryNotFoundException($"No package folder given (--package DIR, a folder built by rook-pack) and none at {beside}");
    }

    /// <summary>Whether a folder holds a game's sources (Lua files, the unsigned version.json) rather than a package built from them.</summary>
    public static bool IsGameSource(string folder)
    {
        var full = Path.GetFullPath(folder);
        var scripts = Path.Combine(full, "lua");
        return File.Exists(Path.Combine(full, "version.json")) && !File.Exists(Path.Combine(full, "version"))
            && Directory.Exists(scripts) && Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories).Any();
    }
}
