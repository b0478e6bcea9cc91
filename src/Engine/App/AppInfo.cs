namespace Rook.Engine;

public enum PlatformKind
{
    Desktop,
    Android,
    IPhone,
}

public enum Reachability
{
    NotReachable,
    CarrierData,
    LocalNetwork,
}

/// <summary>Facts about the installed app and the device it runs on.</summary>
public sealed class AppInfo
{
    public const string PersistentDataEnvironmentVariable = "ROOK_DATA_DIR";
    private const string DeviceIdFile = "device_id";

    private string? _deviceId;

    internal AppInfo(string packageFolder, string persistentDataFolder, Settings settings, PlatformKind platform)
    {
        PackageFolder = packageFolder;
        PersistentDataFolder = persistentDataFolder;
        Settings = settings;
        Platform = platform;
        Version = settings.GetString("appVersion", "1.0.0");
        Identifier = settings.GetString("appIdentifier", "com.rook.game");
        IsDebugBuild = settings.GetBool("debugBuild", false);
    }

    /// <summary>Read-only data installed with the app.</summary>
    public string PackageFolder { get; }

    /// <summary>Writable per-app folder; created when the player starts.</summary>
    public string PersistentDataFolder { get; }

    public Settings Settings { get; }

    public string Version { get; }

    public string Identifier { get; }

    /// <summary>The platform the app believes it runs on; settable so that phone paths can be run.</summary>
    public PlatformKind Platform { get; set; }

    /// <summary>Overridable, so that tests and the offline flag can take the network away.</summary>
    public Reachability Reachability { get; set; } = Reachability.LocalNetwork;

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>A development build: extra diagnostic log lines. From the "debugBuild" setting; settable for tests.</summary>
    public bool IsDebugBuild { get; set; }

    public bool ScreenNeverSleeps { get; set; }

    /// <summary>The language the machine's user interface is set to; settable, so that other languages can be tried.</summary>
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);

    /// <summary>Facts about the machine, read once.</summary>
    public SystemInfo SystemInfo => _systemInfo ??= new SystemInfo();

    private SystemInfo? _systemInfo;

    /// <summary>The platform's name as scripts and logs see it.</summary>
    public string PlatformName => Platform switch
    {
        PlatformKind.Android => "Android",
        PlatformKind.IPhone => "IPhonePlayer",
        _ => OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer",
    };

    /// <summary>Made once per install and kept in the persistent data folder.</summary>
    public string DeviceId => _deviceId ??= LoadOrMakeDeviceId();

    private string LoadOrMakeDeviceId()
    {
        var path = Path.Combine(PersistentDataFolder, DeviceIdFile);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0) return kept;
        }
        var id = Guid.NewGuid().ToString("N");
        AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(id));
        return id;
    }

    /// <summary>The default persistent data folder: the environment override, else the user's local app data.</summary>
    public static string DefaultPersistentDataFolder(string identifier)
    {
        var fromEnv = Environment.GetEnvironmentVariable(PersistentDataEnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Rook", identifier);
    }
}

/// <summary>The screen the game draws on, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 160;
}
