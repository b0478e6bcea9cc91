/*
 * Starts the player on one screen at a given window size and checks single pixels and small areas
 * of the final screenshot. Each test builds a Shape for the expected window, lets Play run the
 * game and return the picture, then has the Shape turn screen units into pixels for the checks.
 * AssertSides comes first in the size tests, because a wrong column would shift the other points
 * too. The Shape repeats the fitting arithmetic on its own, so a change to how the game fits its
 * screens has to be made here as well.
 */
using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>
/// The sample game's screens in the window at the default size and at the shapes of a tall phone
/// (1080 × 2340, in thirds) and a tablet (1536 × 2048, in quarters): each screen, reached with the
/// start-screen setting, shows its parts inside the window, the tablet's in a centred 9:16 column
/// between the masks. Points are given in the screens' own units (640 wide, 1136 high at 9:16).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameScreensWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) Mask = (0x0E, 0x14, 0x1C);
    private static readonly (byte, byte, byte) Blue = (0x3C, 0x8D, 0xFF);
    private static readonly (byte, byte, byte) Green = (0x2E, 0xA0, 0x43);
    private static readonly (byte, byte, byte) Purple = (0x89, 0x57, 0xE5);
    private static readonly (byte, byte, byte) Red = (0xE5, 0x53, 0x4B);
    private static readonly (byte, byte, byte) Checkbox = (0xF4, 0xF7, 0xFB);
    private static readonly (byte, byte, byte) QuestsPage = (0x15, 0x65, 0xC0);
    private static readonly (byte, byte, byte) MenuMessages = (0x2A, 0x35, 0x46);
    private static readonly (byte, byte, byte) Gold = (0xFF, 0xD5, 0x4F);
    private static readonly (byte, byte, byte) FacebookBlue = (0x18, 0x77, 0xF2);
    private static readonly (byte, byte, byte) GameCenterGreen = (0x36, 0xB3, 0x7E);
    private static readonly (byte, byte, byte) PlayOrange = (0xF0, 0x8A, 0x24);
    private static readonly (byte, byte, byte) PackCard = (0x24, 0x35, 0x52);
    private static readonly (byte, byte, byte) BackGrey = (0x5B, 0x6B, 0x82);

    private readonly TempFolder _folder = new("rook-screens");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes the start-screen setting, runs 1500 frames and returns the last picture. Exit code
    /// and log are checked before the file is opened, so a failed start is reported with the
    /// player's output rather than as a missing picture. The picture's name is fixed, so a second
    /// call in the same test would overwrite the first one.
    /// </summary>
    private Screenshot Play(string screen, Shape shape, params string[] extra)
    {
        Assert.True(display.Problem == null, display.Problem);
        var shot = _folder.Combine("shot.png");
        // With two dollar signs only doubled braces are filled in, so the single braces stay as
        // the JSON object's own.
        var settings = _folder.Write("start.json", $$"""{ "game.startScreen": "{{screen}}" }""");
        var result = PlayerProcess.Launcher.Start(display.Display, ["--build", _folder.Combine("build"), "--data", _folder.Combine("data"),
            "--frames", "1500", "--screenshot", shot, "--settings", settings, "--size", $"{shape.Width}x{shape.Height}", .. extra]);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        return new Screenshot(shot);
    }

    /// <summary>
    /// One size for each way of fitting: 360 × 780 is narrower than 9:16 and uses the whole width
    /// at scale 0.5625, while 384 × 512 is wider and gets a 288 pixel column at a scale of about
    /// 0.45.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 360, 780 }, { 384, 512 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_home_screen_fits(int width, int height)
    {
        var shape = new Shape(width, height);
        var shot = Play("home", shape);

        shape.AssertSides(shot);
        Expect(shot, shape.Centre(-150, 115), Purple, "the Profile button");
        Expect(shot, shape.Centre(150, 225), Blue, "the Network button's right end");
        // The searched area starts 160 units left of the middle and is 320 wide, so it is centred.
        // At 360 × 780 that is 180 × 22 pixels from (90, 39). Text has no fixed pixel to test, so
        // light pixels are counted instead.
        var (x, y) = shape.Top(-160, 70);
        Assert.True(shot.Count(x, y, (int)(320 * shape.Scale), (int)(40 * shape.Scale), p => p.R > 200 && p.G > 200 && p.B > 200) > 30, "the title");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_network_screen_fits(int width, int height)
    {
        var shape = new Shape(width, height);
        var shot = Play("menu", shape);

        shape.AssertSides(shot);
        Expect(shot, shape.Centre(-240, -130), Blue, "Connect's left end");
        Expect(shot, shape.Centre(240, -130), Green, "Send's right end");
        // MenuMessages and PackCard are dark and close together, 6 apart in red and 12 in blue, so
        // these points get a tolerance of 5 in place of the usual 20.
        Expect(shot, shape.Bottom(-260, 60), MenuMessages, "the message list's corner", tolerance: 5);
        Expect(shot, shape.Bottom(260, 380), MenuMessages, "the message list's other corner", tolerance: 5);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_login_screen_fits(int width, int height)
    {
        var shape = new Shape(width, height);
        var shot = Play("login", shape);

        shape.AssertSides(shot);
        Expect(shot, shape.Centre(-250, -70), FacebookBlue, "Facebook's left end");
        Expect(shot, shape.Centre(250, 10), GameCenterGreen, "Game Center's right end");
        Expect(shot, shape.Centre(-170, 330), PlayOrange, "the Play button");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_shop_fits(int width, int height)
    {
        var shape = new Shape(width, height);
        var shot = Play("shop", shape);

        shape.AssertSides(shot);
        Expect(shot, shape.Centre(-282, 85), PackCard, "the last pack's left end", tolerance: 5);
        Expect(shot, shape.Centre(282, 85), PackCard, "the last pack's right end", tolerance: 5);
        Expect(shot, shape.Centre(-210, 250), Purple, "the ad button");
        Expect(shot, shape.Centre(-100, 400), BackGrey, "the Back button");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_heroes_screen_fits(int width, int height)
    {
        var shape = new Shape(width, height);
        var shot = Play("heroes", shape);

        shape.AssertSides(shot);
        Expect(shot, shape.Centre(-180, 415), Red, "Fight's left end");
        Expect(shot, shape.Centre(240, 415), Blue, "Info's right end");
        Expect(shot, shape.Bottom(-270, 56), Blue, "the Back button in the corner");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_battlefield_fits(int width, int height)
    {
        var shape = new Shape(width, height);
        var shot = Play("battlefield", shape);

        shape.AssertSides(shot);
        Expect(shot, shape.Bottom(-295, 56), Blue, "the Heroes button in the left corner");
        Expect(shot, shape.Bottom(295, 56), Purple, "the Home button in the right corner");
    }

    /// <summary>
    /// Adds 540 × 960, which is exactly 9:16 and must count as a full window without masks.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 780)]
    [InlineData(384, 512)]
    public void The_profile_screen_fits(int width, int height)
    {
        var shape = new Shape(width, height);
        var shot = Play("profile", shape);

        shape.AssertSides(shot);
        Expect(shot, shape.Top(-280, 30), Blue, "the Back button");
        Expect(shot, shape.Top(-210, 168), Red, "the knight's avatar");
        Expect(shot, shape.Top(-110, 248), Green, "the progress bar's first fifth");
        Expect(shot, shape.Top(184, 440), Checkbox, "the Mage box, right in the class row");
        Expect(shot, shape.Top(290, 600), QuestsPage, "the page view's right edge");
        Expect(shot, shape.Top(134, 954), Checkbox, "the frame-rate switch");
        // The area scales with the window, from 253 × 25 pixels at 540 × 960 down to 135 × 13 at
        // 384 × 512, but the limit of 20 gold pixels is the same for all sizes.
        var (x, y) = shape.Top(-100, 204);
        Assert.True(shot.Count(x, y, (int)(300 * shape.Scale), (int)(30 * shape.Scale), p => Near(p, Gold, 30)) > 20, "the stage line");
    }

    [Fact]
    public void On_a_tall_iPhone_the_screens_leave_the_top_132_pixels_to_the_notch()
    {
        var shape = new Shape(360, 780);
        var shot = Play("profile", shape, "--platform", "iphone");

        // The strip above the screen must be plain black, not the game's background or its mask
        // colour.
        Assert.True(shot.IsNear(180, 60, (0, 0, 0)), "under the notch: " + shot.Describe(180, 60));
        var back = shape.Top(-280, 30);
        // The 132 is added after scaling because it is in window pixels, not screen units: the
        // Back button moves from y 16 to 148, and its x stays the same.
        Expect(shot, (back.X, back.Y + 132), Blue, "the Back button below the notch");
        var fps = shape.Top(134, 954);
        Expect(shot, (fps.X, fps.Y + 132), Checkbox, "the frame-rate switch");
    }

    [Theory]
    [InlineData(540, 960, 384, 512)]
    [InlineData(384, 512, 540, 960)]
    public void A_resized_window_is_fitted_again(int width, int height, int newWidth, int newHeight)
    {
        // The resize comes at frame 1400 of 1500, so the screen is already built at the old size
        // and has the last 100 frames to fit itself again.
        var input = _folder.Write("input.txt", $"1400 resize {newWidth} {newHeight}\n");
        // Points are worked out for the new size, while the player is started with the old one.
        // The two cases cover both directions: the masks have to appear in one and disappear in
        // the other.
        var shape = new Shape(newWidth, newHeight);
        var shot = Play("profile", new Shape(width, height), "--input", input);

        Assert.Equal((newWidth, newHeight), (shot.Width, shot.Height));
        shape.AssertSides(shot);
        Expect(shot, shape.Top(-280, 30), Blue, "the Back button");
        Expect(shot, shape.Top(134, 954), Checkbox, "the frame-rate switch");
    }

    private static void Expect(Screenshot shot, (int X, int Y) at, (byte, byte, byte) colour, string what, int tolerance = 20) =>
        Assert.True(shot.IsNear(at.X, at.Y, colour, tolerance), $"{what}: " + shot.Describe(at.X, at.Y));

    /// <summary>
    /// Compares each channel on its own, as a pixel test that can be handed to Count; Expect looks
    /// at one point only.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (byte R, byte G, byte B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    /// <summary>
    /// A window shape and where the screens' units land in it: wider than 9:16, a centred column of the
    /// window's height; otherwise the whole window, 640 units wide.
    /// </summary>
    private sealed record Shape(int Width, int Height)
    {
        /// <summary>
        /// Rounding keeps 9:16 itself out of the column case: 540 / 960 is 0.5625, which rounds to
        /// 0.56 and is not greater. Without it the default window would be expected to have masks.
        /// 384 / 512 gives 0.75 and is a column.
        /// </summary>
        private bool Column => Math.Round((double)Width / Height, 2) > 0.56;

        /// <summary>
        /// Rounded down to whole pixels; a height of 512 gives 288, which leaves 48 on each side of
        /// a 384 pixel window.
        /// </summary>
        private double ColumnWidth => Column ? Math.Floor(Height * 9 / 16.0) : Width;

        private double Left => (Width - ColumnWidth) / 2;

        /// <summary>
        /// Pixels per screen unit. A column is limited by the height, so 1136 units fill it;
        /// otherwise the width decides and 640 units fill that, leaving a tall window with more
        /// than 1136 units of height.
        /// </summary>
        public double Scale => Column ? Height / 1136.0 : Width / 640.0;

        /// <summary>A point x units right of the middle and y units down from the top.</summary>
        public (int X, int Y) Top(double x, double y) => (X(x), (int)(y * Scale));

        /// <summary>A point x units right of and y units down from the middle.</summary>
        public (int X, int Y) Centre(double x, double y) => (X(x), (int)(Height / 2.0 + y * Scale));

        /// <summary>A point x units right of the middle and y units up from the bottom.</summary>
        public (int X, int Y) Bottom(double x, double y) => (X(x), (int)(Height - y * Scale));

        /// <summary>On a wider screen the masks fill both sides; otherwise the screen reaches the window's sides.</summary>
        public void AssertSides(Screenshot shot)
        {
            if (!Column)
            {
                // With no column, mask colour 4 pixels in from either side means the screen was
                // narrowed by mistake.
                Assert.False(shot.IsNear(4, Height / 2, Mask, 6), "no mask on the left: " + shot.Describe(4, Height / 2));
                Assert.False(shot.IsNear(Width - 4, Height / 2, Mask, 6), "no mask on the right: " + shot.Describe(Width - 4, Height / 2));
                return;
            }
            Expect(shot, (4, Height / 2), Mask, "the left mask", 6);
            // Testing 3 pixels to each side of the edge pins the column's place without relying on
            // the edge pixel itself. At 384 × 512 the edge is at 48, so x 45 must be mask and x 51
            // must not.
            Expect(shot, ((int)Left - 3, 10), Mask, "the left mask's inner edge", 6);
            Expect(shot, (Width - 4, Height / 2), Mask, "the right mask", 6);
            Assert.False(shot.IsNear((int)Left + 3, Height / 2, Mask, 6), "the column starts after the mask: " + shot.Describe((int)Left + 3, Height / 2));
        }

        /// <summary>
        /// Measured from the column's middle, which is also the window's middle as both sides are
        /// equal. At 384 × 512, x -150 gives 48 + 144 - 67.6, cut to 124.
        /// </summary>
        private int X(double x) => (int)(Left + ColumnWidth / 2 + x * Scale);
    }
}
