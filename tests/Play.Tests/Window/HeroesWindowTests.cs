/*
 * Opens the hero screen through the start-screen setting, runs 600 frames and checks the log line
 * for the centred hero before looking at the picture. Cards and the hero's name are found by how
 * strongly coloured their pixels are, the title by light pixels and the Fight button by one point.
 */
using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>The hero carousel screen of the sample game in a real window (under Xvfb), opened straight after the update.</summary>
[Collection(WindowCollection.Name)]
public sealed class HeroesWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) FightRed = (0xE5, 0x53, 0x4B);

    private readonly TempFolder _folder = new("rook-heroes");

    public void Dispose() => _folder.Dispose();

    // The cards are strongly coloured; the background, texts and heroes are not.
    private static bool CardColour((byte R, byte G, byte B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 70;

    /// <summary>
    /// Pixel places hold for the default window size, as no size is passed to the player.
    /// </summary>
    [Fact]
    public void The_carousel_screen_shows_its_title_a_coloured_middle_card_the_heros_name_and_the_fight_button()
    {
        Assert.True(display.Problem == null, display.Problem);
        var shotFile = _folder.Combine("shot.png");
        var settings = _folder.Write("heroes.json", """{ "game.startScreen": "heroes" }""");
        var result = PlayerProcess.Launcher.Start(display.Display, ["--build", _folder.Combine("build"), "--data", _folder.Combine("data"),
            "--settings", settings, "--frames", "600", "--screenshot", shotFile]);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        Assert.Contains("[heroes] centre Tide", result.Output, StringComparison.Ordinal);
        var shot = new Screenshot(shotFile);

        Assert.True(shot.Count(100, 50, 340, 50, p => p.R > 200 && p.G > 200 && p.B > 200) > 300, "the title");
        // The area has 11200 pixels, so well over half must be card colour; the rest leaves room
        // for the hero and texts drawn on the card.
        Assert.True(shot.Count(200, 420, 140, 80, CardColour) > 7000, "the middle card, in front of its neighbours");
        Assert.True(shot.Count(170, 700, 200, 50, CardColour) > 150, "the centre hero's name, in its card's colour");
        Assert.True(shot.IsNear(125, 843, FightRed, 20), "Fight: " + shot.Describe(125, 843));
    }
}
