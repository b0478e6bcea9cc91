/*
 * Drives a SpriteAnimator frame by frame on a headless player and compares the images shown, the
 * events heard and the animator's flags with what the tick arithmetic predicts. Most tests get a
 * running animator from Playing, step it with Watch, which records the image after each frame, and
 * read the play, finish and stop events that Listening collected in _heard. Tests that need other
 * settings before the first start initialize the animator themselves. Steps of 0.11 s give one
 * tick per frame at 10 ticks per second, which keeps the expected lists short.
 */
using Rook.Engine;
using Rook.Host.Battle;

namespace Rook.Host.Tests.Battle;

[Collection(HostStaticsCollection.Name)]
public sealed class SpriteAnimatorTests : IDisposable
{
    // 0.04 s frames: a 10-tick-per-second tick happens every third frame (0.12 s > 0.1 s; 0.08 s is not).
    private const float Dt = 0.04f;
    private readonly Battlefield _field = new();
    /// <summary>
    /// Event names in the order they were raised; a fresh list for each test, since xUnit builds a
    /// new instance of the class for every case.
    /// </summary>
    private readonly List<string> _heard = [];

    public void Dispose() => _field.Dispose();

    private SpriteAnimator Listening(SpriteAnimator animator)
    {
        animator.onPlay!.AddListener(() => _heard.Add("play"));
        animator.onFinish!.AddListener(() => _heard.Add("finish"));
        animator.onStop!.AddListener(() => _heard.Add("stop"));
        return animator;
    }

    /// <summary>
    /// Needs at least one animation, because the first one names the start. Automatic start is off
    /// and the listeners are attached before play, so the start is heard as exactly one "play".
    /// </summary>
    private SpriteAnimator Playing(params SpriteAnimation[] animations)
    {
        var animator = _field.Animator();
        animator.initialize(animations, animations[0].Name!, bPlayOnAwake: false);
        Listening(animator);
        animator.play(false, false);
        return animator;
    }

    /// <summary>
    /// Throws while no sprite is set, so a test that expects an empty renderer has to read the
    /// sprite itself.
    /// </summary>
    private static string Shown(SpriteAnimator animator) => animator.spriteRenderer!.Sprite!.Name;

