using Rook.Engine;

namespace Rook.Host.Boot;

/// <summary>Changes to the scene hierarchy the scripts make while rebuilding a screen.</summary>
public static partial class Util
{
    /// <summary>Destroys every child of <paramref name="go"/>, last child first; they go at the end of the frame.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--) go.GetChild(i).SceneObject.Destroy();
    }
}
