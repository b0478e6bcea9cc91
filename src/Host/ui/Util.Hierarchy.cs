using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>Changes to the scene hierarchy the scripts make while rebuilding a screen.</summary>
public static partial class Util
{
    /// <summary>Destroys every child of <paramref name="go"/>, last child first; they go at the end of the frame.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--) go.GetChild(i).SceneObject.Destroy();
    }

    /// <summary>Moves <paramref name="rect"/> by <paramref name="x"/>, <paramref name="y"/> in its parent's space; its z stays.</summary>
    public static void RectTransformTranslate(RectTransform? rect, float x, float y)
    {
        if (rect == null)
        {
            HostContext.Log.Error("RectTransformTranslate: the rectangle is null");
            return;
        }
        rect.LocalPosition += new Vector3(x, y, 0);
    }
}
