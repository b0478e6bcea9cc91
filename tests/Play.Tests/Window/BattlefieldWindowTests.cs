using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>
/// The sample battlefield in a real window (under Xvfb), built and booted by the play command: the map's
/// tiles, the zombies the scripts set walking on the paths authored in the scene (drawn as the paths'
/// sides), a standing guard, the hero, and the bar with the hero's name, score, kills and the game
/// server's line. The walkers' places depend on how long the boot's update check took, so only what stands
/// still is looked at in place.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BattlefieldWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _folder = new("rook-battlefield");

    public void Dispose() => _folder.Dispose();

    private static bool ZombieSkin((byte R, byte G, byte B) p) => p.G > 150 && p.G > p.R + 40 && p.B < 120;

    [Fact]
    public void The_battlefield_shows_its_tiles_paths_zombies_and_hero()
    {
        Assert.True(display.Problem == null, display.Problem);
        var shotFile = _folder.Combine("shot.png");
        var result = PlayerProcess.Launcher.Start(display.Display, ["--build", _folder.Combine("build"), "--data", _folder.Combine("data"),
            "--scene", "battlefield", "--frames", "900", "--screenshot", shotFile]);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        var shot = new Screenshot(shotFile);

        // Map units are window pixels from the centre (270, 480), y up.
        Assert.True(shot.Count(170, 255, 200, 60, p => p.R > 150 && p.G < 80) > 1500, "the house's roof");
        Assert.True(shot.Count(100, 376, 340, 8, p => p.R > 200 && p.G < 60 && p.B < 60) > 250, "the first path's lower side, red");
        Assert.True(shot.Count(100, 301, 340, 8, p => p.R > 200 && p.G > 200 && p.B > 200) > 250, "the first path's selected side, white");
        Assert.True(shot.Count(446, 496, 48, 64, ZombieSkin) > 120, "the guard standing at (200, -80)");
        Assert.True(shot.Count(0, 0, 540, 960, ZombieSkin) > 600, "the guard and the walking zombies");
        Assert.True(shot.Count(170, 800, 140, 130, p => p.B > 180 && p.B > p.R + 100) > 500, "the hero, standing or fallen");
        Assert.True(shot.Count(100, 10, 340, 40, p => p.B > 200 && p.B > p.R + 80 && p.G > 150) > 100, "Tide's name in the bar, in the colour of Tide's card");
    }

    [Fact]
    public void Three_taps_on_the_guard_fell_it_and_the_game_server_answers_the_kill()
    {
        Assert.True(display.Problem == null, display.Problem);
        var shotFile = _folder.Combine("shot.png");
        // The guard's body, 30 map units over its feet at (200, -80).
        var input = _folder.Combine("taps.txt");
        File.WriteAllLines(input, ["760 move 470 530", "761 press", "763 release", "800 press", "802 release", "840 press", "842 release"]);
        var result = PlayerProcess.Launcher.Start(display.Display, ["--build", _folder.Combine("build"), "--data", _folder.Combine("data"),
            "--scene", "battlefield", "--input", input, "--frames", "900", "--screenshot", shotFile]);
        Assert.True(result.ExitCode == 0, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        Assert.Contains("[battle] Guard_0 falls", result.Output, StringComparison.Ordinal);
        Assert.Contains("[battle] server: 1 kill in all, Tide's best 130, rank 1 of 1", result.Output, StringComparison.Ordinal);
        var shot = new Screenshot(shotFile);

        // The fallen guard lies grey, flat and faded where it stood, lighter than the dark ground.
        Assert.True(shot.Count(446, 496, 48, 64, ZombieSkin) < 20, "no standing guard at (200, -80)");
        Assert.True(shot.Count(446, 548, 48, 20, p => p.R > 55 && Math.Abs(p.R - p.G) < 25 && p.B > 45) > 40, "the grey body at its feet");
    }
}
