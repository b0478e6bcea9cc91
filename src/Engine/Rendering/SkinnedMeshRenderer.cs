using System.Numerics;

namespace Rook.Engine;

/// <summary>How strongly up to four bones move one vertex of a skinned mesh.</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0, int BoneIndex2 = 0, float Weight2 = 0, int BoneIndex3 = 0, float Weight3 = 0);

/// <summary>
/// Draws a mesh bent by bones: each vertex moves with the bones its <see cref="BoneWeight"/> names, as
/// v × bind pose × bone's local-to-world, weighted. <see cref="Bones"/> are the transforms that the
/// skeletal runtime (or anything else) poses; <see cref="BindPoses"/> are, per bone, the mesh-to-bone
/// matrix at the pose the mesh was made in. Without bones the mesh draws at the object's transform.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private DrawVertex[] _scratch = [];
    private Vector3[] _skinned = [];

    public Mesh? SharedMesh { get; set; }

    public Transform?[] Bones { get; set; } = [];

    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>Per vertex; vertices beyond the list follow the object's transform.</summary>
    public BoneWeight[] BoneWeights { get; set; } = [];

    private Mesh? DrawnMesh => SharedMesh is { IsDestroyed: false, VertexCount: > 0 } mesh ? mesh : null;

    public override bool IsVisible => IsLive && DrawnMesh != null;

    public override Bounds WorldBounds
    {
        get
        {
            if (DrawnMesh is not { } mesh) return new Bounds(Transform.Position, Vector3.Zero);
            var skinned = Skin(mesh);
            var bounds = new Bounds(skinned[0], Vector3.Zero);
            foreach (var v in skinned) bounds.Encapsulate(v);
            return bounds;
        }
    }

    /// <summary>The mesh's vertices in world space as the bones pose them now.</summary>
    public ReadOnlySpan<Vector3> Skin(Mesh mesh)
    {
        var count = mesh.VertexCount;
        if (_skinned.Length < count) _skinned = new Vector3[count];
        var source = mesh.VertexSpan;
        var own = Transform.LocalToWorld;
        for (var i = 0; i < count; i++)
        {
            var v = source[i];
            if (i >= BoneWeights.Length)
            {
                _skinned[i] = Vector3.Transform(v, own);
                continue;
            }
            var w = BoneWeights[i];
            var total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            if (total <= 0)
            {
                _skinned[i] = Vector3.Transform(v, own);
                continue;
            }
            _skinned[i] = (Moved(v, w.BoneIndex0, own) * w.Weight0 + Moved(v, w.BoneIndex1, own) * w.Weight1
                + Moved(v, w.BoneIndex2, own) * w.Weight2 + Moved(v, w.BoneIndex3, own) * w.Weight3) / total;
        }
        return _skinned.AsSpan(0, count);
    }

    private Vector3 Moved(Vector3 v, int bone, in Matrix4x4 own)
    {
        if ((uint)bone >= (uint)Bones.Length || Bones[bone] is not { IsDestroyed: false } transform) return Vector3.Transform(v, own);
        var bind = bone < BindPoses.Length ? BindPoses[bone] : Matrix4x4.Identity;
        return Vector3.Transform(v, bind * transform.LocalToWorld);
    }

    internal override void AddTo(DrawList list, in DrawContext context)
    {
        if (DrawnMesh is { } mesh) MeshDrawing.AddTo(list, mesh, Skin(mesh), context.WorldToPixels, this, context, ref _scratch);
    }
}
