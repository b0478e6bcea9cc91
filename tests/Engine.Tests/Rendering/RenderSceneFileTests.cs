/*
 * Runs a scene file through a test player from JSON to vertices: a picture, its settings and the
 * scene are written to the package, the scene is loaded, one frame is stepped, and the resulting
 * draw pass is compared with positions worked out by hand.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Rendering;

public class RenderSceneFileTests
{
    [Fact]
    public void A_scene_file_places_a_camera_and_a_sprite_that_draw()
    {
        using var test = new TestPlayer(p =>
        {
            p.Write("art/dot.png", Png.Encode(4, 4, (_, _) => Color.Green));
            // Four pixels at 4 per unit make the sprite one unit square; pivot [0, 0] is a corner,
            // so flipY turns the picture to the other side of y 0.
            p.Write("art/dot.png.json", """{ "pivot": [0, 0], "pixelsPerUnit": 4 }""");
            p.Write("scenes/field.json", """
                { "objects": [
                    { "name": "Camera", "components": [ { "kind": "Camera", "orthographicSize": 2, "clearColor": "#102030FF",
                                                          "viewport": { "x": 0, "y": 0, "width": 0.5, "height": 1 } } ] },
                    { "name": "Dot", "transform": { "localPosition": [-0.5, 0, 0] },
                      "components": [ { "kind": "SpriteRenderer", "sprite": { "asset": "art/dot.png" }, "sortingOrder": 4, "flipY": true, "color": "#FF000080" } ] }
                ] }
                """);
        });

        test.Player.Scenes.Load("field");
        test.StepFrame();

        var pass = Assert.Single(test.Player.Renderer.Passes);
        var renderer = test.Player.Scene.Find("Dot")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal((4, true), (renderer.SortingOrder, renderer.FlipY));
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), pass.ClearColor);
        // Half of the 540 pixel width, at full height.
        Assert.Equal(new Rect(0, 0, 270, 960), pass.Viewport);
        Assert.Equal(Color.TryParseHex("#FF000080", out var tint) ? tint : default, pass.List.Vertices[0].Color);
        // 240 px per unit (960 / 4); the camera's centre at x 135; one unit wide from x -0.5, hanging below y 0 (flipped).
        Assert.Equal(new Vector2(135 - 120, 480 + 240), pass.List.Vertices[0].Position);
        // Screen y grows downward: the middle is 480, and vertex 0, one unit lower, is at 720.
        Assert.Equal(new Vector2(135 + 120, 480), pass.List.Vertices[2].Position);
    }
}
