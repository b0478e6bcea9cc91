namespace Rook.Engine;

/// <summary>
/// A player's sound: loads clips ("*.wav", "*.ogg") as assets and keeps the backend stepping once per
/// frame. Until a backend is set (the window sets one) sounds play silently.
/// </summary>
public sealed class AudioSystem : IFrameStep, IDisposable
{
    private IAudioBackend _backend = new SilentAudioBackend();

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

    void IFrameStep.Step(Player player) => _backend.Update(player.Time.UnscaledDeltaTime);

    public void Dispose() => _backend.Dispose();
}
