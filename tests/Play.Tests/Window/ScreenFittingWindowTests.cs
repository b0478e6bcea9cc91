using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>
/// The screen-fitting scene in windows of the phone and tablet shapes (scaled down to fit the display):
/// screens within rounding of 9:16, and taller ones on the desktop, show the interface over the whole
/// window, except that an iPhone leaves the top 132 pixels to its notch; a screen wider than 9:16 shows
/// it in a centred 9:16 column between the side masks.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenFittingWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) Mask = (0x4A, 0x14, 0x8C);
    private static readonly (byte, byte, byte) Clear = (0x1E, 0x2A, 0x3A);
    private static readonly (byte, byte, byte) Board = (0x2E, 0x7D, 0x32);
    private static readonly (byte, byte, byte) Header = (0xF9, 0xA8, 0x25);

    /// <summary>What the window shows where no camera draws.</summary>
    private static readonly (byte, byte, byte) Background = (0, 0, 0);

    private readonly TempFolder _folder = new("rook-fitting");

    public void Dispose() => _folder.Dispose();

    private Screenshot Run(int width, int height, string platform = "android") =>
        SceneWindow.Run(display, _folder, "fitting", 3, "--size", $"{width}x{height}", "--platform", platform);

    [Theory]
    [InlineData(540, 960)] // 1080 × 1920
    [InlineData(360, 780)] // 1080 × 2340 on Android
    [InlineData(414, 736)] // 1242 × 2208
    [InlineData(540, 959)] // 1080 × 1918
    public void Screens_as_tall_as_9_16_or_taller_show_the_interface_over_the_whole_window(int width, int height)
    {
        var shot = Run(width, height);

        Assert.True(shot.IsNear(3, height / 2, Clear), "left edge: " + shot.Describe(3, height / 2));
        Assert.True(shot.IsNear(width - 4, height / 2, Clear), "right edge: " + shot.Describe(width - 4, height / 2));
        Assert.True(shot.IsNear(width / 2, height / 2, Board), "middle: " + shot.Describe(width / 2, height / 2));
    }

    [Fact]
    public void A_tall_iPhone_screen_leaves_the_top_132_pixels_to_the_notch()
    {
        // 1080 × 2340 in thirds; the 132 pixels are the window's own.
        var shot = Run(360, 780, "iphone");

        Assert.True(shot.IsNear(180, 60, Background), "under the notch: " + shot.Describe(180, 60));
        Assert.True(shot.IsNear(180, 160, Header), "the header below it: " + shot.Describe(180, 160));
        Assert.True(shot.IsNear(180, 500, Board), "middle: " + shot.Describe(180, 500));
        Assert.True(shot.IsNear(3, 500, Clear), "left edge: " + shot.Describe(3, 500));
    }

    [Fact]
    public void A_tablet_shows_a_centred_9_16_column_between_the_masks()
    {
        // 1536 × 2048 in quarters: the column is 512 × 9 / 16 = 288 pixels wide, 48 pixels from each side.
        var shot = Run(384, 512);

        Assert.True(shot.IsNear(24, 256, Mask), "left mask: " + shot.Describe(24, 256));
        Assert.True(shot.IsNear(47, 256, Mask), "left mask's inner edge: " + shot.Describe(47, 256));
        Assert.True(shot.IsNear(50, 256, Clear), "the column's own edge: " + shot.Describe(50, 256));
        Assert.True(shot.IsNear(192, 256, Board), "the column's middle: " + shot.Describe(192, 256));
        Assert.True(shot.IsNear(333, 256, Clear), "the column's right edge: " + shot.Describe(333, 256));
        Assert.True(shot.IsNear(337, 256, Mask), "right mask: " + shot.Describe(337, 256));
        Assert.True(shot.IsNear(380, 10, Mask), "right mask at the top: " + shot.Describe(380, 10));
    }
}
