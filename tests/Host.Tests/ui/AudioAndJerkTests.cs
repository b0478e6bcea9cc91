/*
 * Tests the sound components and the shake-triggered debug hook on a scripted screen. Sounds leave
 * by two routes: PlayAudioEffect plays through an AudioSource into RecordingAudio, while
 * RevisedAudioSource calls the Lua play function, which records into _s.Got. OpenGMControl
 * compares the acceleration reading from frame to frame and calls a Lua action that records there
 * too. The constructor installs both recorders before a test creates any component.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because they write
/// process-wide state such as PlayAudioEffect.effectEnabled.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class AudioAndJerkTests : IDisposable
{
    private readonly ScriptedScreen _s = new();
    private readonly RecordingAudio _audio = new();

    public AudioAndJerkTests()
    {
        Player.Audio.Backend = _audio;
        _s.Lua("CS.LuaManager.setPlayAudioFunc(function(clip) record('sound', clip.Name) end)");
    }

    public void Dispose() => _s.Dispose();

    private Player Player => _s.Host.Player.Player;

    private static AudioClip Clip(string name) => TestSounds.Silent(name);

    /// <summary>The game's object "Game" with its music source and its effect source, in that order.</summary>
    private (AudioSource Music, AudioSource Effects) Game(int sources = 2)
    {
        var game = new SceneObject(Player, "Game");
        // The position decides the role: index 0 is music and index 1 is effects. With fewer than
        // two sources the missing ones come back as null despite the non-null return type.
        var list = Enumerable.Range(0, sources).Select(_ => game.AddComponent<AudioSource>()).ToList();
        return (list.ElementAtOrDefault(0)!, list.ElementAtOrDefault(1)!);
    }

    [Fact]
    public void An_effect_plays_on_the_games_second_audio_source_replacing_what_it_played()
    {
        var (music, effects) = Game();
        var player = _s.Screen.Widget("Shop").AddComponent<PlayAudioEffect>();

        player.PlayAudio(Clip("coin"));
        player.PlayAudio(Clip("buy"));

        Assert.Same(effects, player.audioSource);
        Assert.Equal("buy", effects.Clip!.Name);
        Assert.Null(music.Clip);
        Assert.Equal(["coin", "buy"], _audio.Played);
        // One voice is made per Play call. The first has been stopped and the second is still
        // playing, so the new effect cut the old one off.
        Assert.Equal([false, true], _audio.Voices.Select(v => v.IsPlaying));
    }

    [Fact]
    public void Effects_switched_off_by_the_scripts_or_on_a_hidden_object_stay_silent()
    {
        Game();
        var shop = _s.Screen.Widget("Shop").AddComponent<PlayAudioEffect>();

        // The switch is static and reached from Lua, so it is set back to true before the
        // hidden-object case; otherwise that case would be silent for the wrong reason.
        _s.Lua("CS.PlayAudioEffect.effectEnabled = false");
        shop.PlayAudio(Clip("coin"));
        _s.Lua("CS.PlayAudioEffect.effectEnabled = true");
        shop.SceneObject.SetActive(false);
        shop.PlayAudio(Clip("coin"));
        shop.SceneObject.SetActive(true);
        shop.PlayAudio(Clip("buy"));

        Assert.Equal(["buy"], _audio.Played);
    }

    /// <summary>
    /// The rows are no "Game" object, a "Game" without sources, and one with only the music source,
    /// which must not be used for effects.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void Without_the_effect_source_an_effect_is_an_error_at_creation_and_plays_nothing(int sources, bool withGame)
    {
        // Registered before the component is added, since the error is raised at creation and not
        // when a clip is played.
        _s.Host.Player.ExpectError("no \"Game\" object with an effect audio source");
        if (withGame) Game(sources);

        var player = _s.Screen.Widget("Shop").AddComponent<PlayAudioEffect>();
        player.PlayAudio(Clip("coin"));

        Assert.Null(player.audioSource);
        Assert.Empty(_audio.Played);
    }

    [Fact]
    public void A_revised_audio_source_plays_once_each_time_its_object_is_shown()
    {
        var popup = _s.Screen.Widget("Popup");
        // Hiding the object first delays the component's start until the clip has been set. The
        // next test shows what happens when the start comes without a clip.
        popup.SetActive(false);
        popup.AddComponent<RevisedAudioSource>().audioClip = Clip("open");

        popup.SetActive(true);
        _s.Screen.Frame();
        Assert.Equal("sound open", _s.Got);
        popup.SetActive(false);
        _s.Screen.Frame();
        popup.SetActive(true);
        _s.Screen.Frame();

        Assert.Equal("sound open;sound open", _s.Got);
    }

    [Fact]
    public void A_revised_audio_source_that_could_not_play_at_its_start_stays_silent()
    {
        var popup = _s.Screen.Widget("Popup");
        var source = popup.AddComponent<RevisedAudioSource>();
        _s.Screen.Frame();
        // The component has gone through its first frame with no clip. Setting one afterwards and
        // showing the object again does not make up for the missed start.
        Assert.True(source.isFirst);

        source.audioClip = Clip("open");
        popup.SetActive(false);
        popup.SetActive(true);

        Assert.Equal("", _s.Got);
    }

    /// <summary>
    /// Each row is an old reading, a new one and whether the action runs. The rise must exceed 2 on
    /// a single axis: 0 to 2 is not enough, and a fall of 2.5 does not count. The last row rises by
    /// 2, 2 and 1.9, a long vector overall, yet no axis passes the limit.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Jerks => new()
    {
        { new Vector3(0, 0, -1), new Vector3(0, 2.5f, -1), true },
        { new Vector3(0, 2.5f, -1), new Vector3(0, 0, -1), false },
        { new Vector3(0, 0, -1), new Vector3(2.1f, 0, -1), true },
        { new Vector3(0, 0, -1), new Vector3(0, 0, 1.5f), true },
        { new Vector3(0, 0, -1), new Vector3(0, 2, -1), false },
        { new Vector3(-1, -1, -1), new Vector3(1, 1, 0.9f), false },
    };

    [Theory]
    [MemberData(nameof(Jerks))]
    public void The_debug_function_is_called_when_the_reading_rises_by_more_than_2_g_along_an_axis(Vector3 from, Vector3 to, bool called)
    {
        _s.Screen.Widget("GM").AddComponent<OpenGMControl>();
        _s.Lua("""CS.SceneObject.Find("GM"):GetComponent("OpenGMControl"):SetAction(function() record("gm") end)""");
        Player.InputFeed.SetAcceleration(from);
        _s.Screen.Frame();
        _s.Screen.Frame();
        // Setting the starting reading may itself count as a jump, so only what is recorded after
        // this point is compared.
        var before = _s.Got;

        Player.InputFeed.SetAcceleration(to);
        _s.Screen.Frame();
        // The reading is unchanged in this second frame, so the difference is zero and the action
        // must not run twice.
        _s.Screen.Frame();

        Assert.Equal(called ? "gm" : "", _s.Got[before.Length..].TrimStart(';'));
    }

    [Fact]
    public void Each_frame_of_a_jump_calls_again()
    {
        var gm = _s.Screen.Widget("GM").AddComponent<OpenGMControl>();
        _s.Lua("""CS.SceneObject.Find("GM"):GetComponent("OpenGMControl"):SetAction(function() record("gm") end)""");
        _s.Screen.Frame();

        // The reading rises by 2.5 in each of the first three frames, giving three calls, and the
        // drop from 7.5 to 0 gives none. The stored difference is new minus old, hence -7.5 at the
        // end.
        foreach (var y in new[] { 2.5f, 5f, 7.5f, 0f })
        {
            Player.InputFeed.SetAcceleration(new Vector3(0, y, -1));
            _s.Screen.Frame();
        }

        Assert.Equal("gm;gm;gm", _s.Got);
        Assert.Equal(new Vector3(0, -7.5f, 0), gm.m_detalAcceleration);
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        public List<string> Played { get; } = [];

        public List<Voice> Voices { get; } = [];

        public IAudioVoice Play(AudioClip clip, float volume, bool loop)
        {
            Played.Add(clip.Name);
            var voice = new Voice();
            Voices.Add(voice);
            return voice;
        }

        public void Update(float unscaledDeltaSeconds)
        {
        }

        public void Dispose()
        {
        }

        /// <summary>
        /// A voice plays until Stop is called and never finishes by itself, so IsPlaying being
        /// false proves that the tested code stopped it.
        /// </summary>
        public sealed class Voice : IAudioVoice
        {
            public bool IsPlaying { get; private set; } = true;

            public float Volume { set { } }

            public bool Paused { set { } }

            public void Stop() => IsPlaying = false;
        }
    }
}
