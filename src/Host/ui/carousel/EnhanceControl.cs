using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// What the scripts call on the hero carousel screen: the callbacks that hear the centre hero and each
/// card reaching the front, the start of the carousel, and the information panel that stops it turning
/// by itself.
/// </summary>
public class EnhanceControl : Component
{
    private static EnhanceControl? instance;

    /// <summary>Hears the hero number of the card that has just settled in the middle.</summary>
    public Action<int>? showCenterHeroCallback;

    /// <summary>Hears (turned left, card number, hero number) of a card that has just reached the front during a move.</summary>
    public Action<bool, int, int>? rotateCallback;

    /// <summary>The control made last, while it lives.</summary>
    public static EnhanceControl? GetInstance => instance;

    internal static void ResetStatics() => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        // The screen is gone: its script callbacks must not be kept alive, nor called.
        if (instance == this) instance = null;
    }

    public void SetCallback(Action<int>? _showCenterHeroCallback, Action<bool, int, int>? _rotateCallback)
    {
        showCenterHeroCallback = _showCenterHeroCallback;
        rotateCallback = _rotateCallback;
    }

    /// <summary>Starts the carousel, with cells 150 wide when <paramref name="isShowSoldier"/>.</summary>
    public void OnStart(bool isShowSoldier)
    {
        if (Carousel() is not { } view) return;
        if (isShowSoldier) view.cellWidth = 150;
        view.OnStart();
    }

    /// <summary>An open panel stops the automatic turn and hides the centre card's effects; closing it shows them again.</summary>
    public void OpenOrCloseInfoPanel(bool isOpen)
    {
        if (Carousel() is not { } view) return;
        view.canAutoRotate = !isOpen;
        view.curCenterItem?.ShowOrHideEff(!isOpen);
    }

    private EnhanceScrollView? Carousel()
    {
        if (EnhanceScrollView.GetInstance is { } view) return view;
        Player.Log.Error($"EnhanceControl on '{SceneObject.Path}': there is no carousel (EnhanceScrollView) to control");
        return null;
    }
}
