/*
 * Checks what a Sprite works out from its rectangle, pivot, border and scale, and which values its
 * constructor refuses. The tests share one 200 × 100 texture; its sides differ, so a mix-up of
 * width and height shows in the numbers. No player or asset loading is involved.
 */
using System.Numerics;

namespace Rook.Engine.Tests.Rendering;

public class SpriteTests
{
    private static readonly Texture Sheet = new(200, 100, "sheet");

    /// <summary>
    /// Second row: u runs from 50 / 200 = 0.25 to 150 / 200 = 0.75, v from 25 / 100 to 75 / 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 200, 100, 0, 0, 1, 1)]
    [InlineData(50, 25, 100, 50, 0.25f, 0.25f, 0.75f, 0.75f)]
    [InlineData(0, 50, 20, 50, 0, 0.5f, 0.1f, 1)]
    public void Uv_covers_the_rectangle_with_v_from_the_top(float x, float y, float w, float h, float uMin, float vMin, float uMax, float vMax)
    {
        var sprite = new Sprite(Sheet, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector4(uMin, vMin, uMax, vMax), sprite.Uv);
    }

    [Fact]
    public void The_inner_uv_leaves_out_the_border_left_bottom_right_top()
    {
        // The right border moves the edge to (100 - 30) / 200 = 0.35.
        var sprite = new Sprite(Sheet, new Rect(0, 0, 100, 100), Vector2.Zero, border: new Vector4(10, 20, 30, 40));

        Assert.True(sprite.HasBorder);
        // Top border 40 px from the top edge; bottom border 20 px above the bottom edge.
        Assert.Equal(new Vector4(10 / 200f, 40 / 100f, 70 / 200f, 80 / 100f), sprite.InnerUv);
    }

    [Fact]
    public void Without_a_border_the_inner_uv_is_the_uv()
    {
        var sprite = new Sprite(Sheet, new Rect(20, 10, 50, 50), Vector2.Zero);
        Assert.False(sprite.HasBorder);
        Assert.Equal(sprite.Uv, sprite.InnerUv);
    }

    /// <summary>
    /// Size is pixels over scale and the corner is minus pivot times size: 200 / 50 = 4 wide with
    /// pivot 1 starts at x -4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 100, -1, -0.5f, 2, 1)]
    [InlineData(0, 0, 100, 0, 0, 2, 1)]
    [InlineData(1, 1, 50, -4, -2, 4, 2)]
    public void Local_bounds_follow_pivot_and_pixels_per_unit(float px, float py, float ppu, float x, float y, float w, float h)
    {
        var sprite = Sprite.FromTexture(Sheet, new Vector2(px, py), ppu);
        Assert.Equal(new Rect(x, y, w, h), sprite.LocalBounds);
    }

    /// <summary>
    /// In order: past the right edge (250 of 200), no width, borders of 12 in 10 pixels, a negative
    /// border, a zero scale.
    /// </summary>
    public static TheoryData<Rect, Vector4, float> Faulty => new()
    {
        { new Rect(150, 0, 100, 10), Vector4.Zero, 100 },
        { new Rect(0, 0, 0, 10), Vector4.Zero, 100 },
        { new Rect(0, 0, 10, 10), new Vector4(6, 0, 6, 0), 100 },
        { new Rect(0, 0, 10, 10), new Vector4(-1, 0, 0, 0), 100 },
        { new Rect(0, 0, 10, 10), Vector4.Zero, 0 },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void Rectangles_borders_and_scales_that_do_not_fit_are_refused(Rect rect, Vector4 border, float ppu)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(Sheet, rect, Vector2.Zero, ppu, border));
    }
}
