/*
 * Drives ScrollRect through simulated touches, wheel input and direct calls, and checks where its
 * content ends up. The tests build their list with MakeScroll, move it through the UiScene
 * helpers, which run one frame per touch event, and read the result through Y. Y is 0 with the
 * content's top at the viewport's top and grows as the list scrolls down, to 700 at the end (1000
 * of content less 300 of viewport). Gliding and springing back need further frames after the
 * release, so those tests step on before they assert.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A 300×300 vertical list whose 1000-high content hangs from the viewport's top edge.</summary>
    private T MakeScroll<T>(ScrollMovementType movement = ScrollMovementType.Elastic) where T : ScrollRect, new()
    {
        var view = _ui.Add<Image>("scroll", Vector2.Zero, new Vector2(300, 300));
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<T>();
        var content = new SceneObject("content", view.Transform).AddComponent<RectTransform>();
        // Anchor and pivot share the top edge, so the anchored Y is directly the distance
        // scrolled.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(300, 1000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return scroll;
    }

    private static float Y(ScrollRect s) => s.Content!.AnchoredPosition.Y;

    [Fact]
    public void Released_content_glides_on_and_slows_to_a_stop()
    {
        var scroll = MakeScroll<ScrollRect>();

        // The finger stays down so that the position can be read before any glide. Each step is 30
        // units: the drag begins at -70 after the first one, and -70 to 50 leaves the 120 expected
        // below.
        _ui.Drag(new Vector2(0, -100), new Vector2(0, 50), steps: 5, release: false);
        var atRelease = Y(scroll);
        // The content follows the finger from where the drag began, one step past the press.
        Assert.Equal(120, atRelease, 1);
        _ui.Up();
        Assert.True(scroll.Velocity.Y > 0);

        _ui.T.StepFrames(10);
        var gliding = Y(scroll);
        Assert.True(gliding > atRelease + 20, $"still moving after release: {atRelease} -> {gliding}");
        var speedThen = scroll.Velocity.Y;
        _ui.T.StepFrames(10);
        Assert.True(scroll.Velocity.Y < speedThen, "slowing down");

        // The velocity has to reach exactly zero, not just a small value, for the content to count
        // as resting; the position is then compared without tolerance over five more frames.
        _ui.T.StepUntil(() => scroll.Velocity == Vector2.Zero, maxFrames: 2000);
        var resting = Y(scroll);
        _ui.T.StepFrames(5);
        Assert.Equal(resting, Y(scroll));
        Assert.InRange(resting, 0, 700);
    }

    [Fact]
    public void Without_inertia_released_content_stops_where_it_was_let_go()
    {
        var scroll = MakeScroll<ScrollRect>();
        scroll.Inertia = false;

        _ui.Drag(new Vector2(0, -100), new Vector2(0, 50), steps: 5);
        _ui.T.StepFrames(10);

        Assert.Equal(120, Y(scroll), 1);
    }

    [Theory]
    [InlineData(ScrollMovementType.Elastic)]
    [InlineData(ScrollMovementType.Clamped)]
    [InlineData(ScrollMovementType.Unrestricted)]
    public void Content_pulled_past_the_edge_behaves_by_movement_type(ScrollMovementType movement)
    {
        var scroll = MakeScroll<ScrollRect>(movement);
        // With inertia off, movement after the release can come only from the edge handling of the
        // movement type.
        scroll.Inertia = false;

        // The finger goes down 200 units in steps of 40 with the content already at its top. The
        // drag begins at 60, so unrestricted content follows from 60 to -100, which is -160.
        _ui.Drag(new Vector2(0, 100), new Vector2(0, -100), steps: 5, release: false);
        var pulled = Y(scroll);
        switch (movement)
        {
            case ScrollMovementType.Elastic:
                Assert.InRange(pulled, -199, -1); // resists: moves less than the finger
                break;
            case ScrollMovementType.Clamped:
                Assert.Equal(0, pulled, 3);
                break;
            default:
                Assert.Equal(-160, pulled, 1);
                break;
        }

        _ui.Up();
        _ui.T.StepFrames(120);
        // Elastic content has sprung back to the edge by now, clamped content never left it, and
        // unrestricted content stays where it was dropped.
        Assert.Equal(movement == ScrollMovementType.Unrestricted ? -160 : 0, Y(scroll), 1);
    }

    [Fact]
    public void Elastic_content_flung_past_the_far_edge_springs_back_to_it()
    {
        var scroll = MakeScroll<ScrollRect>();
        // A normalized 0.1 is Y = 0.9 * 700 = 630, close enough to the end for the drag to carry
        // the content past 700.
        scroll.VerticalNormalizedPosition = 0.1f;

        _ui.Drag(new Vector2(0, -120), new Vector2(0, 120), steps: 3);
        var peak = Y(scroll);
        // The highest point may come some frames after the release, so the peak is collected over
        // 30 frames rather than read once.
        for (var i = 0; i < 30; i++)
        {
            _ui.T.StepFrame();
            peak = MathF.Max(peak, Y(scroll));
        }

        Assert.True(peak > 700, $"flung past the bottom edge: {peak}");
        _ui.T.StepUntil(() => scroll.Velocity == Vector2.Zero, maxFrames: 600);
        Assert.Equal(700, Y(scroll), 0);
    }

    [Fact]
    public void The_normalized_position_puts_the_content_at_its_ends()
    {
        var scroll = MakeScroll<ScrollRect>();
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);

        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        // The normalized value runs against Y: 1 is the top of the list and 0 its end, so 0.5
        // gives 350.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(700, Y(scroll), 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350, Y(scroll), 2);
        _ui.T.StepFrame();
        Assert.Equal(0.5f, changes[^1].Y, 3);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity()
    {
        var scroll = MakeScroll<ScrollRect>(ScrollMovementType.Clamped);
        scroll.ScrollSensitivity = 30;
        // The wheel acts on what lies under the pointer, so the mouse is first put over the middle
        // of the list.
        _ui.Player.InputFeed.MouseMove(_ui.Screen(Vector2.Zero));

        // Two notches down at 30 units each give Y = 60. The five notches up that follow would
        // reach 60 - 150 = -90, which the clamped type holds at 0.
        _ui.Player.InputFeed.Scroll(new Vector2(0, -2));
        _ui.T.StepFrame();
        Assert.Equal(60, Y(scroll), 2);

        _ui.Player.InputFeed.Scroll(new Vector2(0, 5));
        _ui.T.StepFrame();
        Assert.Equal(0, Y(scroll), 2);
    }

    [Fact]
    public void A_drag_starting_on_a_button_in_the_list_scrolls_and_does_not_click()
    {
        var scroll = MakeScroll<ScrollRect>();
        var row = _ui.Add<Image>("row", new Vector2(0, -50), new Vector2(300, 100), scroll.Content);
        // Anchored to the content's top, the row covers canvas Y from 50 to 150, so a touch at (0,
        // 100) hits its centre.
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        var button = row.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _ui.Drag(new Vector2(0, 100), new Vector2(0, 30), steps: 3);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Selected, button.CurrentState);
        // The downward drag pulled the content past its top; these frames let it spring back, so
        // that the row is under the tap again.
        _ui.T.StepFrames(200);
        Assert.Equal(0, Y(scroll), 1);

        _ui.Tap(new Vector2(0, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_subclass_extends_the_drag_handling_and_calls_the_base()
    {
        var scroll = MakeScroll<ReportingScroll>();

        _ui.Drag(new Vector2(0, -100), new Vector2(0, 0), steps: 4);

        Assert.Equal(["begin dragging=True", "end dragging=False"], scroll.Reports);
        Assert.True(Y(scroll) > 0);
    }

    [Fact]
    public void A_scroll_view_that_is_switched_off_ignores_drags_handed_to_it()
    {
        var scroll = MakeScroll<ScrollRect>();
        scroll.Enabled = false;
        var data = new PointerEventData(_ui.Events);

        // The handlers are called directly, past the event system, so the component's own check
        // for being enabled is what gets tested.
        scroll.OnBeginDrag(data);
        scroll.OnDrag(data);

        Assert.False(scroll.IsDragging);
        Assert.Equal(0, Y(scroll));
    }

    public sealed class ReportingScroll : ScrollRect
    {
        public List<string> Reports { get; } = [];

        public override void OnBeginDrag(PointerEventData eventData)
        {
            // The base runs first because it sets IsDragging; the report then shows the state the
            // base left behind.
            base.OnBeginDrag(eventData);
            Reports.Add($"begin dragging={IsDragging}");
        }

        public override void OnEndDrag(PointerEventData eventData)
        {
            base.OnEndDrag(eventData);
            Reports.Add($"end dragging={IsDragging}");
        }
    }
}
