using Rook.Desktop.Startup;

namespace Rook.Play.Startup;

/// <summary>How the launcher was asked to run: its own options and the player's.</summary>
public sealed record LaunchOptions
{
    /// <summary>The player's options; a built package folder among them runs as it is, a game source folder is built first.</summary>
    public DesktopOptions Player { get; init; } = new();

    /// <summary>Where the game folder is built; null for out/ beside it.</summary>
    public string? BuildFolder { get; init; }

    /// <summary>Do not start the development services in-process (give the player a settings file for real servers).</summary>
    public bool NoDevServices { get; init; }

    /// <summary>The update file server sends slowly, so the loading screen can be watched.</summary>
    public bool SlowUpdates { get; init; }

    /// <summary>Each reload starts without the downloaded hot update.</summary>
    public bool Fresh { get; init; }
}
