/*
 * Each test gets its own SampleGame with an empty device folder, so its first boot finds no
 * earlier choices. A second Boot within a test keeps that folder, which is how persistence and the
 * handling of stored values are checked. Input goes in through Tap or the InputFeed, with frames
 * stepped so the game can react, and results are read back from the scene, the status line or the
 * store. The helpers at the end look their objects up on each use, so they also work on the scene
 * of a later boot.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.EndToEnd.Tests;

/// <summary>
/// The profile screen of the development game, tapped and typed into as a player would: the name field
/// refusing emoji, the hero class, the stage stepper and its progress bar, the map and the pages of
/// lists, and the switches, with what the player chose found again after a restart.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class ProfileTests : SampleGameTest
{
    [Fact]
    public void The_name_class_stage_and_switches_are_kept_across_a_restart()
    {
        Game.Boot();
        Game.WaitForProfile();
        Assert.Equal("Player", Game.TextOf("Profile/Card/Name"));
        Assert.Equal("P", Game.TextOf("Profile/Card/Avatar/Initial"));
        Assert.Equal("1/5", Game.TextOf("Profile/StageRow/Stepper/txt"));
        Assert.True(Toggle("ClassRow/Choices/Knight").IsOn);
        // The screen's chime played on the effect source, after the click of the button that opened it.
        Assert.Equal("chime", Effects.Clip?.Name);

        // The placeholder goes while the empty field is selected; the card's name follows the typing,
        // without the emoji (two surrogate halves) and the dingbat.
        Game.Tap("Profile/NameRow/Field");
        Assert.False(Placeholder.Enabled);
        Game.Player.InputFeed.Type("Ann\U0001F600a\u2702");
        Game.Player.StepFrame(1f / 60f);
        Assert.Equal("Anna", Game.TextOf("Profile/NameRow/Field/Text"));
        Assert.Equal("Anna", Game.TextOf("Profile/Card/Name"));
        // Leaving the field keeps the name.
        Game.Tap("Profile/Card/Name");
        Assert.Equal("name kept: Anna", Status);
        Assert.Equal("A", Game.TextOf("Profile/Card/Avatar/Initial"));

        Game.Tap("Profile/ClassRow/Choices/Mage");
        Assert.Equal("class: Mage", Status);
        // ClassToggles runs Knight, Archer, Mage, so the third value is the Mage; the other two
        // must have gone off with the same tap.
        Assert.Equal([false, false, true], ClassToggles.Select(t => t.IsOn));
        Assert.Equal(new Color(1, 0.835f, 0.310f, 1), ClassLabel("Mage").Color, ColourComparer);
        Assert.Equal(new Color(0.788f, 0.824f, 0.871f, 1), ClassLabel("Knight").Color, ColourComparer);

        // The stepper stays within 1…5; the bar fills with it.
        Game.Tap("Profile/StageRow/Stepper/prevBtn");
        Assert.Equal("1/5", Game.TextOf("Profile/StageRow/Stepper/txt"));
        // The full bar is 300 wide, so stage 1 of 5 gives 300 / 5 = 60. The last argument compares
        // to three decimals.
        Assert.Equal(60, MaskWidth, 3);
        // Four taps lead from 1 to 5; the fifth tries to go beyond and must change nothing.
        for (var i = 0; i < 5; i++) Game.Tap("Profile/StageRow/Stepper/nextBtn");
        Assert.Equal("5/5", Game.TextOf("Profile/StageRow/Stepper/txt"));
        Assert.False(Game.Find("Profile/StageRow/Stepper/nextBtn").GetComponent<Button>()!.Interactable);
        Assert.Equal(300, MaskWidth, 3);
        Assert.Equal("100%", Game.TextOf("Profile/Card/Percent"));
        Assert.Equal("Stage 5 of 5: Zombie Keep", Game.TextOf("Profile/Card/StageLine"));
        // The chosen class's caption has grown meanwhile; the others are back at their size.
        Assert.Equal(25, ClassLabel("Mage").FontSize);
        Assert.Equal(22, ClassLabel("Knight").FontSize);

        Game.Tap("Profile/Switches/Sounds");
        Assert.Equal("sounds off", Status);
        Game.Tap("Profile/Switches/Music");
        Assert.Equal("music off", Status);
        Game.Tap("Profile/Switches/Fps");
        Assert.Equal("frame rate shown", Status);
        Assert.False(PlayAudioEffect.effectEnabled);
        Assert.False(Music.Enabled);
        Assert.True(Game.Has("FpsOverlay"));

        // Boot disposes the running game but keeps the data folder, so whatever is found below was
        // stored by the first run.
        Game.Boot();
        Game.WaitForProfile();
        Assert.Equal("Anna", Game.TextOf("Profile/Card/Name"));
        Assert.Equal([false, false, true], ClassToggles.Select(t => t.IsOn));
        Assert.Equal("5/5", Game.TextOf("Profile/StageRow/Stepper/txt"));
        Assert.Equal([false, false, true], new[] { "Sounds", "Music", "Fps" }.Select(s => Toggle("Switches/" + s).IsOn));
        Assert.False(PlayAudioEffect.effectEnabled);
        Assert.False(Music.Enabled);
        Assert.True(Game.Has("FpsOverlay"));
        // Silent: neither the click that opened the screen nor its chime played.
        Assert.Null(Effects.Clip);
    }

    [Fact]
    public void A_name_left_empty_keeps_the_old_one_and_a_name_still_being_typed_is_kept_on_leaving_the_screen()
    {
        Game.Boot();
        Game.WaitForProfile();
        Game.Tap("Profile/NameRow/Field");
        // The emoji is the whole input, so after the refusal the field is still empty when the tap
        // on the card leaves it.
        Game.Player.InputFeed.Type("\U0001F600");
        Game.Player.StepFrame(1f / 60f);
        Game.Tap("Profile/Card/Name");
        Assert.Equal("Player", Game.TextOf("Profile/Card/Name"));
        Assert.True(Placeholder.Enabled, "the empty field shows its placeholder again");

        Game.Tap("Profile/NameRow/Field");
        Game.Player.InputFeed.Type("Bo");
        Game.Player.StepFrame(1f / 60f);
        // The field is still selected here: no tap elsewhere has ended the typing, so leaving the
        // screen has to keep the name itself.
        Game.Tap("Profile/Header/Back");
        Game.StepUntil(() => Game.Has("Home/Panel/Status"), "the home screen");
        Assert.Equal("Bo", Game.Player.Store.GetString("profile.name"));
    }

    [Fact]
    public void Choices_in_the_store_out_of_their_range_give_the_defaults()
    {
        Game.Boot();
        Game.WaitForHome();
        // The screen has three classes and the stages 1 to 5, so 9 and -3 lie outside both, and
        // the name is 200 characters long. They are saved before the next boot, which ends this
        // run and reads the store again.
        Game.Player.Store.SetInt("profile.class", 9);
        Game.Player.Store.SetInt("profile.stage", -3);
        Game.Player.Store.SetString("profile.name", new string('x', 200));
        Game.Player.Store.Save();

        Game.Boot();
        Game.WaitForProfile();
        Assert.Equal("Player", Game.TextOf("Profile/Card/Name"));
        Assert.True(Toggle("ClassRow/Choices/Knight").IsOn);
        Assert.Equal("1/5", Game.TextOf("Profile/StageRow/Stepper/txt"));
    }

    [Fact]
    public void The_map_zooms_under_two_fingers_and_the_pages_settle_on_the_one_swiped_to()
    {
        Game.Boot();
        Game.WaitForProfile();
        var content = Game.Find("Profile/Map/Viewport/Content").Transform;
        // The ground: ten by ten tiles of its 64-pixel texture, each tile its texture once.
        Assert.Equal(new Vector2(640, 640), ((RectTransform)content).Rect.Size);
        // 640 / 64 = 10 repeats each way, hence a UV rectangle ten wide and ten high.
        Assert.Equal(new Rect(0, 0, 10, 10), Game.Find("Profile/Map/Viewport/Content").GetComponent<TiledImage>()!.UvRect);
        var before = content.LocalScale.X;
        var centre = ScreenCentre("Profile/Map");
        var feed = Game.Player.InputFeed;
        // Two fingers, with ids 0 and 1, land 40 pixels apart around the map's centre. A frame
        // passes before they move, so the pinch has a starting distance.
        feed.TouchDown(centre - new Vector2(20, 0), 0);
        feed.TouchDown(centre + new Vector2(20, 0), 1);
        Game.Player.StepFrame(1f / 60f);
        for (var step = 1; step <= 4; step++)
        {
            // Both fingers move outwards by the same amount, so their midpoint stays put while the
            // distance grows from 40 to 60, 80, 100 and 120 pixels.
            feed.TouchMove(centre - new Vector2(20 + 10 * step, 0), 0);
            feed.TouchMove(centre + new Vector2(20 + 10 * step, 0), 1);
            Game.Player.StepFrame(1f / 60f);
        }
        feed.TouchUp(1);
        feed.TouchUp(0);
        Game.Player.StepFrame(1f / 60f);
        // Only a clear growth is asked for, not an exact scale, so the test does not depend on the
        // zoom's formula or limits.
        Assert.True(content.LocalScale.X > before + 0.1f, $"the map zoomed in from {before} to {content.LocalScale.X}");

        Assert.Equal("Quests, page 1 of 3", Game.TextOf("Profile/PageLine"));
        var pages = ScreenCentre("Profile/Pages");
        feed.TouchDown(pages);
        Game.Player.StepFrame(1f / 60f);
        // One finger drags 30 pixels further left in each frame, 180 in all, which brings in the
        // page to the right once it is released.
        for (var step = 1; step <= 6; step++)
        {
            feed.TouchMove(pages - new Vector2(30 * step, 0));
            Game.Player.StepFrame(1f / 60f);
        }
        feed.TouchUp();
        Game.Player.StepFrame(1f / 60f);
        Assert.Equal("Friends, page 2 of 3", Game.TextOf("Profile/PageLine"));
    }

    private string Status => Game.TextOf("Profile/Status");

    private Graphic Placeholder => Game.Find("Profile/NameRow/Field/Placeholder").GetComponent<Text>()!;

    private Toggle Toggle(string path) => Game.Find("Profile/" + path).GetComponent<Toggle>()!;

    /// <summary>
    /// The query is lazy: each enumeration finds the toggles again and reads their present state.
    /// </summary>
    private IEnumerable<Toggle> ClassToggles => new[] { "Knight", "Archer", "Mage" }.Select(c => Toggle("ClassRow/Choices/" + c));

    private Text ClassLabel(string choice) => Game.Find($"Profile/ClassRow/Choices/{choice}/Label").GetComponent<Text>()!;

    private float MaskWidth => ((RectTransform)Game.Find("Profile/Card/Progress/Mask").Transform).Rect.Width;

    /// <summary>
    /// Music and Effects are told apart only by the order of the audio sources on the Game object:
    /// the first is the music, the second the effects. Adding or reordering sources there would
    /// make these tests read the wrong one.
    /// </summary>
    private AudioSource Music => Game.Find("Game").GetComponents<AudioSource>()[0];

    private AudioSource Effects => Game.Find("Game").GetComponents<AudioSource>()[1];

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so their mean is the rectangle's centre. The canvas
    /// then turns it into the screen position that touches use, as SampleGame.Tap does.
    /// </summary>
    private Vector2 ScreenCentre(string path)
    {
        var rect = (RectTransform)Game.Find(path).Transform;
        var corners = rect.GetWorldCorners();
        return rect.SceneObject.GetComponentInParent<Canvas>()!.WorldToScreenPoint((corners[0] + corners[2]) / 2);
    }

    /// <summary>
    /// Each channel may differ by less than 0.01, so an expected 0.835 accepts 0.84 but not 0.85.
    /// The hash is constant because colours that count as equal must not have different hashes.
    /// </summary>
    private static readonly IEqualityComparer<Color> ColourComparer = EqualityComparer<Color>.Create(
        (a, b) => Math.Abs(a.R - b.R) < 0.01f && Math.Abs(a.G - b.G) < 0.01f && Math.Abs(a.B - b.B) < 0.01f && Math.Abs(a.A - b.A) < 0.01f,
        c => 0);
}
