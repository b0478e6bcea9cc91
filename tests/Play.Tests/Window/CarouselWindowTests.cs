using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>The carousel scene in a real window (under Xvfb): the hero cards, their turn, and sparkles drawn in the canvas.</summary>
[Collection(WindowCollection.Name)]
public sealed class CarouselWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _folder = new("rook-window");

    public void Dispose() => _folder.Dispose();

    private Screenshot Run(int frames, params string[] extra) => SceneWindow.Run(display, _folder, "carousel", frames, extra);

    // The card colours (tinted greys, lighter at the top), seen in the middle card's upper part.
    private static bool Blue((byte R, byte G, byte B) p) => p.B > 180 && p.B > p.R + 80 && p.G > 130;

    private static bool Green((byte R, byte G, byte B) p) => p.G > 170 && p.G > p.R + 50 && p.G > p.B + 50;

    private static bool Orange((byte R, byte G, byte B) p) => p.R > 190 && p.G > 130 && p.B < 110;

    // Additive sparkles over the dark background above the cards.
    private static bool Bright((byte R, byte G, byte B) p) => p.R + p.G + p.B > 300;

    private const int MiddleX = 250, MiddleY = 410, MiddleW = 40, MiddleH = 60;

    [Fact]
    public void The_middle_card_is_the_start_card_with_sparkles_above_and_after_five_seconds_the_next_one_turns_in()
    {
        var start = Run(60);
        Assert.InRange(start.Count(MiddleX, MiddleY, MiddleW, MiddleH, Blue), 1900, 2400);
        Assert.InRange(start.Count(150, 60, 240, 200, Bright), 80, 20000);

        var turned = Run(360);
        Assert.InRange(turned.Count(MiddleX, MiddleY, MiddleW, MiddleH, Green), 1900, 2400);
        Assert.Equal(0, turned.Count(MiddleX, MiddleY, MiddleW, MiddleH, Blue));
    }

    [Fact]
    public void A_swipe_to_the_right_turns_to_the_previous_card()
    {
        var input = _folder.Combine("swipe.txt");
        File.WriteAllLines(input, ["20 move 270 600", "21 press", "22 move 285 600", "24 move 320 600", "26 move 360 600", "28 move 380 600", "29 release"]);

        var shot = Run(60, "--input", input);

        Assert.InRange(shot.Count(MiddleX, MiddleY, MiddleW, MiddleH, Orange), 1900, 2400);
    }
}
