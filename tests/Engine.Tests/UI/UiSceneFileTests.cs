/*
 * Builds a whole shop screen from JSON and checks that the result matches the text and works under
 * touch. The constructor sizes the screen, builds the scene and runs a frame, so each test starts
 * from a finished layout. One test reads fields and references back from the built components. The
 * other plays through the button, slider, input field and list in turn, sending input to the
 * player's feed and stepping a frame after each event. Get finds components by their path below
 * the canvas, and At turns canvas positions into pixels.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.UI;

/// <summary>A screen authored as a scene file (images, text, a button, a scroll view, a slider, an input field), used through touches.</summary>
public sealed class UiSceneFileTests : IDisposable
{
    /// <summary>
    /// Positions are canvas units from the parent's anchor, and the tests' touch points depend on
    /// them, so moving a widget here means changing the At calls too. References are paths from the
    /// scene root, and some name children that are only declared further down, such as the slider's
    /// fill. The two texts in the Name field are not raycast targets, which leaves touches there to
    /// the field behind them.
    /// </summary>
    private const string Screen = """
    {
      "objects": [
        { "name": "EventSystem", "components": [ { "kind": "EventSystem" } ] },
        {
          "name": "Canvas",
          "transform": { "kind": "RectTransform" },
          "components": [
            { "kind": "Canvas", "sortingOrder": 2 },
            { "kind": "CanvasScaler", "referenceResolution": [640, 1136], "matchWidthOrHeight": 0 },
            { "kind": "Raycaster" }
          ],
          "children": [
            {
              "name": "Title",
              "transform": { "kind": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 80], "anchoredPosition": [0, -20] },
              "components": [ { "kind": "Text", "value": "<b>Shop</b>", "fontSize": 40, "alignment": "MiddleCenter", "color": "#FFCC00FF" }, { "kind": "Outline", "effectDistance": [2, -2] } ]
            },
            {
              "name": "Buy",
              "transform": { "kind": "RectTransform", "anchoredPosition": [0, 300], "sizeDelta": [200, 80] },
              "components": [
                { "kind": "Image", "type": "Sliced", "color": "#3366FFFF" },
                { "kind": "Button", "targetGraphic": { "ref": "Canvas/Buy" }, "colors": { "pressedColor": "#808080FF" } }
              ]
            },
            {
              "name": "Volume",
              "transform": { "kind": "RectTransform", "anchoredPosition": [0, 150], "sizeDelta": [400, 40] },
              "components": [
                { "kind": "Image" },
                { "kind": "Slider", "minValue": 0, "maxValue": 10, "wholeNumbers": true, "fillRect": { "ref": "Canvas/Volume/Fill" }, "handleRect": { "ref": "Canvas/Volume/Handle Area/Handle" } }
              ],
              "children": [
                { "name": "Fill", "transform": { "kind": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 1], "sizeDelta": [0, 0] }, "components": [ { "kind": "Image" } ] },
                {
                  "name": "Handle Area",
                  "transform": { "kind": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "children": [ { "name": "Handle", "transform": { "kind": "RectTransform", "sizeDelta": [20, 40] }, "components": [ { "kind": "Image" } ] } ]
                }
              ]
            },
            {
              "name": "Name",
              "transform": { "kind": "RectTransform", "anchoredPosition": [0, 50], "sizeDelta": [400, 60] },
              "components": [
                { "kind": "Image" },
                { "kind": "InputField", "characterLimit": 5, "textComponent": { "ref": "Canvas/Name/Text" }, "placeholder": { "ref": "Canvas/Name/Placeholder" } }
              ],
              "children": [
                { "name": "Text", "transform": { "kind": "RectTransform", "sizeDelta": [380, 50] }, "components": [ { "kind": "Text", "raycastTarget": false } ] },
                { "name": "Placeholder", "transform": { "kind": "RectTransform", "sizeDelta": [380, 50] }, "components": [ { "kind": "Text", "value": "Your name", "raycastTarget": false } ] }
              ]
            },
            {
              "name": "List",
              "transform": { "kind": "RectTransform", "anchoredPosition": [0, -250], "sizeDelta": [300, 300] },
              "components": [
                { "kind": "Image" },
                { "kind": "RectMask" },
                { "kind": "ScrollRect", "content": { "ref": "Canvas/List/Content" }, "horizontal": false, "movementType": "Clamped", "inertia": false }
              ],
              "children": [
                {
                  "name": "Content",
                  "transform": { "kind": "RectTransform", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [300, 900] },
                  "children": [
                    { "name": "Row", "transform": { "kind": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 100] }, "components": [ { "kind": "Image", "sprite": { "asset": "art/row.png" } } ] }
                  ]
                }
              ]
            }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// The row's sprite is loaded from this path, so the image has to be in the package before the
    /// scene is built. Its width of 8 is what the first test looks for.
    /// </summary>
    private readonly TestPlayer _t = new(p => p.Write("art/row.png", Rook.Engine.Tests.Rendering.Png.Encode(8, 8, (_, _) => Color.White)));
    private readonly Transform _canvas;

    public UiSceneFileTests()
    {
        // The size equals the scaler's reference resolution, so one canvas unit is one pixel,
        // which At relies on.
        _t.Player.Screen.Width = 640;
        _t.Player.Screen.Height = 1136;
        _t.Player.Scenes.Build(Screen, "shop");
        _canvas = _t.Player.Scene.Find("Canvas")!.Transform;
        _t.StepFrame();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Paths here start below the canvas ("Volume/Fill"), unlike the references in the JSON, which
    /// include it. A wrong path throws at once, while a missing component comes back as null and
    /// only fails where it is used.
    /// </summary>
    private T Get<T>(string path) where T : class => _canvas.Find(path)!.SceneObject.GetComponent<T>()!;

    /// <summary>
    /// Half of 640 by 1136 is (320, 568), the canvas centre in pixels, so At(0, 300) is (320, 868),
    /// the middle of the Buy button.
    /// </summary>
    private static Vector2 At(float x, float y) => new(320 + x, 568 + y);

    private void Tap(Vector2 p)
    {
        _t.Player.InputFeed.TouchDown(p);
        // Press and release each get a frame of their own, so the event system sees them one after
        // the other.
        _t.StepFrame();
        _t.Player.InputFeed.TouchUp();
        _t.StepFrame();
    }

    [Fact]
    public void The_authored_screen_is_built_with_its_fields_and_references()
    {
        var title = Get<Text>("Title");
        Assert.Equal("Shop", title.ShownText);
        Assert.Equal(TextAnchor.MiddleCenter, title.Alignment);
        // The title's anchors span the canvas width and its size delta adds nothing, so it is 640
        // wide; the height of 80 comes from the delta alone.
        Assert.Equal(new Vector2(640, 80), title.RectTransform.Size);
        Assert.Equal(new Vector2(2, -2), title.GetComponent<Outline>()!.EffectDistance);
        var button = Get<Button>("Buy");
        Assert.Same(Get<Image>("Buy"), button.TargetGraphic);
        Assert.Equal(ImageType.Sliced, Get<Image>("Buy").Type);
        Assert.Same(_canvas.Find("Volume/Fill"), Get<Slider>("Volume").FillRect);
        Assert.Same(_canvas.Find("List/Content"), Get<ScrollRect>("List").Content);
        Assert.Equal(8, Get<Image>("List/Content/Row").Sprite!.Texture.Width);
        Assert.Equal(2, _canvas.SceneObject.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void The_authored_screen_answers_touches()
    {
        var clicks = 0;
        Get<Button>("Buy").OnClick.AddListener(() => clicks++);
        Tap(At(0, 300));
        Assert.Equal(1, clicks);

        _t.Player.InputFeed.TouchDown(At(0, 150));
        _t.StepFrame();
        // 100 right of the centre of a 400-wide slider is 0.75 of its length; times 10 that is
        // 7.5, rounded to 8, so the fill ends at 0.8.
        _t.Player.InputFeed.TouchMove(At(100, 150));
        _t.StepFrame();
        _t.Player.InputFeed.TouchUp();
        _t.StepFrame();
        var slider = Get<Slider>("Volume");
        Assert.Equal(8, slider.Value);
        Assert.Equal(0.8f, slider.FillRect!.AnchorMax.X, 3);

        // The tap gives the field focus, without which the typed text would not reach it. The
        // limit of 5 cuts the six letters to "Rober", and having text hides the placeholder.
        Tap(At(0, 50));
        _t.Player.InputFeed.Type("Robert");
        _t.StepFrame();
        var field = Get<InputField>("Name");
        Assert.Equal("Rober", field.Text);
        Assert.False(Get<Text>("Name/Placeholder").Enabled);

        _t.Player.InputFeed.TouchDown(At(0, -300));
        _t.StepFrame();
        // The finger travels 1000 units, far more than the list can scroll, and soon leaves the
        // viewport, whose top is at -100. The drag stays with the list all the same and stops at
        // its end: 900 of content less 300 of viewport is 600.
        for (var i = 1; i <= 10; i++)
        {
            _t.Player.InputFeed.TouchMove(At(0, -300 + i * 100));
            _t.StepFrame();
        }
        _t.Player.InputFeed.TouchUp();
        _t.StepFrame();
        Assert.Equal(600, _canvas.Find("List/Content")!.GetComponent<RectTransform>()!.AnchoredPosition.Y, 1);

        // Single also demands that the frame has exactly one overlay pass; none or several would
        // throw.
        var drawn = _t.Player.Renderer.Passes.Single(p => p.Kind == DrawPassKind.Overlay).List;
        Assert.True(drawn.VertexCount > 0);
    }
}
