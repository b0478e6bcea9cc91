using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// One vertex of a user-interface mesh, in the graphic's own rectangle space (y up). Meshes are plain
/// triangle lists: every three vertices make a triangle, every six a quad.
/// </summary>
public struct UIVertex(Vector3 position, Color color, Vector2 uv, Texture? texture = null)
{
    public Vector3 Position = position;
    public Color Color = color;

    /// <summary>Texture coordinates, (0, 0) at the texture's top-left corner.</summary>
    public Vector2 Uv = uv;

    /// <summary>
    /// The texture of this vertex's triangle when it is not the graphic's main texture (a label's glyphs
    /// may lie on several atlas pages); the first vertex of a triangle decides.
    /// </summary>
    public Texture? Texture = texture;

    public override readonly string ToString() => $"{Position} {Color.ToHex()} {Uv}";
}

/// <summary>
/// Implemented by components that change the mesh of the graphic on their object: they get the vertex
/// list after the graphic built it and may change, remove or add vertices (keeping whole triangles).
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(List<UIVertex> vertices);
}

/// <summary>Builds quads into a vertex list as two triangles.</summary>
public static class UIMesh
{
    /// <summary>
    /// Adds the quad with corners <paramref name="min"/>/<paramref name="max"/> (y up) and texture
    /// coordinates <paramref name="uv"/> (uMin, vMin at the top edge, uMax, vMax at the bottom edge).
    /// </summary>
    public static void AddQuad(List<UIVertex> vertices, Vector2 min, Vector2 max, Vector4 uv, Color color, Texture? texture = null)
    {
        var bl = new UIVertex(new Vector3(min.X, min.Y, 0), color, new Vector2(uv.X, uv.W), texture);
        var tl = new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uv.X, uv.Y), texture);
        var tr = new UIVertex(new Vector3(max.X, max.Y, 0), color, new Vector2(uv.Z, uv.Y), texture);
        var br = new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uv.Z, uv.W), texture);
        AddQuad(vertices, bl, tl, tr, br);
    }

    /// <summary>Adds a quad from its corners: bottom left, top left, top right, bottom right.</summary>
    public static void AddQuad(List<UIVertex> vertices, UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        vertices.Add(bl);
        vertices.Add(tl);
        vertices.Add(tr);
        vertices.Add(tr);
        vertices.Add(br);
        vertices.Add(bl);
    }

    /// <summary>The full texture: uMin, vMin, uMax, vMax.</summary>
    public static readonly Vector4 FullUv = new(0, 0, 1, 1);
}
