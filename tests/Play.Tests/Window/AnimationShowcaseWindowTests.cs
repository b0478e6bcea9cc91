using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>The animation showcase in a real window (under Xvfb): skeletal heroes in the world and in the canvas.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnimationShowcaseWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _folder = new("rook-window");

    public void Dispose() => _folder.Dispose();

    private Screenshot Run(int frames) => SceneWindow.Run(display, _folder, "showcase_animation", frames);

    private static bool Armour((byte R, byte G, byte B) p) => p.B > 150 && p.B > p.R + 80;

    private static bool Skin((byte R, byte G, byte B) p) => p.R > 220 && p.G > 170 && p.B > 130 && p.B < 200;

    [Fact]
    public void The_heroes_stand_in_the_world_and_in_the_canvas_and_move()
    {
        var early = Run(20);
        var later = Run(45);

        // Each world hero's armoured torso (100 pixels a unit; the heroes at x = ±1.25, feet at y = −0.9)
        // and face, and the smaller hero of the canvas card below them.
        foreach (var x in new[] { 145, 395 })
        {
            Assert.InRange(early.Count(x - 25, 445, 50, 50, Armour), 800, 2500);
            Assert.InRange(early.Count(x - 20, 385, 40, 30, Skin), 150, 1200);
        }
        Assert.InRange(early.Count(245, 770, 50, 60, Armour), 300, 3000);

        // The attacking hero swings between the two frames; its region changes far more than the idle one's.
        int Changed(int x, int y, int w, int h)
        {
            var count = 0;
            for (var i = x; i < x + w; i++)
            {
                for (var j = y; j < y + h; j++)
                {
                    var (a, b) = (early[i, j], later[i, j]);
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) count++;
                }
            }
            return count;
        }
        Assert.True(Changed(315, 330, 160, 250) > 500, "the attacking hero did not move");
        Assert.True(Changed(315, 330, 160, 250) > 2 * Changed(65, 330, 160, 250), "the idle hero moved as much as the attacking one");
    }
}
