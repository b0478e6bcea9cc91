using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.UI;

/// <summary>
/// A headless player with one screen-filling canvas (scaler, raycaster) and an event system, plus
/// helpers that build widgets and touch the screen through the input feed, one frame per step.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 640, int height = 1136, Vector2? reference = null)
    {
        Player.Screen.Width = width;
        Player.Screen.Height = height;
        var root = new SceneObject(Player, "Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        Scaler.ReferenceResolution = reference ?? new Vector2(640, 1136);
        Raycaster = root.AddComponent<Raycaster>();
        Events = new SceneObject(Player, "EventSystem").AddComponent<EventSystem>();
        T.StepFrame();
    }

    public TestPlayer T { get; } = new();

    public Player Player => T.Player;

    public Canvas Canvas { get; }

    public CanvasScaler Scaler { get; }

    public Raycaster Raycaster { get; }

    public EventSystem Events { get; }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A child rectangle centred at <paramref name="position"/> (canvas units from the parent's centre).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new() =>
        Rect(name, parent ?? Root, position, size).SceneObject.AddComponent<T>();

    /// <summary>The screen pixel (origin bottom left) of a point given in canvas units from the canvas centre.</summary>
    public Vector2 Screen(Vector2 canvasPoint) =>
        new Vector2(Player.Screen.Width, Player.Screen.Height) / 2 + canvasPoint * Canvas.ScaleFactor;

    public void Down(Vector2 canvasPoint, int finger = 0)
    {
        Player.InputFeed.TouchDown(Screen(canvasPoint), finger);
        T.StepFrame();
    }

    public void MoveTo(Vector2 canvasPoint, int finger = 0)
    {
        Player.InputFeed.TouchMove(Screen(canvasPoint), finger);
        T.StepFrame();
    }

    public void Up(int finger = 0)
    {
        Player.InputFeed.TouchUp(finger);
        T.StepFrame();
    }

    public void Tap(Vector2 canvasPoint)
    {
        Down(canvasPoint);
        Up();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Down(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Up();
    }

    public void Dispose() => T.Dispose();
}
