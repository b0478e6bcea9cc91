using System.Numerics;

namespace Rook.Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
}

/// <summary>Draws a sprite (or plain colour without one) over its rectangle.</summary>
public class Image : MaskableGraphic
{
    /// <summary>Canvas units per sprite pixel at a sprite's default pixels per unit.</summary>
    private const float ReferencePixelsPerUnit = 100f;

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _fillCenter = true;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (a selectable's state sprite, for example).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set
        {
            if (_overrideSprite == value) return;
            _overrideSprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The sprite drawn: the override when set, else the image's own.</summary>
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its middle piece.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            if (_fillCenter == value) return;
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Greater values draw a sliced image's borders thinner.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            if (_pixelsPerUnitMultiplier == value) return;
            _pixelsPerUnitMultiplier = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The multiplier must be positive");
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => ActiveSprite?.Texture ?? base.MainTexture;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        RectTransform.SetSize(_sprite.Size * (ReferencePixelsPerUnit / _sprite.PixelsPerUnit));
    }

    protected override void PopulateMesh(List<UIVertex> vertices)
    {
        var rect = RectTransform.Rect;
        var active = ActiveSprite;
        if (_type == ImageType.Sliced && active is { HasBorder: true } sprite) AddSliced(vertices, rect, sprite);
        else UIMesh.AddQuad(vertices, rect.Min, rect.Max, active?.Uv ?? UIMesh.FullUv, Color);
    }

    private void AddSliced(List<UIVertex> vertices, Rect rect, Sprite sprite)
    {
        // Borders in canvas units, shrunk evenly when the rectangle is smaller than both borders together.
        var border = sprite.Border * (ReferencePixelsPerUnit / sprite.PixelsPerUnit / _pixelsPerUnitMultiplier);
        var scaleX = border.X + border.Z > rect.Width && border.X + border.Z > 0 ? rect.Width / (border.X + border.Z) : 1f;
        var scaleY = border.Y + border.W > rect.Height && border.Y + border.W > 0 ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [rect.X, rect.X + border.X * scaleX, rect.XMax - border.Z * scaleX, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + border.Y * scaleY, rect.YMax - border.W * scaleY, rect.YMax];
        var outer = sprite.Uv;
        var inner = sprite.InnerUv;
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.W, inner.W, inner.Y, outer.Y]; // from the bottom edge up
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !_fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                UIMesh.AddQuad(vertices, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]), Color);
            }
        }
    }
}
