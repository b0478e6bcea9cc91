using System.Text;
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Script;
using Rook.Host.Tests.Script;
using Rook.HostTestSupport;
using Rook.TestSupport;

namespace Rook.Host.Tests.Boot;

/// <summary>
/// A headless player with a package folder and a persistent data folder laid out as an installed app
/// with a hot-update folder, and the boot object once <see cref="Boot"/> runs.
/// </summary>
public sealed class BootRig : HostStaticsScope
{
    public const string InstalledVersion = "1.0.5";

    public BootRig(string? versionKey = null, string appVersion = InstalledVersion)
    {
        Scripts = new SignedScripts();
        var settings = Scripts.Settings.With(new Dictionary<string, string>
        {
            ["cfg_ras"] = versionKey ?? TestKeys.VersionKeyText,
            ["appVersion"] = appVersion,
        });
        Player = new TestPlayer(settings: settings);
        HostContext.Attach(Player.Player);
        foreach (var file in new[] { "scenes/boot.json", "fonts/DejaVuSans.ttf" })
            Player.Package.Write(file, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game", file)));
        Scripts.Write(Player.Package, "main", "SOURCE = 'package'");
    }

    public TestPlayer Player { get; }

    public SignedScripts Scripts { get; }

    public VersionCheck? Check { get; private set; }

    public string UpdateFolder => Path.Combine(Player.DataFolder, "update");

    public FolderWriter Update => new(UpdateFolder);

    public static string VersionJson(string ver) => $"{{\"ver\":\"{ver}\"}}";

    public static byte[] SignedVersion(string json, bool otherKey = false) =>
        TestKeys.Sign(Encoding.UTF8.GetBytes(json), otherKey ? TestKeys.ScriptPair : TestKeys.VersionPair);

    public void PackageVersion(string json, bool otherKey = false) => Player.Package.Write("version", SignedVersion(json, otherKey));

    public void UpdateVersion(string json, bool otherKey = false) => Update.Write("version", SignedVersion(json, otherKey));

    public void UpdateData(string json) => Update.Write("update_data", json);

    /// <summary>An update folder filled for the installed app, with a script in it.</summary>
    public void UpdateFilledForThisApp()
    {
        UpdateData($"{{\"app_version\":\"{InstalledVersion}\"}}");
        UpdateScript();
    }

    /// <summary>A main script in the update folder that says it came from there.</summary>
    public void UpdateScript() => Scripts.Write(Update, "main", "SOURCE = 'update'");

    /// <summary>After the hand-over: runs the script host's first frame and tells where its main script came from.</summary>
    public string? MainScriptSource()
    {
        Player.StepFrame();
        return LuaManager.DoString("return SOURCE") is { Length: > 0 } r ? r[0] as string : null;
    }

    /// <summary>Loads the boot scene, whose boot object carries the boot component, as the game starts.</summary>
    public VersionCheck Boot()
    {
        Player.Player.Scenes.Load("boot");
        Check = Player.Player.Scene.Find("Boot")!.GetComponent<VersionCheck>()!;
        return Check;
    }

    /// <summary>Boots and runs frames until the boot component has handed over (disabled itself).</summary>
    public void BootToHandOver(int maxFrames = 60)
    {
        var check = Boot();
        Player.StepUntil(() => !check.Enabled, maxFrames, because: "the boot component hands over");
    }

    /// <summary>Waits (polling real time, generously) until no folder set aside for deletion is left.</summary>
    public void WaitForDeletions()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DeletionFolders().Length > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "Folders set aside were not deleted: " + string.Join(", ", DeletionFolders()));
            Thread.Sleep(20);
        }
    }

    public string[] DeletionFolders() =>
        Directory.GetDirectories(Player.DataFolder, "update_del*").Select(Path.GetFileName).ToArray()!;

    public override void Dispose()
    {
        WaitForDeletions();
        base.Dispose();
        Player.Dispose();
        Scripts.Dispose();
    }
}
