using System.Numerics;

namespace Rook.Engine;

/// <summary>A mesh modifier component: its graphic is rebuilt when the effect is switched on or off or changed.</summary>
public abstract class MeshEffect : Component, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(List<UIVertex> vertices);

    /// <summary>Rebuilds the graphic's mesh with the effect as it is now.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();
}

/// <summary>
/// Draws the graphic four more times, shifted by <see cref="EffectDistance"/> diagonally and in
/// <see cref="EffectColor"/>, under the graphic itself: the list becomes the four outline copies
/// followed by the original vertices.
/// </summary>
public class Outline : MeshEffect
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            if (_effectColor == value) return;
            _effectColor = value;
            Refresh();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            if (_effectDistance == value) return;
            _effectDistance = value;
            Refresh();
        }
    }

    /// <summary>Whether the outline's alpha is multiplied by each vertex's own.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            if (_useGraphicAlpha == value) return;
            _useGraphicAlpha = value;
            Refresh();
        }
    }

    public override void ModifyMesh(List<UIVertex> vertices)
    {
        var count = vertices.Count;
        if (count == 0) return;
        var d = _effectDistance;
        Span<Vector2> shifts = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
        vertices.Capacity = Math.Max(vertices.Capacity, count * 5);
        foreach (var shift in shifts)
        {
            for (var i = 0; i < count; i++)
            {
                var v = vertices[i];
                v.Position += new Vector3(shift, 0);
                v.Color = _effectColor with { A = _useGraphicAlpha ? _effectColor.A * v.Color.A : _effectColor.A };
                vertices.Add(v);
            }
        }
        // Move the original vertices behind the copies, so they draw on top.
        for (var i = 0; i < count; i++) vertices.Add(vertices[i]);
        vertices.RemoveRange(0, count);
    }
}
