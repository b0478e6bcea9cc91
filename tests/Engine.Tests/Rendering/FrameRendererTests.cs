/*
 * Steps a test player frame by frame and reads the passes its renderer built, rather than pixels
 * on a screen. Sprites and layers carry a marker number in the red or green of their vertex
 * colours, so drawing order can be read back from the lists. Frame runs one step and picks the
 * single pass of a kind, and Markers turns that pass into marker numbers. Expected pixel positions
 * follow from the one camera the constructor sets up. Within a frame the camera passes come first,
 * by depth, followed by the overlay of screen layers or the debug lines.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Rendering;

/// <summary>
/// xUnit creates a new instance for each test, so scene, camera and renderer start fresh and
/// Dispose ends the player afterwards.
/// </summary>
public class FrameRendererTests : IDisposable
{
    private readonly TestPlayer _test = new();
    private readonly Texture _texture = new(10, 10, "square");
    private readonly Sprite _sprite;

    public FrameRendererTests()
    {
        // Ten pixels at ten pixels per unit make the sprite one unit square, which this camera
        // shows 100 px wide.
        _sprite = Sprite.FromTexture(_texture, pixelsPerUnit: 10);
        // 960 px high over 9.6 units: 100 px per unit; world origin at the centre of 540x960.
        Camera = new SceneObject(Player, "Camera").AddComponent<Camera>();
        // The orthographic size is half the view's height, so 4.8 gives the 9.6 units.
        Camera.OrthographicSize = 4.8f;
    }

    private Player Player => _test.Player;

    private Camera Camera { get; }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The red value doubles as the sprite's marker. Without a parent the object becomes a scene
    /// root, so the order of calls matters where sorting orders tie.
    /// </summary>
    private SpriteRenderer AddSprite(string name, float red, int order = 0, Transform? parent = null)
    {
        var obj = parent == null ? new SceneObject(Player, name) : new SceneObject(name, parent);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = _sprite;
        renderer.SortingOrder = order;
        renderer.Color = new Color(red, 0, 0);
        return renderer;
    }

    /// <summary>The red marker of each quad of the pass, in drawing order.</summary>
    private static float[] Markers(DrawPass pass)
    {
        var list = pass.List;
        var markers = new List<float>();
        // A quad has six indices and the first one leads to a corner in its colour, so one read
        // per six indices gives one marker per quad. This holds only while the pass contains
        // nothing but quads.
        for (var i = 0; i < list.IndexCount; i += 6) markers.Add(list.Vertices[list.Indices[i]].Color.R);
        return [.. markers];
    }

    /// <summary>
    /// Fails when the frame has no pass of that kind or more than one, so a test with two enabled
    /// cameras has to step and filter the passes itself.
    /// </summary>
    private DrawPass Frame(DrawPassKind kind)
    {
        _test.StepFrame();
        return Assert.Single(Player.Renderer.Passes, p => p.Kind == kind);
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_and_equal_orders_in_scene_order()
    {
        var parent = new SceneObject(Player, "parent").Transform;
        AddSprite("high", 0.9f, order: 5);
        AddSprite("first child", 0.2f, parent: parent);
        AddSprite("second child", 0.3f, parent: parent);
        AddSprite("low", 0.1f, order: -1);
        AddSprite("last root", 0.4f);
        // Moves the second child ahead of the first, so 0.3 is expected before 0.2 although it was
        // created later. That shows ties follow the scene's present order and not creation.
        parent.GetChild(1).SiblingIndex = 0;

        Assert.Equal([0.1f, 0.3f, 0.2f, 0.4f, 0.9f], Markers(Frame(DrawPassKind.Camera)));
    }

    /// <summary>
    /// The spread sets how often orders tie. With 4 they run from -2 to 2, so 300 items share five
    /// values and stability matters; with int.MaxValue they reach ±1073741823, where sorting by
    /// subtracting two orders comes close to the limits of int.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 100_000)]
    [InlineData(3, int.MaxValue)]
    public void Many_sprites_and_camera_layers_draw_as_a_stable_sort_of_scene_order_by_sorting_order(int seed, int spread)
    {
        var random = new Random(seed);
        var parents = new List<Transform>();
        var inSceneOrder = new List<(int Order, float Id)>();
        for (var i = 0; i < 300; i++)
        {
            // The 1L makes the upper bound a long; int.MaxValue + 1 would overflow as an int.
            // Halving brings the result well inside the int range before the cast.
            var order = (int)(random.NextInt64(-spread, spread + 1L) / 2);
            // Dividing by a power of two is exact in a float, so ids can be compared for equality
            // after their trip through a vertex colour. The largest is 299 / 1024, about 0.29.
            var id = i / 1024f;
            // The first item is a root. After that about two in three hang below a random earlier
            // item, which builds a deep, uneven tree.
            var parent = parents.Count > 0 && random.Next(3) > 0 ? parents[random.Next(parents.Count)] : null;
            Component drawn;
            if (random.Next(10) == 0)
            {
                var layer = AddLayer($"layer {i}", 0, order, Camera);
                layer.Transform.SetParent(parent, worldPositionStays: false);
                layer.Id = id;
                drawn = layer;
            }
            else
            {
                var renderer = AddSprite($"sprite {i}", 0, order, parent);
                renderer.Color = new Color(0, id, 0);
                drawn = renderer;
            }
            parents.Add(drawn.Transform);
        }
        // Scene order is taken from walking the tree, because parenting places later items beneath
        // earlier ones and creation order no longer matches.
        foreach (var obj in Player.Scene.AllObjects())
        {
            foreach (var c in obj.Components)
            {
                if (c is SpriteRenderer r) inSceneOrder.Add((r.SortingOrder, r.Color.G));
                if (c is MarkerLayer l) inSceneOrder.Add((l.SortingOrder, l.Id));
            }
        }

        _test.StepFrame();
        var list = Assert.Single(Player.Renderer.Passes, p => p.Kind == DrawPassKind.Camera).List;
        var drawnIds = new List<float>();
        // Ids travel in green here, since both kinds of item are added with red 0.
        for (var i = 0; i < list.IndexCount; i += 6) drawnIds.Add(list.Vertices[list.Indices[i]].Color.G);

        // LINQ's OrderBy is a stable sort, so items of equal order keep their scene order. That
        // makes it the reference for the renderer's own sorting.
        Assert.Equal(inSceneOrder.OrderBy(e => e.Order).Select(e => e.Id), drawnIds);
    }

    [Fact]
    public void Disabled_hidden_spriteless_and_culled_renderers_are_not_drawn()
    {
        AddSprite("shown", 0.1f);
        AddSprite("disabled", 0.2f).Enabled = false;
        AddSprite("inactive", 0.3f).SceneObject.SetActive(false);
        AddSprite("no sprite", 0.4f).Sprite = null;
        var culled = AddSprite("culled", 0.5f);
        culled.SceneObject.Layer = 5;
        // Clears bit 5 and leaves the others set, so the camera skips layer 5 and still draws the
        // remaining sprites.
        Camera.CullingMask = ~(1 << 5);
        var freed = AddSprite("freed", 0.6f);
        freed.Sprite = Sprite.FromTexture(new Texture(2, 2));
        // Disposing the texture while the sprite still refers to it must leave the sprite out of
        // the frame, just like having no sprite.
        freed.Sprite.Texture.Dispose();

        Assert.Equal([0.1f], Markers(Frame(DrawPassKind.Camera)));
    }

    [Fact]
    public void Sprites_wholly_outside_the_viewport_are_left_out()
    {
        // The view spans x from -2.7 to 2.7 and y from -4.8 to 4.8; the sprites are one unit wide.
        AddSprite("inside", 0.1f).Transform.LocalPosition = new Vector3(0, 0, 0);
        // Its left edge is at 3.1 - 0.5 = 2.6, just inside 2.7. The next sprite begins at 2.8, and
        // the one below ends at -5.4 + 0.5 = -4.9, so both fall outside.
        AddSprite("touching the edge", 0.2f).Transform.LocalPosition = new Vector3(3.1f, 0, 0);
        AddSprite("right of it", 0.3f).Transform.LocalPosition = new Vector3(3.3f, 0, 0);
        AddSprite("below it", 0.4f).Transform.LocalPosition = new Vector3(0, -5.4f, 0);

        Assert.Equal([0.1f, 0.2f], Markers(Frame(DrawPassKind.Camera)));
    }

    [Fact]
    public void A_sprite_is_projected_through_the_camera_to_top_left_pixels()
    {
        var renderer = AddSprite("s", 1);
        renderer.Transform.LocalPosition = new Vector3(1, 2, 0);

        var pass = Frame(DrawPassKind.Camera);
        var corners = pass.List.Vertices.ToArray();

        // One unit wide, centred at (1, 2): x from 0.5 to 1.5, y from 1.5 to 2.5 (world, y up).
        Assert.Equal(new Vector2(270 + 50, 480 - 250), corners[0].Position);
        // Pixel y runs down from the top, so world y 2.5 lands at 230 and 1.5 at 330. Corner 0 is
        // therefore the top left of the picture and corner 2 the bottom right, in step with their
        // texture coordinates.
        Assert.Equal(new Vector2(270 + 150, 480 - 150), corners[2].Position);
        Assert.Equal(new Vector2(0, 0), corners[0].Uv);
        Assert.Equal(new Vector2(1, 1), corners[2].Uv);
        Assert.Equal(new Rect(0, 0, 540, 960), pass.Viewport);
        Assert.Equal(Camera.ClearColor, pass.ClearColor);
        Assert.Same(_texture, pass.List.Batches[0].Texture);
    }

    [Fact]
    public void Mirroring_swaps_the_picture_about_the_pivot_and_bounds_follow()
    {
        var renderer = AddSprite("s", 1);
        // With the pivot at (0, 0) the unflipped sprite would cover x from 0 to 1. Mirroring about
        // the pivot carries it to -1 to 0, so corner 0 stays at x 270 and corner 1 goes left to
        // 170.
        renderer.Sprite = new Sprite(_texture, new Rect(0, 0, 10, 10), new Vector2(0, 0), 10);
        renderer.FlipX = true;

        var corners = Frame(DrawPassKind.Camera).List.Vertices.ToArray();

        Assert.Equal(new Vector2(270, 380), corners[0].Position);
        Assert.Equal(new Vector2(170, 380), corners[1].Position);
        Assert.Equal(new Rect(-1, 0, 1, 1), renderer.Bounds);
    }

    [Fact]
    public void Bounds_are_in_world_space()
    {
        var renderer = AddSprite("s", 1);
        renderer.Transform.LocalPosition = new Vector3(3, -1, 0);
        renderer.Transform.LocalScale = new Vector3(2, 4, 1);
        // One unit scaled by (2, 4) around (3, -1) spans x from 2 to 4 and y from -3 to 1; the
        // Rect holds the lowest corner and the size.
        Assert.Equal(new Rect(2, -3, 2, 4), renderer.Bounds);
    }

    [Fact]
    public void Cameras_draw_in_rising_depth_into_their_viewports()
    {
        var second = new SceneObject(Player, "Second").AddComponent<Camera>();
        second.Depth = -1;
        // Viewport fractions count upwards from the bottom left, so this is the upper left
        // quarter. In top-left pixels it becomes (0, 0) with size 270x480.
        second.Viewport = new Rect(0, 0.5f, 0.5f, 0.5f);
        second.Clear = CameraClear.Nothing;

        _test.StepFrame();
        var passes = Player.Renderer.Passes.Where(p => p.Kind == DrawPassKind.Camera).ToList();

        Assert.Equal([second, Camera], passes.Select(p => p.Camera));
        Assert.Equal(new Rect(0, 0, 270, 480), passes[0].Viewport);
        Assert.Null(passes[0].ClearColor);
    }

    [Fact]
    public void Screen_layers_draw_after_the_cameras_by_sorting_order()
    {
        AddLayer("b", 0.2f, 2);
        AddLayer("a", 0.1f, -3);
        AddLayer("c", 0.3f, 2);
        // Order 100 does not lift the sprite above the layers, because sorting orders are compared
        // within a pass and the overlay comes after the camera.
        AddSprite("sprite", 0.9f, order: 100);

        _test.StepFrame();
        var passes = Player.Renderer.Passes;

        Assert.Equal([DrawPassKind.Camera, DrawPassKind.Overlay], passes.Select(p => p.Kind));
        Assert.Equal([0.1f, 0.2f, 0.3f], Markers(passes[1]));
        // The marker's first corner is the world origin passed through the context. On the overlay
        // that is the bottom left of the screen, (0, 960), and not the camera's centre.
        Assert.Equal(new Vector2(0, 960), passes[1].List.Vertices[0].Position);
    }

    [Fact]
    public void A_layer_through_a_camera_sorts_among_its_sprites()
    {
        AddSprite("behind", 0.1f, order: 3);
        AddSprite("in front", 0.3f, order: 6);
        // Added after both sprites, so its place between them can come only from order 5 lying
        // between 3 and 6.
        AddLayer("tile", 0.2f, order: 5, camera: Camera);

        Assert.Equal([0.1f, 0.2f, 0.3f], Markers(Frame(DrawPassKind.Camera)));
        Assert.DoesNotContain(Player.Renderer.Passes, p => p.Kind == DrawPassKind.Overlay);
    }

    [Fact]
    public void A_layer_whose_camera_is_off_draws_on_the_screen()
    {
        var other = new SceneObject(Player, "Off").AddComponent<Camera>();
        AddLayer("layer", 0.5f, 0, camera: other);
        // The layer still names this camera, but a camera that is off has no pass, so the layer
        // falls back to the overlay instead of vanishing.
        other.Enabled = false;

        Assert.Equal([0.5f], Markers(Frame(DrawPassKind.Overlay)));
    }

    [Fact]
    public void Layers_not_drawn_or_unregistered_are_left_out()
    {
        AddLayer("hidden", 0.1f, 0).Drawn = false;
        AddLayer("shown", 0.2f, 0);
        AddLayer("off", 0.3f, 0).Enabled = false;
        var loose = new LooseLayer();
        Player.Renderer.AddLayer(loose);
        // Registering twice must count once: a single 0.7 is expected below, and one removal is
        // enough to be rid of it.
        Player.Renderer.AddLayer(loose);

        Assert.Equal([0.2f, 0.7f], Markers(Frame(DrawPassKind.Overlay)));
        Player.Renderer.RemoveLayer(loose);
        Assert.Equal([0.2f], Markers(Frame(DrawPassKind.Overlay)));
    }

    [Fact]
    public void A_failing_layer_is_logged_and_left_out_while_the_others_draw()
    {
        _test.ExpectError("Drawing");
        AddLayer("good", 0.1f, 0);
        // This layer throws after it has added its quad, so the renderer has to take back what was
        // already in the list; otherwise 0.2 would show among the markers.
        AddLayer("bad", 0.2f, 1).Fail = true;
        AddLayer("also good", 0.3f, 2);

        Assert.Equal([0.1f, 0.3f], Markers(Frame(DrawPassKind.Overlay)));
        Assert.Contains(_test.LogSink.Errors, e => e.Text.Contains("broken layer"));
    }

    [Fact]
    public void Debug_lines_draw_last_through_the_camera_and_expire()
    {
        Player.Renderer.DebugLines.Add(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), Color.Red);
        // A line without a duration lasts one frame. This one has 0.02 s left after the first 0.03
        // s step, so it is drawn in the second frame and gone in the third.
        Player.Renderer.DebugLines.Add(Vector3.Zero, Vector3.UnitY, Color.Green, duration: 0.05f);

        _test.StepFrame(0.03f);
        var pass = Player.Renderer.Passes[^1];
        Assert.Equal(DrawPassKind.Debug, pass.Kind);
        Assert.Equal(8, pass.List.VertexCount);
        // The first four vertices are the red line's quad, from x -1 to 1, or 170 to 370 px.
        // Taking the extremes avoids relying on the order of its corners.
        var xs = pass.List.Vertices[..4].ToArray().Select(v => v.Position.X).ToArray();
        Assert.Equal(170, xs.Min(), 3);
        Assert.Equal(370, xs.Max(), 3);

        _test.StepFrame(0.03f);
        Assert.Equal(4, Player.Renderer.Passes[^1].List.VertexCount);
        _test.StepFrame(0.03f);
        Assert.DoesNotContain(Player.Renderer.Passes, p => p.Kind == DrawPassKind.Debug);
    }

    [Fact]
    public void Without_a_camera_only_screen_layers_draw()
    {
        Camera.Enabled = false;
        AddSprite("sprite", 0.1f);
        AddLayer("layer", 0.2f, 0);

        _test.StepFrame();
        // No camera means no camera pass at all, not an empty one.
        Assert.Equal([DrawPassKind.Overlay], Player.Renderer.Passes.Select(p => p.Kind));
    }

    private MarkerLayer AddLayer(string name, float red, int order, Camera? camera = null)
    {
        var layer = new SceneObject(Player, name).AddComponent<MarkerLayer>();
        layer.Marker = red;
        layer.SortingOrder = order;
        layer.Camera = camera;
        return layer;
    }

    /// <summary>A layer drawing one quad over the whole viewport, marked by its red component.</summary>
    public sealed class MarkerLayer : Component, IDrawLayer
    {
        public float Marker { get; set; }

        /// <summary>Carried in the green component of its quad.</summary>
        public float Id { get; set; }

        public int SortingOrder { get; set; }

        /// <summary>
        /// Hides the layer while it stays registered, whereas disabling the component removes it
        /// from the renderer.
        /// </summary>
        public bool Drawn { get; set; } = true;

        public bool Fail { get; set; }

        public Camera? Camera { get; set; }

        public bool IsDrawn => Drawn;

        public void BuildInto(DrawList list, in DrawContext context)
        {
            DrawMarker(list, context, Marker, Id);
            // Throwing comes after the quad on purpose: a layer that failed before adding anything
            // would not show whether partial output is removed.
            if (Fail) throw new InvalidOperationException("broken layer");
        }

        /// <summary>
        /// Registration follows the component's enabled state, so OnDisable has to undo exactly
        /// what OnEnable did.
        /// </summary>
        protected override void OnEnable() => Player.Renderer.AddLayer(this);

        protected override void OnDisable() => Player.Renderer.RemoveLayer(this);
    }

    /// <summary>
    /// Not a component, so nothing registers it on its own; the test must add and remove it by
    /// hand.
    /// </summary>
    private sealed class LooseLayer : IDrawLayer
    {
        public int SortingOrder => 0;

        public bool IsDrawn => true;

        public Camera? Camera => null;

        public void BuildInto(DrawList list, in DrawContext context) => DrawMarker(list, context, 0.7f);
    }

    /// <summary>
    /// The first corner is the projected world origin, which lets a test see which mapping the
    /// context applies; the other three are corners of the viewport. Under a camera the quad is
    /// therefore skewed, which does no harm to reading its colour.
    /// </summary>
    private static void DrawMarker(DrawList list, in DrawContext context, float marker, float id = 0)
    {
        var color = new Color(marker, id, 0);
        var v = context.Viewport;
        list.AddQuad(
            new DrawVertex(context.ToPixels(Vector3.Zero), color, Vector2.Zero),
            new DrawVertex(new Vector2(v.XMax, v.Y), color, Vector2.Zero),
            new DrawVertex(new Vector2(v.XMax, v.YMax), color, Vector2.Zero),
            new DrawVertex(new Vector2(v.X, v.YMax), color, Vector2.Zero),
            null);
    }
}
