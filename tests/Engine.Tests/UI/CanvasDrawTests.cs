/*
 * Checks the geometry a canvas produces: vertex positions, UVs, colours, batches, clipping and how
 * often it is rebuilt. Tests place images in a UiScene, then read either an image's own mesh
 * through GetMesh, in local units around its pivot, or the canvas's BuildDrawList, in screen
 * pixels with y running down. ScaleFactor links the two, so expected pixel values are canvas units
 * times that factor. Both results are cached, and a change has to mark them dirty before new
 * output appears.
 */
using System.Numerics;

namespace Rook.Engine.Tests.UI;

public sealed class CanvasDrawTests : IDisposable
{
    /// <summary>
    /// The expected pixel values depend on this size: 960 is the bottom edge and (270, 480) the
    /// centre.
    /// </summary>
    private readonly UiScene _ui = new(540, 960);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void An_image_draws_two_triangles_in_screen_pixels_from_the_top_left()
    {
        var texture = Texture.Filled(64, 32, Color.White, "t");
        var image = _ui.Add<Image>("img", Vector2.Zero, new Vector2(200, 100));
        // The sprite takes the left 32 of 64 texels across and the full height, so U must run from
        // 0 to 0.5 and V from 0 to 1.
        image.Sprite = new Sprite(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        image.Color = new Color(1, 0, 0, 0.5f);
        var bottomLeftCorner = image.RectTransform;
        // Anchors and pivot at zero pin the image's bottom left corner to that of the canvas, so
        // its position does not depend on the canvas size.
        bottomLeftCorner.AnchorMin = bottomLeftCorner.AnchorMax = bottomLeftCorner.Pivot = Vector2.Zero;
        bottomLeftCorner.AnchoredPosition = Vector2.Zero;

        var list = _ui.Canvas.BuildDrawList();

        Assert.Equal(6, list.VertexCount);
        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Same(texture, batch.Texture);
        var s = _ui.Canvas.ScaleFactor;
        var vertices = list.Vertices.ToArray();
        // bottom left of the image is the bottom left of the screen: y = screen height, uv at the sprite's bottom edge
        Assert.Equal(new Vector2(0, 960), vertices[0].Position);
        Assert.Equal(new Vector2(0, 1), vertices[0].Uv);
        // Vertex 2 is the opposite, top right corner: 200 units to the right and 100 up, where up
        // means a smaller y.
        LayoutTests.AssertNear(new Vector2(200 * s, 960 - 100 * s), vertices[2].Position);
        Assert.Equal(new Vector2(0.5f, 0), vertices[2].Uv);
        Assert.Equal(new Color(1, 0, 0, 0.5f), vertices[0].Color);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var texture = Texture.Filled(30, 30, Color.White);
        var image = _ui.Add<Image>("img", Vector2.Zero, new Vector2(300, 90));
        image.Sprite = new Sprite(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), pixelsPerUnit: 100, border: new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;

        var mesh = image.GetMesh();

        // Three columns by three rows give nine cells of two triangles, 54 vertices.
        Assert.Equal(9 * 6, mesh.Count);
        var xs = mesh.Select(v => v.Position.X).Distinct().Order().ToArray();
        var ys = mesh.Select(v => v.Position.Y).Distinct().Order().ToArray();
        // The outer edges are half of 300 either way, and the 10 unit borders put the inner ones
        // at 140, so the middle takes all the stretching. Vertically, 45 less 10 gives 35.
        Assert.Equal([-150f, -140f, 140f, 150f], xs);
        Assert.Equal([-45f, -35f, 35f, 45f], ys);
        var us = mesh.Select(v => v.Uv.X).Distinct().Order().ToArray();
        // In the texture the same borders lie at 10/30 and 20/30, whatever the size of the image.
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], us);

