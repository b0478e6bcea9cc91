using Rook.Engine;
using Rook.Host.Script;

namespace Rook.Host.UI;

/// <summary>
/// A button that reports its object's name to the scripts on press, release, exit and click, and plays
/// its click sound through the scripts. Its own click listener is the first on its click event; what a
/// click does after the sound is up to each kind of button.
/// </summary>
public abstract class ScriptButton : Button
{
    public AudioClip? audioClip;
    public Action<string>? onClickHanlder;
    public Action<string>? onPointerDownHanlder;
    public Action<string>? onPointerUpHanlder;
    public Action<string>? onPointerExitHanlder;
    public Action? onDestroyHanlder;

    protected override void OnCreate()
    {
        base.OnCreate();
        OnClick.AddListener(OnOwnClick);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (Interactable) ShowPressed();
        onPointerDownHanlder?.Invoke(Name);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (Interactable) ShowReleased();
        onPointerUpHanlder?.Invoke(Name);
    }

    /// <summary>Leaving the button keeps a pressed look until the pointer is released.</summary>
    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        onPointerExitHanlder?.Invoke(Name);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onDestroyHanlder?.Invoke();
    }

    /// <summary>Press feedback of an interactable button; none unless a kind of button gives one.</summary>
    protected virtual void ShowPressed()
    {
    }

    protected virtual void ShowReleased()
    {
    }

    /// <summary>What a click does once its sound has been played: reports it at once, or through the click throttle.</summary>
    protected abstract void ReportClick(Action<string> clickHandler);

    private void OnOwnClick()
    {
        var clickHandler = onClickHanlder;
        if (clickHandler == null) return;
        // The sound comes before the throttle, so a dropped click is still heard. The hook is called
        // without a clip too: what an absent clip sounds like is the scripts' choice.
        LuaManager.playAudioFunc?.Invoke(audioClip!);
        ReportClick(clickHandler);
    }
}
