/*
 * Checks how CanvasAdjustor fits a 9:16 game to other screen shapes. Root sets the screen size and
 * platform, builds the objects the component works on and adds the component last; the tests then
 * read the camera viewport, the scaler match and the masks. Taller screens can lose a strip at the
 * top, and wider ones get a centred column with masks at the sides. Lua can switch that column off
 * and on, which only has an effect on wider screens.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class CanvasAdjustorTests : IDisposable
{
    /// <summary>
    /// Differs from both 0 and 1, the values the adjustor writes, so any write to a scaler is
    /// visible.
    /// </summary>
    private const float AuthoredMatch = 0.5f;

    private readonly ScriptedScreen _s = new();
    private Camera _camera = null!;
    private CanvasScaler _scaler = null!;
    private CanvasScaler _switchedOffScaler = null!;
    private RectTransform _left = null!;
    private RectTransform _right = null!;

    public void Dispose() => _s.Dispose();

    private Player Player => _s.Host.Player.Player;

    /// <summary>
    /// The user interface's root as the game authors it, on a screen of the given size: its camera on the
    /// child "Camera", a canvas with a scaler (and one switched off), and the side masks, hidden, under
    /// "MaskLayer".
    /// </summary>
    private CanvasAdjustor Root(int width, int height, PlatformKind platform = PlatformKind.Android, bool withCamera = true)
    {
        Player.Screen.Width = width;
        Player.Screen.Height = height;
        Player.App.Platform = platform;
        var root = new SceneObject(Player, "UIRoot");
        if (withCamera) _camera = new SceneObject("Camera", root.Transform).AddComponent<Camera>();
        _scaler = Scaler("Canvas", root);
        _switchedOffScaler = Scaler("Popup", root);
        // Only enabled scalers are adjusted, and this one shows that a disabled scaler keeps its
        // authored match.
        _switchedOffScaler.Enabled = false;
        var masks = new SceneObject("MaskLayer", root.Transform);
        masks.AddComponent<RectTransform>();
        _left = Mask("imgBgMask_L", masks);
        _right = Mask("imgBgMask_R", masks);
        // Added last because the results are read straight after creation, so the screen, camera,
        // scalers and masks all have to be in place by now.
        return root.AddComponent<CanvasAdjustor>();
    }

    private static CanvasScaler Scaler(string name, SceneObject parent)
    {
        var canvas = new SceneObject(name, parent.Transform);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = AuthoredMatch;
        return scaler;
    }

    private static RectTransform Mask(string name, SceneObject parent)
    {
        var mask = new SceneObject(name, parent.Transform);
        var rect = mask.AddComponent<RectTransform>();
        // Both masks start at the same x, so mirrored positions later show that x is replaced, not
        // shifted, while y stays 33.
        rect.AnchoredPosition = new Vector2(7, 33);
        mask.SetActive(false);
        return rect;
    }

    private void AssertUnchanged()
    {
        Assert.Equal(new Rect(0, 0, 1, 1), _camera.Viewport);
        Assert.Equal(AuthoredMatch, _scaler.MatchWidthOrHeight);
        Assert.False(_left.SceneObject.ActiveSelf || _right.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// 9:16 is 0.5625. The 1080 by 1918 row gives about 0.5631, slightly wider, and must still not
    /// be taken for a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, PlatformKind.IPhone)]
    [InlineData(1242, 2208, PlatformKind.IPhone)]
    [InlineData(1080, 1918, PlatformKind.IPhone)]
    [InlineData(1080, 1920, PlatformKind.Android)]
    public void Screens_within_rounding_of_9_16_are_left_alone(int width, int height, PlatformKind platform)
    {
        var adjustor = Root(width, height, platform);

        AssertUnchanged();
        Assert.False(adjustor.m_bPad || adjustor.isApplySafeViewPort);
    }

    [Fact]
    public void A_tall_iPhone_screen_keeps_the_camera_out_of_the_top_132_pixels()
    {
        var adjustor = Root(1080, 2340, PlatformKind.IPhone);

        // The viewport starts at the bottom, so a smaller height trims the top: 132 / 2340 is
        // about 0.056, leaving about 0.944 of the screen.
        Assert.Equal(new Rect(0, 0, 1, 1 - 132f / 2340), _camera.Viewport);
        Assert.True(adjustor.isApplySafeViewPort);
        Assert.False(adjustor.m_bPad);
        Assert.Equal(AuthoredMatch, _scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void A_tall_Android_screen_is_left_alone()
    {
        var adjustor = Root(1080, 2340, PlatformKind.Android);

        AssertUnchanged();
        // The flag records that the screen is tall. On Android it is set even though the viewport
        // stays whole, so it does not prove that a strip was removed.
        Assert.True(adjustor.isApplySafeViewPort);
    }

    [Fact]
    public void A_tablet_shows_a_centred_9_16_column_with_masks_over_the_margins()
    {
        var adjustor = Root(1536, 2048);

        Assert.True(adjustor.m_bPad);
        // A 9:16 column on a height of 2048 is 1152 wide, which is 0.75 of 1536. The remaining
        // quarter is split evenly, so the column starts at 0.125.
        Assert.Equal(new Rect(0.125f, 0, 0.75f, 1), _camera.Viewport);
        Assert.Equal(1, _scaler.MatchWidthOrHeight);
        Assert.Equal(AuthoredMatch, _switchedOffScaler.MatchWidthOrHeight);
        Assert.Equal(new Vector2(106.5f, 33), _left.AnchoredPosition);
        Assert.Equal(new Vector2(-106.5f, 33), _right.AnchoredPosition);
        Assert.True(_left.SceneObject.ActiveSelf && _right.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_scripts_switch_the_column_off_and_on_again()
    {
        Root(1536, 2048);
        const string Adjustor = """CS.SceneObject.Find("UIRoot"):GetComponent("CanvasAdjustor")""";

        _s.Lua(Adjustor + ":restoreViewPort()");
        Assert.Equal(new Rect(0, 0, 1, 1), _camera.Viewport);
        // Switching the column off sets the match to 0 and does not bring back the authored 0.5.
        // The left mask also stays active.
        Assert.Equal(0, _scaler.MatchWidthOrHeight);
        Assert.True(_left.SceneObject.ActiveSelf);

        _s.Lua(Adjustor + ":applyPadViewPort()");
        Assert.Equal(new Rect(0.125f, 0, 0.75f, 1), _camera.Viewport);
        Assert.Equal(1, _scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Switching_the_column_does_nothing_on_a_screen_that_is_not_wider_than_9_16()
    {
        var adjustor = Root(1080, 2340, PlatformKind.IPhone);

        // 1080 / 2340 is about 0.46, below 0.5625, so both calls must leave the trimmed viewport
        // as it is.
        adjustor.restoreViewPort();
        adjustor.applyPadViewPort();

        Assert.Equal(new Rect(0, 0, 1, 1 - 132f / 2340), _camera.Viewport);
        Assert.Equal(AuthoredMatch, _scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Without_a_camera_or_a_screen_height_nothing_changes()
    {
        // _camera is still null here, so AssertUnchanged cannot be used and only the flag and the
        // scaler are checked.
        var noCamera = Root(1536, 2048, withCamera: false);
        Assert.False(noCamera.m_bPad);
        Assert.Equal(AuthoredMatch, _scaler.MatchWidthOrHeight);

        // This second Root call replaces the fields, so AssertUnchanged below looks at the new
        // objects. With a height of zero there is no usable aspect ratio, and the screen counts as
        // neither tablet nor tall.
        var noHeight = Root(1536, 0);
        Assert.False(noHeight.m_bPad || noHeight.isApplySafeViewPort);
        AssertUnchanged();
    }
}
