/*
 * Checks pinch zoom on JScrollRect, the sharing of a drag between nested scroll views by
 * NestedScrollRect, and the drag callbacks of NewScrollRect. Scroll builds each view with its
 * viewport and content, and Zoomable and Nested arrange them for their group of tests. Touches go
 * into the player's InputFeed and take effect when a frame is stepped, so tests alternate between
 * the two. Expected positions follow from finger travel in pixels, which moves the content by the
 * same number of units.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class ScrollViewTests : IDisposable
{
    private const float ViewWidth = 400, ViewHeight = 600;

    private readonly ScriptedScreen _s = new();

    public void Dispose() => _s.Dispose();

    private InputFeed Feed => _s.Host.Player.Player.InputFeed;

    /// <summary>
    /// A scroll view of kind T named <paramref name="name"/>, 400 × 600 at the screen's centre, with a
    /// viewport filling it and a content of <paramref name="contentSize"/> that moves freely.
    /// </summary>
    private T Scroll<T>(string name, Vector2 contentSize, SceneObject? parent = null, float x = 0, float y = 0) where T : ScrollRect, new()
    {
        var obj = _s.Screen.Widget(name, x, y, parent);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(ViewWidth, ViewHeight);
        var viewport = new SceneObject(name + "Viewport", obj.Transform).AddComponent<RectTransform>();
        // Anchors in opposite corners with a zero size delta make the viewport exactly as large as
        // its parent.
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        var content = new SceneObject(name + "Content", viewport.Transform).AddComponent<RectTransform>();
        content.SizeDelta = contentSize;
        var scroll = obj.AddComponent<T>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // Without limits or inertia the content neither springs back nor glides on, so its
        // position depends on finger travel alone and can be compared exactly.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.Inertia = false;
        return scroll;
    }

    /// <summary>
    /// This only queues the touch; the caller steps the frame. Two fingers can therefore change
    /// within the same frame.
    /// </summary>
    private void Touch(int finger, float x, float y, bool down = false)
    {
        if (down) Feed.TouchDown(new Vector2(x, y), finger);
        else Feed.TouchMove(new Vector2(x, y), finger);
    }

    private void Frame() => _s.Screen.Frame();

    // Pinch zoom: the screen is 540 × 960 pixels, so a finger distance change of 18 px across is a step
    // of 18 × 1.5 / 540 = 0.05, and 48 px upright one of 48 × 1.5 / 960 = 0.075.

    private JScrollRect Zoomable()
    {
        // The content starts at scale 0.5, and the pinch steps in the tests are added to that.
        var scroll = Scroll<JScrollRect>("Map", new Vector2(800, 1200));
        scroll.Content!.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Frame();
        return scroll;
    }

    [Fact]
    public void A_pinch_step_inside_the_bounds_zooms_about_the_pinch_centre_and_one_leaving_them_is_dropped()
    {
        var scroll = Zoomable();
        var content = scroll.Content!;
        Touch(0, 170, 480, down: true);
        Touch(1, 370, 480, down: true);
        Frame();

        // The distance grows from 200 to 218 px, a step of 0.05, so the scale goes from 0.5 to
        // 0.55.
        Touch(1, 388, 480);
        Frame();

        Assert.Equal(0.55f, content.LocalScale.X, 5);
        // The pinch centre is at x = (170 + 388) / 2 = 279 px. Scaled from the screen to the
        // viewport it is about (206.67, 300).
        var mx = 279f / 540 * ViewWidth;
        var my = 480f / 960 * ViewHeight;
        // The content grows by 0.55 / 0.5 = 1.1 and shifts back by the excess, to about (−20.67,
        // −30), which keeps the point under the pinch centre in place.
        AssertNear(new Vector3(mx - 0.55f * mx / 0.5f, my - 0.55f * my / 0.5f, 0), content.LocalPosition);
        Assert.Equal(new Vector3(279, 480, 1), scroll.middlePos);

        var placed = content.LocalPosition;
        // Another 36 px would add 0.1 and give 0.65. The step is dropped whole and not cut to the
        // bound, so scale and position both stay.
        Touch(1, 424, 480);
        Frame();

        Assert.Equal(0.55f, content.LocalScale.X, 5);
        Assert.Equal(placed, content.LocalPosition);
    }

    [Fact]
    public void A_step_to_exactly_the_upper_bound_is_dropped()
    {
        var scroll = Zoomable();
        Touch(0, 170, 480, down: true);
        Touch(1, 370, 480, down: true);
        Frame();

        // 36 px more is a step of 0.1, from 0.5 to exactly 0.6. The bound itself is excluded,
        // while 0.575 is still accepted in the next test.
        Touch(1, 406, 480);
        Frame();

        Assert.Equal(new Vector3(0.5f, 0.5f, 1), scroll.Content!.LocalScale);
        Assert.Equal(Vector3.Zero, scroll.Content.LocalPosition);
    }

    /// <summary>
    /// In the second row the distance across grows from 200 to 227 px, 27 × 1.5 / 540 = 0.075, and
    /// the upright one shrinks from 300 to 252 px, so the scale falls to 0.425.
    /// </summary>
    [Theory]
    [InlineData(270, 300, 270, 600, 270, 648, 0.575f)] // upright fingers moving apart vertically: the vertical change counts
    [InlineData(170, 300, 370, 600, 397, 552, 0.425f)] // +0.075 across and −0.075 upright: a tie takes the vertical
    [InlineData(170, 300, 370, 600, 388, 600, 0.55f)] // across only
    public void The_larger_relative_change_of_finger_distance_zooms(float x0, float y0, float x1, float y1, float toX, float toY, float scale)
    {
        var scroll = Zoomable();
        Touch(0, x0, y0, down: true);
        Touch(1, x1, y1, down: true);
        Frame();

        Touch(1, toX, toY);
        Frame();

        Assert.Equal(scale, scroll.Content!.LocalScale.X, 5);
    }

    [Fact]
    public void The_content_does_not_drag_during_a_pinch_and_lifting_one_finger_restarts_the_drag_where_the_other_is()
    {
        var scroll = Zoomable();
        var content = scroll.Content!;
        Touch(0, 170, 480, down: true);
        Touch(1, 370, 480, down: true);
        Frame();
        // Both fingers move up by 50 px, so their distance is unchanged and there is nothing to
        // zoom; the content must not follow them as a drag either.
        Touch(0, 170, 530);
        Touch(1, 370, 530);
        Frame();
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        Assert.Equal(2, scroll.touchNum);

        // Once one finger is up, the other's move to 560 only starts a new drag there. The next
        // move to 600 shifts the content by 40, so the travel made during the pinch is never
        // caught up.
        Feed.TouchUp(1);
        Frame();
        Touch(0, 170, 560);
        Frame();
        var restarted = content.AnchoredPosition;
        Touch(0, 170, 600);
        Frame();

        Assert.Equal(Vector2.Zero, restarted);
        Assert.Equal(new Vector2(0, 40), content.AnchoredPosition);
        Assert.Equal(1, scroll.touchNum);
    }

    [Fact]
    public void One_finger_drags_a_zoomable_scroll_view_as_a_plain_one()
    {
        var scroll = Zoomable();
        Touch(0, 270, 480, down: true);
        Frame();
        // This move only starts the drag at (270, 500). The content follows the next one: (250 −
        // 270, 560 − 500) = (−20, 60).
        Touch(0, 270, 500);
        Frame();
        Touch(0, 250, 560);
        Frame();

        Assert.Equal(new Vector2(-20, 60), scroll.Content!.AnchoredPosition);
        Assert.Equal(0.5f, scroll.Content.LocalScale.X);
    }

    [Fact]
    public void Without_a_viewport_or_content_a_pinch_changes_nothing()
    {
        var scroll = Zoomable();
        // The content is held in a local because scroll.Content is set to null further down, and
        // its scale is still checked after that.
        var content = scroll.Content!;
        scroll.Viewport = null;
        Touch(0, 170, 480, down: true);
        Touch(1, 370, 480, down: true);
        Frame();
        // With a viewport this widening of 18 px would zoom to 0.55.
        Touch(1, 388, 480);
        Frame();
        Assert.Equal(0.5f, content.LocalScale.X);

        scroll.Content = null;
        Touch(1, 406, 480);
        Frame();
        Assert.Equal(0.5f, content.LocalScale.X);
    }

    // Nested scroll views: a vertical list inside a horizontal page view.

    private (ScrollRect Pages, ScrollRect List, NestedScrollRect Nested) Nested()
    {
        var pages = Scroll<ScrollRect>("Pages", new Vector2(1600, 600));
        pages.Vertical = false;
        var list = Scroll<ScrollRect>("List", new Vector2(400, 2000), pages.Content!.SceneObject);
        list.Horizontal = false;
        // The component looks for the enclosing scroll view when it is created, so the list must
        // already sit inside the content of pages.
        var nested = list.SceneObject.AddComponent<NestedScrollRect>();
        nested.thisIsUpAndDown = true;
        Frame();
        return (pages, list, nested);
    }

    /// <summary>A drag from the screen's centre, its first step of 60 px at <paramref name="degrees"/> from the vertical, then 60 px more.</summary>
    private void DragAt(float degrees, bool release = true)
    {
        var radians = degrees * MathF.PI / 180;
        // The angle is measured from the vertical, so the sine gives x and the cosine y: 60
        // degrees makes a step of about (51.96, 30).
        var step = new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * 60;
        var start = new Vector2(270, 480);
        Feed.TouchDown(start);
        Frame();
        Feed.TouchMove(start + step);
        Frame();
        Feed.TouchMove(start + step * 2);
        Frame();
        // Leaving the finger down lets a test look at the views in mid-drag; that test must then
        // send the release itself.
        if (!release) return;
        Feed.TouchUp();
        Frame();
    }

    [Fact]
    public void The_enclosing_scroll_view_is_found_at_creation()
    {
        var (pages, list, nested) = Nested();

        Assert.Same(pages, nested.anotherScrollRect);
        Assert.Same(list, nested.thisScrollRect);
    }

    /// <summary>
    /// 30 and 150 degrees lie nearer the vertical and belong to the list, upwards and downwards; 60
    /// and 120 lie nearer the horizontal and belong to the pages.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(150, false)]
    [InlineData(60, true)]
    [InlineData(120, true)]
    public void Only_the_scroll_view_along_the_drags_direction_moves_and_both_scroll_again_after_it(float degrees, bool pagesMove)
    {
        var (pages, list, _) = Nested();

        DragAt(degrees, release: false);
        // While the finger is down, the view that does not own the drag is switched off.
        Assert.Equal(!pagesMove, list.Enabled);
        Assert.Equal(pagesMove, pages.Enabled);
        Feed.TouchUp();
        Frame();

        var radians = degrees * MathF.PI / 180;
        // The drag starts where the first step crossed the drag threshold, so the content follows the second step.
        var travelled = new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * 60;
        Assert.Equal(pagesMove ? travelled.X : 0, pages.Content!.AnchoredPosition.X, 2);
        Assert.Equal(pagesMove ? 0 : travelled.Y, list.Content!.AnchoredPosition.Y, 2);
        Assert.True(pages.Enabled && list.Enabled, "both scroll views on after the drag");
    }

    [Fact]
    public void A_drag_cut_short_by_hiding_the_inner_list_leaves_both_scroll_views_on()
    {
        var (pages, list, _) = Nested();
        DragAt(60, release: false);
        Assert.False(list.Enabled);

        // The object that carries NestedScrollRect goes inactive in mid-drag, with the list still
        // switched off; both views must be on again even so.
        list.SceneObject.SetActive(false);
        Feed.TouchUp();
        Frame();

        Assert.True(pages.Enabled && list.Enabled);
    }

    [Fact]
    public void Without_an_enclosing_scroll_view_the_inner_one_is_logged_and_scrolls_on_its_own()
    {
        _s.Host.Player.ExpectError("has no enclosing scroll view");
        var list = Scroll<ScrollRect>("List", new Vector2(400, 2000));
        list.Horizontal = false;
        list.SceneObject.AddComponent<NestedScrollRect>().thisIsUpAndDown = true;
        Frame();

        DragAt(60);

        // The drag leans towards the horizontal, but there is no outer view to hand it to, so the
        // list takes its vertical part: 60 × cos 60° = 30.
        Assert.Equal(30f, list.Content!.AnchoredPosition.Y, 2);
        Assert.True(list.Enabled);
    }

    [Fact]
    public void The_drag_callbacks_come_after_the_scroll_view_took_the_drags_start_and_finished_it()
    {
        Scroll<NewScrollRect>("Feed", new Vector2(400, 2000));
        // Each callback records IsDragging at the moment it is called, which shows whether the
        // scroll view handled the event first.
        _s.Lua("""
            local scroll = CS.SceneObject.Find("Feed"):GetComponent("NewScrollRect")
            scroll:SetBeginDragCallback(function() record("begin", scroll.IsDragging) end)
            scroll:SetEndDragCallback(function() record("end", scroll.IsDragging) end)
            """);
        Frame();

        DragAt(0);
        Assert.Equal("begin true;end false", _s.Got);

        // Passing nil takes the callbacks off, so the second drag leaves the record as it was.
        _s.Lua("""
            local scroll = CS.SceneObject.Find("Feed"):GetComponent("NewScrollRect")
            scroll:SetBeginDragCallback(nil)
            scroll:SetEndDragCallback(nil)
            """);
        DragAt(0);
        Assert.Equal("begin true;end false", _s.Got);
    }

    /// <summary>
    /// These positions come out of float divisions, so they are compared by distance, within 0.001.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual}, expected {expected}");
}
