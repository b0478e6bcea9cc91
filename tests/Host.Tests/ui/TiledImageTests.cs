/*
 * Checks that an image sized in multiples of its native size repeats its texture by widening its
 * UV rectangle. The constructor builds a 64 × 32 image whose texture and native size are both 32 ×
 * 16. Tests then resize it from Lua, through its rect transform or directly, and read back the
 * size and UvRect.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class TiledImageTests : IDisposable
{
    private readonly ScriptedScreen _s = new();
    private readonly TiledImage _image;

    public TiledImageTests()
    {
        var obj = new SceneObject("Tiles", _s.Screen.Root.Transform);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(64, 32);
        _image = obj.AddComponent<TiledImage>();
        _image.Texture = Texture.Filled(32, 16, Color.Red, "tile");
        _image.nativeSize = new Vector2(32, 16);
    }

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("SetWidthMultiple(3)", 96f, 32f)]
    [InlineData("SetHeightMultiple(2.5)", 64f, 40f)]
    [InlineData("SetWidthAndHeightMultiple(4, 1)", 128f, 16f)]
    public void Sizes_are_multiples_of_the_native_size_and_the_texture_repeats_once_per_texture_size(string call, float width, float height)
    {
        // A multiple on one axis leaves the other as it was: 2.5 × 16 = 40 beside the starting
        // width of 64, so the UVs span 64 / 32 = 2 by 40 / 16 = 2.5.
        _s.Lua($"""CS.SceneObject.Find("Tiles"):GetComponent("TiledImage"):{call}""");

        Assert.Equal(new Vector2(width, height), _image.RectTransform.Size);
        Assert.Equal(new Rect(0, 0, width / 32, height / 16), _image.UvRect);
    }

    [Fact]
    public void Any_change_of_size_retiles()
    {
        _image.RectTransform.SizeDelta = new Vector2(16, 48);

        Assert.Equal(new Rect(0, 0, 0.5f, 3), _image.UvRect);
    }

    [Fact]
    public void Without_a_texture_sizing_is_an_error_and_changes_nothing()
    {
        _s.Host.Player.ExpectError("TiledImage on 'Canvas/Tiles' has no texture");
        _image.Texture = null;

        _image.SetWidthMultiple(3);

        Assert.Equal(new Vector2(64, 32), _image.RectTransform.Size);
    }
}
