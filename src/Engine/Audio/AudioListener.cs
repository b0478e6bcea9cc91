namespace Rook.Engine;

/// <summary>
/// The ears of the scene: its <see cref="Volume"/> scales every sound and <see cref="Pause"/> holds every
/// sound where it is. Both belong to the player's audio (<see cref="AudioSystem.ListenerVolume"/>,
/// <see cref="AudioSystem.ListenerPaused"/>), so they hold whichever listener object sets them.
/// </summary>
public sealed class AudioListener : Component
{
    public float Volume
    {
        get => Player.Audio.ListenerVolume;
        set => Player.Audio.ListenerVolume = value;
    }

    public bool Pause
    {
        get => Player.Audio.ListenerPaused;
        set => Player.Audio.ListenerPaused = value;
    }
}
