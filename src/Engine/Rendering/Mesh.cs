using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rook.Engine;

/// <summary>How a sub-mesh's indices make faces.</summary>
public enum MeshTopology
{
    /// <summary>Every three indices make a triangle.</summary>
    Triangles,

    /// <summary>Every four indices make a quadrilateral (drawn as two triangles a-b-c and c-d-a).</summary>
    Quads,
}

/// <summary>
/// Geometry for mesh renderers, mesh colliders and canvas renderers: vertex positions with optional
/// colours, texture coordinates ((0, 0) top-left, as everywhere in the engine) and normals, and one or
/// more sub-meshes of indices into them, each drawn with its own material. Arrays read from a mesh are
/// copies; the span accessors and the list overloads read and write without allocating, for meshes that
/// are rewritten every frame (<see cref="MarkDynamic"/>). Each change raises <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];
    private int _vertexCount;
    private bool _hasColors, _hasUv, _hasNormals;
    private readonly List<SubMesh> _subMeshes = [new()];
    private Bounds _bounds;
    private bool _boundsDirty;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows with every change of the geometry.</summary>
    public int Version { get; private set; }

    /// <summary>True once <see cref="MarkDynamic"/> was called: the mesh is rewritten often.</summary>
    public bool IsDynamic { get; private set; }

    public bool IsDestroyed { get; private set; }

    public int VertexCount => _vertexCount;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMesh());
            Changed();
        }
    }

    /// <summary>Tells the engine that the mesh is rewritten often (every frame, for example).</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Frees the mesh at once; renderers holding it stop drawing it.</summary>
    public void Destroy()
    {
        Clear();
        IsDestroyed = true;
    }

    /// <summary>Removes all vertices and indices, keeping one empty sub-mesh and the storage for reuse.</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _hasColors = _hasUv = _hasNormals = false;
        SubMeshCount = 1;
        _subMeshes[0].Clear();
        Changed();
    }

    public Vector3[] Vertices
    {
        get => _vertices.AsSpan(0, _vertexCount).ToArray();
        set => SetVertices(value);
    }

    /// <summary>Colours per vertex; empty when the mesh has none (it then draws white).</summary>
    public Color[] Colors
    {
        get => _hasColors ? _colors.AsSpan(0, _vertexCount).ToArray() : [];
        set => SetColors(value);
    }

    /// <summary>Texture coordinates per vertex; empty when the mesh has none.</summary>
    public Vector2[] Uv
    {
        get => _hasUv ? _uv.AsSpan(0, _vertexCount).ToArray() : [];
        set => SetUvs(value);
    }

    public Vector3[] Normals
    {
        get => _hasNormals ? _normals.AsSpan(0, _vertexCount).ToArray() : [];
        set => SetNormals(value);
    }

    /// <summary>The triangles of every sub-mesh in turn (quads as two triangles each).</summary>
    public int[] Triangles
    {
        get
        {
            var all = new List<int>();
            foreach (var s in _subMeshes) all.AddRange(s.TriangleIndices.ToArray());
            return [.. all];
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);

    /// <summary>Per-vertex colours; empty without them.</summary>
    public ReadOnlySpan<Color> ColorSpan => _hasColors ? _colors.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Vector2> UvSpan => _hasUv ? _uv.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Vector3> NormalSpan => _hasNormals ? _normals.AsSpan(0, _vertexCount) : default;

    /// <summary>
    /// Sets the positions; the vertex count follows. Colours, uvs and normals of another count are dropped,
    /// and indices that no longer name a vertex fail the call.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        foreach (var s in _subMeshes)
        {
            if (s.MaxIndex >= vertices.Length) throw new ArgumentException($"Mesh \"{Name}\" has indices up to {s.MaxIndex}, which {vertices.Length} vertices do not reach; set the indices first", nameof(vertices));
        }
        if (vertices.Length != _vertexCount) _hasColors = _hasUv = _hasNormals = false;
        Grow(ref _vertices, vertices.Length);
        vertices.CopyTo(_vertices);
        _vertexCount = vertices.Length;
        _boundsDirty = true;
        Changed();
    }

    public void SetVertices(List<Vector3> vertices) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));

    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        foreach (var v in VertexSpan) into.Add(v);
    }

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color> colors) => SetAttribute(colors, ref _colors, ref _hasColors, "colours");

    [OverloadResolutionPriority(1)]
    public void SetUvs(ReadOnlySpan<Vector2> uv) => SetAttribute(uv, ref _uv, ref _hasUv, "texture coordinates");

    public void SetNormals(ReadOnlySpan<Vector3> normals) => SetAttribute(normals, ref _normals, ref _hasNormals, "normals");

    public void SetColors(List<Color> colors) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));

    public void SetUvs(List<Vector2> uv) => SetUvs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv));

    private void SetAttribute<T>(ReadOnlySpan<T> values, ref T[] store, ref bool has, string what)
    {
        if (values.Length == 0)
        {
            has = false;
            Changed();
            return;
        }
        if (values.Length != _vertexCount) throw new ArgumentException($"Mesh \"{Name}\" has {_vertexCount} vertices, not {values.Length} {what}", nameof(values));
        Grow(ref store, values.Length);
        values.CopyTo(store);
        has = true;
        Changed();
    }

    /// <summary>Sets a sub-mesh's triangles; indices must name vertices of the mesh.</summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh) => SetIndices(triangles, MeshTopology.Triangles, subMesh);

    public void SetTriangles(List<int> triangles, int subMesh) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), subMesh);

    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh)
    {
        var s = SubMeshAt(subMesh);
        var per = topology == MeshTopology.Quads ? 4 : 3;
        if (indices.Length % per != 0) throw new ArgumentException($"{topology} need a multiple of {per} indices, got {indices.Length}", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} names no vertex of mesh \"{Name}\" ({_vertexCount} vertices)");
        }
        s.Set(indices, topology);
        Changed();
    }

    /// <summary>A copy of a sub-mesh's indices as they were set.</summary>
    public int[] GetIndices(int subMesh) => SubMeshAt(subMesh).Indices.ToArray();

    /// <summary>A copy of a sub-mesh's triangles (quads as two triangles each).</summary>
    public int[] GetTriangles(int subMesh) => SubMeshAt(subMesh).TriangleIndices.ToArray();

    public MeshTopology GetTopology(int subMesh) => SubMeshAt(subMesh).Topology;

    /// <summary>A sub-mesh's triangles without copying (quads as two triangles each).</summary>
    public ReadOnlySpan<int> TriangleSpan(int subMesh) => SubMeshAt(subMesh).TriangleIndices;

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsDirty) RecalculateBounds();
            return _bounds;
        }
    }

    public void RecalculateBounds()
    {
        _boundsDirty = false;
        if (_vertexCount == 0)
        {
            _bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in VertexSpan)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Normals from the triangles: each vertex gets the normalised sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertexCount];
        var v = VertexSpan;
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            var t = TriangleSpan(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                normals[t[i]] += n;
                normals[t[i + 1]] += n;
                normals[t[i + 2]] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.Zero;
        SetNormals(normals);
    }

    private SubMesh SubMeshAt(int index) =>
        (uint)index < (uint)_subMeshes.Count ? _subMeshes[index] : throw new ArgumentOutOfRangeException(nameof(index), $"Mesh \"{Name}\" has {_subMeshes.Count} sub-meshes, not {index + 1}");

    private void Changed() => Version++;

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
    }

    public override string ToString() => $"{Name} ({_vertexCount} vertices)";

    /// <summary>One sub-mesh: its indices as set and, for quads, the same faces as triangles.</summary>
    private sealed class SubMesh
    {
        private int[] _indices = [];
        private int[] _triangles = [];
        private int _count;
        private int _triangleCount;

        public MeshTopology Topology { get; private set; }

        public int MaxIndex { get; private set; } = -1;

        public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _count);

        public ReadOnlySpan<int> TriangleIndices => Topology == MeshTopology.Triangles ? Indices : _triangles.AsSpan(0, _triangleCount);

        public void Clear()
        {
            _count = 0;
            _triangleCount = 0;
            MaxIndex = -1;
            Topology = MeshTopology.Triangles;
        }

        public void Set(ReadOnlySpan<int> indices, MeshTopology topology)
        {
            Topology = topology;
            Grow(ref _indices, indices.Length);
            indices.CopyTo(_indices);
            _count = indices.Length;
            MaxIndex = -1;
            foreach (var i in indices) MaxIndex = Math.Max(MaxIndex, i);
            if (topology != MeshTopology.Quads) return;
            _triangleCount = _count / 4 * 6;
            Grow(ref _triangles, _triangleCount);
            for (int q = 0, t = 0; q < _count; q += 4, t += 6)
            {
                _triangles[t] = _indices[q];
                _triangles[t + 1] = _indices[q + 1];
                _triangles[t + 2] = _indices[q + 2];
                _triangles[t + 3] = _indices[q + 2];
                _triangles[t + 4] = _indices[q + 3];
                _triangles[t + 5] = _indices[q];
            }
        }
    }
}
