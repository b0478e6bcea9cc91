using Rook.Engine;

namespace Rook.Desktop.Startup;

/// <summary>How the desktop player was asked to run, as parsed from its command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The built package folder to run; null for the "package" folder beside the player.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>A JSON file of "game." settings (service addresses) laid over the package's settings.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>The persistent data folder; null for the engine's default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The scene to start with; null for the package's start scene.</summary>
    public string? Scene { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Where to write a picture of the last frame; only with <see cref="Frames"/>.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Pictures taken after given frames of a fixed-frame run (<c>--screenshot-at FRAME:FILE</c>).</summary>
    public IReadOnlyList<ScreenshotAt> ScreenshotsAt { get; init; } = Array.Empty<ScreenshotAt>();

    /// <summary>Run exactly this many frames on a fixed step and exit; null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>A file of input to play into the window (see <see cref="Input.InputScript"/>).</summary>
    public string? InputFile { get; init; }

    /// <summary>A file to record every frame and connection event the network delivers into.</summary>
    public string? RecordFile { get; init; }

    /// <summary>A recording to deliver instead of connecting to any server.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>No window: the same frames run, nothing is drawn, no input arrives.</summary>
    public bool Headless { get; init; }

    /// <summary>The network is reported as not reachable.</summary>
    public bool Offline { get; init; }

    /// <summary>Messages on the console keep the C# stack of the exceptions they report.</summary>
    public bool Verbose { get; init; }

    /// <summary>The platform the game believes it runs on, so that phone-only paths can be played.</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    public bool ShowHelp { get; init; }
}

/// <summary>A picture of the window after frame <see cref="Frame"/> (counted from 1), written to <see cref="File"/>.</summary>
public readonly record struct ScreenshotAt(int Frame, string File);
