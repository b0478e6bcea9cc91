/*
 * Checks how a draw list packs quads and triangles into shared vertex and index buffers and groups
 * them into batches. A test fills a fresh list through Quad or the triangle methods, then reads
 * back counts, batches and indices. The expected numbers rest on one quad taking four vertices and
 * six indices.
 */
using System.Numerics;

namespace Rook.Engine.Tests.Rendering;

public class DrawListTests
{
    private static readonly Texture A = new(1, 1, "a");
    private static readonly Texture B = new(1, 1, "b");
    private static readonly Rect Clip = new(0, 0, 10, 10);

    /// <summary>
    /// The four corners are one and the same vertex, so the quad has no area; these tests read only
    /// its position x, its indices and its batch.
    /// </summary>
    private static void Quad(DrawList list, Texture? texture, BlendMode blend = BlendMode.Alpha, Rect? clip = null, float x = 0)
    {
        var v = new DrawVertex(new Vector2(x, 0), Color.White, Vector2.Zero);
        list.AddQuad(v, v, v, v, texture, blend, clip);
    }

    /// <summary>
    /// A row describes the second quad, added after one with A, Alpha and no clip, and ends with
    /// the expected batch count. Just the first row agrees in texture, blend and clip, so it alone
    /// gives 1.
    /// </summary>
    public static TheoryData<Texture?, BlendMode, Rect?, int> Followers => new()
    {
        { A, BlendMode.Alpha, null, 1 },
        { B, BlendMode.Alpha, null, 2 },
        { null, BlendMode.Alpha, null, 2 },
        { A, BlendMode.Additive, null, 2 },
        { A, BlendMode.Alpha, Clip, 2 },
    };

    [Theory]
    [MemberData(nameof(Followers))]
    public void A_quad_joins_the_last_batch_only_with_the_same_texture_blend_and_clip(Texture? texture, BlendMode blend, Rect? clip, int batches)
    {
        var list = new DrawList();
        Quad(list, A);
        Quad(list, texture, blend, clip);

        Assert.Equal(batches, list.BatchCount);
        // The total is 12 either way: one batch of 12 or two of 6.
        Assert.Equal(12, list.Batches.ToArray().Sum(b => b.IndexCount));
        Assert.Equal(0, list.Batches[0].FirstIndex);
        if (batches == 2) Assert.Equal((6, texture, blend, clip), (list.Batches[1].FirstIndex, list.Batches[1].Texture, list.Batches[1].BlendMode, list.Batches[1].Clip));
    }

    [Fact]
    public void Only_the_last_batch_is_joined()
    {
        var list = new DrawList();
        Quad(list, A);
        Quad(list, B);
        // Matches the first batch but not the last. Joining the first would move this quad ahead
        // of B's in the drawing order.
        Quad(list, A);

        Assert.Equal([A, B, A], list.Batches.ToArray().Select(b => b.Texture));
    }

    [Fact]
    public void Indices_count_from_the_vertices_already_in_the_list()
    {
        var list = new DrawList();
        Quad(list, A);
        var v = new DrawVertex(Vector2.One, Color.Red, Vector2.Zero);
        // The quad holds vertices 0 to 3, so local indices 2, 1, 0 are stored as 6, 5, 4.
        list.AddTriangles([v, v, v], [2, 1, 0], A);
        list.AddTriangleList([v, v, v], A);

        Assert.Equal(10, list.VertexCount);
        Assert.Equal([0, 1, 2, 2, 3, 0, 6, 5, 4, 7, 8, 9], list.Indices.ToArray());
        Assert.Equal(1, list.BatchCount);
    }

    /// <summary>
    /// The cases are a count that is no multiple of three, an index past the three vertices, and a
    /// negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Faulty_triangles_are_refused_and_add_nothing(int[] indices)
    {
        var list = new DrawList();
        var v = new DrawVertex(Vector2.Zero, Color.White, Vector2.Zero);
        Assert.ThrowsAny<ArgumentException>(() => list.AddTriangles([v, v, v], indices, null));
        Assert.True(list.IsEmpty);
        Assert.Equal(0, list.VertexCount);
    }

    [Fact]
    public void Appending_a_list_offsets_its_indices_and_joins_a_matching_first_batch()
    {
        var target = new DrawList();
        Quad(target, A);
        var other = new DrawList();
        Quad(other, A, x: 1);
        Quad(other, B, x: 2);

        target.Append(other);

        Assert.Equal([A, B], target.Batches.ToArray().Select(b => b.Texture));
        Assert.Equal(12, target.Batches[0].IndexCount);
        // Four vertices were there already, so the appended 0, 1, 2, 2, 3, 0 becomes 4, 5, 6, 6,
        // 7, 4.
        Assert.Equal([4, 5, 6, 6, 7, 4], target.Indices[6..12].ToArray());
        Assert.Equal(2, target.Vertices[target.Indices[12]].Position.X);
    }

    [Fact]
    public void Restoring_a_mark_undoes_what_was_added_after_it_including_a_joined_batch()
    {
        var list = new DrawList();
        Quad(list, A);
        var mark = list.Mark();
        // Joins A's batch and grows it to 12 indices, so restoring must shrink that batch as well
        // as drop B's.
        Quad(list, A);
        Quad(list, B);

        list.Restore(mark);

        Assert.Equal((4, 6, 1), (list.VertexCount, list.IndexCount, list.BatchCount));
        Assert.Equal(6, list.Batches[0].IndexCount);
    }

    [Fact]
    public void A_cleared_list_refills_from_the_start()
    {
        var list = new DrawList();
        // The last quad uses B, like the one after Clear; a batch left over would be joined
        // instead of a new one starting at index 0.
        for (var i = 0; i < 1000; i++) Quad(list, i % 2 == 0 ? A : B);
        list.Clear();
        Quad(list, B);

        Assert.Equal((4, 6, 1), (list.VertexCount, list.IndexCount, list.BatchCount));
        Assert.Equal((B, 0), (list.Batches[0].Texture, list.Batches[0].FirstIndex));
    }
}
