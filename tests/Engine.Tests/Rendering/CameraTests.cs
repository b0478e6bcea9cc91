/*
 * Checks how an orthographic camera turns world points into screen pixels and back, how its pixel
 * rectangle follows viewport and screen, and which layers its mask lets it draw; each test creates
 * its own player and camera.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Rendering;

public class CameraTests
{
    public static TheoryData<Vector3, float, float, Vector3, Vector2> Projections => new()
    {
        // 960 px over 2 × 4.8 units: 100 px per unit around the screen's centre (270, 480), y up.
        { Vector3.Zero, 0, 4.8f, new Vector3(1, 2, 0), new Vector2(370, 680) },
        { new Vector3(1, 2, -10), 0, 4.8f, new Vector3(1, 2, 0), new Vector2(270, 480) },
        { Vector3.Zero, 0, 9.6f, new Vector3(-2, -4, 0), new Vector2(170, 280) },
        // Turned a quarter anticlockwise, the camera sees the world's +x axis pointing down the screen.
        { Vector3.Zero, 90, 4.8f, new Vector3(1, 0, 0), new Vector2(270, 380) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_points_project_to_bottom_left_screen_pixels_and_back(Vector3 cameraAt, float turn, float size, Vector3 world, Vector2 screen)
    {
        using var test = new TestPlayer();
        var camera = new SceneObject(test.Player, "Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = cameraAt;
        camera.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        camera.OrthographicSize = size;

        var projected = camera.WorldToScreenPoint(world);
        // Starts from the expected pixel and not from the projected one, so an error in one
        // direction cannot cancel out in the other.
        var back = camera.ScreenToWorldPoint(screen);

        Assert.Equal(screen.X, projected.X, 3);
        Assert.Equal(screen.Y, projected.Y, 3);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(0, back.Z, 3);
    }

    [Fact]
    public void The_pixel_rectangle_follows_the_viewport_and_the_screen_size()
    {
        using var test = new TestPlayer();
        var camera = new SceneObject(test.Player, "Camera").AddComponent<Camera>();
        camera.Viewport = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        // The screen is resized after the viewport is set, so a rectangle worked out when the
        // viewport was assigned would be wrong here.
        test.Player.Screen.Width = 1000;
        test.Player.Screen.Height = 2000;

        Assert.Equal(new Rect(500, 500, 500, 1000), camera.PixelRect);
        // The scale comes from the height of the camera's own rectangle, 1000, and not from the
        // screen's 2000.
        Assert.Equal(1000 / (2 * camera.OrthographicSize), camera.PixelsPerWorldUnit);
        // The camera looks at the origin, which lands in the middle of its rectangle: 500 + 250
        // and 500 + 500.
        Assert.Equal(new Vector2(750, 1000), camera.WorldToScreenPoint(Vector3.Zero));
    }

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(1 << 3, 3, true)]
    [InlineData(1 << 3, 4, false)]
    [InlineData(-1, 32, false)]
    public void The_culling_mask_picks_layers(int mask, int layer, bool drawn)
    {
        using var test = new TestPlayer();
        var camera = new SceneObject(test.Player, "Camera").AddComponent<Camera>();
        camera.CullingMask = mask;
        Assert.Equal(drawn, camera.DrawsLayer(layer));
    }
}
