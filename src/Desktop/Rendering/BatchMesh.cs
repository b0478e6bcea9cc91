using System.Runtime.InteropServices;
using Raylib_cs;
using Rook.Engine;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Rook.Desktop.Rendering;

/// <summary>
/// One dynamic GPU mesh that carries a batch's triangles to the screen: the vertices are written straight
/// into its native arrays (positions, texture coordinates, colours converted to bytes once each), uploaded
/// with one buffer update per attribute and drawn with one call, instead of three rlgl calls per vertex.
/// Made on first use, inside the window's GL context.
/// </summary>
internal sealed unsafe class BatchMesh : IDisposable
{
    /// <summary>Vertices per draw: whole triangles, 4,096 quads.</summary>
    public const int Capacity = 6 * 4096;

    private Mesh _mesh;
    private Material _material;
    private bool _loaded;

    /// <summary>Draws <paramref name="indices"/> (whole triangles, at most <see cref="Capacity"/>) of <paramref name="vertices"/> with the texture.</summary>
    public void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, uint texture)
    {
        if (!_loaded) Load();
        var positions = _mesh.Vertices;
        var uvs = _mesh.TexCoords;
        var colors = _mesh.Colors;
        for (var k = 0; k < indices.Length; k++)
        {
            ref readonly var v = ref vertices[indices[k]];
            positions[3 * k] = v.Position.X;
            positions[3 * k + 1] = v.Position.Y;
            positions[3 * k + 2] = 0;
            uvs[2 * k] = v.Uv.X;
            uvs[2 * k + 1] = v.Uv.Y;
            colors[4 * k] = Channel(v.Color.R);
            colors[4 * k + 1] = Channel(v.Color.G);
            colors[4 * k + 2] = Channel(v.Color.B);
            colors[4 * k + 3] = Channel(v.Color.A);
        }
        var count = indices.Length;
        Raylib.UpdateMeshBuffer(_mesh, 0, positions, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, uvs, count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, colors, count * 4, 0);
        var mesh = _mesh;
        mesh.VertexCount = count;
        mesh.TriangleCount = count / 3;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Whatever rlgl still holds was asked for first.
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawMesh(mesh, _material, System.Numerics.Matrix4x4.Identity);
    }

    public static byte Channel(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private void Load()
    {
        _mesh = new Mesh
        {
            VertexCount = Capacity,
            TriangleCount = Capacity / 3,
            Vertices = (float*)NativeMemory.AllocZeroed(Capacity * 3, sizeof(float)),
            TexCoords = (float*)NativeMemory.AllocZeroed(Capacity * 2, sizeof(float)),
            Colors = (byte*)NativeMemory.AllocZeroed(Capacity * 4, 1),
        };
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        var positions = _mesh.Vertices;
        var uvs = _mesh.TexCoords;
        var colors = _mesh.Colors;
        // The arrays are ours (NativeMemory), not raylib's: it frees only the GPU side.
        _mesh.Vertices = null;
        _mesh.TexCoords = null;
        _mesh.Colors = null;
        Raylib.UnloadMesh(_mesh);
        NativeMemory.Free(positions);
        NativeMemory.Free(uvs);
        NativeMemory.Free(colors);
        // The material's texture is the batch's, owned by the texture cache: only its map array goes.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = Rlgl.GetTextureIdDefault();
        Raylib.UnloadMaterial(_material);
    }
}
