using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>The material of the skeletal graphic of a user-interface object (the object's own or its first active descendant's).</summary>
public static class SkeletonGraphicUtil
{
    public static void SetMat(SceneObject go, Material? mat)
    {
        if (Find(go, nameof(SetMat)) is { } graphic) graphic.Material = mat;
    }

    /// <summary>The graphic's material; none when the object has no skeletal graphic.</summary>
    public static Material? GetMat(SceneObject go) => Find(go, nameof(GetMat))?.Material;

    private static SkeletonGraphic? Find(SceneObject? go, string operation)
    {
        var graphic = SceneObject.IsAlive(go) ? go!.GetComponentInChildren<SkeletonGraphic>() : null;
        if (graphic == null) HostContext.Log.Error($"SkeletonGraphicUtil.{operation}: no skeleton graphic on '{(go == null ? "nil" : go.Path)}' or its active children");
        return graphic;
    }
}
