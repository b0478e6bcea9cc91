/*
 * Tests ProgressBar, which shows a share of a total either by sliding the bar under its mask or,
 * with Type 1, by changing the mask's width. The constructor builds a mask and bar 200 wide, and
 * the tests call SetPercent from Lua and check both rectangles.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class ProgressBarTests : IDisposable
{
    private readonly ScriptedScreen _s = new();
    private readonly ProgressBar _progress;
    private readonly RectTransform _mask;
    private readonly RectTransform _bar;

    public ProgressBarTests()
    {
        var root = _s.Screen.Widget("Progress");
        _mask = new SceneObject("Mask", root.Transform).AddComponent<RectTransform>();
        _mask.SizeDelta = new Vector2(200, 20);
        _bar = new SceneObject("Bar", _mask.Transform).AddComponent<RectTransform>();
        _bar.SizeDelta = new Vector2(200, 20);
        _bar.AnchoredPosition = new Vector2(0, 5);
        // Added last, when the Mask and Bar children already exist; the last test shows that a bar
        // without them logs an error.
        _progress = root.AddComponent<ProgressBar>();
    }

    public void Dispose() => _s.Dispose();

    private void Lua(string call) => _s.Lua($"""local bar = CS.SceneObject.Find("Progress"):GetComponent("ProgressBar"); {call}""");

    /// <summary>
    /// The offset is the share, held between 0 and 1, times the width of 200: 3 of 4 gives 150, 1.5
    /// gives 200 and -1 gives 0. "RL" turns the sign round, and a total of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData("bar.lrDirection = 'RL'; bar:SetPercent(3, 4)", -150f)]
    [InlineData("bar:SetPercent(3, 4)", 150f)]
    [InlineData("bar:SetPercent(0.25)", 50f)]
    [InlineData("bar:SetPercent(1.5)", 200f)]
    [InlineData("bar:SetPercent(-1)", 0f)]
    [InlineData("bar:SetPercent(3, 0)", 0f)]
    [InlineData("bar:SetPercent(0, 4)", 0f)]
    public void Any_type_but_1_slides_the_bar_and_keeps_its_height(string call, float x)
    {
        // Starts away from 0, so the rows expecting 0 prove that the position was written.
        _bar.AnchoredPosition = new Vector2(-80, 5);

        Lua(call);

        Assert.Equal(new Vector2(x, 5), _bar.AnchoredPosition);
        Assert.Equal(200, _progress.totalWidth);
        Assert.Equal(200, _mask.Width);
    }

    /// <summary>
    /// Here the share sets the mask's width, 3 of 4 giving 150, while its height and the bar's
    /// position stay.
    /// </summary>
    [Theory]
    [InlineData("bar:SetPercent(3, 4)", 150f)]
    [InlineData("bar:SetPercent(2)", 200f)]
    [InlineData("bar:SetPercent(0, 4)", 0f)]
    public void Type_1_widens_the_mask(string call, float width)
    {
        Lua("bar.Type = 1; " + call);

        Assert.Equal(new Vector2(width, 20), _mask.Size);
        Assert.Equal(new Vector2(0, 5), _bar.AnchoredPosition);
    }

    [Fact]
    public void A_bar_without_its_children_is_an_error_and_does_nothing()
    {
        _s.Host.Player.ExpectError("ProgressBar on 'Canvas/Bare'");
        var bare = _s.Screen.Widget("Bare").AddComponent<ProgressBar>();

        bare.SetPercent(0.5f);

        Assert.Equal(2, _s.Host.Player.LogSink.Errors.Count());
    }
}
