/*
 * Drives a zombie walker through its Lua interface and checks where it stands, which animation it
 * plays and which leg it is on after a counted number of frames. Each test passes a setup script
 * to ZombieField.Zombie, which creates the object, runs the script and returns the component for
 * direct inspection. Timing follows from the fixture: at the default speed of 50 a 100-unit leg
 * lasts 2 s, which is 16 frames of 0.125 s. The expected z is the number in the object's name, so
 * "Zombie_12" stands at z 12.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.Battle;

namespace Rook.Host.Tests.Battle;

/// <summary>
/// ZombieField attaches its player through the static HostContext, so these tests share state with
/// other host tests. xUnit does not run classes of one collection in parallel, which keeps two
/// fixtures from replacing each other's player.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ZombieNavTests : IDisposable
{
    private readonly ZombieField _field = new();

    public void Dispose() => _field.Dispose();

    /// <summary>
    /// Writes each point as a four-number Lua table whose third and fourth numbers, the cover's
    /// sorting order and the tile, are 0. The numbers are formatted in the current culture, so
    /// callers pass whole values: a decimal comma would split one number into two table entries.
    /// </summary>
    private static string Path(params (float X, float Y)[] points) =>
        "nav:setWaypoints({" + string.Join(", ", points.Select(p => $"{{{p.X}, {p.Y}, 0, 0}}")) + "})";

    /// <summary>
    /// Needs an animator with a renderer, so it is called only after animations were set and show()
    /// ran.
    /// </summary>
    private static (string? Animation, bool Mirrored) Leg(ZombieNav nav) =>
        (nav.m_spriAnimator!.currentAnimation?.Name, nav.m_spriAnimator.spriteRenderer!.FlipX);

    private static Vector3 At(ZombieNav nav) => nav.Transform.LocalPosition;

    [Fact]
    public void Two_waypoints_make_a_left_right_loop_of_two_second_legs_mirrored_on_the_way_back()
    {
        var nav = _field.Zombie(Path((-100, 0), (-200, 0)) + "; anims(nav); nav:show()");

        Assert.Equal(new Vector3(-100, 0, 12), At(nav));
        Assert.Equal(("Animation_Left", false), Leg(nav));
        Assert.Equal(2f, nav.m_tweenerMove!.Duration);

        // Frame 15 is still on the first leg. Frame 16 completes the 2 s and already starts the
        // way back, so the target position and the mirrored picture are seen together.
        _field.Frames(15);
        Assert.Equal(("Animation_Left", false), Leg(nav));
        _field.Frames(1);
        Assert.Equal(new Vector3(-200, 0, 12), At(nav));
        Assert.Equal(("Animation_Left", true), Leg(nav));
        _field.Frames(16);
        Assert.Equal(new Vector3(-100, 0, 12), At(nav));
        Assert.Equal(("Animation_Left", false), Leg(nav));
    }

    /// <summary>
    /// Each leg starts at (-100, 0). The target (-50, 50) is a step of (50, 50), up and towards x
    /// 0, which gives UpLeft mirrored; (-150, -50) leads down and away from x 0, so DownLeft stays
    /// unmirrored. The last row ends where it starts and falls back to Left.
    /// </summary>
    [Theory]
    [InlineData(-100, 50, "Animation_Up", false)]
    [InlineData(-50, 50, "Animation_UpLeft", true)]
    [InlineData(-100, -50, "Animation_Down", false)]
    [InlineData(-150, -50, "Animation_DownLeft", false)]
    [InlineData(-50, -50, "Animation_DownLeft", true)]
    [InlineData(-100, 0, "Animation_Left", false)]
    public void A_legs_direction_picks_the_walk_animation_and_the_mirroring(float x, float y, string animation, bool mirrored)
    {
        var nav = _field.Zombie(Path((-100, 0), (x, y)) + "; anims(nav); nav:show()");

        Assert.Equal((animation, mirrored), Leg(nav));
    }

    /// <summary>
    /// From x 100 a leg to 200 leads outwards and is unmirrored, while a leg to 0 leads back and is
    /// mirrored, the reverse of what a fixed leftward reference would give. The last two rows start
    /// at x 0, where a leftward and an upward leg both come out as Left.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 200, 0, "Left", false)]
    [InlineData(100, 0, 0, 0, "Left", true)]
    [InlineData(100, 0, 150, 50, "UpLeft", false)]
    [InlineData(0, 0, -100, 0, "Left", false)]
    [InlineData(0, 0, 0, 100, "Left", false)]
    public void The_reference_points_the_way_of_the_current_x(float x0, float y0, float x1, float y1, string direction, bool mirrored)
    {
        var s = ZombieDirection.SignedAngle(new Vector2(x0, y0), new Vector2(x1, y1));

        Assert.Equal((direction, mirrored), (ZombieDirection.Name(s), ZombieDirection.Mirrored(s)));
    }

    [Fact]
    public void A_zero_length_leg_plays_left_and_its_completion_starts_the_next_leg()
    {
        var nav = _field.Zombie(Path((-100, 0), (-100, 0), (-100, 50)) + "; anims(nav); nav:show()");
        // The index names the waypoint being walked to. It is still 1 after show(), so a leg of
        // duration 0 does not complete inside the call but on the next frame, which moves the
        // index to 2.
        Assert.Equal((0f, "Animation_Left", 1), (nav.m_tweenerMove!.Duration, Leg(nav).Animation, nav.m_waypointIndex));

        _field.Frames(1);

        Assert.Equal(("Animation_Up", 2), (Leg(nav).Animation, nav.m_waypointIndex));
    }

    [Fact]
    public void A_tile_lifts_its_cover_over_the_zombie_while_the_gate_is_inactive()
    {
        var map = new SceneObject(_field.Player, "Map");
        map.AddComponent<RectTransform>();
        map.AddComponent<Canvas>();
        var cover = new SceneObject("Cover1", map.Transform);
        cover.AddComponent<RectTransform>();
        var gate = new SceneObject(_field.Player, "Gate1");
        var nav = _field.Zombie("""
            nav:setWaypoints({ {-100, 0, 9, 1}, {-200, 0, 4, 1}, {-300, 0, 0, 0} })
            nav:setDicTransTile({ [1] = { CS.SceneObject.Find("Map").Transform:Find("Cover1").SceneObject, CS.SceneObject.Find("Gate1") } })
            anims(nav)
            """);
        // The gate is switched off after the setup script has looked it up by name and before
        // show(), which acts on its state for the first waypoint.
        gate.SetActive(false);
        _field.Lua("nav:show()");
        var renderer = nav.m_spriAnimator!.spriteRenderer!;

        // The cover was created with only a RectTransform, so the walker added this Canvas and the
        // Raycaster. The sorting order 9 is the first waypoint's third number, and the zombie
        // drops to 3, below it.
        var lifted = cover.GetComponent<Canvas>()!;
        Assert.Equal((true, 9, true, 3), (lifted.OverrideSorting, lifted.SortingOrder, cover.GetComponent<Raycaster>() != null, renderer.SortingOrder));

        gate.SetActive(true);
        // After 16 frames the walker is at the second waypoint, which names the same tile. The
        // gate is active now, so the cover loses both added components and the zombie returns to
        // its highest depth.
        _field.Frames(16);
        Assert.Equal(ZombieNav.DEFAULT_MAX_DEPTH, renderer.SortingOrder);
        Assert.Null(cover.GetComponent<Canvas>());
        Assert.Null(cover.GetComponent<Raycaster>());

        _field.Frames(16);
        Assert.Equal(ZombieNav.DEFAULT_MAX_DEPTH, renderer.SortingOrder);
    }

    [Fact]
    public void The_first_show_puts_the_zombie_at_its_requested_depth_but_at_least_three()
    {
        var nav = _field.Zombie("nav:setWaypoints({ {-100, 0, 0, 0} }); nav:setSpriDepth(2); anims(nav); nav:show()");

        // The requested depth 2 lies under the minimum, so max(2, 3) = 3 is used.
        Assert.Equal(3, nav.m_spriAnimator!.spriteRenderer!.SortingOrder);
    }

    [Fact]
    public void The_follower_is_shown_leg_by_leg_and_shows_the_matching_image_on_the_zombies_frame_steps()
    {
        // The fifth number of a waypoint decides whether the follower is visible on the leg that
        // leaves it: 1 shows it from the first waypoint, 0 hides it from the second.
        var nav = _field.Zombie("nav:setWaypoints({ {-100, 0, 0, 0, 1}, {-200, 0, 0, 0, 0} }); anims(nav); follows(nav); nav:show()");
        var follower = nav.m_gameObjFollow!;
        var zombieRenderer = nav.m_spriAnimator!.spriteRenderer!;
        var followRenderer = nav.m_spriAnimatorFollow!.spriteRenderer!;

        Assert.Equal(("follow", true, Vector3.Zero), (follower.Name, follower.ActiveSelf, follower.Transform.LocalPosition));
        _field.Frames(1);
        // The follower's pictures carry the zombie's names with an "f" in front, so equal names
        // prove that both the direction and the image index agree.
        Assert.Equal("f" + zombieRenderer.Sprite!.Name, followRenderer.Sprite!.Name);
        Assert.Equal(zombieRenderer.SortingOrder, followRenderer.SortingOrder);

        // These 15 frames and the one above finish the first leg. The way back mirrors the zombie,
        // but the hidden follower's renderer is left unflipped.
        _field.Frames(15);
        Assert.Equal((false, true, false), (follower.ActiveSelf, zombieRenderer.FlipX, followRenderer.FlipX));
        _field.Frames(16);
        Assert.True(follower.ActiveSelf);
    }

    [Fact]
    public void A_standing_zombie_uses_its_speed_truncated_as_its_animation_rate()
    {
        var nav = _field.Zombie("nav:setWaypoints({ {-100, 0, 0, 0} }); nav:setSpriSpeed(12.9); anims(nav); nav:show()");
        _field.Frames(4);

        // With a single waypoint there is no leg and no tween, so the speed 12.9 serves as frames
        // per second, cut to 12 rather than rounded to 13.
        Assert.Equal((12, null, new Vector3(-100, 0, 12)), (nav.m_spriAnimator!.fps, nav.m_tweenerMove, At(nav)));
    }

    [Fact]
    public void A_new_speed_on_a_walking_path_changes_only_the_following_legs()
    {
        var nav = _field.Zombie(Path((-100, 0), (-200, 0)) + "; anims(nav); nav:show()");

        _field.Lua("nav:setSpriSpeed(12.9)");
        // On a path of two waypoints the speed leaves fps at 0, and the running tween keeps its
        // 100 / 50 = 2 s. Only the leg started after frame 16 uses 100 / 12.9, about 7.75 s.
        Assert.Equal((0, 2f), (nav.m_spriAnimator!.fps, nav.m_tweenerMove!.Duration));
        _field.Frames(16);

        Assert.Equal(100 / 12.9f, nav.m_tweenerMove!.Duration);
        // Zero and negative speeds are ignored. As a divisor of the leg's length they would give
        // no usable duration.
        _field.Lua("nav:setSpriSpeed(0); nav:setSpriSpeed(-3)");
        Assert.Equal(12.9f, nav.m_spriSpeed);
    }

    [Fact]
    public void Hide_mid_leg_puts_the_zombie_at_the_legs_target_and_show_starts_the_leg_after_it()
    {
        var nav = _field.Zombie(Path((-100, 0), (-200, 0), (-200, 100)) + "; anims(nav); nav:show()");
        _field.Frames(5);
        // Taken before hide(), so that the comparison 20 frames later shows the animation stopped
        // on this very image.
        var frozen = nav.m_spriAnimator!.spriteRenderer!.Sprite;

        _field.Lua("nav:hide()");
        _field.Frames(20);

        // Five frames cover about 31 of the 100 units, yet hide() places the zombie at the leg's
        // end. The next show() can therefore start the leg to waypoint 2 from a proper waypoint.
        Assert.Equal((new Vector3(-200, 0, 12), false, frozen), (At(nav), nav.m_spriAnimator.bPlaying, nav.m_spriAnimator.spriteRenderer.Sprite));
        _field.Lua("nav:show()");
        Assert.Equal(("Animation_Up", 2, true), (Leg(nav).Animation, nav.m_waypointIndex, nav.m_spriAnimator.bPlaying));
        _field.Frames(16);
        Assert.Equal(new Vector3(-200, 100, 12), At(nav));
    }

    [Fact]
    public void A_second_show_while_walking_resumes_the_animation_and_keeps_one_chain_of_legs()
    {
        var nav = _field.Zombie(Path((-100, 0), (-200, 0), (-200, 100), (-100, 100)) + "; anims(nav); nav:show()");
        _field.Frames(4);
        var leg = nav.m_tweenerMove;

        _field.Lua("nav:show()");
        Assert.Same(leg, nav.m_tweenerMove);

        // The path is a square of four 100-unit legs, so each round of 16 frames completes one. By
        // frame 20 the index is 2, and it goes on through 3, 0, 1, 2, 3. A second chain started by
        // the extra show() would leave two active tweens and advance the index twice per round.
        var indices = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            _field.Frames(16);
            indices.Add(nav.m_waypointIndex);
        }
        Assert.Equal(1, _field.Player.Tweens.ActiveCount);
        Assert.Equal([2, 3, 0, 1, 2, 3], indices);
    }

    [Fact]
    public void A_waypoint_at_minus_one_minus_one_is_walked_through_like_any_other()
    {
        // (-1, -1) is also the value m_vecCurrPos holds before the walk begins, so this waypoint
        // must not be taken for "not started". The legs last 1.98 s, about 2.22 s and 1 s, so
        // after 40 frames (5 s) the walker is on the third one, heading back to the start.
        var nav = _field.Zombie(Path((-100, -1), (-1, -1), (-100, -51)) + "; anims(nav); nav:show()");

        _field.Frames(40);

        Assert.True(nav.m_tweenerMove!.IsActive);
        Assert.NotEqual(new Vector3(-1, -1, 12), At(nav));
    }

    [Fact]
    public void A_target_of_minus_one_means_waypoint_zero()
    {
        var nav = _field.Zombie(Path((-100, 0), (-200, 0)) + "; anims(nav); nav:show()");
        _field.Frames(16);

        // Calls the leg function directly with the index before the first waypoint, which must
        // resolve to waypoint 0 at (-100, 0) instead of failing as an index.
        _field.Lua("nav:navPath(-1, 300, 0, 0)");

        Assert.Equal(new Vector2(-100, 0), nav.m_vecCurrPos);
    }

    /// <summary>
    /// Each row breaks one thing: a name without a second field, a second field that is no integer,
    /// a waypoint with three numbers, and a tile missing from the table.
    /// </summary>
    [Theory]
    [InlineData("Zombie", "nav:setWaypoints({ {-100, 0, 0, 0}, {-200, 0, 0, 0} })", "the name's second field \"\" is not an integer z")]
    [InlineData("Zombie_x", "nav:setWaypoints({ {-100, 0, 0, 0}, {-200, 0, 0, 0} })", "the name's second field \"x\" is not an integer z")]
    [InlineData("Zombie_12", "nav:setWaypoints({ {-100, 0, 0}, {-200, 0, 0, 0} })", "waypoint 0 [-100, 0, 0] has 3 numbers, needs 4")]
    [InlineData("Zombie_12", "nav:setWaypoints({ {-100, 0, 0, 7}, {-200, 0, 0, 0} })", "tile 7 has no entry of a cover and a gate object")]
    public void A_configuration_error_is_logged_once_naming_the_object_and_the_zombie_stays_still(string name, string waypoints, string error)
    {
        _field.Host.Player.ExpectError(error);
        var nav = _field.Zombie(waypoints + "; anims(nav); nav:show()", name);
        // Read after the failed show(), so the comparison covers the 40 frames that follow.
        // Assert.Single then proves that the error is not logged again on each frame.
        var place = At(nav);

        _field.Frames(40);

        Assert.Equal(place, At(nav));
        var line = Assert.Single(_field.Host.Player.LogSink.Errors);
        Assert.Contains($"ZombieNav on '{name}'", line.Text);
        Assert.Contains(error, line.Text);
    }

    [Fact]
    public void Show_without_animations_only_sets_the_walking_flag()
    {
        var nav = _field.Zombie(Path((-100, 0), (-200, 0)) + "; nav:show()");

        // The position is still zero, so without animations not even the z from the name is
        // applied, and m_vecCurrPos keeps its initial (-1, -1).
        Assert.Equal((true, Vector2.One * -1, Vector3.Zero), (nav.m_bShow, nav.m_vecCurrPos, At(nav)));
    }

    [Fact]
    public void Set_waypoints_appends_and_a_single_waypoint_stands_still()
    {
        var nav = _field.Zombie("nav:setWaypoints({ {-100, 0, 0, 0} })");
        Assert.True(nav.m_bNotMoved);

        _field.Lua("nav:setWaypoints({ {-200, 0, 2.5, 3.5} })");

        // The second call adds to the list instead of replacing it. With two waypoints there is a
        // path to walk, so m_bNotMoved turns false.
        Assert.Equal((2, false), (nav.m_listWaypoint.Count, nav.m_bNotMoved));
    }

    [Fact]
    public void A_walker_configured_while_its_object_is_inactive_keeps_its_waypoints_and_walks_once_active()
    {
        // Written out instead of using the Zombie helper, because the object must be inactive
        // before the component is added. The waypoints and animations set in that state must
        // survive the activation.
        _field.Lua("""
            zombie = CS.SceneObject("Late_3")
            zombie:SetActive(false)
            nav = zombie:AddComponent("ZombieNav")
            nav:setWaypoints({ {-100, 0, 0, 0}, {-200, 0, 0, 0} })
            anims(nav)
            zombie:SetActive(true)
            nav:show()
            """);
        var nav = _field.SceneObjectOf("Late_3").GetComponent<ZombieNav>()!;

        Assert.Equal((new Vector3(-100, 0, 3), "Animation_Left"), (At(nav), Leg(nav).Animation));
    }

    /// <summary>
    /// The depth reaches the cover's sorting order after rounding: 4.5 goes down to 4 and 5.5 up to
    /// 6, each to the even neighbour, where cutting would give 5 for the latter.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 4)]
    [InlineData(5.5f, 6)]
    [InlineData(-0.5f, 0)]
    [InlineData(7.4f, 7)]
    public void Waypoint_numbers_are_rounded_to_the_nearest_integer_halves_to_even(float depth, int order)
    {
        var map = new SceneObject(_field.Player, "Map");
        map.AddComponent<RectTransform>();
        map.AddComponent<Canvas>();
        new SceneObject("Cover1", map.Transform).AddComponent<RectTransform>();
        var gate = new SceneObject(_field.Player, "Gate1");
        // The invariant culture keeps a decimal point in the Lua source. The tile number 1.4 must
        // round to 1 as well, or the lookup in the tile table would find no entry.
        _field.Zombie($$"""
            nav:setWaypoints({ {-100, 0, {{depth.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 1.4}, {-200, 0, 0, 0} })
            nav:setDicTransTile({ [1] = { CS.SceneObject.Find("Map").Transform:Find("Cover1").SceneObject, CS.SceneObject.Find("Gate1") } })
            anims(nav)
            """);
        gate.SetActive(false);

        _field.Lua("nav:show()");

        Assert.Equal(order, map.Transform.Find("Cover1")!.SceneObject.GetComponent<Canvas>()!.SortingOrder);
    }
}
