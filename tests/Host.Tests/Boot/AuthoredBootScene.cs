using System.Text.Json.Nodes;

namespace Rook.Host.Tests.Boot;

/// <summary>The sample game's boot scene as authored, copied next to the tests.</summary>
internal static class AuthoredBootScene
{
    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "game", "fonts", "DejaVuSans.ttf");

    /// <summary>
    /// The boot scene with only its "LoadingPanel" object: tests add the boot object themselves, where
    /// the scene's own would start the whole game.
    /// </summary>
    public static string LoadingPanelOnly()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "game", "scenes", "boot.json")))!;
        var panel = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "LoadingPanel")!;
        return new JsonObject { ["objects"] = new JsonArray(panel.DeepClone()) }.ToJsonString();
    }
}
