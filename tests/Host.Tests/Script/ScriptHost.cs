/*
 * Builds the surroundings for a script test: signed scripts first, then a test player with their
 * settings, which is published through HostContext and VersionCheck. A test writes its modules
 * with Package or Updated, calls Start to put a LuaManager on a scene object named Boot, and then
 * runs chunks with Eval. Eval calls a static method, so Start has to come first.
 */
using Rook.Engine;
using Rook.Host.Boot;
using Rook.Host.Script;
using Rook.HostTestSupport;
using Rook.TestSupport;

namespace Rook.Host.Tests.Script;

/// <summary>A headless player with signed scripts in its package and update folders and a script host on demand.</summary>
public sealed class ScriptHost : HostStaticsScope
{
    public ScriptHost(IReadOnlyDictionary<string, string>? moreSettings = null)
    {
        Scripts = new SignedScripts();
        Player = new TestPlayer(settings: moreSettings == null ? Scripts.Settings : Scripts.Settings.With(moreSettings));
        HostContext.Player = Player.Player;
        VersionCheck.SetFolders(Player.DataFolder);
    }

    public SignedScripts Scripts { get; }

    public TestPlayer Player { get; }

    public FolderWriter Update => new(Path.Combine(Player.DataFolder, "update"));

    public void Package(string module, string source) => Scripts.Write(Player.Package, module, source);

    public void Package(string module, byte[] chunk) => Scripts.Write(Player.Package, module, chunk);

    public void Updated(string module, string source, bool withOtherKey = false) => Scripts.Write(Update, module, source, withOtherKey);

    public LuaManager Start() => new SceneObject(Player.Player, "Boot").AddComponent<LuaManager>();

    /// <summary>Runs a chunk and gives its first result.</summary>
    public object? Eval(string code) => LuaManager.DoString(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// The statics scope ends before the player it pointed to, and the scripts go last, in reverse
    /// order of creation.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Player.Dispose();
        Scripts.Dispose();
    }
}
