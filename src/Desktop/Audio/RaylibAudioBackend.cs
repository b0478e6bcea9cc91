using Raylib_cs;
using Rook.Engine;

namespace Rook.Desktop.Audio;

/// <summary>
/// Plays clips through raylib's audio device. Each clip is decoded once into a sound; every voice plays
/// an alias of it, so one clip can sound several times at once. Looping voices restart when they end.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Log _log;
    private readonly Dictionary<AudioClip, Sound?> _sounds = [];
    private readonly List<Voice> _voices = [];

    private RaylibAudioBackend(Log log) => _log = log;

    /// <summary>Opens the audio device; without one (as under Xvfb) says so in one line and plays silently.</summary>
    public static IAudioBackend Open(Log log)
    {
        if (!SoundDevices.Present())
        {
            log.Info("No audio device; sound is off");
            return new SilentAudioBackend();
        }
        // raylib would report a missing device in several lines of its own; the one line below is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend(log);
        log.Info("The audio device could not be opened; sound is off");
        return new SilentAudioBackend();
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (SoundOf(clip) is not { } sound) return new Voice(null, loop);
        var voice = new Voice(Raylib.LoadSoundAlias(sound), loop) { Volume = volume };
        voice.Start();
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaSeconds)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (voice.Tick()) continue;
            voice.Release();
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices) voice.Release();
        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            if (sound is { } s) Raylib.UnloadSound(s);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    // A clip that cannot be decoded is logged once and then stays silent.
    private Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        var wave = Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Wav ? ".wav" : ".ogg", clip.Bytes);
        Sound? sound = null;
        if (Raylib.IsWaveValid(wave))
        {
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        if (sound is { } s && !Raylib.IsSoundValid(s)) sound = null;
        if (sound == null) _log.Error($"Sound \"{clip.Name}\" could not be decoded");
        _sounds[clip] = sound;
        return sound;
    }

    private sealed class Voice(Sound? alias, bool loop) : IAudioVoice
    {
        private bool _stopped;
        private bool _paused;

        public bool IsPlaying => !_stopped && alias is { } a && (_paused || Raylib.IsSoundPlaying(a));

        public bool Paused
        {
            set
            {
                if (_paused == value || _stopped || alias is not { } a) return;
                _paused = value;
                if (value) Raylib.PauseSound(a);
                else Raylib.ResumeSound(a);
            }
        }

        public float Volume
        {
            set
            {
                if (alias is { } a) Raylib.SetSoundVolume(a, value);
            }
        }

        public void Start()
        {
            if (alias is { } a) Raylib.PlaySound(a);
        }

        /// <summary>Keeps a looping voice going; false once the voice is over.</summary>
        public bool Tick()
        {
            if (_stopped || alias == null) return false;
            if (_paused || Raylib.IsSoundPlaying(alias.Value)) return true;
            if (!loop) return false;
            Start();
            return true;
        }

        public void Stop()
        {
            _stopped = true;
            if (alias is { } a) Raylib.StopSound(a);
        }

        public void Release()
        {
            Stop();
            if (alias is { } a) Raylib.UnloadSoundAlias(a);
        }
    }
}
