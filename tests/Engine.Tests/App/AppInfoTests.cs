/*
 * Checks what a player reports about the app: a device id kept in the persistent data folder, and
 * version and identifier read from the package's settings.json. The id test starts several players
 * over chosen folders to see what the id depends on. The last test calls Settings.Load directly,
 * with no player involved.
 */
using Rook.TestSupport;

namespace Rook.Engine.Tests.App;

public sealed class AppInfoTests
{
    [Fact]
    public void Device_id_is_made_once_and_kept_per_install()
    {
        using var data = new TempFolder();
        using var pkg = new TempFolder();
        // Each call builds and disposes a whole player, so the second id can match the first only
        // by way of the data folder.
        string First()
        {
            using var p = new Player(new PlayerOptions { PackageFolder = pkg.Path, PersistentDataFolder = data.Path, LogToFile = false });
            return p.App.DeviceId;
        }

        var id = First();
        Assert.Equal(32, id.Length);
        Assert.Equal(id, First());

        using var other = new TempFolder();
        // Same package but a fresh data folder: the id must differ, so it belongs to the install
        // and not to the package.
        using var elsewhere = new Player(new PlayerOptions { PackageFolder = pkg.Path, PersistentDataFolder = other.Path, LogToFile = false });
        Assert.NotEqual(id, elsewhere.App.DeviceId);
    }

    [Fact]
    public void Version_and_identifier_come_from_the_settings_file()
    {
        using var t = new TestPlayer(pkg => pkg.Write("settings.json", """{ "appVersion": "2.3.4", "appIdentifier": "com.example.game" }"""));
        Assert.Equal("2.3.4", t.Player.App.Version);
        Assert.Equal("com.example.game", t.Player.App.Identifier);
        Assert.Equal(PlatformKind.Desktop, t.Player.App.Platform);
    }

    [Fact]
    public void A_malformed_settings_file_names_itself()
    {
        using var pkg = new TempFolder();
        pkg.Write("settings.json", "{ not json");
        var error = Assert.Throws<FormatException>(() => Settings.Load(pkg.Path));
        Assert.StartsWith(Path.Combine(pkg.Path, "settings.json"), error.Message, StringComparison.Ordinal);
    }
}
