/*
 * Drives a Stepper from Lua and checks the page label, the state of its two buttons and the page
 * numbers it reports. The constructor builds Pager with the children txt, prevBtn and nextBtn
 * before it adds the component, then Init hands over a callback that records each page. Tests set
 * a page through Set or tap the buttons, and compare Shown and _s.Got.
 */
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class StepperTests : IDisposable
{
    private readonly ScriptedScreen _s = new();
    private readonly Stepper _stepper;

    public StepperTests()
    {
        var pager = _s.Screen.Widget("Pager", y: 200);
        var label = new SceneObject("txt", pager.Transform);
        label.AddComponent<RectTransform>();
        // The label ends up above the buttons, so it must not catch the taps meant for them.
        label.AddComponent<Text>().RaycastTarget = false;
        _s.Screen.Widget<Button>("prevBtn", x: -150, parent: pager);
        _s.Screen.Widget<Button>("nextBtn", x: 150, parent: pager);
        _stepper = pager.AddComponent<Stepper>();
        _s.Lua("""CS.SceneObject.Find("Pager"):GetComponent("Stepper"):Init(function(page) record("page", page) end)""");
    }

    public void Dispose() => _s.Dispose();

    private void Set(int current, int total) => _s.Lua($"""CS.SceneObject.Find("Pager"):GetComponent("Stepper"):SetTotalValue({current}, {total})""");

    private (string Text, bool Prev, bool Next) Shown => (_stepper.txt!.Value, _stepper.prevBtn!.Interactable, _stepper.nextBtn!.Interactable);

    [Fact]
    public void The_label_is_drawn_over_the_buttons()
    {
        // The last child is drawn on top. txt was created first, so the Stepper must have moved
        // it.
        Assert.Equal("txt", _stepper.Transform.GetChild(_stepper.Transform.ChildCount - 1).Name);
    }

    /// <summary>
    /// A page outside the range goes to 1 and not to the nearest end, so 7 of 5 shows 1/5. A total
    /// of 0 counts as one page.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "1/5", false, true, 1)]
    [InlineData(7, 5, "1/5", false, true, 1)]
    [InlineData(5, 5, "5/5", true, false, 5)]
    [InlineData(1, 0, "1/1", false, false, 1)]
    [InlineData(3, 10, "3/10", true, true, 3)]
    public void SetTotalValue_clamps_the_page_shows_it_and_enables_the_buttons_that_can_step(int current, int total, string text, bool prev, bool next, int reported)
    {
        Set(current, total);

        Assert.Equal((text, prev, next), Shown);
        Assert.Equal($"page {reported}", _s.Got);
    }

    [Fact]
    public void The_buttons_step_the_page()
    {
        Set(1, 3);

        _s.Screen.Tap(_stepper.nextBtn!.SceneObject);
        _s.Screen.Tap(_stepper.nextBtn.SceneObject);
        Assert.Equal(("3/3", true, false), Shown);
        // The page is already 3 of 3, so this tap changes nothing and reports nothing; the next
        // one steps back to 2.
        _s.Screen.Tap(_stepper.nextBtn.SceneObject);
        _s.Screen.Tap(_stepper.prevBtn!.SceneObject);

        Assert.Equal(("2/3", true, true), Shown);
        Assert.Equal("page 1;page 2;page 3;page 2", _s.Got);
    }

    [Fact]
    public void A_stepper_without_its_children_is_an_error_and_does_nothing()
    {
        _s.Host.Player.ExpectError("Stepper on 'Canvas/Bare'");
        var bare = _s.Screen.Widget("Bare").AddComponent<Stepper>();

        bare.SetTotalValue(2, 3);

        // The page is still 1 although 2 of 3 was asked for, and two errors have been logged by
        // then.
        Assert.Equal(1, bare.pageCurValue);
        Assert.Equal(2, _s.Host.Player.LogSink.Errors.Count());
    }
}