    /// <summary>The image shown after each of <paramref name="frames"/> frames.</summary>
    private List<string> Watch(SpriteAnimator animator, int frames, float dt = Dt)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            // The frame is stepped before the image is read, so the image shown at the start is
            // not in the list unless it survives the first frame.
            _field.Frames(1, dt);
            seen.Add(Shown(animator));
        }
        return seen;
    }

    [Fact]
    public void A_three_image_loop_ticks_on_the_first_frame_past_each_tenth_of_a_second_and_restarts_in_the_same_frame()
    {
        var animator = Playing(Battlefield.Animation("walk", 10, 1, 1, 1));
        Assert.Equal("walk/0", Shown(animator));

        // Ticks fall in frames 3, 6 and 9. The third one ends the pass and shows walk/0 in that
        // same frame, with no empty frame between.
        Assert.Equal(["walk/0", "walk/0", "walk/1", "walk/1", "walk/1", "walk/2", "walk/2", "walk/2", "walk/0"], Watch(animator, 9));
        // Looping round raises "finish" but neither "stop" nor a second "play".
        Assert.Equal(["play", "finish"], _heard);
        Assert.True(animator.bPlaying);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void An_image_stays_for_its_hold_count_of_ticks_and_zero_counts_as_one(int hold, int ticks)
    {
        var animator = Playing(Battlefield.Animation("hold", 10, hold, 1));

        // 0.11 s frames: one tick each.
        var seen = Watch(animator, 4, 0.11f);

        // The tick that leaves the image shows the next one and is not in the count, so one is
        // added. With a hold of 3 the list begins hold/0, hold/0, hold/1: two plus one is three.
        Assert.Equal(ticks, 1 + seen.TakeWhile(s => s == "hold/0").Count());
    }

    [Fact]
    public void Backwards_play_starts_at_the_last_image_and_the_pass_ends_below_the_first()
    {
        var animator = _field.Animator();
        animator.initialize([Battlefield.Animation("walk", 10, 1, 1, 1)], "walk", false);
        Listening(animator);

        animator.play("walk", false, bPlayBackwards: true);

        Assert.Equal("walk/2", Shown(animator));
        Assert.Equal(["walk/1", "walk/0", "walk/2"], Watch(animator, 3, 0.11f));
        Assert.Equal(["play", "finish"], _heard);
    }

    [Fact]
    public void Playing_the_running_animation_only_stores_the_flags_and_shows_the_renderer()
    {
        var animator = Playing(Battlefield.Animation("walk", 10, 1, 1, 1));
        Watch(animator, 1, 0.11f);
        animator.setActiveRenderer(false);

        animator.play("walk", bPlayOneShot: true, bPlayBackwards: false);

        // The image and index stay at 1, so the pass was not restarted; only the one-shot flag and
        // the renderer changed.
        Assert.Equal(("walk/1", 1, true, true), (Shown(animator), animator.frameIndex, animator.oneShot, animator.spriteRenderer!.Enabled));
        Assert.Equal(["play"], _heard);
    }

    /// <summary>
    /// With five images the start is drawn from 0 to 3. A single image is the exception: it is also
    /// the last, and 0 is the only possible start.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 1, 2, 3 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(1, new[] { 0 })]
    public void A_random_start_frame_is_never_the_last_image_and_is_drawn_again_after_stop(int images, int[] starts)
    {
        var animator = _field.Animator();
        animator.initialize([Battlefield.Animation("walk", 10, Enumerable.Repeat(1, images).ToArray())], "walk", false);
        animator.StartAtRandomFrame = true;
        var seen = new SortedSet<int>();

        // Enough draws that missing one of four equally likely starts is practically impossible.
        // The stop in each turn matters, because without it play would find the animation running
        // and keep its frame.
        for (var i = 0; i < 400; i++)
        {
            animator.play(false, false);
            seen.Add(animator.frameIndex);
            animator.stop();
        }

        Assert.Equal(starts, seen);
    }

    [Fact]
    public void Only_the_first_start_after_stop_is_random()
    {
        var animator = _field.Animator();
        animator.initialize([Battlefield.Animation("walk", 10, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1)], "walk", false);
        animator.StartAtRandomFrame = true;
        animator.play(false, false);

        // An unlisted name clears the current animation, so the next call really starts "walk"
        // again instead of just storing flags, and does so without a stop in between.
        animator.play("other", false, false);
        animator.play("walk", false, false);

        Assert.Equal(0, animator.frameIndex);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_one_shot_pass_finishes_stops_and_keeps_its_last_image(bool disableRendererOnFinish, bool drawn)
    {
        var animator = Playing(Battlefield.Animation("attack", 10, 1, 2));
        animator.DisableRendererOnFinish = disableRendererOnFinish;
        // "attack" is already looping from Playing, so this only turns on one-shot, and "play" is
        // heard once.
        animator.play("attack", bPlayOneShot: true, false);

        // Holds of 1 and 2 make three ticks: the first shows attack/1, the second keeps it and the
        // third ends the pass.
        Watch(animator, 3, 0.11f);

        Assert.Equal(["play", "finish", "stop"], _heard);
        Assert.Equal(("attack/1", false, false, drawn), (Shown(animator), animator.bPlaying, animator.Enabled, animator.spriteRenderer!.Enabled));
    }

    [Fact]
    public void Resume_after_stop_does_not_bring_back_the_per_frame_call()
    {
        var animator = Playing(Battlefield.Animation("walk", 10, 1, 1, 1));
        animator.stop();

        animator.resume();

        // Two frames of 0.11 s would show walk/1 if resume had brought the ticking back.
        Assert.Equal(["walk/0", "walk/0"], Watch(animator, 2, 0.11f));
        Assert.False(animator.Enabled);
        animator.play(false, false);
        Assert.Equal(["walk/1"], Watch(animator, 1, 0.11f));
    }

    [Fact]
    public void Unscaled_time_keeps_images_changing_at_time_scale_zero_but_a_pause_between_loops_never_ends()
    {
        var animator = Playing(Battlefield.Animation("walk", 10, 1, 1));
        animator.IgnoreTimeScale = true;
        animator.setDelayBetweenLoops(0.5f);
        _field.Player.Time.TimeScale = 0;

        // The first tick shows walk/1 and the second ends the pass. The 30 frames add up to 3.3 s
        // of unscaled time, far more than the 0.5 s pause, yet the pause gets no scaled time and
        // "finish" is heard only once.
        var seen = Watch(animator, 30, 0.11f);

        Assert.Equal(["walk/1", "walk/1", "walk/1"], seen.Take(3));
        Assert.Equal(["play", "finish"], _heard);
    }

    [Fact]
    public void A_pause_between_loops_waits_in_scaled_time_and_hides_the_drawing_when_asked()
    {
        var animator = Playing(Battlefield.Animation("walk", 10, 1, 1));
        // Set after play has begun, so no pause comes before the first image. Frames two to four
        // add up to 0.33 s, so the frame that ends the pass counts towards the 0.3 s; frames three
        // and four alone would give only 0.22 s.
        animator.setDelayBetweenLoops(0.3f);
        animator.DisableRendererOnFinish = true;

        // The pass ends in the second frame; the pause's 0.3 s run out in the fourth.
        Watch(animator, 2, 0.11f);
        Assert.False(animator.spriteRenderer!.Enabled);
        Watch(animator, 1, 0.11f);
        Assert.False(animator.spriteRenderer.Enabled);
        Assert.Equal("walk/0", Watch(animator, 1, 0.11f)[0]);

        Assert.True(animator.spriteRenderer.Enabled);
    }

    /// <summary>
    /// An animator rate of 0 means the animation's own rate is used. The last number counts the
    /// frames before the first tick: 8 × 0.01 s is still below 1/12 s, and 3 × 0.01 s below 1/30 s.
    /// </summary>
    [Theory]
    [InlineData(12, 30, 8)]
    [InlineData(0, 30, 3)]
    public void The_animators_fps_overrides_the_animations_own_rate(int fps, int animationFps, int framesToFirstTick)
    {
        var animator = Playing(Battlefield.Animation("walk", animationFps, 1, 1));
        animator.fps = fps;

        // 0.01 s frames: at 12 ticks per second the 9th frame passes 1/12 s, at 30 the 4th passes 1/30 s.
        var seen = Watch(animator, 12, 0.01f);

        Assert.Equal(framesToFirstTick, seen.TakeWhile(s => s == "walk/0").Count());
    }

    [Fact]
    public void Frame_events_are_raised_only_when_a_tick_moves_onto_their_frame()
    {
        var animator = Playing(Battlefield.Animation("walk", 10, 1, 1, 1));
        var raised = new List<int>();
        for (var frame = 0; frame < 3; frame++) animator.addCustomEvent(frame)!.AddListener(a => raised.Add(a.frameIndex));

        Watch(animator, 6, 0.11f);

        // Six ticks move onto frames 1, 2, 0, 1, 2, 0, but the event of frame 0 is not raised when
        // a loop comes round to it.
        Assert.Equal([1, 2, 1, 2], raised);
        // The end event is the event of the last index, one shared object, so listeners added
        // through either call sit together.
        Assert.Same(animator.addCustomEventAtEnd("walk"), animator.getCustomEvent("walk", 2));
    }

    [Fact]
    public void Frame_event_lookups_name_listed_animations_and_frames_within_them()
    {
        var animator = _field.Animator();
        animator.initialize([Battlefield.Animation("idle", 10, 1), Battlefield.Animation("walk", 10, 1, 1)], "idle", false);
        var walkEnd = animator.addCustomEvent("walk", 1);

        // Without a name the lookup goes to the current animation, "idle", whose only frame is 0;
        // the event just added to "walk" is not found.
        Assert.Null(animator.getCustomEvent(1));
        Assert.Null(animator.addCustomEvent("walk", 2));
        Assert.Null(animator.addCustomEvent("run", 0));
        Assert.Same(walkEnd, animator.getCustomEventAtEnd("walk"));
        // Arguments are evaluated left to right, so the event is added before it is looked up.
        Assert.Same(animator.addCustomEvent(0), animator.getCustomEvent(0));
    }

    [Fact]
    public void An_animator_without_animations_rests_and_ignores_play_and_frame_events()
    {
        var animator = _field.Animator();

        animator.play(false, false);
        animator.playRandom(false, false);

        Assert.False(animator.Enabled);
        Assert.Null(animator.addCustomEvent(0));
        Assert.Null(animator.getCustomEvent(0));
        Assert.Null(animator.currentAnimation);
    }

    [Fact]
    public void Playing_an_unknown_name_clears_the_current_animation_and_leaves_the_image()
    {
        var animator = Playing(Battlefield.Animation("walk", 10, 1, 1));

        animator.play("run", false, false);

        Assert.Null(animator.currentAnimation);
        Assert.Equal(["walk/0", "walk/0"], Watch(animator, 2, 0.11f));
    }

    [Fact]
    public void Initialize_with_automatic_start_plays_the_start_animation_after_a_first_pause()
    {
        var animator = _field.Animator();
        // Has to come before initialize, so that the pause applies to the automatic start.
        animator.setDelayBetweenLoops(0.2f);

        animator.initialize([Battlefield.Animation("idle", 10, 1), Battlefield.Animation("walk", 10, 1, 1)], "walk", bPlayOnAwake: true);

        Assert.Equal(("walk", true), (animator.currentAnimation!.Name, animator.Enabled));
        Assert.Null(animator.spriteRenderer!.Sprite);
        // The pause of 0.2 s is not over after 0.18 s but is after 0.27 s, so the first image
        // appears in the third frame.
        Assert.Equal([null, null, "walk/0"], Enumerable.Range(0, 3).Select(_ => { _field.Frames(1, 0.09f); return animator.spriteRenderer.Sprite?.Name; }));
    }
}
