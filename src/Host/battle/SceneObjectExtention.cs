using Rook.Engine;

namespace Rook.Host.Battle;

public static class SceneObjectExtention
{
    /// <summary>True for nothing, and for a scene object or component that has been destroyed, even while a reference to it is held.</summary>
    public static bool IsNull(object? o) => o switch
    {
        null => true,
        SceneObject obj => !SceneObject.IsAlive(obj),
        Component component => component.IsDestroyed,
        _ => false,
    };
}
