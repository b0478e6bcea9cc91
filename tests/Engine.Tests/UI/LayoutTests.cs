/*
 * Checks the numbers behind canvas scaling and anchored rectangles. Each test makes its own
 * UiScene, sets anchors, offsets, parents or screen size, and compares sizes and positions, either
 * in canvas units or in screen pixels. The two are linked by Canvas.ScaleFactor, worked out from
 * the screen size against 640 by 1136. Layout changes show at once, while a new screen size or
 * match value is followed by a stepped frame before anything is read.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(640, 1136, 0f, 1f)]
    [InlineData(320, 568, 0f, 0.5f)]
    [InlineData(540, 960, 0f, 0.84375f)]
    [InlineData(540, 1136, 1f, 1f)]
    [InlineData(1280, 568, 0.5f, 1f)]
    public void Scaler_blends_width_and_height_ratios(int width, int height, float match, float expected)
    {
        using var ui = new UiScene(width, height);
        ui.Scaler.MatchWidthOrHeight = match;
        ui.T.StepFrame();

        // Match 0 uses the width ratio (540 / 640 = 0.84375) and 1 the height ratio. At 0.5 the
        // ratios 2 and 0.5 of 1280 by 568 give 1, their geometric mean; a plain average would give
        // 1.25.
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The root is the screen measured in canvas units, so it grows as the scale shrinks: 540 /
        // 0.84375 = 640.
        Assert.Equal(width / expected, ui.Root.Width, 2);
        Assert.Equal(height / expected, ui.Root.Height, 2);
    }

    /// <summary>
    /// In the first row the -40 by -60 size delta leaves 20 and 30 units free on each side, which
    /// are 16.875 and 25.3125 pixels. In the second, the top right corner lies 10 units in: 540 -
    /// 8.4375 = 531.5625.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> AnchoredRects => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen min corner, screen max corner (540x960 at 0.84375)
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -60), new(16.875f, 25.3125f), new(523.125f, 934.6875f) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new(447.1875f, 909.375f), new(531.5625f, 951.5625f) },
        { new(0, 0), new(0, 0), new(0, 0), new(20, 40), new(200, 100), new(16.875f, 33.75f), new(185.625f, 118.125f) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 100), new(-20, 80), new(8.4375f, 564.375f), new(531.5625f, 631.875f) },
    };

    [Theory]
    [MemberData(nameof(AnchoredRects))]
    public void Anchored_rectangles_land_on_the_screen_under_a_scaled_canvas(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Vector2 screenMin, Vector2 screenMax)
    {
        using var ui = new UiScene(540, 960);
        var rt = new SceneObject("r", ui.Root).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchored;
        rt.SizeDelta = sizeDelta;

        var corners = rt.GetWorldCorners();
        // Corner 0 is the lower left and corner 2 the upper right, in screen pixels with y going
        // up.
        AssertNear(screenMin, new Vector2(corners[0].X, corners[0].Y));
        AssertNear(screenMax, new Vector2(corners[2].X, corners[2].Y));
        Assert.Equal(anchored, rt.AnchoredPosition);
    }

    [Fact]
    public void A_parent_that_changes_size_lays_its_children_out_again_and_tells_them()
    {
        using var ui = new UiScene();
        var panel = UiScene.Rect("panel", ui.Root, Vector2.Zero, new Vector2(200, 100));
        var fill = new SceneObject("fill", panel).AddComponent<RectTransform>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = new Vector2(-20, -20);
        var corner = new SceneObject("corner", panel).AddComponent<RectTransform>();
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(10, 10);
        corner.AnchoredPosition = new Vector2(-5, -5);
        var fillChanges = 0;
        var cornerChanges = 0;
        // Subscribed after the setup, so the counts cover just the panel's resize.
        fill.SizeChanged += () => fillChanges++;
        corner.SizeChanged += () => cornerChanges++;

        panel.SizeDelta = new Vector2(400, 300);

        // "fill" stretches with the panel, less 20 units each way, and hears of it once. "corner"
        // has a fixed size, so it moves without a size event.
        Assert.Equal(new Vector2(380, 280), fill.Size);
        Assert.Equal(1, fillChanges);
        Assert.Equal(0, cornerChanges);
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
        // The panel's half size is 200 by 150, and the pivot lies 5 units in from its top right
        // corner.
        Assert.Equal(new Vector3(195, 145, 0), corner.LocalPosition);
    }

    [Fact]
    public void Offsets_set_the_corners_relative_to_the_anchors()
    {
        using var ui = new UiScene();
        var rt = new SceneObject("r", ui.Root).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // The lower left corner moves in by 10 and 20 and the upper right by 30 and 40, so the
        // width loses 40 and the height 60.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(640 - 40, 1136 - 60), rt.Size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void The_root_canvas_follows_a_screen_resize_at_the_next_frame()
    {
        using var ui = new UiScene(640, 1136);
        var stretched = new SceneObject("s", ui.Root).AddComponent<RectTransform>();
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = Vector2.Zero;

        ui.Player.Screen.Width = 1136;
        ui.Player.Screen.Height = 640;
        // The canvas takes up the new size during a frame. The scale then follows the width, 1136
        // / 640 = 1.775, which leaves a height of about 360.6 units.
        ui.T.StepFrame();

        Assert.Equal(1136 / 640f, ui.Canvas.ScaleFactor, 4);
        AssertNear(new Vector2(640, 640 / (1136 / 640f)), stretched.Size);
        var corners = stretched.GetWorldCorners();
        AssertNear(new Vector2(1136, 640), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position_as_asked()
    {
        using var ui = new UiScene();
        var left = UiScene.Rect("left", ui.Root, new Vector2(-100, 0), new Vector2(100, 100));
        var right = UiScene.Rect("right", ui.Root, new Vector2(100, 0), new Vector2(100, 100));
        var item = UiScene.Rect("item", left, new Vector2(10, 0), new Vector2(20, 20));

        // Keeping the anchored position moves the item on screen: 10 units from "right" at 100 is
        // 110 from the centre.
        item.SetParent(right, worldPositionStays: false);
        Assert.Equal(new Vector2(10, 0), item.AnchoredPosition);

        var world = item.Position;
        item.SetParent(left, worldPositionStays: true);
        AssertNear(new Vector2(world.X, world.Y), new Vector2(item.Position.X, item.Position.Y));
        // The item stays at 110, which seen from "left" at -100 is an offset of 210.
        Assert.Equal(new Vector2(210, 0), item.AnchoredPosition);
    }

    /// <summary>
    /// Compares by distance, because scaled positions carry rounding errors that an exact
    /// comparison would trip over.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
