namespace Rook.Formats.Payloads;

/// <summary>
/// Names of the package settings that carry the verification keys and the script cipher key. The
/// packager writes them and the host reads them, so both use these names.
/// </summary>
public static class PackageSettingKeys
{
    /// <summary>Public-key text that verifies version files.</summary>
    public const string VersionKey = "cfg_ras";

    /// <summary>Public-key text that verifies script chunks and asset bundles.</summary>
    public const string ScriptKey = "key_ras";

    /// <summary>The script cipher key (64 printable ASCII characters).</summary>
    public const string CipherKey = "XXTEA_KEY";
}
