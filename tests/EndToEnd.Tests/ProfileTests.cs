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
public sealed class ProfileTests : IAsyncLifetime
{
    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public void The_name_class_stage_and_switches_are_kept_across_a_restart()
    {
        _game.Boot();
        _game.WaitForProfile();
        Assert.Equal("Player", _game.TextOf("Profile/Card/Name"));
        Assert.Equal("P", _game.TextOf("Profile/Card/Avatar/Initial"));
        Assert.Equal("1/5", _game.TextOf("Profile/StageRow/Stepper/txt"));
        Assert.True(Toggle("ClassRow/Choices/Knight").IsOn);
        // The screen's chime played on the effect source, after the click of the button that opened it.
        Assert.Equal("chime", Effects.Clip?.Name);

        // The placeholder goes while the empty field is selected; the card's name follows the typing,
        // without the emoji (two surrogate halves) and the dingbat.
        _game.Tap("Profile/NameRow/Field");
        Assert.False(Placeholder.Enabled);
        _game.Player.InputFeed.Type("Ann\U0001F600a\u2702");
        _game.Player.StepFrame(1f / 60f);
        Assert.Equal("Anna", _game.TextOf("Profile/NameRow/Field/Text"));
        Assert.Equal("Anna", _game.TextOf("Profile/Card/Name"));
        // Leaving the field keeps the name.
        _game.Tap("Profile/Card/Name");
        Assert.Equal("name kept: Anna", Status);
        Assert.Equal("A", _game.TextOf("Profile/Card/Avatar/Initial"));

        _game.Tap("Profile/ClassRow/Choices/Mage");
        Assert.Equal("class: Mage", Status);
        Assert.Equal([false, false, true], ClassToggles.Select(t => t.IsOn));
        Assert.Equal(new Color(1, 0.835f, 0.310f, 1), ClassLabel("Mage").Color, ColourComparer);
        Assert.Equal(new Color(0.788f, 0.824f, 0.871f, 1), ClassLabel("Knight").Color, ColourComparer);

        // The stepper stays within 1…5; the bar fills with it.
        _game.Tap("Profile/StageRow/Stepper/prevBtn");
        Assert.Equal("1/5", _game.TextOf("Profile/StageRow/Stepper/txt"));
        Assert.Equal(60, MaskWidth, 3);
        for (var i = 0; i < 5; i++) _game.Tap("Profile/StageRow/Stepper/nextBtn");
        Assert.Equal("5/5", _game.TextOf("Profile/StageRow/Stepper/txt"));
        Assert.False(_game.Find("Profile/StageRow/Stepper/nextBtn").GetComponent<Button>()!.Interactable);
        Assert.Equal(300, MaskWidth, 3);
        Assert.Equal("100%", _game.TextOf("Profile/Card/Percent"));
        Assert.Equal("Stage 5 of 5: Zombie Keep", _game.TextOf("Profile/Card/StageLine"));
        // The chosen class's caption has grown meanwhile; the others are back at their size.
        Assert.Equal(25, ClassLabel("Mage").FontSize);
        Assert.Equal(22, ClassLabel("Knight").FontSize);

        _game.Tap("Profile/Switches/Sounds");
        Assert.Equal("sounds off", Status);
        _game.Tap("Profile/Switches/Music");
        Assert.Equal("music off", Status);
        _game.Tap("Profile/Switches/Fps");
        Assert.Equal("frame rate shown", Status);
        Assert.False(PlayAudioEffect.effectEnabled);
        Assert.False(Music.Enabled);
        Assert.True(_game.Has("FpsOverlay"));

        _game.Boot();
        _game.WaitForProfile();
        Assert.Equal("Anna", _game.TextOf("Profile/Card/Name"));
        Assert.Equal([false, false, true], ClassToggles.Select(t => t.IsOn));
        Assert.Equal("5/5", _game.TextOf("Profile/StageRow/Stepper/txt"));
        Assert.Equal([false, false, true], new[] { "Sounds", "Music", "Fps" }.Select(s => Toggle("Switches/" + s).IsOn));
        Assert.False(PlayAudioEffect.effectEnabled);
        Assert.False(Music.Enabled);
        Assert.True(_game.Has("FpsOverlay"));
        // Silent: neither the click that opened the screen nor its chime played.
        Assert.Null(Effects.Clip);
    }

    [Fact]
    public void A_name_left_empty_keeps_the_old_one_and_a_name_still_being_typed_is_kept_on_leaving_the_screen()
    {
        _game.Boot();
        _game.WaitForProfile();
        _game.Tap("Profile/NameRow/Field");
        _game.Player.InputFeed.Type("\U0001F600");
        _game.Player.StepFrame(1f / 60f);
        _game.Tap("Profile/Card/Name");
        Assert.Equal("Player", _game.TextOf("Profile/Card/Name"));
        Assert.True(Placeholder.Enabled, "the empty field shows its placeholder again");

        _game.Tap("Profile/NameRow/Field");
        _game.Player.InputFeed.Type("Bo");
        _game.Player.StepFrame(1f / 60f);
        _game.Tap("Profile/Header/Back");
        _game.StepUntil(() => _game.Has("Home/Panel/Status"), "the home screen");
        Assert.Equal("Bo", _game.Player.Store.GetString("profile.name"));
    }

