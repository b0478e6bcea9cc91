using System.Numerics;

namespace Rook.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The same mesh as <see cref="SharedMesh"/>: meshes are not copied per object.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> in the world at the object's transform: each
/// sub-mesh with its material (texture, blend mode, colour multiplying the vertex colours).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private DrawVertex[] _scratch = [];

    private Mesh? DrawnMesh => GetComponent<MeshFilter>()?.SharedMesh is { IsDestroyed: false, VertexCount: > 0 } mesh ? mesh : null;

    public override bool IsVisible => IsLive && DrawnMesh != null;

    public override Bounds WorldBounds => DrawnMesh is { } mesh ? Collider.TransformBounds(mesh.Bounds, Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    internal override void AddTo(DrawList list, in DrawContext context)
    {
        if (DrawnMesh is { } mesh) MeshDrawing.AddTo(list, mesh, mesh.VertexSpan, Transform.LocalToWorld * context.WorldToPixels, this, context, ref _scratch);
    }
}

/// <summary>Projects meshes into draw lists.</summary>
internal static class MeshDrawing
{
    /// <summary>
    /// Adds every sub-mesh of <paramref name="mesh"/>, with <paramref name="positions"/> (the mesh's own or
    /// skinned ones) carried to pixels by <paramref name="toPixels"/>; nothing when all of it lies outside the viewport.
    /// </summary>
    public static void AddTo(DrawList list, Mesh mesh, ReadOnlySpan<Vector3> positions, in Matrix4x4 toPixels, Renderer renderer, in DrawContext context, ref DrawVertex[] scratch)
    {
        var count = positions.Length;
        if (scratch.Length < count) scratch = new DrawVertex[Math.Max(count, scratch.Length * 2)];
        var colors = mesh.ColorSpan;
        var uv = mesh.UvSpan;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var p = Vector3.Transform(positions[i], toPixels);
            var at = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
            scratch[i] = new DrawVertex(at, colors.IsEmpty ? Color.White : colors[i], uv.IsEmpty ? Vector2.Zero : uv[i]);
        }
        if (Renderer.Outside(min, max, context.Viewport)) return;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.TriangleSpan(s);
            if (triangles.IsEmpty) continue;
            var material = renderer.MaterialFor(s);
            var tint = material?.Color ?? Color.White;
            var vertices = scratch.AsSpan(0, count);
            if (tint != Color.White)
            {
                // Tinted copies go after the plain ones, so sub-meshes of other materials keep theirs.
                if (scratch.Length < 2 * count) Array.Resize(ref scratch, 2 * count);
                vertices = scratch.AsSpan(count, count);
                for (var i = 0; i < count; i++) vertices[i] = scratch[i] with { Color = scratch[i].Color * tint };
            }
            list.AddTriangles(vertices, triangles, material?.MainTexture, material?.BlendMode ?? BlendMode.Alpha);
        }
    }
}
