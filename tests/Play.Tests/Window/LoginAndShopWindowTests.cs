using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>The login and shop screens as the play command shows them in a real window (under Xvfb), reached with the start-screen setting and scripted taps.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoginAndShopWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) FacebookBlue = (0x18, 0x77, 0xF2);
    private static readonly (byte, byte, byte) PlayOrange = (0xF0, 0x8A, 0x24);
    private static readonly (byte, byte, byte) BuyGreen = (0x2E, 0xA0, 0x43);
    private static readonly (byte, byte, byte) AdPurple = (0x89, 0x57, 0xE5);
    private static readonly (byte, byte, byte) SheetBlue = (0x29, 0x80, 0xF2);

    private readonly TempFolder _folder = new("rook-play-shop");

    public void Dispose() => _folder.Dispose();

    private (Screenshot Shot, PlayerResult Result) Play(int frames, string settings, string input)
    {
        Assert.True(display.Problem == null, display.Problem);
        var shot = _folder.Combine("shot.png");
        var result = PlayerProcess.Launcher.Start(display.Display, [
            "--build", _folder.Combine("build"), "--data", _folder.Combine("data"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
            "--settings", _folder.Write("settings.json", settings), "--input", _folder.Write("input.txt", input)]);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        return (new Screenshot(shot), result);
    }

    [Fact]
    public void The_login_screen_shows_the_sign_in_buttons_and_the_binding_a_tap_makes()
    {
        // A tap on Facebook, late enough for the update and the account on a busy machine.
        var (shot, result) = Play(1500, """{ "game.startScreen": "login" }""", "1400 move 153 420\n1401 press\n1404 release\n");

        Assert.Contains("[login] Facebook bound", result.Output, StringComparison.Ordinal);
        Assert.True(shot.IsNear(70, 420, FacebookBlue, 20), "Facebook: " + shot.Describe(70, 420));
        Assert.True(shot.IsNear(140, 758, PlayOrange, 20), "Play: " + shot.Describe(140, 758));
        Assert.True(shot.Count(100, 100, 340, 60, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "the title");
        // The binding line and the Unbind button under the sign-in buttons.
        Assert.True(shot.Count(100, 560, 340, 26, p => p.R > 170 && p.G > 170 && p.B > 170) > 80, "the binding line");
        Assert.True(shot.Count(190, 605, 160, 36, p => p.B > p.R + 20 && p.R > 70 && p.R < 110) > 200, "the Unbind button");
    }

    [Fact]
    public void The_shop_shows_priced_packs_and_the_store_sheet_of_a_purchase()
    {
        var (shot, result) = Play(1500, """{ "game.startScreen": "shop", "platform.store.purchase": "ask" }""", "1400 move 426 429\n1401 press\n1404 release\n");

        Assert.Contains("[shop] 9-$9.99_7-$0.99_8-$4.99_", result.Output, StringComparison.Ordinal);
        Assert.Contains("[shop] buying Chest of gems...", result.Output, StringComparison.Ordinal);
        // The sheet over the bottom of the window, its Buy button blue; the packs dimmed above it.
        Assert.True(shot.IsNear(470, 870, SheetBlue, 30), "the sheet's Buy: " + shot.Describe(470, 870));
        Assert.True(shot.Count(0, 680, 540, 20, p => p.R > 230 && p.G > 230 && p.B > 230) > 5000, "the sheet");
        Assert.False(shot.IsNear(365, 306, BuyGreen, 20), "the packs are dimmed: " + shot.Describe(365, 306));
        Assert.True(shot.IsNear(365, 306, (0x15, 0x48, 0x1E), 24), "a dimmed pack's Buy: " + shot.Describe(365, 306));
        Assert.False(shot.IsNear(90, 700, AdPurple, 20), "the ad button is under the dim");
    }
}
