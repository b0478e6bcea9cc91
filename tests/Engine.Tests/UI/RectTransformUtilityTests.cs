/*
 * Checks how RectTransformUtility maps points between screen pixels, a panel's own space and the
 * world, with and without a camera. The constructor puts one panel into a fresh UiScene before
 * each test. The theory turns canvas points into pixels through that scene and asks the utility
 * where they fall, while the camera test ignores the panel and uses only the scene's player.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class RectTransformUtilityTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly RectTransform _rect;

    public RectTransformUtilityTests()
    {
        // 200 x 100 canvas units, centred 100 units right of the canvas centre; the pivot at its centre.
        _rect = UiScene.Rect("panel", _ui.Root, new Vector2(100, 0), new Vector2(200, 100));
        _ui.T.StepFrame();
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(100, 0, true, 0, 0)]
    [InlineData(190, 40, true, 90, 40)]
    [InlineData(-10, 0, false, -110, 0)]
    [InlineData(100, 60, false, 0, 60)]
    public void A_screen_point_is_found_in_the_rectangle_its_own_space_and_the_world(float x, float y, bool inside, float localX, float localY)
    {
        var screen = _ui.Screen(new Vector2(x, y));

        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(_rect, screen));
        // The call also succeeds outside the panel: (-10, 0) lies 110 left of the centre at x =
        // 100, so local X is -110 although the edge is at -100.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(_rect, screen, out var local));
        Assert.Equal(localX, local.X, 0.01f);
        Assert.Equal(localY, local.Y, 0.01f);
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(_rect, screen, out var world));
        // A canvas drawn straight onto the screen has its world in screen pixels, so the point comes back.
        Assert.Equal(screen.X, world.X, 0.01f);
        Assert.Equal(screen.Y, world.Y, 0.01f);
        Assert.Equal(new Vector2(world.X, world.Y), RectTransformUtility.WorldToScreenPoint(null, world));
    }

    [Fact]
    public void Through_a_camera_world_points_land_where_the_camera_shows_them()
    {
        var camera = new SceneObject(_ui.Player, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2, 1, -10);

        // The point shares x and y with the camera, 10 units in front of it, so it must land
        // mid-screen.
        var screen = RectTransformUtility.WorldToScreenPoint(camera, new Vector3(2, 1, 0));

        Assert.Equal(camera.WorldToScreenPoint(new Vector3(2, 1, 0)), screen);
        Assert.Equal(_ui.Player.Screen.Width / 2f, screen.X, 0.5f);
        Assert.Equal(_ui.Player.Screen.Height / 2f, screen.Y, 0.5f);
    }
}
