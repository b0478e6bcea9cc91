/*
 * Drives a hero carousel through scripts, simulated swipes and stepped game time, then checks its
 * layout, drawing order, callbacks and error lines. A typical test sets startCenterIndex, calls
 * Start on the rig and then drags or waits; the index has to come first, because starting lays the
 * cards out around it. A card's place follows from its curve position, the carousel's horizontal
 * value plus the card's own offset, where 0.5 is the middle. TakeHeard empties the record of
 * callbacks, which separates what starting reported from what a later move reports.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI.Carousel;

[Collection(HostStaticsCollection.Name)]
public sealed class CarouselTests : IDisposable
{
    /// <summary>
    /// Not readonly, since Rebuild replaces it. xUnit makes a new instance of the class for each
    /// test, so a test begins with a fresh five-card rig.
    /// </summary>
    private CarouselRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Swaps in a rig with another card count, or with settings applied before the carousel's first
    /// frame. The old rig is disposed first, so two script hosts do not overlap on the shared host
    /// statics.
    /// </summary>
    private void Rebuild(int cards = 5, Action<EnhanceScrollView>? configure = null)
    {
        _rig.Dispose();
        _rig = new CarouselRig(cards, configure);
    }

    private EnhanceScrollView View => _rig.View;

    /// <summary>
    /// The result is not wrapped and can fall outside 0 to 1, so checks made after a turn subtract
    /// its floor.
    /// </summary>
    private float CurvePosition(int item) => View.curHorizontalValue + _rig.Items[item].CenterOffSet;

    [Fact]
    public void Five_cards_starting_at_2_lay_out_around_the_middle_and_report_the_centre_hero()
    {
        View.startCenterIndex = 2;

        _rig.Start();

        // Five cards stand 1 / 5 = 0.2 apart, so with card 2 in the centre card 0 has offset −0.4
        // and curve position 0.5 − 0.4 = 0.1.
        Assert.Equal([-0.4f, -0.2f, 0f, 0.2f, 0.4f], _rig.Items.Select(i => MathF.Round(i.CenterOffSet, 5)));
        Assert.Equal(0.5f, View.curHorizontalValue, 5);
        Assert.Equal([0.1f, 0.3f, 0.5f, 0.7f, 0.9f], Enumerable.Range(0, 5).Select(i => MathF.Round(CurvePosition(i), 5)));
        Assert.Equal(2, View.mCenterIndex);
        Assert.Equal(0.2f, View.dFactor, 5);
        Assert.Equal(500f, View.totalHorizontalWidth);
        // The position curve runs from −1 to 1, so card 0 at 0.1 reads −0.8, which times the total
        // width of 500 gives −400.
        Assert.Equal([-400f, -200f, 0f, 200f, 400f], _rig.Items.Select(i => MathF.Round(i.Transform.LocalPosition.X, 2)));
        Assert.Equal(new Vector3(0, 1, 1), _rig.Items[2].Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 1), _rig.Items[2].Transform.LocalScale);
        Assert.Same(_rig.Items[2], View.CenterItem);
        Assert.Equal("centre 103", _rig.TakeHeard());
        Assert.Equal([0f, 0f, 1f, 0f, 0f], _rig.Items.Select(i => CarouselRig.Skeleton(i).TimeScale));
        Assert.Equal([false, false, true, false, false], _rig.Items.Select(CarouselRig.EffectsOn));
        Assert.Equal([11, 12, 13, 14, 15], _rig.Items.Select(i => i.NameIdx));
        Assert.Equal([101, 102, 103, 104, 105], _rig.Items.Select(i => i.ChildNameIdx));
        Assert.Equal([0, 1, 2, 3, 4], _rig.Items.Select(i => i.RealIndex));
    }

    [Theory]
    [InlineData(5, 0.2f, 2)]
    [InlineData(4, 0.25f, 1)]
    [InlineData(3, 0.3333f, 1)]
    [InlineData(7, 0.1429f, 3)]
    [InlineData(1, 1f, 0)]
    public void The_curve_distance_is_rounded_to_four_places_and_the_middle_index_leans_left(int cards, float dFactor, int middle)
    {
        Rebuild(cards);
        View.startCenterIndex = middle;

        _rig.Start();

        Assert.Equal(dFactor, View.dFactor, 6);
        Assert.Equal(middle, View.mCenterIndex);
        Assert.Equal(0.5f, CurvePosition(middle), 5);
    }

    [Fact]
    public void The_darker_tint_follows_the_card_scale_and_a_card_above_scale_1_stays_white()
    {
        _rig.View.startCenterIndex = 2;
        _rig.Start();
        Assert.Equal(Color.White, CarouselRig.Skeleton(_rig.Items[1]).Color);
        // The depth step runs before the card is scaled, so the tint follows one layout behind.
        _rig.View.UpdateEnhanceScrollView(_rig.View.curHorizontalValue);
        var outer = CarouselRig.Skeleton(_rig.Items[0]);
        // Card 1 sits at 0.3, where the scale is 0.2 + 0.3 × 1.6 = 0.68; 0.68 × 255 = 173.4 is cut
        // to 173, so the expected channel is 173 / 255. Card 0, further out at 0.1, has scale 0.36
        // and must be darker.
        var channel = (int)(_rig.View.scaleCurve.Evaluate(0.3f) * 255) / 255f;
        Assert.Equal(new Color(channel, channel, channel, 1), CarouselRig.Skeleton(_rig.Items[1]).Color);
        Assert.True(outer.Color.R < channel);

        var card = (MyUiEnhanceItem)_rig.Items[2];
        // The curve peaks at 1, so a larger scale has to be set by hand.
        card.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1);
        card.SetItemDepth(1, 5, 5);

        Assert.Equal(Color.White, CarouselRig.Skeleton(card).Color);
    }

    [Theory]
    [InlineData(100f, 1)] // a swipe to the right turns to the previous card
    [InlineData(-100f, 3)] // to the left, the next
    [InlineData(25f, 2)] // too short: snaps back
    // Past the 216-pixel threshold: snaps to the card nearest the middle. The cards followed the whole
    // finger movement, 312 pixels with the step that began the drag: value 0.812, card 0 at 0.412.
    [InlineData(300f, 0)]
    [InlineData(-300f, 4)] // value 0.188: card 4 at 0.588
    [InlineData(-520f, 0)] // value −0.032, below 0: card 0 at −0.432, half a period from the middle
    public void A_swipe_on_a_1080_pixel_screen_turns_or_snaps(float dx, int centre)
    {
        View.startCenterIndex = 2;
        _rig.Start();
        _rig.TakeHeard();

        _rig.Swipe(dx);
        // The finger lifted in the last frame of the swipe, so the settling move is still running;
        // it must end within the next 0.25 seconds.
        Assert.False(View.IsAtRest);
        _rig.Wait(0.25f);

        Assert.True(View.IsAtRest);
        Assert.Same(_rig.Items[centre], View.CenterItem);
        // The fractional part is compared because a long swipe can leave the range 0 to 1: a card
        // settled at −0.5 has floor −1 and so counts as 0.5.
        Assert.Equal(0.5f, CurvePosition(centre) - MathF.Floor(CurvePosition(centre)), 4);
        Assert.EndsWith($"centre {101 + centre}", _rig.TakeHeard());
        Assert.Equal(1f, CarouselRig.Skeleton(_rig.Items[centre]).TimeScale);
        Assert.Equal(1, _rig.Items.Count(i => CarouselRig.Skeleton(i).TimeScale == 1));
        Assert.True(CarouselRig.EffectsOn(_rig.Items[centre]));
    }

    [Fact]
    public void While_a_finger_drags_the_cards_follow_it_and_stop()
    {
        View.startCenterIndex = 2;
        _rig.Start();
        var feed = _rig.Player.InputFeed;
        var at = UiScreen.Centre(_rig.Area);
        feed.TouchDown(at, 0);
        _rig.Frame();
        feed.TouchMove(at + new Vector2(40, 0), 0);
        _rig.Frame();

        // A single 40-pixel move both begins the drag and counts in full, at 0.001 a pixel: 0.5 +
        // 0.04 = 0.54.
        Assert.Equal(0.54f, View.curHorizontalValue, 4);
        Assert.Equal(40f, View.deltaX);
        Assert.All(_rig.Items, i => Assert.Equal(0f, CarouselRig.Skeleton(i).TimeScale));
        Assert.False(View.IsAtRest);
        // Six seconds is past the 5-second mark, so a resting finger also has to hold back the
        // automatic turn.
        _rig.Wait(6);
        Assert.Same(_rig.Items[2], View.CenterItem);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_middle_card_is_drawn_over_every_other_and_the_edge_cards_under_all(int start)
    {
        // Levels: the edges 0, their inner neighbours 1, the middle 2 (with the default depth, the neighbours reach 2 too).
        Rebuild(configure: v => v.depthCurve = CarouselRig.Looping(new AnimationCurve(
            new Keyframe(0, 0), new Keyframe(0.3f, 0.3f), new Keyframe(0.5f, 1), new Keyframe(0.7f, 0.3f), new Keyframe(1, 0))));
        View.startCenterIndex = start;

        _rig.Start();

        var drawn = _rig.Area.Transform.Children.Select(c => c.SceneObject.GetComponent<EnhanceItem>()).OfType<EnhanceItem>().ToList();
        Assert.Same(_rig.Items[start], drawn[^1]);
        // The edge cards sit at curve positions 0.1 and 0.9 of their period.
        var edges = Enumerable.Range(0, 5).Where(i => MathF.Abs(CurvePosition(i) - MathF.Floor(CurvePosition(i)) - 0.5f) > 0.35f).Select(i => _rig.Items[i]).ToHashSet();
        // With start 0 the cards stand at 0.5, 0.7, 0.9, 1.1 and 1.3. Cards 2 and 3 are 0.4 from
        // the middle once wrapped, over the 0.35 limit, while the neighbours are 0.2 away. The
        // order of the two edge cards is left open, hence the set comparison.
        Assert.Equal(2, edges.Count);
        Assert.True(edges.SetEquals(drawn.Take(2)), $"the edge cards first: {string.Join(", ", drawn.Select(d => d.NameIdx))}");
    }

    [Fact]
    public void Left_alone_for_5_seconds_it_turns_to_the_next_card_wrapping_and_reports_cards_reaching_the_front()
    {
        View.startCenterIndex = 4;
        _rig.Start();
        Assert.Equal("centre 105", _rig.TakeHeard());

        // The waits straddle the 5-second mark: no turn at 4.9, and by 5.05 the card after index 4
        // is index 0. CenterItem already changes while the turn is under way.
        _rig.Wait(4.9f);
        Assert.Same(_rig.Items[4], View.CenterItem);
        _rig.Wait(0.15f);
        Assert.Same(_rig.Items[0], View.CenterItem);
        Assert.Equal(-100f, View.deltaX);
        _rig.Wait(0.25f);

        var heard = _rig.TakeHeard().Split(';');
        Assert.Equal("centre 101", heard[^1]);
        // Card 11 comes in from the front level next to the middle; card 12 reaches that level from the edge.
        Assert.Equal(["rotate true 12 102"], heard[..^1]);
        Assert.Equal(0.5f, CurvePosition(0) - MathF.Floor(CurvePosition(0)), 4);

        _rig.Wait(5.3f);
        Assert.Same(_rig.Items[1], View.CenterItem);
    }

    [Fact]
    public void Until_the_scripts_start_it_the_carousel_stays_as_authored()
    {
        _rig.Test.ExpectError("UDragEnhanceView on 'Canvas/Carousel' is connected to no carousel");
        var placed = _rig.Items.Select(i => i.Transform.LocalPosition).ToList();

        // Six seconds would turn a started carousel; here the wait does nothing and the swipe
        // brings just the expected error line.
        _rig.Wait(6);
        _rig.Swipe(-100);

        Assert.Equal(placed, _rig.Items.Select(i => i.Transform.LocalPosition));
        Assert.Null(View.CenterItem);
        Assert.Equal("", _rig.TakeHeard());
    }

    [Fact]
    public void A_start_index_outside_the_cards_is_logged_and_the_middle_card_is_centred()
    {
        _rig.Test.ExpectError("## startCenterIndex < 0 || startCenterIndex >= listEnhanceItems.Count  out of index ##");
        View.startCenterIndex = 7;

        _rig.Start();

        Assert.Single(_rig.Test.LogSink.Errors, e => e.Text == "## startCenterIndex < 0 || startCenterIndex >= listEnhanceItems.Count  out of index ##");
        Assert.Same(_rig.Items[2], View.CenterItem);
        Assert.Equal("centre 103", _rig.TakeHeard());
    }

    [Fact]
    public void An_open_information_panel_stops_the_turning_and_hides_the_centre_effects_until_it_closes()
    {
        View.startCenterIndex = 2;
        _rig.Start();
        // These 3 seconds must not carry over: after the panel closes, 4.9 seconds pass without a
        // turn, and card 3 comes by 5.1.
        _rig.Wait(3);

        _rig.Lua("control:OpenOrCloseInfoPanel(true)");
        Assert.False(CarouselRig.EffectsOn(_rig.Items[2]));
        _rig.Wait(12);
        Assert.Same(_rig.Items[2], View.CenterItem);

        _rig.Lua("control:OpenOrCloseInfoPanel(false)");
        Assert.True(CarouselRig.EffectsOn(_rig.Items[2]));
        _rig.Wait(4.9f);
        Assert.Same(_rig.Items[2], View.CenterItem);
        _rig.Wait(0.2f);
        Assert.Same(_rig.Items[3], View.CenterItem);
    }

    [Fact]
    public void Scripts_may_set_and_read_the_callbacks_as_fields()
    {
        // Assigning the field replaces the rig's centre callback, so the report reads "field"
        // instead of "centre". The rotate callback set by the rig is still there, hence "true".
        _rig.Lua("""
            control.showCenterHeroCallback = function(hero) record("field", hero) end
            record(control.rotateCallback ~= nil)
            """);

        _rig.Start();

        Assert.Equal("true;field 101", _rig.TakeHeard());
    }

    [Fact]
    public void Showing_soldiers_widens_the_cells_to_150()
    {
        _rig.Start(isShowSoldier: true);

        Assert.Equal(150f, View.cellWidth);
        Assert.Equal(750f, View.totalHorizontalWidth);
    }

    [Fact]
    public void A_settling_move_of_no_duration_jumps_to_its_target()
    {
        Rebuild(configure: v => v.lerpDuration = 0);
        View.startCenterIndex = 2;
        _rig.Start();
        _rig.TakeHeard();

        _rig.Swipe(-100);

        Assert.True(View.IsAtRest);
        Assert.Same(_rig.Items[3], View.CenterItem);
        // The swipe's 112 pixels take the value from 0.5 to 0.388; the jump then lands on 0.3,
        // where card 3 with offset 0.2 is at 0.5.
        Assert.Equal(0.3f, View.curHorizontalValue, 4);
        // Dividing elapsed time by a duration of 0 would give NaN or infinity, which would spread
        // into the positions.
        Assert.All(_rig.Items, i => Assert.True(float.IsFinite(i.Transform.LocalPosition.X)));
        Assert.EndsWith("centre 104", _rig.TakeHeard());
    }

    [Fact]
    public void A_carousel_without_cards_is_logged_and_stays_still()
    {
        Rebuild(cards: 0);
        // The start fails for lack of cards, so the drag area stays unconnected and the swipe logs
        // the second line. A count of 2 shows that 6 seconds of frames add nothing.
        _rig.Test.ExpectError("EnhanceScrollView on 'Canvas/Carousel' has no items");
        _rig.Test.ExpectError("UDragEnhanceView on 'Canvas/Carousel' is connected to no carousel");

        _rig.Start();
        _rig.Wait(6);
        _rig.Swipe(100);

        Assert.Equal(2, _rig.Test.LogSink.Errors.Count());
        Assert.Null(View.CenterItem);
        Assert.Equal("", _rig.TakeHeard());
    }

    [Fact]
    public void Card_and_hero_names_that_are_not_numbers_are_logged_and_read_as_minus_1()
    {
        _rig.Test.ExpectError("the card number \"Hero\" is not an integer");
        _rig.Test.ExpectError("the hero number \"knight\" is not an integer");

        // Behind the four-character prefix stands "Hero", and the first child is named "knight".
        // The card is not in listEnhanceItems, so its depth is set directly.
        var card = _rig.Card("cardHero", "knight");
        card.SetItemDepth(0, 5, 5);

        Assert.Equal(-1, card.NameIdx);
        Assert.Equal(-1, card.ChildNameIdx);
    }

    [Fact]
    public void The_instances_are_forgotten_when_their_screen_is_destroyed()
    {
        Assert.Same(View, EnhanceScrollView.GetInstance);
        Assert.Same(_rig.Control, EnhanceControl.GetInstance);

        _rig.Area.Destroy();
        // Destruction takes effect when the frame is stepped, so the static instances are read
        // after it.
        _rig.Frame();

        Assert.Null(EnhanceScrollView.GetInstance);
        Assert.Null(EnhanceControl.GetInstance);
    }

    [Fact]
    public void A_drag_area_away_from_the_carousel_is_never_connected_and_its_drags_are_ignored_with_one_line()
    {
        _rig.Test.ExpectError("UDragEnhanceView on 'Canvas/Carousel' is connected to no carousel");
        // The carousel leaves the drag area's object, and another with the same cards is added
        // elsewhere. The frame lets the removal take effect before the start.
        _rig.Area.GetComponent<EnhanceScrollView>()!.Destroy();
        var elsewhere = new SceneObject(_rig.Player, "OtherCarousel");
        var view = elsewhere.AddComponent<EnhanceScrollView>();
        view.listEnhanceItems.AddRange(_rig.Items);
        _rig.Frame();
        _rig.Lua("control:OnStart(false)");
        _rig.TakeHeard();

        _rig.Swipe(-100);
        _rig.Swipe(-100);
        _rig.Wait(0.3f);

        Assert.Null(_rig.Drag.enhanceScrollView);
        Assert.Same(_rig.Items[0], view.CenterItem);
        Assert.Single(_rig.Test.LogSink.Errors);
    }

    [Fact]
    public void The_drag_area_hands_each_drag_to_its_own_entries_first()
    {
        var order = new List<string>();
        _rig.Drag.Add(EventTriggerType.BeginDrag, _ => order.Add($"entry begin {View.startPos.X}"));
        _rig.Drag.Add(EventTriggerType.EndDrag, _ => order.Add($"entry end {View.endPos.X}"));
        _rig.Start();

        _rig.Swipe(-100);

        // Each entry ran before the carousel took the event: neither position was written yet.
        Assert.Equal(["entry begin 0", "entry end 0"], order);
        Assert.NotEqual(0f, View.startPos.X);
        // startPos is written after the 12-pixel step that begins the drag, so the difference is
        // −100, not −112.
        Assert.Equal(-100f, View.endPos.X - View.startPos.X, 3);
    }
}
