namespace Rook.Engine;

/// <summary>What plays sounds: the window's audio device, or nothing.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts <paramref name="clip"/>; the voice plays until it ends (never, when looping) or is stopped.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once per frame with the real seconds since the previous one.</summary>
    void Update(float unscaledDeltaSeconds);
}

/// <summary>One playing sound.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    /// <summary>0 (silent) to 1.</summary>
    float Volume { set; }

    /// <summary>A paused voice holds its place in the clip and goes on from there when unpaused.</summary>
    bool Paused { set; }

    void Stop();
}

/// <summary>Plays nothing, but each voice lasts as long as its clip would, so "is it playing" answers as with sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = [];

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new SilentVoice(loop ? float.PositiveInfinity : clip.Length);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaSeconds)
    {
        foreach (var voice in _voices)
        {
            if (!voice.Paused) voice.Remaining -= unscaledDeltaSeconds;
        }
        _voices.RemoveAll(v => !v.IsPlaying);
    }

    public void Dispose() => _voices.Clear();

    private sealed class SilentVoice(float length) : IAudioVoice
    {
        public float Remaining { get; set; } = length;

        public bool IsPlaying => Remaining > 0;

        public float Volume { set { } }

        public bool Paused { get; set; }

        public void Stop() => Remaining = 0;
    }
}
