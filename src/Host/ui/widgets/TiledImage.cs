using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// An image that repeats its texture once per native texture size, sized in multiples of
/// <see cref="nativeSize"/>. Its texture should wrap (repeat) for the tiles to show.
/// </summary>
public class TiledImage : RawImage
{
    public Vector2 nativeSize;

    public void SetWidthMultiple(float multiple) => Resize(nativeSize.X * multiple, null);

    public void SetHeightMultiple(float multiple) => Resize(null, nativeSize.Y * multiple);

    public void SetWidthAndHeightMultiple(float wMultiple, float hMultiple) => Resize(nativeSize.X * wMultiple, nativeSize.Y * hMultiple);

    protected override void OnRectChanged()
    {
        base.OnRectChanged();
        Tile();
    }

    private void Resize(float? width, float? height)
    {
        if (Texture == null)
        {
            Player.Log.Error($"TiledImage on '{SceneObject.Path}' has no texture; its size is left as it is");
            return;
        }
        if (width is { } w) RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
        if (height is { } h) RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
    }

    /// <summary>The texture rectangle that repeats the texture once per its own size in pixels.</summary>
    private void Tile()
    {
        if (Texture is not { Width: > 0, Height: > 0 } texture) return;
        var size = RectTransform.Rect.Size;
        UvRect = new Rect(0, 0, size.X / texture.Width, size.Y / texture.Height);
    }
}
