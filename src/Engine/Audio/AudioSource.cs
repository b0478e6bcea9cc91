namespace Rook.Engine;

/// <summary>
/// Plays a clip from its object. Playing again restarts the clip; the sound stops when the component
/// stops being live.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;
    private bool _mute;
    private IAudioVoice? _voice;

    public AudioClip? Clip { get; set; }

    /// <summary>0 (silent) to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool Loop { get; set; }

    /// <summary>Play the clip whenever the component goes live.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => _voice?.IsPlaying == true;

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what this source was playing; nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null || !IsLive) return;
        _voice = Player.Audio.Backend.Play(Clip, EffectiveVolume, Loop);
        ApplyPause();
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    protected override void OnEnable()
    {
        Player.Audio.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Player.Audio.Remove(this);
    }

    private float EffectiveVolume => _mute ? 0 : _volume * (SceneObject == null ? 1 : Player.Audio.ListenerVolume);

    internal void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = EffectiveVolume;
    }

    internal void ApplyPause()
    {
        if (_voice != null) _voice.Paused = Player.Audio.ListenerPaused;
    }
}
