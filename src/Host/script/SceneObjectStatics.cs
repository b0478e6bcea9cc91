using Rook.Engine;

namespace Rook.Host.Script;

/// <summary>The statics scripts call as <c>CS.SceneObject.Find(name)</c> and <c>CS.SceneObject(name)</c>.</summary>
internal static class SceneObjectStatics
{
    /// <summary>The first active object of that name in the game's scene, or nil.</summary>
    public static SceneObject? Find(string name) => HostContext.Player.Scene.Find(name);

    /// <summary>A new root object in the game's scene.</summary>
    public static SceneObject New(string? name) => new(HostContext.Player, name ?? "Object");
}
