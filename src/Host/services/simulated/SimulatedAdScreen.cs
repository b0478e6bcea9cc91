using System.Numerics;
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The full-window stand-in of a rewarded ad that is being shown: a dark screen above everything else with
/// a line saying how to close it. A click on it (where the scene has an event system) or an answer on the
/// Platform page closes it.
/// </summary>
internal sealed class SimulatedAdScreen
{
    private const int SortingOrder = 32000;

    private readonly SceneObject _root;

    public SimulatedAdScreen(Player player, string adUnitId, Action clicked)
    {
        _root = new SceneObject(player, "SimulatedRewardedAd");
        _root.KeepAcrossScenes();
        var rect = _root.AddComponent<RectTransform>();
        Stretch(rect);
        var canvas = _root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        _root.AddComponent<Raycaster>();
        _root.AddComponent<Image>().Color = new Color(0.08f, 0.08f, 0.12f);
        _root.AddComponent<Button>().OnClick.AddListener(clicked);

        var label = new SceneObject("Label", rect);
        Stretch(label.AddComponent<RectTransform>());
        var text = label.AddComponent<Text>();
        text.Value = $"Simulated rewarded ad\n{adUnitId}\n\nClick to watch it to the end,\nor answer on the Platform page";
        text.FontSize = 28;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
    }

    public void Close() => _root.Destroy();

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