        image.FillCenter = false;
        // Without the centre cell eight remain, 48 vertices.
        Assert.Equal(8 * 6, image.GetMesh().Count);
    }

    [Fact]
    public void An_unchanged_canvas_rebuilds_nothing_and_a_change_rebuilds_once()
    {
        var images = Enumerable.Range(0, 10).Select(i => _ui.Add<Image>($"i{i}", new Vector2(0, i * 20), new Vector2(50, 10))).ToList();
        // Stepping and building once before the counters are read keeps the first layout and build
        // out of the baseline.
        _ui.T.StepFrame();
        _ui.Canvas.BuildDrawList();
        var builds = _ui.Canvas.BuildCount;
        var meshBuilds = images.Sum(i => i.MeshBuildCount);

        _ui.T.StepFrames(3);
        _ui.Canvas.BuildDrawList();
        Assert.Equal(builds, _ui.Canvas.BuildCount);
        Assert.Equal(meshBuilds, images.Sum(i => i.MeshBuildCount));

        // The changes pile up on the same canvas, and each must cost exactly one build. They cover
        // colour, position, activation, sibling order, group alpha and screen size, so a kind of
        // change that fails to mark the canvas dirty shows up here.
        foreach (var change in new Action[]
        {
            () => images[3].Color = Color.Blue,
            () => images[4].RectTransform.AnchoredPosition += new Vector2(1, 0),
            () => images[5].SceneObject.SetActive(false),
            () => images[6].Transform.SiblingIndex = 0,
            () => _ui.Root.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f,
            () => _ui.Player.Screen.Height = 900,
        })
        {
            change();
            _ui.T.StepFrame();
            _ui.Canvas.BuildDrawList();
            // The second call finds nothing changed and must reuse the list, or the count would
            // rise by two.
            _ui.Canvas.BuildDrawList();
            Assert.Equal(++builds, _ui.Canvas.BuildCount);
        }
    }

    [Fact]
    public void Groups_fade_masks_clip_and_unmaskable_graphics_ignore_masks()
    {
        var mask = UiScene.Rect("mask", _ui.Root, Vector2.Zero, new Vector2(100, 100));
        mask.SceneObject.AddComponent<RectMask>();
        mask.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inside = _ui.Add<Image>("inside", Vector2.Zero, new Vector2(300, 300), mask);
        var free = _ui.Add<Image>("free", Vector2.Zero, new Vector2(300, 300), mask);
        // This image stays under the mask but must escape its clip. The different clip and the
        // additive material keep it out of the first image's batch, hence two batches.
        free.Maskable = false;
        free.Material = new Material { BlendMode = BlendMode.Additive };

        var batches = _ui.Canvas.BuildDrawList().Batches.ToArray();

        Assert.Equal(2, batches.Length);
        var s = _ui.Canvas.ScaleFactor;
        var clip = batches[0].Clip!.Value;
        // The 100 unit mask is centred on the screen, so its clip starts 50 scaled units before
        // (270, 480) and measures 100 scaled units, although the images are 300 wide.
        LayoutTests.AssertNear(new Vector2(270 - 50 * s, 480 - 50 * s), clip.Min);
        LayoutTests.AssertNear(new Vector2(100 * s, 100 * s), clip.Size);
        Assert.Null(batches[1].Clip);
        Assert.Equal(BlendMode.Additive, batches[1].BlendMode);
        // Ignoring the mask does not mean ignoring the group: the alpha of 0.5 reaches both
        // images.
        Assert.All(_ui.Canvas.BuildDrawList().Vertices.ToArray(), v => Assert.Equal(0.5f, v.Color.A));
        Assert.NotNull(inside);
    }

    [Fact]
    public void A_nested_canvas_with_override_sorting_draws_as_its_own_layer()
    {
        _ui.Add<Image>("a", Vector2.Zero, new Vector2(10, 10));
        var nested = UiScene.Rect("nested", _ui.Root, Vector2.Zero, new Vector2(50, 50)).SceneObject;
        var canvas = nested.AddComponent<Canvas>();
        _ui.Add<Image>("b", Vector2.Zero, new Vector2(10, 10), nested.Transform);

        // Until it overrides sorting, the nested canvas adds its image to the outer list: two
        // images of six vertices each.
        Assert.Equal(12, _ui.Canvas.BuildDrawList().VertexCount);
        Assert.False(canvas.IsDrawn);

        canvas.OverrideSorting = true;
        canvas.SortingOrder = 4;
        _ui.T.StepFrame();
        // With its own sorting the nested image leaves the outer list and appears in the nested
        // one, six vertices in each, so nothing is drawn twice.
        Assert.Equal(6, _ui.Canvas.BuildDrawList().VertexCount);
        Assert.True(canvas.IsDrawn);
        Assert.Equal(6, canvas.BuildDrawList().VertexCount);
        Assert.Same(_ui.Canvas, canvas.RootCanvas);

        // The group is on the outer root, so the fade must cross into the nested canvas even
        // though that builds a separate list.
        _ui.Root.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.25f;
        _ui.T.StepFrame();
        Assert.All(canvas.BuildDrawList().Vertices.ToArray(), v => Assert.Equal(0.25f, v.Color.A));
    }

    [Fact]
    public void Mesh_modifiers_see_and_change_the_built_vertices()
    {
        var image = _ui.Add<Image>("img", Vector2.Zero, new Vector2(10, 10));
        var doubler = image.SceneObject.AddComponent<Doubler>();

        Assert.Equal(12, image.GetMesh().Count);
        Assert.Equal(6, doubler.Seen);

        doubler.Enabled = false;
        // Marks the mesh for rebuilding, so that GetMesh runs again without the disabled modifier
        // and returns the plain six vertices.
        image.SetVerticesDirty();
        Assert.Equal(6, image.GetMesh().Count);
    }

    public sealed class Doubler : Component, IMeshModifier
    {
        public int Seen { get; private set; }

        public void ModifyMesh(List<UIVertex> vertices)
        {
            // Recorded before the list grows, so it holds the count the image built, 6, and not
            // the doubled 12.
            Seen = vertices.Count;
            vertices.AddRange(vertices.ToArray());
        }
    }
}
