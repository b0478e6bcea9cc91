using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// The triangles of a posed skeleton: four corners per shown region attachment (bottom-left, top-left,
/// top-right, bottom-right, in skeleton space) and two triangles each, in draw order; the corner colour is
/// the tint times the slot's and the attachment's colour. Reuses its storage from frame to frame.
/// </summary>
public sealed class SkeletonMesh
{
    private Vector2[] _positions = new Vector2[64];
    private Vector2[] _uvs = new Vector2[64];
    private Color[] _colors = new Color[64];
    private int[] _indices = new int[96];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Builds the mesh of the skeleton's current world pose (after <see cref="Skeleton.UpdateWorldTransform"/>).</summary>
    public void Build(Skeleton skeleton, Color tint)
    {
        VertexCount = 0;
        IndexCount = 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var slot in skeleton.DrawOrderArray)
        {
            if (slot.Attachment is not { } attachment) continue;
            var color = tint * slot.Color * attachment.Color;
            if (color.A <= 0) continue;
            Reserve(VertexCount + 4, IndexCount + 6);
            attachment.LocalCorners(corners);
            var uv = attachment.Region.Uv;
            var v = VertexCount;
            for (var i = 0; i < 4; i++)
            {
                _positions[v + i] = slot.Bone.LocalToWorld(corners[i]);
                _colors[v + i] = color;
            }
            _uvs[v] = new Vector2(uv.X, uv.W);
            _uvs[v + 1] = new Vector2(uv.X, uv.Y);
            _uvs[v + 2] = new Vector2(uv.Z, uv.Y);
            _uvs[v + 3] = new Vector2(uv.Z, uv.W);
            var k = IndexCount;
            _indices[k] = v;
            _indices[k + 1] = v + 1;
            _indices[k + 2] = v + 2;
            _indices[k + 3] = v + 2;
            _indices[k + 4] = v + 3;
            _indices[k + 5] = v;
            VertexCount += 4;
            IndexCount += 6;
        }
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices > _positions.Length)
        {
            var size = Math.Max(vertices, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
        if (indices > _indices.Length) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}

/// <summary>
/// What a skeleton component runs: the skeleton made from its data, the animation state, and a mesh. Each
/// step advances the state, poses the skeleton from its setup pose, works out the world transforms and
/// builds the mesh.
/// </summary>
internal sealed class SkeletonPlayback
{
    public SkeletonPlayback(SkeletonData data, Log log, string? skin, string? animation, bool loop)
    {
        Skeleton = new Skeleton(data);
        State = new SkeletonState(data, log);
        if (!string.IsNullOrEmpty(skin)) Skeleton.SetSkin(skin);
        if (!string.IsNullOrEmpty(animation)) State.SetAnimation(0, animation, loop);
        Pose(0, Color.White);
    }

    public Skeleton Skeleton { get; }

    public SkeletonState State { get; }

    public SkeletonMesh Mesh { get; } = new();

    public void Pose(float delta, Color tint)
    {
        State.Update(delta);
        Skeleton.SetToSetupPose();
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        Mesh.Build(Skeleton, tint);
    }
}
