using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI.Carousel;

/// <summary>
/// A hero carousel on a 1080 × 1920 screen under a running script host: the object "Carousel" (its drag
/// area, the carousel and its control) holding cards "card11" … named with a four-character prefix and a
/// number, each with a first child named by its hero number ("101" …) holding a skeleton graphic and the two
/// effect objects. The curves repeat with period 1: x from −1 to 1 times the total width, scale from 0.2 at
/// the edges to 1 in the middle, and the default depth. Scripts record the callbacks in <c>got</c>.
/// </summary>
internal sealed class CarouselRig : IDisposable
{
    public const int ScreenWidth = 1080;

    private readonly ScriptedScreen _s = new();

    public CarouselRig(int cards = 5, Action<EnhanceScrollView>? configure = null)
    {
        Player.Screen.Width = ScreenWidth;
        Player.Screen.Height = 1920;
        Area = _s.Screen.Widget("Carousel");
        ((RectTransform)Area.Transform).SizeDelta = new Vector2(1000, 800);
        Control = Area.AddComponent<EnhanceControl>();
        Drag = Area.AddComponent<UDragEnhanceView>();
        View = Area.AddComponent<EnhanceScrollView>();
        View.cellWidth = 100;
        View.positionCurve = Looping(AnimationCurve.Linear(0, -1, 1, 1));
        View.scaleCurve = Looping(new AnimationCurve(new Keyframe(0, 0.2f, 0, 1.6f), new Keyframe(0.5f, 1, 1.6f, -1.6f), new Keyframe(1, 0.2f, -1.6f, 0)));
        View.depthCurve = Looping(View.depthCurve);
        for (var i = 0; i < cards; i++) View.listEnhanceItems.Add(Card($"card{11 + i}", $"{101 + i}"));
        configure?.Invoke(View);
        Frame();
        _s.Lua("""
            control = CS.EnhanceControl.GetInstance
            control:SetCallback(function(hero) record("centre", hero) end, function(left, card, hero) record("rotate", left, card, hero) end)
            """);
    }

    public Player Player => _s.Host.Player.Player;

    public Rook.TestSupport.TestPlayer Test => _s.Host.Player;

    public SceneObject Area { get; }

    public EnhanceControl Control { get; }

    public UDragEnhanceView Drag { get; }

    public EnhanceScrollView View { get; }

    public IReadOnlyList<EnhanceItem> Items => View.listEnhanceItems;

    /// <summary>What the scripts' callbacks heard, ';'-separated, since the last call.</summary>
    public string TakeHeard()
    {
        var heard = _s.Got;
        _s.Lua("got = {}");
        return heard;
    }

    public object? Lua(string code) => _s.Lua(code);

    public MyUiEnhanceItem Card(string name, string hero, Transform? parent = null)
    {
        var card = new SceneObject(name, parent ?? Area.Transform);
        card.AddComponent<RectTransform>();
        var heroObj = new SceneObject(hero, card.Transform);
        heroObj.AddComponent<RectTransform>();
        var spine = new SceneObject("Spine", heroObj.Transform);
        spine.AddComponent<SkeletonGraphic>().RaycastTarget = false;
        new SceneObject("eff_Hero_Ani", heroObj.Transform).AddComponent<RectTransform>();
        new SceneObject("eff_Hero_Ani_other", heroObj.Transform).AddComponent<RectTransform>();
        return card.AddComponent<MyUiEnhanceItem>();
    }

    public static SkeletonGraphic Skeleton(EnhanceItem card) => card.SceneObject.GetComponentInChildren<SkeletonGraphic>(includeInactive: true)!;

    public static bool EffectsOn(EnhanceItem card)
    {
        var hero = card.Transform.GetChild(0);
        var on = hero.Find("eff_Hero_Ani")!.SceneObject.ActiveSelf;
        Assert.Equal(on, hero.Find("eff_Hero_Ani_other")!.SceneObject.ActiveSelf);
        return on;
    }

    public void Start(bool isShowSoldier = false) => _s.Lua($"control:OnStart({(isShowSoldier ? "true" : "false")})");

    public void Frame(float dt = 1f / 60f) => Player.StepFrame(dt);

    /// <summary>Runs frames of game time.</summary>
    public void Wait(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 1f / 60f) Frame();
    }

    /// <summary>
    /// A finger drag across the carousel that moves <paramref name="dx"/> pixels after the drag began (a
    /// first step of 12 pixels starts the drag), in four equal moves, then lifts.
    /// </summary>
    public void Swipe(float dx)
    {
        var feed = Player.InputFeed;
        var at = UiScreen.Centre(Area);
        feed.TouchDown(at, 0);
        Frame();
        at.X += dx < 0 ? -12 : 12;
        feed.TouchMove(at, 0);
        Frame();
        for (var i = 0; i < 4; i++)
        {
            at.X += dx / 4;
            feed.TouchMove(at, 0);
            Frame();
        }
        feed.TouchUp(0);
        Frame();
    }

    public static AnimationCurve Looping(AnimationCurve curve)
    {
        curve.PreWrapMode = WrapMode.Loop;
        curve.PostWrapMode = WrapMode.Loop;
        return curve;
    }

    public void Dispose() => _s.Dispose();
}
