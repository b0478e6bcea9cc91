using Rook.Host.Boot;

namespace Rook.Host.UI;

/// <summary>A button without press feedback whose clicks go through the click throttle.</summary>
public class JButtonNoAni : ScriptButton
{
    private readonly ClickHandlerIdentity _clickIdentity = new("JButtonNoAni");

    /// <summary>Exempts this button from the click throttle.</summary>
    public bool bDoRepeatClick;

    protected override void ReportClick(Action<string> clickHandler) =>
        Util.RunThrottledClick(SceneObject, SceneObject, _clickIdentity, () => clickHandler(Name));
}
