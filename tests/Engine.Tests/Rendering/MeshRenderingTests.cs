/*
 * Exercises drawing from meshes: mesh renderers, sub-meshes, skinned meshes and text meshes, along
 * with the sorting layers, font styles and material properties they use. Scene tests add objects
 * to a test player, call Frame and compare the vertices, indices and batches of the camera pass.
 * Where order matters, an item is recognised by the red of its vertices. The remaining tests
 * question a mesh, text layout, label or material directly, without running a frame.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Rendering;

public class MeshRenderingTests : IDisposable
{
    /// <summary>
    /// Static, so the file is read once although xUnit builds a new instance of the class for each
    /// test.
    /// </summary>
    private static readonly byte[] DejaVu = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));
    private readonly TestPlayer _test = new();

    public MeshRenderingTests()
    {
        // 960 px over 9.6 units: 100 px per unit, world origin at the centre of 540x960.
        var camera = new SceneObject(Player, "Camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
    }

    private Player Player => _test.Player;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A change to the scene shows only in the list of a later call, so tests fetch the list again
    /// after altering a renderer. It fails unless exactly one camera pass exists.
    /// </summary>
    private DrawList Frame()
    {
        _test.StepFrame();
        return Assert.Single(Player.Renderer.Passes, p => p.Kind == DrawPassKind.Camera).List;
    }

    /// <summary>
    /// The corners run clockwise from the bottom left with y up. The texture coordinates run
    /// downwards, so (0, 0) sits at the top left corner. Being a quad, the face is later split into
    /// triangles 0, 1, 2 and 2, 3, 0.
    /// </summary>
    private static Mesh Square(Color? colour = null)
    {
        var mesh = new Mesh("square");
        mesh.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)]);
        mesh.SetUvs([new(0, 1), new(0, 0), new(1, 0), new(1, 1)]);
        if (colour is { } c) mesh.SetColors([c, c, c, c]);
        mesh.SetIndices([0, 1, 2, 3], MeshTopology.Quads, 0);
        return mesh;
    }

    private MeshRenderer AddMesh(string name, Mesh mesh, Vector3 position, Material? material = null, int order = 0)
    {
        var obj = new SceneObject(Player, name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.SortingOrder = order;
        return renderer;
    }

    [Fact]
    public void A_mesh_renderer_projects_its_triangles_through_the_camera_with_its_material()
    {
        var texture = Texture.Filled(2, 2, Color.White);
        var material = new Material("m") { MainTexture = texture, Color = new Color(0.5f, 1, 1), BlendMode = BlendMode.Additive };
        var renderer = AddMesh("mesh", Square(new Color(1, 0, 0)), new Vector3(1, 2, 0), material);
        // Stretches x only: local corner (1, 1) lands at (1 + 2, 2 + 1) = (3, 3), which is pixel
        // (270 + 300, 480 - 300).
        renderer.Transform.LocalScale = new Vector3(2, 1, 1);

        var list = Frame();

        Assert.Equal(6, list.IndexCount);
        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Same(texture, batch.Texture);
        Assert.Equal(BlendMode.Additive, batch.BlendMode);
        var v = list.Vertices.ToArray();
        // (1, 2) is 100 px right of and 200 px above the centre (270, 480).
        Assert.Equal(new Vector2(370, 280), v[0].Position);
        Assert.Equal(new Vector2(570, 180), v[2].Position);
        // Material and vertex colours multiply by component: (1, 0, 0) times (0.5, 1, 1) is (0.5,
        // 0, 0).
        Assert.Equal(new Color(0.5f, 0, 0), v[0].Color);
        Assert.Equal(new Vector2(0, 1), v[0].Uv);
        Assert.Equal([0, 1, 2, 2, 3, 0], list.Indices.ToArray());
        // Bounds takes a centre and a full size. The mesh spans x from 1 to 3 and y from 2 to 3,
        // hence centre (2, 2.5) and size (2, 1, 0).
        Assert.Equal(new Bounds(new Vector3(2, 2.5f, 0), new Vector3(2, 1, 0)), renderer.WorldBounds);
    }

    [Fact]
    public void Sub_meshes_draw_with_their_own_materials_and_renderers_sort_with_sprites()
    {
        var mesh = new Mesh("two");
        mesh.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(2, 0, 0), new(2, 1, 0), new(3, 1, 0)]);
        // Set before the triangles, because the second SetTriangles call addresses sub-mesh 1.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([3, 4, 5], 1);
        var a = new Material("a") { Color = new Color(0.2f, 0, 0) };
        // The different blend mode keeps this sub-mesh out of a's batch, so below each batch
        // stands for one drawn item and its first vertex tells which.
        var b = new Material("b") { Color = new Color(0.4f, 0, 0), BlendMode = BlendMode.Additive };
        var renderer = AddMesh("mesh", mesh, Vector3.Zero, order: 1);
        renderer.Materials = [a, b];
        var sprite = new SceneObject(Player, "sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.FromTexture(Texture.Filled(4, 4, Color.White));
        sprite.Color = new Color(0.9f, 0, 0);
        sprite.SortingOrder = 2;

        var list = Frame();
        var reds = list.Batches.ToArray().Select(batch => list.Vertices[list.Indices[batch.FirstIndex]].Color.R).ToArray();
        Assert.Equal([0.2f, 0.4f, 0.9f], reds);

        // Lifts the mesh above the sprite's order 2, so the sprite now comes first in the list.
        renderer.SortingOrder = 3;
        list = Frame();
        Assert.Equal(0.9f, list.Vertices[list.Indices[0]].Color.R);

        Player.Renderer.SortingLayers.AddBehind("Default", "Back");
        // The order is still 3, yet the mesh draws first again, because the layer is compared
        // before the order.
        renderer.SortingLayerName = "Back";
        list = Frame();
        Assert.Equal(0.2f, list.Vertices[list.Indices[0]].Color.R);
    }

    [Fact]
    public void Sorting_layers_draw_back_to_front_before_sorting_order()
    {
        var layers = Player.Renderer.SortingLayers;
        // Add puts a layer at the front end, drawn last, while AddBehind inserts one before the
        // layer it names. A name that is already taken is refused.
        layers.Add("Front");
        layers.AddBehind("Default", "Back");
        Assert.Equal(["Back", "Default", "Front"], layers.Names);
        Assert.Throws<InvalidOperationException>(() => layers.Add("Front"));

        // The orders run against the layers: -100 in Front, 50 in Default, 100 in Back. Sorting by
        // order first would give exactly the reverse of the expected reds.
        var front = AddMesh("front", Square(new Color(0.3f, 0, 0)), Vector3.Zero, order: -100);
        front.SortingLayerName = "Front";
        AddMesh("default", Square(new Color(0.2f, 0, 0)), Vector3.Zero, order: 50);
        var back = AddMesh("back", Square(new Color(0.1f, 0, 0)), Vector3.Zero, order: 100);
        back.SortingLayerName = "Back";

        var list = Frame();
        // The three squares have the same material settings and may share a batch, so they are
        // told apart by their six indices rather than by batch.
        var reds = Enumerable.Range(0, 3).Select(q => list.Vertices[list.Indices[q * 6]].Color.R).ToArray();
        Assert.Equal([0.1f, 0.2f, 0.3f], reds);
        Assert.Equal("Back", back.SortingLayerName);
        // An unknown layer name is an error and does not create a layer.
        Assert.Throws<ArgumentException>(() => back.SortingLayerName = "Nowhere");
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones_by_their_weights()
    {
        var mesh = new Mesh("strip");
        mesh.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        var root = new SceneObject(Player, "root");
        var a = new SceneObject("a", root.Transform).Transform;
        var b = new SceneObject("b", root.Transform).Transform;
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [a, b];
        // Identity bind poses mean the bones rest at the mesh's origin, so moving a bone shifts
        // its vertices by the same amount.
        renderer.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        // One entry per vertex, as pairs of bone index and weight. Vertices 0 and 1 follow a,
        // which stays put. Vertex 2 follows b from (1, 1) to (3, 1). Vertex 3 is shared equally,
        // so its x is 0.5 * 1 + 0.5 * 3 = 2.
        renderer.BoneWeights = [new(0, 1), new(0, 1), new(1, 1), new(0, 0.5f, 1, 0.5f)];

        b.LocalPosition = new Vector3(2, 0, 0);
        var skinned = renderer.Skin(mesh).ToArray();
        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(3, 1, 0), new(2, 0, 0)], skinned);

        var list = Frame();
        // The skinned corner (3, 1) reaches the screen at (270 + 300, 480 - 100), so drawing uses
        // the moved vertices and not the stored ones.
        Assert.Equal(new Vector2(570, 380), list.Vertices[2].Position);
    }

    [Fact]
    public void Mesh_data_is_checked_and_copied()
    {
        var mesh = Square();
        // Three refusals: one colour for four vertices, an index beyond the last vertex, and a
        // vertex list too short for the indices in use. The assertions after them show that the
        // mesh kept its data.
        Assert.Throws<ArgumentException>(() => mesh.SetColors([Color.White]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 9], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero]));
        // Triangles gives the quad split in two, while GetIndices returns the four indices as they
        // were set.
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles);
        Assert.Equal([0, 1, 2, 3], mesh.GetIndices(0));
        var vertices = mesh.Vertices;
        // Writes to the returned array, which must be a copy, or the mesh's first vertex would
        // change with it.
        vertices[0] = new Vector3(9);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0)), mesh.Bounds);
        mesh.RecalculateNormals();
        // The winding sets the direction: for the first triangle (0, 1, 0) x (1, 1, 0) = (0, 0,
        // -1), so the square faces -Z.
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));

        var version = mesh.Version;
        mesh.Clear();
        Assert.True(mesh.Version > version);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Left)]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Center)]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Right)]
    [InlineData(TextAnchor.MiddleCenter, TextAlignment.Left)]
    [InlineData(TextAnchor.MiddleCenter, TextAlignment.Right)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Left)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Center)]
    public void A_text_meshs_lines_line_up_as_its_alignment_says_in_the_block_its_anchor_places(TextAnchor anchor, TextAlignment alignment)
    {
        using var font = Font.FromTtf(DejaVu, "DejaVuSans");
        var text = new SceneObject(Player, "label").AddComponent<TextMesh>();
        text.Font = font;
        // Both lines begin and end with the same letters, so their ink lines up exactly.
        text.Text = "Ho\nHoooooo";
        text.FontSize = 20;
        text.CharacterSize = 0.5f;
        text.Anchor = anchor;
        text.Alignment = alignment;

        var xs = Frame().Vertices.ToArray().Select(v => v.Position.X).ToArray();
        // A letter takes four vertices and the line break none, so the first eight belong to "Ho"
        // and the rest to the long line.
        var (shortMin, shortMax) = (xs[..8].Min(), xs[..8].Max());
        var (longMin, longMax) = (xs[8..].Min(), xs[8..].Max());

        // Picks the part of a line that the alignment should make equal: left edges, right edges
        // or centres.
        var (shortAt, longAt) = alignment switch
        {
            TextAlignment.Left => (shortMin, longMin),
            TextAlignment.Right => (shortMax, longMax),
            _ => ((shortMin + shortMax) / 2, (longMin + longMax) / 2),
        };
        Assert.Equal(longAt, shortAt, 0.01f);
        // The widest line stays where the anchor puts the block: from the screen's centre (270) on, around it, or up to it.
        var expectedLong = ((int)anchor % 3) switch { 0 => longMin, 1 => (longMin + longMax) / 2, _ => longMax };
        // The anchor's number modulo 3 is its column: 0 left, 1 centre, 2 right. The range leaves
        // room for the blank space between the block's edge and the ink of the outer letters.
        Assert.InRange(expectedLong, 260, 285);
    }

    [Fact]
    public void A_text_mesh_sets_its_text_around_the_anchor_in_world_units()
    {
        using var font = Font.FromTtf(DejaVu, "DejaVuSans");
        var obj = new SceneObject(Player, "label");
        var text = obj.AddComponent<TextMesh>();
        text.Font = font;
        text.Text = "Hi";
        text.FontSize = 20;
        text.CharacterSize = 0.5f;
        text.Color = new Color(0, 1, 0);
        text.Anchor = TextAnchor.MiddleCenter;

        var list = Frame();

        // Two letters at six indices each.
        Assert.Equal(12, list.IndexCount);
        Assert.Equal(new Color(0, 1, 0), list.Vertices[0].Color);
        Assert.Same(font.Pages[0], list.Batches[0].Texture);
        var xs = list.Vertices.ToArray().Select(v => v.Position.X).ToArray();
        var ys = list.Vertices.ToArray().Select(v => v.Position.Y).ToArray();
        // 20 text units of 0.05 world units: a line about 1 unit (100 px) high, centred on the screen's centre.
        Assert.InRange(ys.Max() - ys.Min(), 60, 110);
        Assert.InRange((xs.Max() + xs.Min()) / 2, 265, 275);
        Assert.InRange((ys.Max() + ys.Min()) / 2, 465, 495);
        var bounds = text.WorldBounds;
        Assert.InRange(bounds.Center.X, -0.05f, 0.05f);

        // The block now hangs right and down from the origin, so its smallest x starts just past
        // 270 and its smallest y at or below 480, with up to about 30 px between the line's top
        // and the ink.
        text.Anchor = TextAnchor.UpperLeft;
        list = Frame();
        Assert.InRange(list.Vertices.ToArray().Min(v => v.Position.X), 270, 285);
        Assert.InRange(list.Vertices.ToArray().Min(v => v.Position.Y), 479, 481 + 30);
    }

    [Fact]
    public void Font_styles_use_a_face_of_the_family_or_are_synthesised()
    {
        using var font = Font.FromTtf(DejaVu, "DejaVuSans");
        // The same bytes under another name: a separate font whose glyphs are as wide as the plain
        // ones, so its use can be recognised by its page and by the unchanged width.
        using var bold = Font.FromTtf(DejaVu, "DejaVuSans bold stand-in");
        var layout = new TextLayout();
        var chars = new List<StyledChar>();
        var settings = new TextSettings(font, 1, default, TextAnchor.LowerLeft, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 1);

        Engine.RichText.Parse("l", 40, true, chars);
        layout.Run(chars, settings);
        var plain = layout.Characters[0];

        // The family has no bold face yet, so the plain glyph is widened instead, without any
        // slant. Parse has to replace what chars held, or Characters[0] would still be the plain
        // letter.
        Engine.RichText.Parse("l", 40, true, chars, FontStyle.Bold);
        layout.Run(chars, settings);
        var synthesisedBold = layout.Characters[0];
        Assert.True(synthesisedBold.Max.X - synthesisedBold.Min.X > plain.Max.X - plain.Min.X);
        Assert.Equal(0, synthesisedBold.Slant);

        Engine.RichText.Parse("<i>l</i>", 40, true, chars);
        layout.Run(chars, settings);
        Assert.Equal(TextLayout.ItalicSlant, layout.Characters[0].Slant);

        font.Faces.Set(FontStyle.Bold, bold);
        // Bold now comes from the registered face, while italic has no face and is still made by
        // slanting.
        Engine.RichText.Parse("l", 40, true, chars, FontStyle.BoldAndItalic);
        layout.Run(chars, settings);
        var face = layout.Characters[0];
        Assert.Same(bold.Pages[0], face.Texture);
        // The width equals the plain one, so a real bold face is not widened a second time.
        Assert.Equal(plain.Max.X - plain.Min.X, face.Max.X - face.Min.X, 1e-4f);
        Assert.Equal(TextLayout.ItalicSlant, face.Slant);
    }

    [Fact]
    public void An_italic_label_leans_its_glyphs_right_above_the_baseline()
    {
        using var font = Font.FromTtf(DejaVu, "DejaVuSans");
        var obj = new SceneObject(Player, "label");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 50);
        var label = obj.AddComponent<Text>();
        label.Font = font;
        label.FontSize = 40;
        label.Value = "l";
        // Copied to an array so that the upright vertices stay available for comparison after the
        // second GetMesh call.
        var upright = label.GetMesh().ToArray();
        label.FontStyle = FontStyle.Italic;
        var leaning = label.GetMesh().ToArray();

        Assert.Equal(6, leaning.Length);
        // Finds the highest vertex of the upright glyph and follows the same index in the slanted
        // one, which works because the style does not alter the vertex order.
        var top = upright.Select((v, i) => (v, i)).MaxBy(p => p.v.Position.Y).i;
        Assert.True(leaning[top].Position.X > upright[top].Position.X + 2);
    }

    [Fact]
    public void Material_properties_by_name_and_id()
    {
        var material = new Material();
        var id = Material.PropertyToID(Material.MainTextureProperty);
        // A name keeps the same id however often it is asked for, so ids can be stored and used in
        // place of names.
        Assert.Equal(id, Material.PropertyToID("_MainTex"));
        Assert.NotEqual(id, Material.PropertyToID("_Color"));
        // A new material already has its main texture property, while "_Glow" exists only once a
        // value has been set.
        Assert.True(material.HasProperty(id));
        Assert.False(material.HasProperty("_Glow"));
        var texture = Texture.Filled(1, 1, Color.White);
        material.SetTexture(id, texture);
        Assert.Same(texture, material.MainTexture);
        material.SetFloat("_Glow", 2.5f);
        // Values set by name or id must also appear through the matching members, MainTexture and
        // Color.
        material.SetColor("_Color", Color.Red);
        Assert.True(material.HasProperty("_Glow"));
        Assert.Equal(2.5f, material.Clone().GetFloat("_Glow"));
        Assert.Equal(Color.Red, material.Color);
        // The white texture is one shared instance, and reading pixel (3, 3) shows it is at least
        // four pixels wide and high.
        Assert.Same(Player.Renderer.WhiteTexture, Player.Renderer.WhiteTexture);
        Assert.Equal(Color.White, Player.Renderer.WhiteTexture.GetPixel(3, 3));
    }

    [Fact]
    public void Sorting_layers_come_from_the_settings_back_to_front()
    {
        using var test = new TestPlayer(settings: Settings.Parse("""{ "sortingLayers": ["Ground", "Default", "Units", "Sky"] }""", "test"));
        var layers = test.Player.Renderer.SortingLayers;
        Assert.Equal(["Ground", "Default", "Units", "Sky"], layers.Names);
        // Values count from Default as 0: Ground, one place behind, is -1, Units is 1 and Sky is
        // 2.
        Assert.Equal(-1, layers.ValueOf(layers.IdOf("Ground")!.Value));
        Assert.Equal(2, layers.ValueOf(layers.IdOf("Sky")!.Value));
    }
}
