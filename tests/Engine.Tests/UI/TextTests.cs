/*
 * Checks the mesh that Text builds from its string: rich text tags, wrapping, alignment, line
 * spacing, mesh modifiers, font atlas pages and rebuilding. Most tests make a label with Label,
 * ask GetMesh for its vertices and cut them into one quad per character with Quads. That works
 * because a shown character takes six consecutive vertices, in text order, even when it is a space
 * or a line break. HasArea then separates visible glyphs from those blank quads. The two hook
 * components at the end are mesh modifiers that tests attach beside a label.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    private static readonly byte[] DejaVu = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));
    private readonly UiScene _ui = new();
    private readonly Font _font = Font.FromTtf(DejaVu, "DejaVuSans");

    public void Dispose()
    {
        // The scene goes first, since its labels use the font.
        _ui.Dispose();
        _font.Dispose();
    }

    private Text Label(string value, Vector2 size, int fontSize = 20)
    {
        var label = _ui.Add<Text>("label", Vector2.Zero, size);
        label.Font = _font;
        label.FontSize = fontSize;
        label.Value = value;
        return label;
    }

    private static IEnumerable<UIVertex[]> Quads(IReadOnlyList<UIVertex> mesh) => mesh.Chunk(6);

    /// <summary>
    /// Blank characters keep their six vertices but have no width, which is how they are told from
    /// drawn glyphs.
    /// </summary>
    private static bool HasArea(UIVertex[] quad) => quad.Max(v => v.Position.X) > quad.Min(v => v.Position.X);

    [Theory]
    [InlineData("Hello", "Hello")]
    [InlineData("a b  c", "a b  c")]
    [InlineData("<b>bold</b> and <color=#FF0000>red</color>", "bold and red")]
    [InlineData("<size=40>big</size>\nsmall", "big\nsmall")]
    [InlineData("<u>not ours</u> <b>open", "<u>not ours</u> open")]
    [InlineData("<i>leaning</i>", "leaning")]
    [InlineData("", "")]
    public void The_mesh_has_six_vertices_per_shown_character(string value, string shown)
    {
        var label = Label(value, new Vector2(600, 300));
        var hook = label.SceneObject.AddComponent<CountingHook>();

        var mesh = label.GetMesh();

        Assert.Equal(shown, label.ShownText);
        Assert.Equal(6 * shown.Length, mesh.Count);
        Assert.Equal(6 * shown.Length, hook.Seen);
        var visible = shown.Count(c => !char.IsWhiteSpace(c));
        Assert.Equal(visible, Quads(mesh).Count(HasArea));
    }

    [Fact]
    public void The_mesh_hook_can_recolour_characters_by_their_place_in_the_shown_text()
    {
        var label = Label("a<b>bc</b>d", new Vector2(600, 100));
        var hook = label.SceneObject.AddComponent<RecolourHook>();
        // Places count shown characters, not the tagged source: in "abcd" the range from 1 up to
        // but not including 3 is "bc".
        hook.From = 1;
        hook.To = 3;

        var quads = Quads(label.GetMesh()).ToArray();

        Assert.Equal(4, quads.Length);
        Assert.Equal([Color.White, Color.Green, Color.Green, Color.White], quads.Select(q => q[0].Color));
    }

    [Fact]
    public void Rich_text_colours_and_sizes_characters()
    {
        var label = Label("a<color=#00FF00>b</color><size=40>c</size>", new Vector2(600, 100));
        label.Color = Color.Blue;

        var quads = Quads(label.GetMesh()).ToArray();

        Assert.Equal(Color.Blue, quads[0][0].Color);
        // The tag's colour replaces the label's blue; multiplying the two would give black.
        Assert.Equal(Color.Green, quads[1][0].Color);
        var height = (UIVertex[] q) => q.Max(v => v.Position.Y) - q.Min(v => v.Position.Y);
        Assert.True(height(quads[2]) > 1.5f * height(quads[0]), "the size tag makes c bigger");
    }

    [Fact]
    public void Long_text_wraps_within_the_width_and_stops_at_the_bottom()
    {
        var label = Label("one two three four five six seven eight nine ten", new Vector2(120, 60));

        var quads = Quads(label.GetMesh()).ToArray();
        // Filtering by area drops the spaces, so the count can be compared with the 39 letters of
        // the words run together.
        var shown = quads.Where(HasArea).ToArray();

        var rect = label.RectTransform.Rect;
        Assert.All(shown, q => Assert.InRange(q.Max(v => v.Position.X), rect.X, rect.XMax + 0.5f));
        Assert.All(shown, q => Assert.True(q.Min(v => v.Position.Y) >= rect.Y - 0.5f));
        // Glyph bottoms are rounded to steps of 10 units, so that small differences between
        // letters on a line count less than the jump to the next line.
        var baselines = shown.Select(q => MathF.Round(q.Min(v => v.Position.Y) / 10)).Distinct().Count();
        Assert.True(baselines >= 2, "more than one line");
        Assert.True(shown.Length < "onetwothreefourfivesixseveneightnineten".Length, "lines below the rectangle are cut off");

        // The same label is measured again without a frame in between, so GetMesh itself has to
        // pick up the changed setting. Now the letters below the rectangle come back.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal("onetwothreefourfivesixseveneightnineten".Length, Quads(label.GetMesh()).Count(HasArea));
        Assert.True(label.PreferredHeight > 60);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void Alignment_places_the_text_in_the_rectangle(TextAnchor anchor, int horizontal, int vertical)
    {
        var label = Label("Hi", new Vector2(400, 200));
        label.Alignment = anchor;

        var vertices = label.GetMesh();
        var minX = vertices.Min(v => v.Position.X);
        var maxX = vertices.Max(v => v.Position.X);
        var minY = vertices.Min(v => v.Position.Y);
        var maxY = vertices.Max(v => v.Position.Y);

        // Positions are relative to the centre of the 400 by 200 rectangle, with Y upwards. "Hi"
        // is small against it, so a centre beyond 100 across or 50 up or down, half way to the
        // edge, tells which side the text is on.
        var centreX = (minX + maxX) / 2;
        var centreY = (minY + maxY) / 2;
        Assert.Equal(horizontal, centreX < -100 ? -1 : centreX > 100 ? 1 : 0);
        Assert.Equal(vertical, centreY < -50 ? -1 : centreY > 50 ? 1 : 0);
    }

    [Fact]
    public void Line_spacing_spreads_the_lines()
    {
        var label = Label("A\nA", new Vector2(400, 400));
        // The line break has no area, so two quads remain and the subtraction gives first line
        // minus second. Using the same letter on both lines makes the difference of their bottoms
        // the line advance alone.
        float Gap() => Quads(label.GetMesh()).Where(HasArea).Select(q => q.Min(v => v.Position.Y)).Aggregate((a, b) => a - b);

        var single = Gap();
        label.LineSpacing = 2;
        Assert.Equal(2 * single, Gap(), 1);
    }

    [Fact]
    public void An_outline_draws_four_shifted_copies_under_the_text()
    {
        var label = Label("ab", new Vector2(400, 100));
        var outline = label.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Red;
        outline.EffectDistance = new Vector2(2, -2);

        var mesh = label.GetMesh();

        // Two characters take 12 vertices, and four copies plus the text make 60. The copies fill
        // the first 48, and what comes earlier in the mesh is drawn underneath, so the text itself
        // has to come last.
        Assert.Equal(5 * 12, mesh.Count);
        Assert.All(mesh.Take(48), v => Assert.Equal(Color.Red, v.Color));
        Assert.All(mesh.Skip(48), v => Assert.Equal(Color.White, v.Color));
        Assert.Equal(mesh[48].Position + new Vector3(2, -2, 0), mesh[0].Position);

        outline.Enabled = false;
        Assert.Equal(12, label.GetMesh().Count);
    }

    [Fact]
    public void A_label_without_a_font_uses_the_package_default_font()
    {
        // This test needs its own player, whose package holds a font file; the label is never
        // given a Font.
        using var t = new TestPlayer(p => p.Write("fonts/DejaVuSans.ttf", DejaVu));
        var canvas = new SceneObject(t.Player, "c");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("l", canvas.Transform).AddComponent<Text>();
        label.Value = "x";

        Assert.Equal(1, Quads(label.GetMesh()).Count(HasArea));
        Assert.NotNull(label.MainTexture);
    }

    [Fact]
    public void Glyphs_on_several_atlas_pages_draw_each_with_their_page()
    {
        // At size 40 the eight letters cannot share one 64-pixel page, which forces the font to
        // open more.
        using var smallPages = Font.FromTtf(DejaVu, "DejaVuSans", pageSize: 64);
        var label = Label("ABCDEFGH", new Vector2(600, 200), fontSize: 40);
        label.Font = smallPages;

        var list = _ui.Canvas.BuildDrawList();

        Assert.True(smallPages.Pages.Count > 1);
        Assert.Equal(6 * 8, list.VertexCount);
        // Several batches may use the same page, so textures are made distinct before they are
        // compared with the font's pages.
        var pages = list.Batches.ToArray().Select(b => b.Texture).Distinct().ToArray();
        Assert.Equal(smallPages.Pages.Count, pages.Length);
        Assert.All(pages, p => Assert.Contains(p, smallPages.Pages));
    }

    [Fact]
    public void Only_a_changed_label_is_built_again()
    {
        var label = Label("steady", new Vector2(400, 100));
        // The first draw list settles the mesh, so the count taken next is a baseline that idle
        // frames must not raise.
        _ui.Canvas.BuildDrawList();
        var builds = label.MeshBuildCount;

        _ui.T.StepFrames(3);
        _ui.Canvas.BuildDrawList();
        Assert.Equal(builds, label.MeshBuildCount);

        label.Value = "changed";
        _ui.Canvas.BuildDrawList();
        Assert.Equal(builds + 1, label.MeshBuildCount);
        Assert.Equal(6 * 7, _ui.Canvas.BuildDrawList().VertexCount);
    }

    public sealed class CountingHook : Component, IMeshModifier
    {
        public int Seen { get; private set; }

        public void ModifyMesh(List<UIVertex> vertices) => Seen = vertices.Count;
    }

    public sealed class RecolourHook : Component, IMeshModifier
    {
        public int From { get; set; }

        public int To { get; set; }

        /// <summary>
        /// From is inclusive and To exclusive, both in shown characters. To must not exceed the
        /// number of characters in the mesh, or the list indexer throws.
        /// </summary>
        public void ModifyMesh(List<UIVertex> vertices)
        {
            for (var i = From * 6; i < To * 6; i++)
            {
                var v = vertices[i];
                v.Color = Color.Green;
                // The changed vertex is written back, as a list of structs hands out copies.
                vertices[i] = v;
            }
        }
    }
}
