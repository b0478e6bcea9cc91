using Rook.Engine;
using Rook.Host.Script;

namespace Rook.Host.UI;

/// <summary>Plays its sound through the scripts' sound function once each time its object is shown.</summary>
public class RevisedAudioSource : Component
{
    public AudioClip? audioClip;

    /// <summary>The object has not started yet.</summary>
    public bool isFirst = true;

    protected override void OnFirstFrame()
    {
        if (LuaManager.playAudioFunc is not { } play || audioClip == null) return;
        isFirst = false;
        play(audioClip);
    }

    // The first enabling comes before the first start and plays nothing; the start plays instead.
    protected override void OnEnable()
    {
        if (isFirst || LuaManager.playAudioFunc is not { } play || audioClip == null) return;
        play(audioClip);
    }
}
