using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>Enlarges a label's font with a quick tween while the toggle on its object is on, and puts it back at once when off.</summary>
public class UITextAnimation : Component
{
    public Text? targetTxt;
    public int fontSize1 = 16;
    public int fontSize2 = 20;

    /// <summary>Seconds the enlarging takes.</summary>
    public float durationTime = 0.02f;

    public Toggle? toggle;

    private Tween? _growing;

    protected override void OnCreate()
    {
        toggle = GetComponent<Toggle>();
        if (toggle == null || targetTxt == null)
        {
            Player.Log.Error($"UITextAnimation on '{SceneObject.Path}' needs a toggle on its object and a target label");
            return;
        }
        toggle.OnValueChanged.AddListener(OnToggle);
        targetTxt.FontSize = toggle.IsOn ? fontSize2 : fontSize1;
    }

    protected override void OnDestroy()
    {
        toggle?.OnValueChanged.RemoveListener(OnToggle);
        _growing?.Kill();
    }

    private void OnToggle(bool isOn)
    {
        var label = targetTxt!;
        // A tween still growing the font would undo the reset.
        _growing?.Kill();
        _growing = null;
        if (isOn) _growing = Player.Tweens.Int(() => label.FontSize, size => label.FontSize = size, fontSize2, durationTime);
        else label.FontSize = fontSize1;
    }
}
