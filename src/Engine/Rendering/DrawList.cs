namespace Rook.Engine;

/// <summary>
/// Textured triangles in drawing order, grouped into <see cref="DrawBatch"/>es. Triangles added with the same
/// texture, blend mode and clip rectangle as the last batch join it, so a backend changes state only between
/// batches. A batch with no texture draws its vertex colours alone (a white texture); a clip rectangle (in
/// screen pixels) cuts off whatever falls outside it. Cleared and refilled every frame, a list reuses its
/// storage and allocates nothing once it has grown to the frame's size.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[256];
    private int[] _indices = new int[384];
    private DrawBatch[] _batches = new DrawBatch[16];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int BatchCount { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, BatchCount);

    public bool IsEmpty => BatchCount == 0;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        BatchCount = 0;
    }

    /// <summary>Where the list stands now, to go back to with <see cref="Restore"/>.</summary>
    public DrawListMark Mark() => new(VertexCount, IndexCount, BatchCount, BatchCount > 0 ? _batches[BatchCount - 1].IndexCount : 0);

    /// <summary>Drops everything added since <paramref name="mark"/> was taken.</summary>
    public void Restore(DrawListMark mark)
    {
        if (mark.VertexCount > VertexCount || mark.IndexCount > IndexCount || mark.BatchCount > BatchCount)
            throw new ArgumentException("The mark is not of this list's current contents", nameof(mark));
        VertexCount = mark.VertexCount;
        IndexCount = mark.IndexCount;
        BatchCount = mark.BatchCount;
        if (BatchCount > 0) _batches[BatchCount - 1] = _batches[BatchCount - 1] with { IndexCount = mark.LastBatchIndexCount };
    }

    /// <summary>Adds triangles; <paramref name="indices"/> count from the first of <paramref name="vertices"/>.</summary>
    public void AddTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, BlendMode blend = BlendMode.Alpha, Rect? clip = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Triangles need a multiple of three indices, got {indices.Length}", nameof(indices));
        if (indices.Length == 0) return;
        var baseVertex = VertexCount;
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices given");
        }
        vertices.CopyTo(ReserveVertices(vertices.Length));
        var target = ReserveIndices(indices.Length, texture, blend, clip);
        for (var k = 0; k < indices.Length; k++) target[k] = baseVertex + indices[k];
    }

    /// <summary>Adds triangles made of every three consecutive vertices.</summary>
    public void AddTriangleList(ReadOnlySpan<DrawVertex> vertices, Texture? texture, BlendMode blend = BlendMode.Alpha, Rect? clip = null)
    {
        if (vertices.Length % 3 != 0) throw new ArgumentException($"A triangle list needs a multiple of three vertices, got {vertices.Length}", nameof(vertices));
        if (vertices.Length == 0) return;
        var baseVertex = VertexCount;
        vertices.CopyTo(ReserveVertices(vertices.Length));
        var target = ReserveIndices(vertices.Length, texture, blend, clip);
        for (var k = 0; k < vertices.Length; k++) target[k] = baseVertex + k;
    }

    /// <summary>Adds a quadrilateral from its corners in order around it (for example top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d, Texture? texture, BlendMode blend = BlendMode.Alpha, Rect? clip = null)
    {
        var baseVertex = VertexCount;
        var v = ReserveVertices(4);
        v[0] = a;
        v[1] = b;
        v[2] = c;
        v[3] = d;
        var i = ReserveIndices(6, texture, blend, clip);
        i[0] = baseVertex;
        i[1] = baseVertex + 1;
        i[2] = baseVertex + 2;
        i[3] = baseVertex + 2;
        i[4] = baseVertex + 3;
        i[5] = baseVertex;
    }

    /// <summary>Adds everything of <paramref name="other"/> after what this list holds, batch by batch.</summary>
    public void Append(DrawList other)
    {
        if (ReferenceEquals(other, this)) throw new ArgumentException("A list cannot be appended to itself", nameof(other));
        var baseVertex = VertexCount;
        other.Vertices.CopyTo(ReserveVertices(other.VertexCount));
        foreach (var batch in other.Batches)
        {
            var source = other._indices.AsSpan(batch.FirstIndex, batch.IndexCount);
            var target = ReserveIndices(batch.IndexCount, batch.Texture, batch.BlendMode, batch.Clip);
            for (var k = 0; k < source.Length; k++) target[k] = baseVertex + source[k];
        }
    }

    private Span<DrawVertex> ReserveVertices(int count)
    {
        EnsureCapacity(ref _vertices, VertexCount + count);
        var span = _vertices.AsSpan(VertexCount, count);
        VertexCount += count;
        return span;
    }

    private Span<int> ReserveIndices(int count, Texture? texture, BlendMode blend, Rect? clip)
    {
        EnsureCapacity(ref _indices, IndexCount + count);
        if (BatchCount > 0 && _batches[BatchCount - 1].SameState(texture, blend, clip))
        {
            ref var last = ref _batches[BatchCount - 1];
            last = last with { IndexCount = last.IndexCount + count };
        }
        else
        {
            EnsureCapacity(ref _batches, BatchCount + 1);
            _batches[BatchCount++] = new DrawBatch(texture, IndexCount, count, clip, blend);
        }
        var span = _indices.AsSpan(IndexCount, count);
        IndexCount += count;
        return span;
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        var size = array.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref array, size);
    }
}

/// <summary>A point in a draw list's contents; see <see cref="DrawList.Mark"/>.</summary>
public readonly record struct DrawListMark(int VertexCount, int IndexCount, int BatchCount, int LastBatchIndexCount);
