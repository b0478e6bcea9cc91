/*
 * Checks three components that work on a Text label: BoldTextEffect, which thickens characters by
 * adding vertices, UITextAnimation, which changes the font size with a toggle, and FPS, which
 * writes a frame rate read-out. The bold tests build a label, read its mesh and tell original,
 * recoloured and copied vertices apart by their alpha. The other two step the player with chosen
 * frame times, so the expected sizes and rates can be worked out.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

[Collection(HostStaticsCollection.Name)]
public sealed class TextWidgetTests : IDisposable
{
    private readonly ScriptedScreen _s = new();

    public void Dispose() => _s.Dispose();

    private Text Label(string name, Color colour)
    {
        var obj = new SceneObject(name, _s.Screen.Root.Transform);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 60);
        var label = obj.AddComponent<Text>();
        label.Color = colour;
        return label;
    }

    // A label coloured half transparent: its vertices' alpha is 128 of 255. A pass recolours a vertex to
    // alpha 128 × 128 / 255 = 64, the next to 128 × 64 / 255 = 32; each pass first appends an unchanged copy.
    private static readonly Color HalfGrey = new(0.5f, 0.5f, 0.5f, 128 / 255f);

    /// <summary>
    /// Colours are floats, so alpha is rounded to a byte before it is compared.
    /// </summary>
    private static int AlphaByte(UIVertex v) => (int)MathF.Round(v.Color.A * 255);

    [Fact]
    public void Bold_tags_thicken_only_the_characters_between_them()
    {
        var label = Label("Bold", HalfGrey);
        var bold = label.SceneObject.AddComponent<BoldTextEffect>();

        bold.SetText("a<b>bc</b>d");
        var mesh = label.GetMesh();

        Assert.Equal("abcd", label.Value);
        // A character takes six vertices, so abcd has 24, and each of the two passes appends 12
        // copies for bc. The order is a (0–5), bc recoloured twice (6–17), d (18–23), the first
        // copies at 128 (24–35) and the second copies, taken after one recolouring, at 64 (36–47).
        Assert.Equal(24 + 2 * 12, mesh.Count);
        Assert.All(mesh.Take(6).Concat(mesh.Skip(18).Take(6)), v => Assert.Equal(128, AlphaByte(v)));
        Assert.All(mesh.Skip(6).Take(12), v => Assert.Equal(32, AlphaByte(v)));
        Assert.All(mesh.Skip(24).Take(12), v => Assert.Equal(128, AlphaByte(v)));
        Assert.All(mesh.Skip(36), v => Assert.Equal(64, AlphaByte(v)));
        Assert.Equal(mesh.Skip(6).Take(12).Select(v => v.Position), mesh.Skip(24).Take(12).Select(v => v.Position));
    }

    [Fact]
    public void A_text_set_on_the_label_itself_is_thickened_whole_each_pass_over_the_grown_mesh()
    {
        var label = Label("Bold", HalfGrey);
        var bold = label.SceneObject.AddComponent<BoldTextEffect>();
        bold.Alpha = 0.5f;

        // Setting Value directly bypasses SetText, so there are no tag ranges and each pass covers
        // the whole mesh: 12 vertices become 24, then 48.
        label.Value = "ab";
        var mesh = label.GetMesh();

        Assert.Equal(12 * 2 * 2, mesh.Count);
        // The first pass makes [recoloured 0.5 × 64 = 32 | copies 128]; the second recolours both halves in
        // place (to 0.5 × (128 × 32 / 255) = 8 and 32) after appending copies of them (32 and 128).
        Assert.Equal([8, 32, 32, 128], new[] { 0, 12, 24, 36 }.Select(i => AlphaByte(mesh[i])));
    }

    [Theory]
    [InlineData("a<b>bc", null, 18)] // no closing tag: no pair, nothing thickened
    [InlineData("a</b>bc<b>d", null, 24)] // the pair reversed: an empty range
    [InlineData("a<b>bc</b>d", "a", 6)] // the label shows less than the tags mark
    [InlineData("<b>abcdef</b><b>gh</b>", "abc", 18 + 18)] // the first pair cut to the three characters shown, the second beyond them
    public void Unmatched_or_reversed_tags_and_shorter_shown_text_thicken_only_vertices_that_exist(string rich, string? shownLater, int vertices)
    {
        var label = Label("Bold", HalfGrey);
        var bold = label.SceneObject.AddComponent<BoldTextEffect>();
        // One pass adds six vertices for each thickened character. The last row shows abc, all of
        // it inside the first pair, so its 18 vertices gain 18 more.
        bold.Strength = 1;
        bold.SetText(rich);
        // The ranges found by SetText outlast a later change of the label's text, so they can
        // reach past its end.
        if (shownLater != null) label.Value = shownLater;

        Assert.Equal(vertices, label.GetMesh().Count);
    }

    [Fact]
    public void The_effect_brings_its_label_along()
    {
        var obj = new SceneObject("Caption", _s.Screen.Root.Transform);

        // No Text is added here; the effect has to bring one itself for SetText to work.
        var bold = obj.AddComponent<BoldTextEffect>();
        bold.SetText("<b>hi</b>");

        Assert.Same(obj.GetComponent<Text>(), bold.m_Text);
        Assert.Equal("hi", bold.m_Text!.Value);
    }

    [Fact]
    public void A_switched_off_effect_leaves_the_mesh_alone()
    {
        var label = Label("Bold", HalfGrey);
        var bold = label.SceneObject.AddComponent<BoldTextEffect>();
        bold.SetText("a<b>b</b>");
        bold.Enabled = false;

        // Two characters at six vertices each, with no copies added.
        Assert.Equal(12, label.GetMesh().Count);
    }

    [Fact]
    public void The_toggles_label_grows_with_an_integer_tween_while_on_and_shrinks_at_once_when_off()
    {
        var tab = _s.Screen.Widget("Tab");
        // The object stays inactive until targetTxt is set, so the animation first becomes active
        // with its label in place.
        tab.SetActive(false);
        var toggle = tab.AddComponent<Toggle>();
        var label = Label("Caption", Color.White);
        var animation = tab.AddComponent<UITextAnimation>();
        animation.targetTxt = label;
        tab.SetActive(true);
        Assert.Equal(16, label.FontSize);

        toggle.IsOn = true;
        var player = _s.Host.Player.Player;
        // A quarter of the way, eased out-quadratically: 16 + 4 × 0.4375 = 17.75.
        player.StepFrame(0.005f);
        // The tween works in whole numbers, so 17.75 shows as 18.
        Assert.Equal(18, label.FontSize);
        // A quarter of the tween took 0.005 s, so it lasts 0.02 s; five more frames go past its
        // end, and the size stays at 20.
        player.StepFrames(5, 0.005f);
        Assert.Equal(20, label.FontSize);

        toggle.IsOn = false;
        Assert.Equal(16, label.FontSize);
        // Switching off in mid-tween must also stop the tween, or the following frames would carry
        // the size on to 20.
        toggle.IsOn = true;
        player.StepFrame(0.005f);
        toggle.IsOn = false;
        player.StepFrames(5, 0.005f);
        Assert.Equal(16, label.FontSize);
    }

    /// <summary>
    /// The rate is the inverse of the frame time, and the second figure is that time in
    /// milliseconds: 0.05 s gives 20.00 and 50.00.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, "<color=#00ff00>", "60.00", "16.67")]
    [InlineData(0.05f, "<color=yellow>", "20.00", "50.00")]
    [InlineData(0.1f, "<color=red>", "10.00", "100.00")]
    public void The_frame_rate_read_out_shows_rate_and_frame_time_coloured_by_the_rate(float frameTime, string tag, string fps, string ms)
    {
        var label = Label("Fps", Color.White);
        // Rich text starts switched off, so the check below proves that FPS turns it on; without
        // it the colour tags would show as plain text.
        label.SupportRichText = false;
        label.SceneObject.AddComponent<FPS>();

        // The first read-out counts the starting frame too; the later ones are read.
        _s.Host.Player.Player.StepFrames(100, frameTime);

        Assert.True(label.SupportRichText);
        // The first line only has to open with the colour tag and hold some text. Escaping keeps
        // the dots in the numbers literal.
        Assert.Matches($"^{Regex.Escape(tag)}[^\n]+\nFPS:{Regex.Escape(fps)} </color>\n{Regex.Escape(tag)}M S:{Regex.Escape(ms)}</color>$", label.Value);
    }
}
