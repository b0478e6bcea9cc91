namespace Rook.Engine;

/// <summary>
/// A player's sound: loads clips ("*.wav", "*.ogg") as assets and keeps the backend stepping once per
/// frame. Until a backend is set (the window sets one) sounds play silently.
/// </summary>
public sealed class AudioSystem : IFrameStep, IDisposable
{
    private readonly List<AudioSource> _sources = [];
    private IAudioBackend _backend = new SilentAudioBackend();
    private float _listenerVolume = 1;
    private bool _listenerPaused;

    internal AudioSystem(Player player)
    {
        player.Assets.RegisterLoader(path => AudioClip.FromBytes(player.PackageFiles.ReadAllBytes(path), path));
        player.AddStep(FramePhase.BeforeDraw, this);
    }

    /// <summary>The backend that plays; the one it replaces is disposed. Set it before sounds start.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            _backend.Dispose();
            _backend = value;
        }
    }

    /// <summary>What the listener hears of everything: multiplies every source's volume (0 to 1).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(value, 0, 1);
            foreach (var source in _sources) source.ApplyVolume();
        }
    }

    /// <summary>Pauses every playing source where it is; unpausing goes on from there.</summary>
    public bool ListenerPaused
    {
        get => _listenerPaused;
        set
        {
            _listenerPaused = value;
            foreach (var source in _sources) source.ApplyPause();
        }
    }

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source) => _sources.Remove(source);

    void IFrameStep.Step(Player player) => _backend.Update(player.Time.UnscaledDeltaTime);

    public void Dispose() => _backend.Dispose();
}
