using Rook.Packager.Cli;
using Rook.Packager.Keys;
using Rook.Packager.Signing;

namespace Rook.Play.Launch;

/// <summary>
/// A game folder built for play with its development keys: the package into out/package and, when asked,
/// the next hot update into out/update. A reload builds again in place.
/// </summary>
public sealed class GameBuild(string gameFolder, string outFolder, TextWriter log)
{
    public const string KeysFolder = "dev-keys";
    public const string PackageOutput = "package";
    public const string UpdateOutput = "update";
    public const string RecordsOutput = "records";

    public string GameFolder { get; } = Path.GetFullPath(gameFolder);

    public string PackageFolder { get; } = Path.GetFullPath(Path.Combine(outFolder, PackageOutput));

    public string UpdateFolder { get; } = Path.GetFullPath(Path.Combine(outFolder, UpdateOutput));

    /// <summary>Where the development services keep their records (the reports received).</summary>
    public string RecordsFolder { get; } = Path.GetFullPath(Path.Combine(outFolder, RecordsOutput));

    /// <summary>Also publish the next hot update (the update file server serves it).</summary>
    public bool WithUpdate { get; init; }

    public TextWriter Log => log;

    /// <summary>The game's development keys (and build settings) from its keys folder.</summary>
    public KeySet Keys { get; } = KeySet.Open(Path.Combine(gameFolder, KeysFolder));

    /// <exception cref="UsageException">The game folder cannot be built (a script that does not compile, a missing file …).</exception>
    public void Run()
    {
        new PackageBuilder(GameFolder, Keys, PackageFolder, log).Build(null);
        if (WithUpdate) new UpdateBuilder(Path.Combine(GameFolder, PackageBuilder.UpdateSourceFolder), Keys, UpdateFolder, log).Build();
    }

    /// <summary>
    /// Builds again, for a reload; answers null, or what stopped the build, in which case a build that
    /// failed its checks (a script that does not compile, say) left the earlier one as it was.
    /// </summary>
    public string? Rebuild()
    {
        try
        {
            Run();
            return null;
        }
        catch (Exception ex) when (ex is UsageException or IOException or UnauthorizedAccessException or FormatException)
        {
            return ex.Message;
        }
    }
}
