using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Plays sound effects on the game's shared effect audio source: the second audio source of the
/// object named "Game". <see cref="effectEnabled"/> switches every effect of the game on or off.
/// </summary>
public class PlayAudioEffect : Component
{
    private const string GameObjectName = "Game";
    private const int EffectSourceIndex = 1;

    /// <summary>Sound effects on, for every component of the run.</summary>
    public static bool effectEnabled = true;

    public AudioSource? audioSource;

    protected override void OnCreate()
    {
        var game = Player.Scene.Find(GameObjectName);
        var sources = game?.GetComponents<AudioSource>();
        if (sources == null || sources.Count <= EffectSourceIndex)
        {
            Player.Log.Error($"PlayAudioEffect on '{SceneObject.Path}': no \"{GameObjectName}\" object with an effect audio source; effects stay silent");
            return;
        }
        audioSource = sources[EffectSourceIndex];
    }

    /// <summary>Plays <paramref name="clip"/> on the effect source, replacing what it played, when effects are on and this object is shown.</summary>
    public void PlayAudio(AudioClip? clip)
    {
        if (!effectEnabled || !SceneObject.ActiveInHierarchy || audioSource is not { IsDestroyed: false } source) return;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>Effects on again, as at the start of a run (see <see cref="HostStatics"/>).</summary>
    internal static void ResetStatics() => effectEnabled = true;
}
