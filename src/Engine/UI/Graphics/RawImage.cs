namespace Rook.Engine;

/// <summary>
/// Draws a texture over its rectangle through a texture rectangle: (x, y, width, height) in fractions of
/// the texture, measured from its bottom-left corner. Fractions beyond 1 repeat a texture that wraps.
/// </summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture ?? base.MainTexture;

    /// <summary>Sizes the rectangle to the texture's shown part in pixels.</summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        RectTransform.SetSize(new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height));
    }

    protected override void PopulateMesh(List<UIVertex> vertices)
    {
        var rect = RectTransform.Rect;
        // Texture coordinates run from the top edge down; the texture rectangle from the bottom edge up.
        var uv = new System.Numerics.Vector4(_uvRect.X, 1 - _uvRect.YMax, _uvRect.XMax, 1 - _uvRect.Y);
        UIMesh.AddQuad(vertices, rect.Min, rect.Max, uv, Color);
    }
}
