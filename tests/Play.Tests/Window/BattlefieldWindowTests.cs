using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>
/// The sample battlefield in a real window (under Xvfb), built and booted by the play command: the map's
/// tiles, the zombies the scripts set walking on the paths authored in the scene (drawn as the paths'
/// sides), a standing guard, and the hero with its state in the status line. The walkers' places depend on
/// how long the boot's update check took, so only what stands still is looked at in place.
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
        Assert.True(shot.Count(100, 30, 340, 40, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "the hero's state in the status line");
    }
}
