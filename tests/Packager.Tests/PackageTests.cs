/*
 * Builds whole packages from a small game folder and checks what comes out, or why the build was
 * refused. SmallGame writes a valid game, a test spoils or extends it, and PackRun runs the
 * "package" command into the "package" folder under the test's temporary directory. Results are
 * opened with Signature and XXTEA, using the keys of the shared KeysFixture or those written into
 * the package settings. The fixture's keys serve the whole class, so tests that need a different
 * keys folder make their own.
 */
using System.Text;
using Rook.Engine;
using Rook.Formats.Payloads;
using Rook.Packager.Keys;
using Rook.TestSupport;

namespace Rook.Packager.Tests;

public sealed class PackageTests(KeysFixture keys) : IClassFixture<KeysFixture>, IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A valid game that also holds awkward input: settings.json has a comment and a trailing
    /// comma, and .gitignore and the "~" file must stay out of the package. The version, 1.2.3,
    /// differs from appVersion, 1.0.5, so the two cannot be confused.
    /// </summary>
    private FolderWriter SmallGame()
    {
        var game = new FolderWriter(_dir.Combine("game"));
        game.Write("settings.json", "{ // build settings\n \"appVersion\": \"1.0.5\", \"appIdentifier\": \"com.rook.test\", }");
        game.Write("version.json", "{\"ver\":\"1.2.3\"}");
        game.Write("lua/main.lua", "require 'ui.view'");
        game.Write("lua/ui/view.lua", "return {}");
        game.Write("bundles/heroes.bundle", [1, 2, 3, 4, 5]);
        game.Write("scenes/boot.json", "{\"objects\":[]}");
        game.Write("art/hero.png", [0x89, 0x50]);
        game.Write(".gitignore", "bin/");
        game.Write("scenes/~boot.json.swp", "editor leftovers");
        return game;
    }

    /// <summary>
    /// Packages with the shared keys, requires success and returns the normal output. Each call
    /// writes to the same folder, so a second call replaces the first package.
    /// </summary>
    private string Package(FolderWriter game, params string[] extra) =>
        PackRun.Ok(["package", "--game", game.Path, "--keys", keys.Folder, "--out", _dir.Combine("package"), .. extra]).Output;

    [Fact]
    public void A_game_folder_becomes_a_signed_enciphered_package()
    {
        var output = Package(SmallGame());
        var package = _dir.Combine("package");

        // Paths are brought to forward slashes and sorted ordinally, so the comparison does not
        // depend on the platform or on listing order. Scripts turn from .lua into .txt and
        // version.json becomes "version". The two other files counted are the image and the scene;
        // the settings and the version are not among them.
        var files = Directory.GetFiles(package, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(package, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { ".rook-pack-package", "art/hero.png", "bundles/heroes.bundle", "lua/main.txt", "lua/ui/view.txt", "scenes/boot.json", "settings.json", "version" }, files);
        Assert.Contains("2 scripts, 1 bundles, 2 other files", output);

        var settings = Settings.Load(package);
        Assert.Equal("1.0.5", settings.GetString("appVersion"));
        Assert.Equal(keys.Keys.VersionPublicText, settings.GetString(PackageSettingKeys.VersionKey));
        Assert.Equal(keys.Keys.ScriptPublicText, settings.GetString(PackageSettingKeys.ScriptKey));
        Assert.Equal(keys.Keys.CipherKey, settings.GetString(PackageSettingKeys.CipherKey));

        // The keys are taken from the packaged settings, which proves that the package carries
        // what is needed to open it.
        using var versionSign = new Signature(settings.Require(PackageSettingKeys.VersionKey));
        Assert.Equal("{\"ver\":\"1.2.3\"}", Encoding.UTF8.GetString(versionSign.Verify(File.ReadAllBytes(Path.Combine(package, "version")))!));
        using var scriptSign = new Signature(settings.Require(PackageSettingKeys.ScriptKey));
        // The signature is the outer layer and the cipher the inner one: Verify returns the
        // enciphered content, which Decrypt then turns back into the source.
        var chunk = scriptSign.Verify(File.ReadAllBytes(Path.Combine(package, "lua", "ui", "view.txt")));
        Assert.Equal("return {}", Encoding.UTF8.GetString(XXTEA.Decrypt(chunk!, settings.Require(PackageSettingKeys.CipherKey))));
        var bundle = scriptSign.Verify(File.ReadAllBytes(Path.Combine(package, "bundles", "heroes.bundle")));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, XXTEA.Decrypt(bundle!, settings.Require(PackageSettingKeys.CipherKey)));
    }

    [Fact]
    public void The_keys_folders_secret_build_settings_join_the_package_settings_and_may_not_be_given_twice()
    {
        var game = SmallGame();
        var secretKeys = _dir.Combine("secret-keys");
        PackRun.Ok("keys", "--out", secretKeys);
        // The keys folder can hold a settings file of its own, with comments allowed, whose values
        // are merged with the game's.
        File.WriteAllText(Path.Combine(secretKeys, KeySet.BuildSettingsFile), "{ // development values\n \"loginTokenSalt\": \"s-a-l-t\", \"appleId\": \"1000000001\" }");

        PackRun.Ok("package", "--game", game.Path, "--keys", secretKeys, "--out", _dir.Combine("package"));
        var settings = Settings.Load(_dir.Combine("package"));
        Assert.Equal(("s-a-l-t", "1000000001", "1.0.5"), (settings.GetString("loginTokenSalt"), settings.GetString("appleId"), settings.GetString("appVersion")));

        // Now both the game and the keys folder define appleId. The build must name the setting
        // and refuse, not let one value win silently.
        game.Write("settings.json", "{\"appleId\": \"2\"}");
        var refused = PackRun.Of("package", "--game", game.Path, "--keys", secretKeys, "--out", _dir.Combine("package"));
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("holds \"appleId\"", refused.Error);
    }

    [Fact]
    public void No_private_key_reaches_the_package_even_from_a_keys_folder_inside_the_game()
    {
        // The keys folder lies inside the game folder here, so an ordinary copy of the game's
        // files would carry the private keys along.
        var game = SmallGame();
        var innerKeys = game.Combine("dev-keys");
        PackRun.Ok("keys", "--out", innerKeys);

        PackRun.Ok("package", "--game", game.Path, "--keys", innerKeys, "--out", _dir.Combine("package"));

        var package = _dir.Combine("package");
        Assert.False(Directory.Exists(Path.Combine(package, "dev-keys")));
        // Latin-1 maps each byte to one character, so binary files can be searched for the PEM
        // wording too.
        foreach (var file in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(file, Encoding.Latin1));
    }

    /// <summary>
    /// In the first case the doubled equals sign stands on the third line of the source, hence
    /// ":3:". The package folder must not even exist afterwards, as the scripts are compiled before
    /// any output is written.
    /// </summary>
    [Theory]
    [InlineData("lua/ui/view.lua", "return {\n  a = 1,\n  b = = 2\n}", "lua/ui/view.lua:3:")]
    [InlineData("lua/main.lua", "local s = 'unfinished", "lua/main.lua:1:")]
    public void A_script_that_does_not_compile_stops_the_build_with_its_line_before_anything_is_signed(string file, string source, string where)
    {
        var game = SmallGame();
        game.Write(file, source);

        var run = PackRun.Of("package", "--game", game.Path, "--keys", keys.Folder, "--out", _dir.Combine("package"));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(where, run.Error);
        Assert.False(Directory.Exists(_dir.Combine("package")));
    }

    [Fact]
    public void A_private_key_among_the_game_files_stops_the_build()
    {
        var game = SmallGame();
        // The key hides among the images, so the check must look at contents and not only at the
        // known key file names or the keys folder.
        File.Copy(keys.ScriptPrivate, game.Combine("art", "oops.pem"));

        var run = PackRun.Of("package", "--game", game.Path, "--keys", keys.Folder, "--out", _dir.Combine("package"));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("holds a private key", run.Error);
        Assert.False(Directory.Exists(_dir.Combine("package")));
    }

    [Fact]
    public void A_folder_not_made_by_rook_pack_is_never_overwritten_but_an_earlier_package_is_replaced()
    {
        var game = SmallGame();
        // The output folder exists and holds a foreign file, which must survive the refused run.
        var precious = _dir.Write("package/precious.txt", "mine");

        var refused = PackRun.Of("package", "--game", game.Path, "--keys", keys.Folder, "--out", _dir.Combine("package"));
        Assert.Equal(2, refused.ExitCode);
        Assert.Equal("mine", File.ReadAllText(precious));

        // Without the foreign file the folder is empty and is accepted. The second run then
        // replaces the earlier package completely: the image deleted from the game must vanish
        // from the package as well.
        File.Delete(precious);
        Package(game);
        File.Delete(game.Combine("art", "hero.png"));
        Package(game, "--ver", "2.0");
        Assert.False(File.Exists(_dir.Combine("package", "art", "hero.png")));
        using var sign = new Signature(keys.Keys.VersionPublicText);
        // The --ver option wins over the 1.2.3 in version.json.
        Assert.Equal("{\"ver\":\"2.0\"}", Encoding.UTF8.GetString(sign.Verify(File.ReadAllBytes(_dir.Combine("package", "version")))!));
    }

    /// <summary>
    /// Each entry spoils a fresh SmallGame in one way and names the text that the refusal must
    /// contain. In the last one the dot is the problem: module names use dots between folders, as
    /// 'ui.view' does for ui/view.lua, so "a.b" would mean b inside a.
    /// </summary>
    public static TheoryData<string, Action<FolderWriter>, string> BadGames() => new()
    {
        { "no settings", g => File.Delete(g.Combine("settings.json")), "no settings.json" },
        { "settings not JSON", g => g.Write("settings.json", "{"), "not valid JSON" },
        { "settings already hold a key", g => g.Write("settings.json", "{\"key_ras\":\"x\"}"), "holds \"key_ras\"" },
        { "no version", g => File.Delete(g.Combine("version.json")), "Give --ver" },
        { "bad version", g => g.Write("version.json", "{\"ver\":\"1.x\"}"), "not a version" },
        { "unreachable script", g => g.Write("lua/a.b.lua", ""), "no module name reaches" },
    };

    [Theory]
    [MemberData(nameof(BadGames))]
    public void A_game_folder_that_cannot_be_packaged_is_refused_clearly(string what, Action<FolderWriter> spoil, string reason)
    {
        var game = SmallGame();
        spoil(game);
        var run = PackRun.Of("package", "--game", game.Path, "--keys", keys.Folder, "--out", _dir.Combine("package"));
        // The case's name is shown on failure, since the spoiling action says nothing when
        // printed.
        Assert.True(run.ExitCode == 2, what);
        Assert.Contains(reason, run.Error);
    }
}
