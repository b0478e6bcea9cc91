/*
 * Checks the order in which canvases and sprites reach the renderer's passes, and that a canvas's
 * visibility and hit testing agree. Each drawn item gets its own red value, and Markers reads
 * those values back from a pass in draw order, so an order check becomes a comparison of short
 * number lists. Passes are filled when a frame is stepped, so canvases and sprites must be set up
 * before that.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class CanvasLayerTests : IDisposable
{
    private readonly UiScene _ui = new(540, 960);

    public void Dispose() => _ui.Dispose();

    private Canvas NewCanvas(string name, int order, Camera? camera = null)
    {
        var obj = new SceneObject(_ui.Player, name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        // Without a camera the render mode keeps its default, and the canvas is expected in the
        // overlay pass.
        if (camera != null)
        {
            canvas.RenderMode = CanvasRenderMode.Camera;
            canvas.Camera = camera;
        }
        obj.AddComponent<Raycaster>();
        return canvas;
    }

    private static Image Marker(Canvas canvas, float red, Vector2 size)
    {
        var image = UiScene.Rect("m", canvas.Transform, Vector2.Zero, size).SceneObject.AddComponent<Image>();
        image.Color = new Color(red, 0, 0);
        return image;
    }

    private static float[] Markers(DrawPass pass)
    {
        var list = pass.List;
        var markers = new List<float>();
        // Six indices make one quad, so the first index of every six picks one vertex per item.
        // Going through Indices follows the draw order even where quads share vertices, and
        // rounding lets the colours equal the two-decimal literals.
        for (var i = 0; i < list.IndexCount; i += 6) markers.Add(MathF.Round(list.Vertices[list.Indices[i]].Color.R, 2));
        return [.. markers];
    }

    [Fact]
    public void Canvases_drawn_onto_the_screen_come_in_the_overlay_pass_by_sorting_order()
    {
        Marker(_ui.Canvas, 0.5f, new Vector2(10, 10));
        // Canvases are made in the order middle, high, low, so creation order cannot pass for
        // sorting order.
        Marker(NewCanvas("high", 3), 0.9f, new Vector2(10, 10));
        Marker(NewCanvas("low", -1), 0.1f, new Vector2(10, 10));

        _ui.T.StepFrame();

        var overlay = Assert.Single(_ui.Player.Renderer.Passes, p => p.Kind == DrawPassKind.Overlay);
        Assert.Equal([0.1f, 0.5f, 0.9f], Markers(overlay));
    }

    [Fact]
    public void A_camera_canvas_fills_the_camera_view_and_sorts_among_its_sprites()
    {
        var camera = new SceneObject(_ui.Player, "Camera").AddComponent<Camera>();
        // This is half the view height in world units. At 540 by 960 the half width is 4.8 × 540 /
        // 960 = 2.7, so the view's lower left corner is (3 - 2.7, 2 - 4.8).
        camera.OrthographicSize = 4.8f;
        camera.Transform.Position = new Vector3(3, 2, -10);
        var texture = Texture.Filled(10, 10, Color.White);
        foreach (var (order, red) in new[] { (0, 0.2f), (10, 0.8f) })
        {
            var sprite = new SceneObject(_ui.Player, "sprite").AddComponent<SpriteRenderer>();
            sprite.Transform.Position = new Vector3(3, 2, 0);
            sprite.Sprite = Sprite.FromTexture(texture);
            sprite.SortingOrder = order;
            sprite.Color = new Color(red, 0, 0);
        }
        // Order 5 lies between the sprites' 0 and 10, so the UI must be drawn between them in the
        // same pass.
        var canvas = NewCanvas("world ui", 5, camera);
        var full = UiScene.Rect("full", canvas.Transform, Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a size of zero stretch the rect over the whole canvas.
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SceneObject.AddComponent<Image>().Color = new Color(0.5f, 0, 0);
        var handler = full.SceneObject.AddComponent<RecordingHandler>();

        _ui.T.StepFrame();

        var pass = Assert.Single(_ui.Player.Renderer.Passes, p => p.Kind == DrawPassKind.Camera);
        Assert.Equal([0.2f, 0.5f, 0.8f], Markers(pass));
        // The first sprite takes four vertices, so the UI image's six begin at index 4. Their
        // extremes must span the full screen.
        var quad = pass.List.Vertices.ToArray().Skip(4).Take(6).Select(v => v.Position).ToArray();
        LayoutTests.AssertNear(Vector2.Zero, new Vector2(quad.Min(p => p.X), quad.Min(p => p.Y)), 0.05f);
        LayoutTests.AssertNear(new Vector2(540, 960), new Vector2(quad.Max(p => p.X), quad.Max(p => p.Y)), 0.05f);
        var corner = full.GetWorldCorners()[0];
        Assert.Equal(3 - 2.7f, corner.X, 3);
        Assert.Equal(2 - 4.8f, corner.Y, 3);

        // Pressing away from the centre shows that hit testing also works through the camera
        // canvas.
        _ui.Down(new Vector2(100, 100));
        Assert.Contains("full:down", handler.Log);
        _ui.Up();
    }

    [Fact]
    public void A_disabled_canvas_is_neither_drawn_nor_hit()
    {
        var image = Marker(_ui.Canvas, 0.5f, new Vector2(100, 100));
        var handler = image.SceneObject.AddComponent<RecordingHandler>();
        _ui.Canvas.Enabled = false;

        _ui.Tap(Vector2.Zero);

        // An overlay pass may still exist, provided that it holds no vertices.
        Assert.DoesNotContain(_ui.Player.Renderer.Passes, p => p.Kind == DrawPassKind.Overlay && p.List.VertexCount > 0);
        Assert.Empty(handler.Log);
    }
}
