using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// The triangles of a mesh as a surface in its object's space. Triangles are one-sided: a ray hits a
/// triangle only from the side its normal (Cross(b − a, c − a)) faces. The triangles are sorted into a
/// tree of boxes when the mesh first changes under the collider, so large meshes cast quickly.
/// </summary>
public sealed class MeshCollider : Collider
{
    private readonly BoundingVolumeHierarchy _tree = new();
    private Mesh? _mesh;
    private int _builtVersion = -1;
    private Mesh? _builtMesh;
    private Bounds[] _triangleBounds = [];
    private LocalFrame _frame;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set => SetShape(ref _mesh, value);
    }

    /// <summary>The mesh was rewritten or replaced since the world box was worked out.</summary>
    internal override bool ShapeOutdated => _mesh != null && (_mesh.Version != _boundsVersion || !ReferenceEquals(_mesh, _boundsMesh));

    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;

    protected override Bounds UpdateWorldShape(in Matrix4x4 localToWorld)
    {
        _boundsMesh = _mesh;
        _boundsVersion = _mesh?.Version ?? -1;
        _frame.Set(localToWorld);
        if (_mesh is not { IsDestroyed: false } mesh || mesh.VertexCount == 0) return new Bounds(localToWorld.Translation, Vector3.Zero);
        return TransformBounds(mesh.Bounds, localToWorld);
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0;
        normal = default;
        triangle = -1;
        if (_frame.Flat || _mesh is not { IsDestroyed: false } mesh || mesh.VertexCount == 0 || ray.Direction == Vector3.Zero) return false;
        if (mesh.Version != _builtVersion || !ReferenceEquals(mesh, _builtMesh)) BuildTree(mesh);
        var (origin, direction) = _frame.ToLocal(ray);
        var test = new TriangleTest(mesh, origin, direction, _triangleStarts);
        var found = _tree.Nearest(origin, direction, maxDistance, ref test, out distance);
        if (found < 0) return false;
        var (a, b, c) = test.Corners(found);
        normal = _frame.NormalToWorldSpace(Vector3.Cross(b - a, c - a));
        triangle = found;
        return true;
    }

    // Where each triangle's indices start: sub-mesh and offset, flattened to (sub-mesh, index) pairs.
    private (int SubMesh, int Index)[] _triangleStarts = [];

    private void BuildTree(Mesh mesh)
    {
        _builtVersion = mesh.Version;
        _builtMesh = mesh;
        var count = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++) count += mesh.TriangleSpan(s).Length / 3;
        if (_triangleBounds.Length < count)
        {
            _triangleBounds = new Bounds[count];
            _triangleStarts = new (int, int)[count];
        }
        var vertices = mesh.VertexSpan;
        var n = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var a = vertices[t[i]];
                var b = vertices[t[i + 1]];
                var c = vertices[t[i + 2]];
                _triangleBounds[n] = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
                _triangleStarts[n++] = (s, i);
            }
        }
        _tree.Build(_triangleBounds.AsSpan(0, count));
    }

    private readonly struct TriangleTest(Mesh mesh, Vector3 origin, Vector3 direction, (int SubMesh, int Index)[] starts) : IRayItemTest
    {
        public (Vector3 A, Vector3 B, Vector3 C) Corners(int triangle)
        {
            var (s, i) = starts[triangle];
            var t = mesh.TriangleSpan(s);
            var v = mesh.VertexSpan;
            return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
        }

        /// <summary>Möller–Trumbore, front faces only.</summary>
        public bool Test(int item, float maxDistance, out float distance)
        {
            distance = 0;
            var (a, b, c) = Corners(item);
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(direction, e2);
            var det = Vector3.Dot(e1, p);
            // det = −Dot(direction, normal): negative meets the back of the triangle, 0 runs along its plane.
            if (det <= 1e-20f) return false;
            var inverse = 1f / det;
            var s = origin - a;
            var u = Vector3.Dot(s, p) * inverse;
            if (u < 0 || u > 1) return false;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(direction, q) * inverse;
            if (v < 0 || u + v > 1) return false;
            distance = Vector3.Dot(e2, q) * inverse;
            return distance >= 0 && distance <= maxDistance;
        }
    }
}
