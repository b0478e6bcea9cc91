using Rook.Desktop.Startup;
using Rook.Play.Startup;
using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>The effects showcase (a mesh, text meshes, sparkles with trails, a fountain) in a real window under Xvfb.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) Background = (0x14, 0x1B, 0x2B);
    private readonly TempFolder _folder = new("rook-effects");

    public void Dispose() => _folder.Dispose();

    private Screenshot Shot(int frames, string name = "shot.png")
    {
        Assert.True(display.Problem == null, display.Problem);
        var file = _folder.Combine(name);
        var result = PlayerProcess.Launcher.Start(display.Display, "--package", GameFolderLocator.Find(), "--build", _folder.Combine("build"), "--data", _folder.Combine("data"),
            "--scene", "showcase_effects", "--frames", frames.ToString(), "--screenshot", file);
        Assert.True(result.ExitCode == ExitCodes.Ok, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        return new Screenshot(file);
    }

    private static bool Lit((byte R, byte G, byte B) p) => p.R + p.G + p.B > 3 * 0x50;

    [Fact]
    public void The_mesh_and_the_text_meshes_are_drawn_in_the_world()
    {
        var shot = Shot(2);
        // The star's centre, 2.3 world units above the middle at 100 pixels per unit: white, its colours blending out to the tips.
        var centre = shot[270, 250];
        Assert.True(centre.R > 220 && centre.G > 220 && centre.B > 220, "star centre: " + shot.Describe(270, 250));
        var upperArm = shot[270, 180];
        Assert.True(upperArm.R > upperArm.G + 30, "upper arm, towards the red tip: " + shot.Describe(270, 180));
        Assert.True(shot.IsNear(200, 200, Background), "between the arms: " + shot.Describe(200, 200));

        // The title's glyphs, 4.25 units up, and nothing lit in the band between it and the star.
        Assert.InRange(shot.Count(150, 25, 240, 60, Lit), 600, 240 * 60 / 2);
        Assert.Equal(0, shot.Count(100, 105, 340, 20, Lit));
    }

    [Fact]
    public void Sparkles_and_their_trails_show_and_the_same_frames_draw_the_same_picture()
    {
        var first = Shot(90, "first.png");
        var second = Shot(90, "second.png");

        // The sparkles' area (1.4 units below the middle, about 2 units around).
        var lit = first.Count(40, 430, 460, 340, Lit);
        Assert.InRange(lit, 400, 460 * 340 / 3);
        var warm = first.Count(40, 430, 460, 340, p => p.R > 200 && p.B < p.R - 40);
        Assert.True(warm > 20, $"{warm} gold sparkle pixels");
        for (var y = 430; y < 770; y += 3)
        {
            for (var x = 40; x < 500; x += 3) Assert.True(first[x, y] == second[x, y], $"runs differ at {first.Describe(x, y)} / {second.Describe(x, y)}");
        }
    }
}
