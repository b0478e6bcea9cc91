namespace Rook.Engine;

/// <summary>How a player is set up. Only the package folder is required.</summary>
public sealed class PlayerOptions
{
    public required string PackageFolder { get; init; }

    /// <summary>Defaults to <see cref="AppInfo.DefaultPersistentDataFolder"/>.</summary>
    public string? PersistentDataFolder { get; init; }

    /// <summary>Defaults to the package folder's settings file.</summary>
    public Settings? Settings { get; init; }

    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>Null for a manual clock driven by <see cref="Player.StepFrame"/>.</summary>
    public IFrameClock? Clock { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Write the debug log to a file in the persistent data folder.</summary>
    public bool LogToFile { get; init; } = true;
}
