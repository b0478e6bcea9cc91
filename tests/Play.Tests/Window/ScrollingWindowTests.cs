using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>
/// The scroll-view scene in a real window, used as a player would with the mouse: a map zoomed by a
/// pinch (Ctrl adds the mirrored second finger), and a vertical list inside a horizontal page view.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScrollingWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly (byte, byte, byte) Marker = (0xFF, 0xD5, 0x4F);
    private static readonly (byte, byte, byte) ListTop = (0xEC, 0xEF, 0xF1);
    private static readonly (byte, byte, byte) ListBody = (0x26, 0x32, 0x38);
    private static readonly (byte, byte, byte) FirstPage = (0x15, 0x65, 0xC0);
    private static readonly (byte, byte, byte) SecondPage = (0x6A, 0x1B, 0x9A);

    private readonly TempFolder _folder = new("rook-scrolling");

    public void Dispose() => _folder.Dispose();

    private Screenshot Run(string input) => SceneWindow.Run(display, _folder, "scrolling", 12, "--input", _folder.Write("input.txt", input));

    /// <summary>The widest run of the map's marker colour on one row of the map (window x 20…520, y 60…460).</summary>
    private static int MarkerWidth(Screenshot shot) =>
        Enumerable.Range(60, 400).Max(y => shot.Count(20, y, 500, 1, p => Near(p, Marker)));

    private static bool Near((byte R, byte G, byte B) p, (byte R, byte G, byte B) c) =>
        Math.Abs(p.R - c.R) <= 12 && Math.Abs(p.G - c.G) <= 12 && Math.Abs(p.B - c.B) <= 12;

    [Fact]
    public void A_pinch_spread_zooms_the_map()
    {
        // The fingers part by 20 pixels a frame, four times: each step adds 20 × 1.5 / 540 to the scale of 0.5.
        var shot = Run("2 move 270 260\n3 press\n4 keydown LeftControl\n5 move 280 260\n6 move 290 260\n7 move 300 260\n8 move 310 260\n9 release\n9 keyup LeftControl\n");

        Assert.InRange(MarkerWidth(shot), 70, 74);
    }

    [Fact]
    public void One_finger_drags_the_map_without_zooming_it()
    {
        var still = Run("2 move 400 400\n");
        var dragged = Run("2 move 270 260\n3 press\n4 move 290 260\n5 move 330 220\n6 release\n");

        Assert.Equal(50, MarkerWidth(still));
        Assert.Equal(50, MarkerWidth(dragged));
        Assert.True(still.IsNear(250, 250, Marker) && !dragged.IsNear(250, 250, Marker), "the marker left its place: " + dragged.Describe(250, 250));
        Assert.True(dragged.IsNear(290, 210, Marker), "the marker followed the finger's second step (40 right, 40 up): " + dragged.Describe(290, 210));
    }

    [Fact]
    public void A_drag_at_30_degrees_from_the_vertical_scrolls_the_list_and_not_the_pages()
    {
        var shot = Run("2 move 270 720\n3 press\n4 move 300 668\n5 move 330 616\n6 release\n");

        Assert.True(shot.IsNear(270, 600, ListBody), "the list's top went up: " + shot.Describe(270, 600));
        Assert.True(shot.IsNear(270, 574, ListTop), "its last pixels show at the list's edge: " + shot.Describe(270, 574));
        Assert.True(shot.IsNear(510, 720, FirstPage), "the pages stayed: " + shot.Describe(510, 720));
    }

    [Fact]
    public void A_drag_at_60_degrees_from_the_vertical_turns_the_pages_and_leaves_the_list()
    {
        var shot = Run("2 move 270 720\n3 press\n4 move 218 690\n5 move 166 660\n6 release\n");

        Assert.True(shot.IsNear(500, 720, SecondPage), "the next page came in: " + shot.Describe(500, 720));
        Assert.True(shot.IsNear(270, 600, ListTop), "the list did not scroll: " + shot.Describe(270, 600));
    }
}
