using Rook.Engine;

namespace Rook.Play.Showcase;

/// <summary>
/// The showcase button's answer to a click: the lamp beside it lights, a line goes to the log and the
/// click sound (an audio source on the same object, if any) plays. Lets a person, and the windowed tests,
/// see that a click in the window reached the button.
/// </summary>
public sealed class ClickLamp : Component
{
    public const string ClickedLine = "Showcase button clicked";

    private Button? _button;

    public Image? Lamp { get; set; }

    public Color LitColor { get; set; } = new(0.3f, 0.9f, 0.4f);

    public int Clicks { get; private set; }

    protected override void OnCreate()
    {
        _button = SceneObject.GetComponent<Button>();
        _button?.OnClick.AddListener(Clicked);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Clicked);

    private void Clicked()
    {
        Clicks++;
        if (Lamp != null) Lamp.Color = LitColor;
        SceneObject.GetComponent<AudioSource>()?.Play();
        Player.Log.Info($"{ClickedLine} ({Clicks})");
    }
}
