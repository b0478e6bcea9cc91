namespace Rook.Desktop.Development;

/// <summary>
/// What a development launcher adds to the player: the error screen, reloading (by R, or when the
/// launcher saw the game's files change), and messages that name source files instead of built chunks.
/// The shipped player runs without it.
/// </summary>
public sealed class DevelopmentTools
{
    private int _reloadWanted;

    /// <summary>Rewrites a message so that built chunk paths read as the source files they came from.</summary>
    public Func<string, string> SourcePaths { get; init; } = static text => text;

    /// <summary>
    /// Brings the package up to date before a reload, on the main thread between frames; answers null when
    /// it is ready, or what stops it (a syntax error, say), which the error screen then shows.
    /// </summary>
    public Func<string?> Rebuild { get; init; } = static () => null;

    /// <summary>Called just before a reload makes the new player, with the old one's data folder.</summary>
    public Action<string>? BeforeRestart { get; init; }

    /// <summary>Asks for a reload at the next frame; any thread may call it (a file watcher does).</summary>
    public void RequestReload() => Interlocked.Exchange(ref _reloadWanted, 1);

    internal bool TakeReloadRequest() => Interlocked.Exchange(ref _reloadWanted, 0) == 1;
}
