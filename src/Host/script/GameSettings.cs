namespace Rook.Host.Script;

/// <summary>
/// The settings the scripts may read: those whose key begins with "game." (service addresses and the
/// like). The other build-time settings hold keys and salts, so scripts never see the settings whole.
/// The desktop player adds the development services' addresses here at start.
/// </summary>
public static class GameSettings
{
    public const string Prefix = "game.";

    /// <summary>The value of "game.NAME", or null when the settings have none.</summary>
    public static string? Get(string name) => HostContext.Player.App.Settings.GetString(Prefix + name);
}
