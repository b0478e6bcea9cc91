/*
 * Runs the whole update path end to end: the packer makes keys, a package and a signed update, and
 * the boot scene then decides whether the update stays. The package declares version 1.2.3 and the
 * update declares the row's version. Each side ships a main.lua that sets SOURCE, so the Lua value
 * tells which scripts were loaded. Version file and scripts must be signed with keys from the
 * folder the package was built with.
 */
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Script;
using Rook.HostTestSupport;
using Rook.Packager.Cli;
using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

/// <summary>A package folder and an update folder made by rook-pack, booted by the real boot component.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class PackagedBootTests : HostStaticsScope
{
    private readonly TempFolder _dir = new();

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    private static void Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Puts the command line and the tool's error text into the failure message, since the exit
        // code alone would not explain it.
        Assert.True(RookPack.Run(args, output, error) == RookPack.Ok, $"rook-pack {string.Join(' ', args)}: {error}");
    }

    /// <summary>
    /// An older update is discarded, while an equal or newer one is kept. 1.2.10 shows that parts
    /// compare as numbers: as text it would sort before 1.2.3.
    /// </summary>
    [Theory]
    [InlineData("1.2.2", false)]
    [InlineData("1.2.10", true)]
    [InlineData("1.2.3", true)]
    public void The_boot_component_judges_a_real_update_folder_against_the_built_package(string updateVer, bool kept)
    {
        var keys = _dir.Combine("keys");
        Pack("keys", "--out", keys);
        var game = new FolderWriter(_dir.Combine("game"));
        game.Write("settings.json", "{\"appVersion\":\"1.0.5\"}");
        game.Write("version.json", "{\"ver\":\"1.2.3\"}");
        game.Write("lua/main.lua", "SOURCE = 'package'");
        foreach (var file in new[] { "scenes/boot.json", "fonts/DejaVuSans.ttf" })
            game.Write(file, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game", file)));
        var package = _dir.Combine("package");
        Pack("package", "--game", game.Path, "--keys", keys, "--out", package);
        var updateSource = new FolderWriter(_dir.Combine("update-source"));
        updateSource.Write("main.lua", "SOURCE = 'update'");

        using var player = new TestPlayer(into => CopyTree(package, into));
        HostContext.Attach(player.Player);
        var update = new FolderWriter(Path.Combine(player.DataFolder, "update"));
        // Matches the appVersion in the package settings, so the version number is what differs
        // between the rows.
        update.Write("update_data", "{\"app_version\":\"1.0.5\"}");
        Pack("version", "--ver", updateVer, "--key", Path.Combine(keys, "version.private.pem"), "--out", update.Combine("version"));
        Pack("scripts", updateSource.Path, update.Combine("lua"), "--key", Path.Combine(keys, "script.private.pem"), "--cipher-key", File.ReadAllText(Path.Combine(keys, "cipher.key.txt")).Trim());

        player.Player.Scenes.Load("boot");
        var check = player.Player.Scene.Find("Boot")!.GetComponent<VersionCheck>()!;
        // The component disables itself when its check is over, which serves as the signal here;
        // one more frame then runs before the results are read.
        player.StepUntil(() => !check.Enabled, maxFrames: 30);
        player.StepFrame();

        Assert.Equal(kept, Directory.Exists(update.Path));
        Assert.Equal(kept ? "update" : "package", LuaManager.DoString("return SOURCE")[0]);
        // A discarded folder may linger under an update_del name after boot, so the test polls for
        // up to 30 seconds until it is gone.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Directory.GetDirectories(player.DataFolder, "update_del*").Length > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the discarded folder was not deleted");
            Thread.Sleep(20);
        }
    }

    private static void CopyTree(string from, FolderWriter into)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            into.Write(Path.GetRelativePath(from, file), File.ReadAllBytes(file));
    }
}
