using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

/// <summary>
/// A screen-filling canvas with a raycaster and an event system on a player, widgets placed on it, and
/// touches on a widget's centre through the input feed, each taking effect in the frame it steps.
/// </summary>
internal sealed class UiScreen
{
    private readonly Player _player;

    public UiScreen(Player player)
    {
        _player = player;
        player.ComponentKinds.RegisterAssembly(typeof(JButton).Assembly);
        var root = new SceneObject(player, "Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<Raycaster>();
        Root = root;
        Events = new SceneObject(player, "EventSystem").AddComponent<EventSystem>();
        player.StepFrame(1f / 60f);
    }

    public SceneObject Root { get; }

    public EventSystem Events { get; }

    /// <summary>A widget with an image to hit, 100 × 60 units, centred <paramref name="x"/>, <paramref name="y"/> from its parent's centre.</summary>
    public SceneObject Widget(string name, float x = 0, float y = 0, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, (parent ?? Root).Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100, 60);
        rect.AnchoredPosition = new Vector2(x, y);
        obj.AddComponent<Image>();
        return obj;
    }

    public T Widget<T>(string name, float x = 0, float y = 0, SceneObject? parent = null) where T : Component, new() =>
        Widget(name, x, y, parent).AddComponent<T>();

    /// <summary>The widget's centre in screen pixels.</summary>
    public static Vector2 Centre(SceneObject widget)
    {
        var corners = ((RectTransform)widget.Transform).GetWorldCorners();
        var sum = corners.Aggregate(Vector3.Zero, (a, c) => a + c);
        return new Vector2(sum.X, sum.Y) / 4;
    }

    public void Down(SceneObject widget, int finger = 0)
    {
        _player.InputFeed.TouchDown(Centre(widget), finger);
        Frame();
    }

    /// <summary>Moves a finger that is down to <paramref name="offset"/> pixels from <paramref name="widget"/>'s centre.</summary>
    public void MoveTo(SceneObject widget, Vector2 offset, int finger = 0)
    {
        _player.InputFeed.TouchMove(Centre(widget) + offset, finger);
        Frame();
    }

    public void Up(int finger = 0)
    {
        _player.InputFeed.TouchUp(finger);
        Frame();
    }

    public void Tap(SceneObject widget, int finger = 0)
    {
        Down(widget, finger);
        Up(finger);
    }

    public void Frame() => _player.StepFrame(1f / 60f);
}

/// <summary>A wall clock that stands still until a test moves it.</summary>
internal sealed class ManualWallClock
{
    public DateTime Now { get; private set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public void Advance(double seconds) => Now += TimeSpan.FromSeconds(seconds);
}
