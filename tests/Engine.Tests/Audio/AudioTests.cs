/*
 * Checks audio from file headers up to playing sources. Wav and OggHeaders build just enough bytes
 * for AudioClip to read a format and length, so no sound files are needed. Playback tests step
 * frames against the clip's length to see when a source ends. The listener test swaps in
 * RecordingBackend, whose voices keep the volume and pause state the engine sets on them.
 */
using System.Buffers.Binary;
using System.Text;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>A PCM WAV file of <paramref name="seconds"/> of silence.</summary>
    internal static byte[] Wav(float seconds, int frequency = 8000, int channels = 1)
    {
        // The cast comes before the multiplication, so the data always holds whole sample frames
        // of 2 bytes per channel. Half a second at 8000 Hz in stereo is 4000 · 2 · 2 = 16000
        // bytes.
        var dataSize = (int)(seconds * frequency) * channels * 2;
        var bytes = new byte[44 + dataSize];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out its own 8-byte chunk header: 44 − 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        // Format tag 1 is uncompressed PCM; the 16 before it is the length of the fmt chunk and
        // the 16 further on is the bits per sample.
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        // Bytes per second, followed by bytes per sample frame; both must agree with the 16-bit
        // samples or the header contradicts itself.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        return bytes;
    }

    /// <summary>The first and last pages of an Ogg Vorbis stream: the identification header and the final granule position.</summary>
    private static byte[] OggHeaders(int channels, int frequency, long samples)
    {
        var ident = new byte[30];
        // Packet type 1 followed by "vorbis" marks the identification header. Of its remaining
        // fields only the channel count and sample rate are filled in.
        ident[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(ident, 1);
        ident[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), frequency);
        // The granule position of the last page counts samples, so length is that number over the
        // rate: 88200 / 44100 = 2 seconds. The second packet is only filler.
        return [.. Page(0, ident), .. Page(samples, new byte[10])];

        // Builds a page with a 27-byte header and a segment table of one entry, hence 28 bytes
        // before the packet. One entry can describe a packet of at most 254 bytes, because 255
        // would mean that it continues. Checksum and serial number stay zero.
        static byte[] Page(long granule, byte[] packet)
        {
            var page = new byte[28 + packet.Length];
            Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            page[26] = 1;
            page[27] = (byte)packet.Length;
            packet.CopyTo(page, 28);
            return page;
        }
    }

    [Fact]
    public void Clips_know_their_format_and_length_from_their_headers()
    {
        var wav = AudioClip.FromBytes(Wav(0.5f, frequency: 8000, channels: 2), "sounds/click.wav");
        Assert.Equal(("click", AudioFormat.Wav, 2, 8000, 0.5f), (wav.Name, wav.Format, wav.Channels, wav.Frequency, wav.Length));

        var ogg = AudioClip.FromBytes(OggHeaders(channels: 1, frequency: 44100, samples: 88200), "music/theme.ogg");
        Assert.Equal(("theme", AudioFormat.Ogg, 1, 44100, 2f), (ogg.Name, ogg.Format, ogg.Channels, ogg.Frequency, ogg.Length));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 }, "neither a WAV nor an Ogg Vorbis file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "without a readable format")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0 }, "cut short")]
    public void Files_that_are_not_sounds_are_refused_by_name(byte[] bytes, string message)
    {
        // The rows stop the reader at different points: no known signature, a WAV without a fmt
        // chunk, and an Ogg page shorter than its header. The message must name the asset path in
        // each case.
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bytes, "sounds/bad.wav"));
        Assert.Contains("sounds/bad.wav", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_source_from_a_scene_file_plays_its_clip_for_the_clip_length_and_stops_when_disabled()
    {
        using var test = new TestPlayer(package =>
        {
            package.Write("sounds/click.wav", Wav(0.25f));
            package.Write("scenes/main.json", """{"objects":[{"name":"Game","components":[{"kind":"AudioSource","clip":{"asset":"sounds/click.wav"},"volume":2}]}]}""");
        });
        test.Player.Scenes.Load("main");
        var source = test.Player.Scene.Find("Game")!.GetComponent<AudioSource>()!;
        // The scene file asks for volume 2, which is clamped to 1.
        Assert.Equal(1f, source.Volume);
        Assert.Equal("click", source.Clip!.Name);

        source.Play();
        // Ten frames of 0.02 s reach 0.2 s, short of the 0.25 s clip; the next ten reach 0.4 s and
        // pass its end.
        test.StepFrames(10, 0.02f);
        Assert.True(source.IsPlaying);
        test.StepFrames(10, 0.02f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 0.6 s is more than two clip lengths, so only looping can keep the source playing.
        test.StepFrames(30, 0.02f);
        Assert.True(source.IsPlaying);
        source.SceneObject.SetActive(false);
        // No frame is stepped here: deactivating the object stops the sound at once.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_plays_nothing_without_a_clip_or_while_inactive()
    {
        using var test = new TestPlayer(package => package.Write("sounds/click.wav", Wav(1)));
        var obj = new SceneObject(test.Player, "Sound");
        var source = obj.AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = test.Player.Assets.Load<AudioClip>("sounds/click.wav");
        obj.SetActive(false);
        source.Play();
        Assert.False(source.IsPlaying);

        // Set while the object is inactive, so activation alone has to start the sound; the
        // earlier Play call was dropped, not postponed.
        source.PlayOnEnable = true;
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    /// <summary>Records what the engine asks of its voices.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<RecordingVoice> Voices { get; } = [];

        public IAudioVoice Play(AudioClip clip, float volume, bool loop)
        {
            // Keeps the starting volume, so a test can read what the engine passed at Play as well
            // as what it set later.
            var voice = new RecordingVoice { Volume = volume };
            Voices.Add(voice);
            return voice;
        }

        public void Update(float unscaledDeltaSeconds)
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class RecordingVoice : IAudioVoice
    {
        /// <summary>
        /// Never ends by itself, so the engine has no finished voice to drop while a test looks at
        /// it.
        /// </summary>
        public bool IsPlaying => true;

        public float Volume { get; set; }

        public bool Paused { get; set; }

        public void Stop()
        {
        }
    }

    [Fact]
    public void The_listener_scales_every_source_and_pauses_them_where_they_are()
    {
        using var test = new TestPlayer();
        var backend = new RecordingBackend();
        // Replaced before the first Play, so that every voice of this test is a recorded one,
        // indexed in order of starting.
        test.Player.Audio.Backend = backend;
        var clip = AudioClip.FromBytes(Wav(1), "a.wav");
        var obj = new SceneObject(test.Player, "ears");
        var listener = obj.AddComponent<AudioListener>();
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 0.8f;
        source.Play();

        listener.Volume = 0.5f;
        // The voice gets source volume times listener volume: 0.8 · 0.5 = 0.4, applied to a sound
        // that is already playing.
        Assert.Equal(0.4f, backend.Voices[0].Volume, 1e-6f);
        listener.Pause = true;
        Assert.True(backend.Voices[0].Paused);
        var second = obj.AddComponent<AudioSource>();
        second.Clip = clip;
        second.Play();
        // A source started during the pause still gets its voice, but already paused. Its own
        // volume is left at the default 1, so the listener's 0.5 arrives unchanged.
        Assert.True(backend.Voices[1].Paused);
        Assert.Equal(0.5f, backend.Voices[1].Volume, 1e-6f);
        listener.Pause = false;
        Assert.False(backend.Voices[0].Paused);
        Assert.Equal(0.5f, test.Player.Audio.ListenerVolume);
    }

    [Fact]
    public void A_silent_voice_paused_by_the_listener_does_not_run_out()
    {
        using var test = new TestPlayer();
        var obj = new SceneObject(test.Player, "ears");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes(Wav(0.2f), "a.wav");
        source.Play();
        obj.AddComponent<AudioListener>().Pause = true;
        // These 30 frames would be enough to finish the 0.2 s clip, as the same number after the
        // pause shows, so the clock must stand still while paused.
        test.StepFrames(30);
        Assert.True(source.IsPlaying);
        // Lifts the pause through the player's audio object instead of the listener component;
        // both act on the same state.
        test.Player.Audio.ListenerPaused = false;
        test.StepFrames(30);
        Assert.False(source.IsPlaying);
    }
}