    [Fact]
    public void Choices_in_the_store_out_of_their_range_give_the_defaults()
    {
        _game.Boot();
        _game.WaitForHome();
        _game.Player.Store.SetInt("profile.class", 9);
        _game.Player.Store.SetInt("profile.stage", -3);
        _game.Player.Store.SetString("profile.name", new string('x', 200));
        _game.Player.Store.Save();

        _game.Boot();
        _game.WaitForProfile();
        Assert.Equal("Player", _game.TextOf("Profile/Card/Name"));
        Assert.True(Toggle("ClassRow/Choices/Knight").IsOn);
        Assert.Equal("1/5", _game.TextOf("Profile/StageRow/Stepper/txt"));
    }

    [Fact]
    public void The_map_zooms_under_two_fingers_and_the_pages_settle_on_the_one_swiped_to()
    {
        _game.Boot();
        _game.WaitForProfile();
        var content = _game.Find("Profile/Map/Viewport/Content").Transform;
        // The ground: ten by ten tiles of its 64-pixel texture, each tile its texture once.
        Assert.Equal(new Vector2(640, 640), ((RectTransform)content).Rect.Size);
        Assert.Equal(new Rect(0, 0, 10, 10), _game.Find("Profile/Map/Viewport/Content").GetComponent<TiledImage>()!.UvRect);
        var before = content.LocalScale.X;
        var centre = ScreenCentre("Profile/Map");
        var feed = _game.Player.InputFeed;
        feed.TouchDown(centre - new Vector2(20, 0), 0);
        feed.TouchDown(centre + new Vector2(20, 0), 1);
        _game.Player.StepFrame(1f / 60f);
        for (var step = 1; step <= 4; step++)
        {
            feed.TouchMove(centre - new Vector2(20 + 10 * step, 0), 0);
            feed.TouchMove(centre + new Vector2(20 + 10 * step, 0), 1);
            _game.Player.StepFrame(1f / 60f);
        }
        feed.TouchUp(1);
        feed.TouchUp(0);
        _game.Player.StepFrame(1f / 60f);
        Assert.True(content.LocalScale.X > before + 0.1f, $"the map zoomed in from {before} to {content.LocalScale.X}");

        Assert.Equal("Quests, page 1 of 3", _game.TextOf("Profile/PageLine"));
        var pages = ScreenCentre("Profile/Pages");
        feed.TouchDown(pages);
        _game.Player.StepFrame(1f / 60f);
        for (var step = 1; step <= 6; step++)
        {
            feed.TouchMove(pages - new Vector2(30 * step, 0));
            _game.Player.StepFrame(1f / 60f);
        }
        feed.TouchUp();
        _game.Player.StepFrame(1f / 60f);
        Assert.Equal("Friends, page 2 of 3", _game.TextOf("Profile/PageLine"));
    }

    private string Status => _game.TextOf("Profile/Status");

    private Graphic Placeholder => _game.Find("Profile/NameRow/Field/Placeholder").GetComponent<Text>()!;

    private Toggle Toggle(string path) => _game.Find("Profile/" + path).GetComponent<Toggle>()!;

    private IEnumerable<Toggle> ClassToggles => new[] { "Knight", "Archer", "Mage" }.Select(c => Toggle("ClassRow/Choices/" + c));

    private Text ClassLabel(string choice) => _game.Find($"Profile/ClassRow/Choices/{choice}/Label").GetComponent<Text>()!;

    private float MaskWidth => ((RectTransform)_game.Find("Profile/Card/Progress/Mask").Transform).Rect.Width;

    private AudioSource Music => _game.Find("Game").GetComponents<AudioSource>()[0];

    private AudioSource Effects => _game.Find("Game").GetComponents<AudioSource>()[1];

    private Vector2 ScreenCentre(string path)
    {
        var rect = (RectTransform)_game.Find(path).Transform;
        var corners = rect.GetWorldCorners();
        return rect.SceneObject.GetComponentInParent<Canvas>()!.WorldToScreenPoint((corners[0] + corners[2]) / 2);
    }

    private static readonly IEqualityComparer<Color> ColourComparer = EqualityComparer<Color>.Create(
        (a, b) => Math.Abs(a.R - b.R) < 0.01f && Math.Abs(a.G - b.G) < 0.01f && Math.Abs(a.B - b.B) < 0.01f && Math.Abs(a.A - b.A) < 0.01f,
        c => 0);
}
