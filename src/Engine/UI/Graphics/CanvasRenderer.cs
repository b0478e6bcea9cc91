using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// What a graphic hands its canvas directly: a mesh (copied when set, in the graphic's rectangle space), a
/// texture and materials. While it holds a mesh, the graphic on the same object draws that mesh instead of
/// the one it builds itself, at the graphic's place in the canvas's drawing order, clipped by the masks
/// above it like any graphic. <see cref="Clear"/> gives the graphic its own mesh back.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<Material?> _materials = [];
    private Texture? _texture;
    private Color _color = Color.White;

    /// <summary>Whether a mesh was set since the last <see cref="Clear"/>.</summary>
    public bool HasMesh { get; private set; }

    public Texture? Texture => _texture;

    public int MaterialCount => _materials.Count;

    /// <summary>Multiplies the vertex colours of the set mesh.</summary>
    public Color Color => _color;

    internal IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>Copies the mesh's triangles (every sub-mesh, quads as two triangles) for drawing; null draws nothing.</summary>
    public void SetMesh(Mesh? mesh)
    {
        _vertices.Clear();
        HasMesh = true;
        if (mesh is { IsDestroyed: false })
        {
            var positions = mesh.VertexSpan;
            var colors = mesh.ColorSpan;
            var uv = mesh.UvSpan;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                foreach (var i in mesh.TriangleSpan(s))
                {
                    _vertices.Add(new UIVertex(positions[i], colors.IsEmpty ? Color.White : colors[i], uv.IsEmpty ? Vector2.Zero : uv[i]));
                }
            }
        }
        Changed();
    }

    public void SetTexture(Texture? texture)
    {
        if (ReferenceEquals(_texture, texture)) return;
        _texture = texture;
        Changed();
    }

    public void SetColor(Color color)
    {
        if (_color == color) return;
        _color = color;
        Changed();
    }

    public void SetAlpha(float alpha) => SetColor(_color with { A = alpha });

    public float GetAlpha() => _color.A;

    /// <summary>Sets material <paramref name="index"/>, growing the list as needed.</summary>
    public void SetMaterial(Material? material, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_materials.Count <= index) _materials.Add(null);
        _materials[index] = material;
        Changed();
    }

    /// <summary>Sets the only material and the texture to draw with.</summary>
    public void SetMaterial(Material? material, Texture? texture)
    {
        _materials.Clear();
        _materials.Add(material);
        _texture = texture;
        Changed();
    }

    public Material? GetMaterial(int index = 0) => (uint)index < (uint)_materials.Count ? _materials[index] : null;

    /// <summary>Drops the mesh, the texture, the materials and the colour.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _materials.Clear();
        _texture = null;
        _color = Color.White;
        HasMesh = false;
        Changed();
    }

    private void Changed()
    {
        if (SceneObject?.GetComponent<Graphic>() is { } graphic) graphic.SetVerticesDirty();
    }
}
