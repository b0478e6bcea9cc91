namespace Rook.Host.UI;

/// <summary>A button whose press feedback can be switched off and whose clicks are never throttled.</summary>
public class ExtentionButton : PressScaleButton
{
    /// <summary>Switches the press feedback on.</summary>
    public bool isScale = true;

    protected override bool ScalesOnPress => isScale;

    protected override void ReportClick(Action<string> clickHandler) => clickHandler(Name);
}
