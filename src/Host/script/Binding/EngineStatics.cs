using Rook.Engine;

namespace Rook.Host.Script;

/// <summary>
/// Engine classes whose script-facing statics live in the host (the engine knows nothing of the player
/// the host runs in): <c>CS.SceneObject.Find(name)</c> and <c>CS.SceneObject(name)</c> call the
/// companion's <c>Find</c> and <c>New</c>, <c>CS.FrameTime.Current</c> its <c>Current</c>; instances keep
/// the engine class's members. The companions are bound with their classes, directly, and are not
/// classes of their own for scripts.
/// </summary>
internal static class EngineStatics
{
    public static readonly Dictionary<Type, Type> Companions = new()
    {
        [typeof(SceneObject)] = typeof(SceneObjectStatics),
        [typeof(FrameTime)] = typeof(FrameTimeStatics),
        [typeof(AppInfo)] = typeof(AppInfoStatics),
        [typeof(ScreenInfo)] = typeof(ScreenStatics),
        [typeof(InputState)] = typeof(InputStatics),
        [typeof(Log)] = typeof(LogStatics),
        [typeof(KeyValueStore)] = typeof(KeyValueStoreStatics),
        [typeof(Scene)] = typeof(SceneStatics),
        [typeof(SceneManager)] = typeof(SceneManagerStatics),
        [typeof(WebRequest)] = typeof(WebRequestStatics),
        [typeof(Assets)] = typeof(AssetsStatics),
        [typeof(TweenSystem)] = typeof(TweenSystemStatics),
    };
}
