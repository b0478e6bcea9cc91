using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Play.Showcase;

/// <summary>
/// Does for the carousel scene what the game's scripts do on a hero screen: puts the carousel prefab
/// (<see cref="Carousel"/>) into its canvas as the second-last child, hands the carousel's control its two
/// callbacks and starts it. The centre hero goes to <see cref="Caption"/> and, with every card reaching
/// the front, to the log.
/// </summary>
public sealed class CarouselShowcase : Component
{
    public Text? Caption { get; set; }

    public string Carousel { get; set; } = "";

    protected override void OnFirstFrame()
    {
        var screen = Player.Scenes.Instantiate(Carousel, Transform);
        screen.Transform.SiblingIndex = Transform.ChildCount - 3;
        if (EnhanceControl.GetInstance is not { } control)
        {
            Player.Log.Error($"CarouselShowcase on '{SceneObject.Path}': the scene has no EnhanceControl");
            return;
        }
        control.SetCallback(ShowCentre, (left, card, hero) => Player.Log.Info($"Carousel: card {card} (hero {hero}) reached the front turning {(left ? "left" : "right")}"));
        control.OnStart(false);
    }

    private void ShowCentre(int hero)
    {
        if (Caption != null) Caption.Value = $"centre hero {hero}";
        Player.Log.Info($"Carousel: centre hero {hero}");
    }
}
