/*
 * Checks how touches, the mouse and arrow keys become events on scene objects: who is hit, who
 * handles the event and in which order. Most tests place targets around the canvas centre with
 * Target, feed input, step a frame and compare the shared _log, whose entries read "object:event".
 * The order of those entries is part of what is checked, so a change in dispatch order breaks
 * tests even when the same handlers run. EventTriggerTests does the same for trigger entries and
 * an overriding subclass.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UiScene _ui = new();
    /// <summary>
    /// Shared by the handlers of a test, so events on different objects land in one sequence and
    /// their relative order can be compared.
    /// </summary>
    private readonly List<string> _log = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adds an image, which gives the pointer something to hit, and a recorder on the same object
    /// that writes to _log. Returns the recorder, from which tests reach the object or its stored
    /// pointer data.
    /// </summary>
    private RecordingHandler Target(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var image = _ui.Add<Image>(name, position, size, parent);
        var handler = image.SceneObject.AddComponent<RecordingHandler>();
        handler.Log = _log;
        return handler;
    }

    [Theory]
    [InlineData("later sibling", "top")]
    [InlineData("top not a raycast target", "bottom")]
    [InlineData("top in a group letting pointers through", "bottom")]
    [InlineData("top clipped away by a mask", "bottom")]
    [InlineData("top hidden", "bottom")]
    [InlineData("canvas sorted above", "overlay")]
    [InlineData("canvas sorted below", "top")]
    [InlineData("nested canvas sorted above", "nested")]
    [InlineData("later canvas of the same order", "overlay")]
    [InlineData("camera canvas sorted above", "top")]
    public void A_press_goes_to_the_topmost_hit(string setup, string expected)
    {
        Target("bottom", Vector2.Zero, new Vector2(200, 200));
        // A plain rectangle without a graphic, so it takes no hit itself. It lets a case change or
        // hide "top" through its parent while "bottom" stays untouched.
        var holder = UiScene.Rect("holder", _ui.Root, Vector2.Zero, new Vector2(300, 300));
        var top = Target("top", Vector2.Zero, new Vector2(100, 100), holder);
        // "later sibling" matches no case: the bare arrangement is its setup, and "top" wins
        // because its holder comes after "bottom".
        switch (setup)
        {
            case "top not a raycast target":
                top.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "top in a group letting pointers through":
                holder.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "top clipped away by a mask":
                UiScene.Rect("mask", _ui.Root, new Vector2(0, 200), new Vector2(300, 100)).SceneObject.AddComponent<RectMask>();
                // The mask covers y 150 to 250 while "top" covers -50 to 50. Keeping the world
                // position leaves "top" at the centre, outside the mask; otherwise it would move
                // along with its new parent.
                top.Transform.SetParent(_ui.Root.Find("mask"), worldPositionStays: true);
                break;
            case "top hidden":
                holder.SceneObject.SetActive(false);
                break;
            case "canvas sorted above":
            case "canvas sorted below":
            case "later canvas of the same order":
            case "camera canvas sorted above":
                var other = new SceneObject(_ui.Player, "Overlay");
                other.AddComponent<RectTransform>();
                var otherCanvas = other.AddComponent<Canvas>();
                // Orders 5 and -5 put the canvas clearly above or below; 0 makes a tie, which the
                // canvas created later wins.
                otherCanvas.SortingOrder = setup switch { "canvas sorted above" or "camera canvas sorted above" => 5, "canvas sorted below" => -5, _ => 0 };
                if (setup == "camera canvas sorted above")
                {
                    // Even with order 5 a canvas in camera mode loses to "top", so the render mode
                    // counts before the sorting order.
                    otherCanvas.RenderMode = CanvasRenderMode.Camera;
                    otherCanvas.Camera = new SceneObject(_ui.Player, "Camera").AddComponent<Camera>();
                }
                other.AddComponent<CanvasScaler>();
                other.AddComponent<Raycaster>();
                Target("overlay", Vector2.Zero, new Vector2(50, 50), other.Transform);
                break;
            case "nested canvas sorted above":
                var nested = UiScene.Rect("nestedCanvas", _ui.Root, Vector2.Zero, new Vector2(50, 50)).SceneObject;
                // As first sibling the nested canvas would lie behind "bottom" and "top". That way
                // its win can come just from the overridden sorting order.
                _ui.Root.Find("nestedCanvas")!.SiblingIndex = 0;
                var canvas = nested.AddComponent<Canvas>();
                canvas.OverrideSorting = true;
                canvas.SortingOrder = 1;
                nested.AddComponent<Raycaster>();
                Target("nested", Vector2.Zero, new Vector2(50, 50), nested.Transform);
                break;
        }

        _ui.Down(Vector2.Zero);

        // Comparing the whole filtered list also proves that no second target received the press.
        // Enter events are left out because they don't matter here.
        Assert.Equal([$"{expected}:down"], _log.Where(e => e.EndsWith(":down", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tap_clicks_and_a_drag_does_not()
    {
        var target = Target("t", Vector2.Zero, new Vector2(300, 300));

        _ui.Tap(Vector2.Zero);
        Assert.Equal(["t:enter", "t:down", "t:up", "t:click", "t:exit"], _log);

        _log.Clear();
        // Three steps of 20 units: the first already starts the drag, so beginDrag comes before
        // three drags. The release at x 60 is still on the target, which therefore gets its own
        // drop, and no click follows.
        _ui.Drag(Vector2.Zero, new Vector2(60, 0), steps: 3);
        Assert.Equal(["t:enter", "t:down", "t:beginDrag", "t:drag", "t:drag", "t:drag", "t:up", "t:drop", "t:endDrag", "t:exit"], _log);

        _log.Clear();
        // A move of 5 by 5, about 7 units in all, is too short to start a drag, so the release
        // still counts as a click.
        _ui.Drag(Vector2.Zero, new Vector2(5, 5), steps: 2);
        Assert.Contains("t:click", _log);
        Assert.DoesNotContain("t:beginDrag", _log);
        Assert.DoesNotContain("t:drag", _log);
    }

    [Fact]
    public void Handlers_are_found_walking_up_from_the_hit_and_a_drag_takes_the_press_away()
    {
        var list = Target("list", Vector2.Zero, new Vector2(400, 400));
        var row = _ui.Add<Image>("row", Vector2.Zero, new Vector2(300, 100), list.Transform);
        var label = _ui.Add<Image>("label", Vector2.Zero, new Vector2(100, 50), row.Transform);
        // The hit lands on the label, which has no handlers. Going up, the row takes presses and
        // the list everything else, so each event kind can stop at a different ancestor.
        var pressOnly = row.SceneObject.AddComponent<PressOnly>();
        pressOnly.Log = _log;

        _ui.Tap(Vector2.Zero);
        // The press went to the row, which does not handle clicks, so the list above it gets none.
        Assert.Equal(["list:enter", "row:down", "row:up", "list:exit"], _log);

        _log.Clear();
        // A disabled component is passed over in the search, so the press now reaches the list.
        // Press and click then share one object, and the click goes through.
        pressOnly.Enabled = false;
        _ui.Tap(Vector2.Zero);
        Assert.Equal(["list:enter", "list:down", "list:up", "list:click", "list:exit"], _log);

        _log.Clear();
        pressOnly.Enabled = true;
        // The list starts the drag although the row holds the press. The row gets its up early,
        // right after beginDrag, and none at the release, so a pressed row doesn't stay pressed
        // while the list is dragged. The drop goes to the list because y 80 is past the row's edge
        // at 50.
        _ui.Drag(Vector2.Zero, new Vector2(0, 80), steps: 4);
        Assert.Equal(["list:enter", "row:down", "list:beginDrag", "row:up", "list:drag", "list:drag", "list:drag", "list:drag", "list:drop", "list:endDrag", "list:exit"], _log);
        Assert.NotNull(label);
    }

    [Fact]
    public void Pointer_data_carries_positions_delta_and_the_press_and_drag_objects()
    {
        var target = Target("t", Vector2.Zero, new Vector2(300, 300));
        // A finger id other than 0 shows that PointerId comes from the touch and not from a
        // default.
        _ui.Player.InputFeed.TouchDown(_ui.Screen(new Vector2(-20, 0)), fingerId: 3);
        _ui.T.StepFrame();
        _ui.Player.InputFeed.TouchMove(_ui.Screen(new Vector2(0, 0)), fingerId: 3);
        _ui.T.StepFrame();
        _ui.Player.InputFeed.TouchMove(_ui.Screen(new Vector2(30, 0)), fingerId: 3);
        _ui.T.StepFrame();

        // Index 0 is the down event and 1 the begin of the drag, since the recorder keeps no data
        // for enter or drag.
        var begin = target.Pointers[1];
        Assert.Equal(3, begin.PointerId);
        Assert.Equal(_ui.Screen(new Vector2(-20, 0)), begin.PressPosition);
        Assert.Equal(_ui.Screen(new Vector2(30, 0)), begin.Position);
        // Read after the last frame, Position and Delta describe the move from 0 to 30, while
        // PressPosition still holds the start at -20.
        Assert.Equal(new Vector2(30, 0), begin.Delta);
        Assert.Same(target.SceneObject, begin.PointerDrag);
        Assert.True(begin.Dragging);
        _ui.Player.InputFeed.TouchUp(3);
        _ui.T.StepFrame();
    }

    [Fact]
    public void Each_finger_is_a_pointer_of_its_own()
    {
        Target("a", new Vector2(-150, 0), new Vector2(100, 100));
        Target("b", new Vector2(150, 0), new Vector2(100, 100));
        var feed = _ui.Player.InputFeed;

        feed.TouchDown(_ui.Screen(new Vector2(-150, 0)), fingerId: 0);
        // A frame after each input gives every change its own place in the log, which makes the
        // order below exact.
        _ui.T.StepFrame();
        feed.TouchDown(_ui.Screen(new Vector2(150, 0)), fingerId: 1);
        _ui.T.StepFrame();
        // Finger 0 drags within "a" while finger 1 rests on "b". The later lift of finger 1 must
        // still click, as another pointer's drag may not cancel its press.
        feed.TouchMove(_ui.Screen(new Vector2(-150, 40)), fingerId: 0);
        _ui.T.StepFrame();
        feed.TouchUp(1);
        _ui.T.StepFrame();
        feed.TouchUp(0);
        _ui.T.StepFrame();

        Assert.Equal(["a:enter", "a:down", "b:enter", "b:down", "a:beginDrag", "a:drag", "b:up", "b:click", "b:exit", "a:up", "a:drop", "a:endDrag", "a:exit"], _log);
    }

    [Fact]
    public void A_drag_ends_with_a_drop_on_the_object_under_the_pointer()
    {
        Target("from", new Vector2(-150, 0), new Vector2(100, 100));
        Target("to", new Vector2(150, 0), new Vector2(100, 100));

        // The targets cover x -200 to -100 and 100 to 200, so the release is over "to" alone. The
        // dragged object hears the end, and the one under the pointer gets the drop first.
        _ui.Drag(new Vector2(-150, 0), new Vector2(150, 0), steps: 3);

        Assert.Contains("to:drop", _log);
        Assert.Contains("from:endDrag", _log);
        Assert.DoesNotContain("from:drop", _log);
        Assert.True(_log.IndexOf("to:drop") < _log.IndexOf("from:endDrag"));
    }

    [Fact]
    public void The_mouse_hovers_and_its_wheel_scrolls_the_object_under_it()
    {
        Target("a", new Vector2(-150, 0), new Vector2(100, 100));
        Target("b", new Vector2(150, 0), new Vector2(100, 100));

        _ui.Player.InputFeed.MouseMove(_ui.Screen(new Vector2(-150, 0)));
        _ui.T.StepFrame();
        _ui.Player.InputFeed.MouseMove(_ui.Screen(new Vector2(150, 0)));
        // Move and wheel are fed in the same frame, so the scroll must go by the new position and
        // reach "b", not "a".
        _ui.Player.InputFeed.Scroll(new Vector2(0, 1));
        _ui.T.StepFrame();

        Assert.Equal(["a:enter", "a:exit", "b:enter", "b:scroll"], _log);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_between_selectables()
    {
        var left = _ui.Add<Button>("left", new Vector2(-200, 0), new Vector2(100, 100));
        var middle = _ui.Add<Button>("middle", Vector2.Zero, new Vector2(100, 100));
        var right = _ui.Add<Button>("right", new Vector2(200, 0), new Vector2(100, 100));
        var above = _ui.Add<Button>("above", new Vector2(0, 300), new Vector2(100, 100));
        // A Button alone has nothing to draw or hit; the Image gives the tap below a graphic to
        // land on.
        foreach (var b in new[] { left, middle, right, above }) b.SceneObject.AddComponent<Image>();
        var recorder = middle.SceneObject.AddComponent<RecordingHandler>();
        recorder.Log = _log;

        _ui.Tap(Vector2.Zero);
        Assert.Same(middle.SceneObject, _ui.Events.CurrentSelected);

        _ui.Player.InputFeed.Tap(Key.RightArrow);
        _ui.T.StepFrame();
        Assert.Same(right.SceneObject, _ui.Events.CurrentSelected);
        Assert.Contains("middle:move:Right", _log);
        Assert.Contains("middle:deselect", _log);
        // Checks a lower bound, so the test doesn't depend on how many frames "middle" stays
        // selected.
        Assert.True(_log.Count(e => e == "middle:updateSelected") >= 1);

        // Starts from "right". The second left arrow reaches "left" and the third stays there,
        // because nothing lies further that way; up from "middle" finds the button at y 300.
        foreach (var (key, expected) in new[] { (Key.LeftArrow, middle), (Key.LeftArrow, left), (Key.LeftArrow, left), (Key.RightArrow, middle), (Key.UpArrow, above) })
        {
            _ui.Player.InputFeed.Tap(key);
            _ui.T.StepFrame();
            Assert.Same(expected.SceneObject, _ui.Events.CurrentSelected);
        }

        // No graphic lies at this point, and a press on nothing clears the selection.
        _ui.Tap(new Vector2(0, -400));
        Assert.Null(_ui.Events.CurrentSelected);
    }

    [Fact]
    public void Moves_skip_selectables_that_cannot_be_used()
    {
        var a = _ui.Add<Button>("a", new Vector2(-200, 0), new Vector2(100, 100));
        var b = _ui.Add<Button>("b", Vector2.Zero, new Vector2(100, 100));
        var c = _ui.Add<Button>("c", new Vector2(200, 0), new Vector2(100, 100));
        // "b" is the nearest button to the right of "a", so the move has to pass over it to reach
        // "c".
        b.Interactable = false;
        _ui.Events.SetSelected(a.SceneObject);

        _ui.Player.InputFeed.Tap(Key.RightArrow);
        _ui.T.StepFrame();

        Assert.Same(c.SceneObject, _ui.Events.CurrentSelected);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_dispatch_goes_on()
    {
        var target = Target("t", Vector2.Zero, new Vector2(300, 300));
        target.SceneObject.AddComponent<Throwing>();
        // Has to be announced before the tap that causes it. The text names the component type,
        // the object's path and the handler interface.
        _ui.T.ExpectError("Throwing on 'Canvas/t' failed handling IPointerDownHandler");

        _ui.Tap(Vector2.Zero);

        // The log equals that of a plain tap: the exception costs neither the recorder on the same
        // object nor the later up and click.
        Assert.Equal(["t:enter", "t:down", "t:up", "t:click", "t:exit"], _log);
    }

    /// <summary>
    /// Handles down and up but not click or drag, so it can hold a press while an ancestor takes
    /// the drag.
    /// </summary>
    public sealed class PressOnly : Component, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Starts as a list of its own; the test replaces it with _log to get one common sequence.
        /// </summary>
        public List<string> Log { get; set; } = [];

        public void OnPointerDown(PointerEventData eventData) => Log.Add($"{Name}:down");

        public void OnPointerUp(PointerEventData eventData) => Log.Add($"{Name}:up");
    }

    public sealed class Throwing : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }
}

public sealed class EventTriggerTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Entries_hear_their_kind_and_a_subclass_can_take_kinds_over()
    {
        var heard = new List<string>();
        var image = _ui.Add<Image>("t", Vector2.Zero, new Vector2(200, 200));
        var trigger = image.SceneObject.AddComponent<ClickTakingTrigger>();
        trigger.Heard = heard;
        trigger.Add(EventTriggerType.PointerDown, _ => heard.Add("entry:down"));
        trigger.Add(EventTriggerType.PointerClick, _ => heard.Add("entry:click"));
        trigger.Add(EventTriggerType.BeginDrag, _ => heard.Add("entry:beginDrag"));

        _ui.Tap(Vector2.Zero);
        _ui.Drag(Vector2.Zero, new Vector2(50, 0), steps: 2);

        // The tap yields down and click, the drag down and beginDrag. "entry:click" is missing
        // although an entry was added for it, because the override takes that kind over. The 50
        // unit drag ends without a click.
        Assert.Equal(["entry:down", "override:click", "entry:down", "entry:beginDrag"], heard);
    }

    public sealed class ClickTakingTrigger : EventTrigger
    {
        public List<string> Heard { get; set; } = [];

        /// <summary>
        /// Doesn't call the base method, and so the entries added for PointerClick are not run.
        /// </summary>
        public override void OnPointerClick(PointerEventData eventData) => Heard.Add("override:click");
    }
}
