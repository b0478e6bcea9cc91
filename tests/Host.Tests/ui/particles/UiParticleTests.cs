/*
 * Exercises UiParticle, the canvas element that turns a particle system into a UI mesh. Each test
 * builds elements through one UiParticleRig, puts particles in by hand with Set, runs a frame so
 * that the elements are rebuilt, then reads back the mesh, the transform, the particles or the
 * parent links. Enabling, disabling and reparenting relink elements at once, so those tests assert
 * without a frame, while scales, textures and particle shifts are read after one. World-space
 * tests run a frame before they move the element, so that the movement has a starting position.
 * The active list and the particle buffer are static and shared between elements.
 */
using System.Numerics;
using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI.Particles;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps the static list, the
/// buffer and the rebuild hook from being changed by another test of that collection midway. It
/// also makes a new instance of this class for each case, so every case gets its own rig and
/// disposes it.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class UiParticleTests : IDisposable
{
    private readonly UiParticleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Replaces the system's live particles with one per position. Positions are in the system's
    /// simulation space: relative to the element for Local, world coordinates for World. The
    /// element must already have its cachedParticleSystem.
    /// </summary>
    private static void Set(UiParticle element, params Vector3[] positions) =>
        element.cachedParticleSystem!.SetParticles(positions.Select(p => UiParticleRig.At(p)).ToArray());

    /// <summary>
    /// Depths closer to 0 than 0.01 end at +0.01, also from the negative side: -0.009 becomes 0.01,
    /// while -0.02 is far enough away and stays. X and Y must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(0.005f, 0.01f)]
    [InlineData(-0.009f, 0.01f)]
    [InlineData(-0.02f, -0.02f)]
    [InlineData(0.01f, 0.01f)]
    public void An_element_too_near_local_z_0_is_moved_to_0_01_on_its_rebuild(float z, float after)
    {
        var element = _rig.Effect("Spark");
        element.Transform.LocalPosition = new Vector3(3, 4, z);

        _rig.Frame();

        Assert.Equal(new Vector3(3, 4, after), element.Transform.LocalPosition);
    }

    /// <summary>
    /// A particle from the rig is 10 wide at scale 1, so the root's 0.5 gives 5 for all three
    /// levels. The scale is applied once and not multiplied per level, which would give 2.5 and
    /// 1.25 further down.
    /// </summary>
    [Fact]
    public void The_topmost_scale_sizes_a_whole_nested_effect_and_an_element_ignoring_its_parent_has_its_own()
    {
        var root = _rig.Effect("Root", scale: 0.5f);
        var middle = _rig.Effect("Middle", root.Transform);
        var inner = _rig.Effect("Inner", middle.Transform);
        foreach (var e in new[] { root, middle, inner }) Set(e, Vector3.Zero);

        _rig.Frame();

        Assert.Equal([5f, 5f, 5f], new[] { root, middle, inner }.Select(e => MathF.Round(UiParticleRig.Width(e), 4)));
        Assert.True(root.bRoot);
        Assert.Same(root, middle.Parent);
        Assert.Same(middle, inner.Parent);

        // A scale set on a nested element must not reach its child: after the frame the inner one
        // still reads the root's 0.5 and stays 5 wide.
        middle.scale = 3;
        _rig.Frame();
        Assert.Equal(0.5f, inner.scale);
        Assert.Equal(5f, UiParticleRig.Width(inner), 4);

        // An element that ignores its parent becomes a root of its own and leaves the parent's
        // Children. Its own m_scale of 2 then gives a width of 2 × 10 = 20, while the middle one
        // keeps the root's 5.
        inner.bIgnoreParent = true;
        inner.m_scale = 2;
        _rig.Frame();
        Assert.True(inner.bRoot);
        Assert.DoesNotContain(inner, middle.Children);
        Assert.Equal(20f, UiParticleRig.Width(inner), 4);
        Assert.Equal(5f, UiParticleRig.Width(middle), 4);

        // Clearing the flag links the element to its nearest ancestor again at once, without a
        // frame.
        inner.bIgnoreParent = false;
        Assert.Same(middle, inner.Parent);
    }

    /// <summary>
    /// The relinking happens inside the disabling itself, as no frame runs here. The middle element
    /// must let go of its parent, its children and its mesh, and the innermost must still read the
    /// outermost scale of 0.5.
    /// </summary>
    [Fact]
    public void Disabling_the_middle_of_three_nested_elements_hands_the_innermost_to_the_outermost()
    {
        var outer = _rig.Effect("Outer", scale: 0.5f);
        var middle = _rig.Effect("Middle", outer.Transform);
        var inner = _rig.Effect("Inner", middle.Transform);

        middle.Enabled = false;

        Assert.Same(outer, inner.Parent);
        Assert.Equal([inner], outer.Children);
        Assert.Null(middle.Parent);
        Assert.Empty(middle.Children);
        Assert.Null(middle.m_mesh);
        Assert.Equal(0.5f, inner.scale);
    }

    [Fact]
    public void Elements_enabled_with_their_subtree_join_the_tree_and_a_moved_one_joins_its_new_ancestor()
    {
        var outer = _rig.Effect("Outer", scale: 0.25f);
        var inner = _rig.Effect("Inner", outer.Transform);
        var other = _rig.Effect("Other", scale: 2);
        // Deactivating the outer object also takes the inner one out, so reactivating it enables
        // both in one go and the parent link has to be rebuilt from nothing.
        outer.SceneObject.SetActive(false);

        outer.SceneObject.SetActive(true);

        Assert.Same(outer, inner.Parent);
        // Moving the transform is enough to change the parent: the old ancestor loses the child,
        // and the scale read by the child goes from 0.25 to 2 without a frame.
        inner.Transform.SetParent(other.Transform);
        Assert.Same(other, inner.Parent);
        Assert.Empty(outer.Children);
        Assert.Equal(2f, inner.scale);
    }

    /// <summary>
    /// The mesh is expressed in the element's own space, so the quarter turn must not show in the
    /// vertices. The particle at x = 40 lands at 40 × 0.5 = 20 with y = 0; had the turn been baked
    /// in, it would lie on the y axis.
    /// </summary>
    [Fact]
    public void A_local_space_effect_draws_in_the_element_space_at_its_scale_whatever_the_element_turn()
    {
        var element = _rig.Effect("Spark", scale: 0.5f);
        element.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Set(element, new Vector3(40, 0, 0));

        _rig.Frame();

        var centre = UiParticleRig.Centre(element);
        Assert.Equal(20f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        Assert.Equal(5f, UiParticleRig.Width(element), 3);
    }

    [Fact]
    public void A_world_space_effect_at_half_scale_has_its_particles_shifted_back_by_the_element_movement()
    {
        var element = _rig.Effect("Trail", configure: s => s.Main.SimulationSpace = ParticleSimulationSpace.World, scale: 0.5f);
        // This frame records where the element stands, so the next one sees no movement and leaves
        // the particles exactly where Set put them.
        _rig.Frame();
        var start = element.Transform.Position;
        Set(element, start + new Vector3(1, 2, 0), start + new Vector3(-1, 0, 0));
        _rig.Frame();
        Assert.Equal(start + new Vector3(1, 2, 0), Particles(element)[0].Position);

        // The element moves by 10 and the particles are shifted by -10, from 1 to -9 and from -1
        // to -11. Their middle is then 20 behind the element and looks 10 behind at half scale,
        // which is just the distance moved, so the trail appears to stay where it was left.
        element.Transform.Position = start + new Vector3(10, 0, 0);
        _rig.Frame();

        var moved = Particles(element);
        AssertNear(start + new Vector3(-9, 2, 0), moved[0].Position);
        AssertNear(start + new Vector3(-11, 0, 0), moved[1].Position);
        // The vertices are the particles carried into the element's space at half scale: their middle, 20
        // world units behind the element, is 2,000 canvas units, drawn at 1,000.
        Assert.Equal(-1000f, UiParticleRig.Centre(element).X, 1);

        // A frame without movement must shift nothing; the correction is for the movement since
        // the last frame and must not be repeated.
        _rig.Frame();
        AssertNear(start + new Vector3(-9, 2, 0), Particles(element)[0].Position);
    }

    /// <summary>
    /// The element and its trail child share one particle system. If each applied the shift, the
    /// particle would end at -20 instead of -10.
    /// </summary>
    [Fact]
    public void A_world_space_effect_with_trails_is_shifted_once_though_two_elements_draw_it()
    {
        var element = _rig.Effect("Comet", configure: s =>
        {
            s.Main.SimulationSpace = ParticleSimulationSpace.World;
            s.Trails.Enabled = true;
        }, scale: 0.5f);
        _rig.Frame();
        var start = element.Transform.Position;
        Set(element, start);
        _rig.Frame();

        element.Transform.Position = start + new Vector3(10, 0, 0);
        _rig.Frame();

        Assert.NotNull(element.m_trailParticle);
        AssertNear(start + new Vector3(-10, 0, 0), Particles(element)[0].Position);
    }

    /// <summary>
    /// The particle sits at (1, 1, 0), away from the origin, so vertices at zero come from the
    /// Custom space and not from where the particle was placed.
    /// </summary>
    [Fact]
    public void A_custom_space_effect_collapses_onto_the_origin()
    {
        var element = _rig.Effect("Custom", configure: s => s.Main.SimulationSpace = ParticleSimulationSpace.Custom);
        Set(element, new Vector3(1, 1, 0));

        _rig.Frame();

        Assert.All(element.m_mesh!.Vertices, v => Assert.Equal(Vector3.Zero, v));
    }

    /// <summary>
    /// A zero scale cannot be inverted, so carrying vertices into the element's space would divide
    /// by zero. The first frame proves that the particle draws at normal scale, which leaves the
    /// scale as the only reason for the empty mesh.
    /// </summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void An_element_at_scale_0_draws_nothing_rather_than_infinite_vertices(ParticleSimulationSpace space)
    {
        var element = _rig.Effect("Popping", configure: s => s.Main.SimulationSpace = space);
        Set(element, element.Transform.Position);
        _rig.Frame();
        Assert.NotEqual(0, element.m_mesh!.VertexCount);

        element.Transform.LocalScale = Vector3.Zero;
        _rig.Frame();

        Assert.Equal(0, element.m_mesh!.VertexCount);
        Assert.Empty(((Graphic)element).GetMesh());
        // Restoring the scale must bring finite vertices back; an infinity or NaN left in the
        // particles by the frame at scale 0 would show here.
        element.Transform.LocalScale = Vector3.One;
        _rig.Frame();
        Assert.All(element.m_mesh!.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y)));
        Assert.NotEqual(0, element.m_mesh.VertexCount);
    }

    /// <summary>
    /// The trail child exists as soon as the effect is enabled, before any frame. It draws from the
    /// same particle system as its parent element and is itself a member of the active list.
    /// </summary>
    [Fact]
    public void Trails_get_one_child_element_that_is_disabled_and_re_enabled_with_the_setting()
    {
        var element = _rig.Effect("Comet", configure: s => s.Trails.Enabled = true);
        var trail = element.m_trailParticle!;
        Assert.Equal("UiParticle Trail", trail.Name);
        Assert.Same(element.Transform, trail.Transform.Parent);
        Assert.True(trail.IsTrail);
        Assert.Same(element, trail.Parent);
        Assert.Same(element.cachedParticleSystem, trail.cachedParticleSystem);

        // A change of the setting is noticed on the next frame. The child is disabled and later
        // reused, so switching trails on and off must not pile up children: the count stays 1 and
        // the instance is the same.
        element.cachedParticleSystem!.Trails.Enabled = false;
        _rig.Frame();
        Assert.False(trail.Enabled);

        element.cachedParticleSystem.Trails.Enabled = true;
        _rig.Frame();
        Assert.True(trail.IsLive);
        Assert.Same(trail, element.m_trailParticle);
        Assert.Equal(1, element.Transform.ChildCount);
        Assert.Contains(trail, UiParticle.S_ListActiveParticle);
    }

    /// <summary>
    /// The trail element mixes two materials: the renderer's main material decides how it is drawn,
    /// including the blend mode, while the trail material supplies only the texture. Two different
    /// textures and an Additive main material make any mix-up visible.
    /// </summary>
    [Fact]
    public void A_trail_element_draws_the_trails_with_the_main_material_and_the_trail_texture()
    {
        var element = _rig.Effect("Comet", configure: s => s.Trails.Enabled = true);
        var renderer = element.GetComponent<ParticleSystemRenderer>()!;
        var main = new Material("main") { MainTexture = Texture.Filled(2, 2, Color.Red, "spark"), BlendMode = BlendMode.Additive };
        var trailMaterial = new Material("trail") { MainTexture = Texture.Filled(2, 2, Color.Blue, "streak") };
        renderer.Material = main;
        renderer.TrailMaterial = trailMaterial;
        var trail = element.m_trailParticle!;

        Assert.Same(trailMaterial, trail.Material);
        Assert.Same(main, trail.MaterialForRendering);
        Assert.Equal(BlendMode.Additive, trail.BlendMode);
        Assert.Same(trailMaterial.MainTexture, trail.MainTexture);
        Assert.Same(main.MainTexture, element.MainTexture);

        // Writing the trail element's Material goes through to the renderer's TrailMaterial and
        // must leave the main material alone.
        var other = new Material("other");
        trail.Material = other;
        Assert.Same(other, renderer.TrailMaterial);
        Assert.Same(main, renderer.Material);
    }

    /// <summary>
    /// Four elements cover the order of choice: a sprite sheet, a material with a texture, a
    /// material without one, and an effect whose material the test leaves alone. The last two both
    /// fall back to the renderer's white texture. The canvas renderer is read, so what counts is
    /// the texture handed over by the frame.
    /// </summary>
    [Fact]
    public void The_texture_is_the_first_sheet_sprite_else_the_material_texture_else_white()
    {
        var sprite = Sprite.FromTexture(Texture.Filled(4, 4, Color.Green, "sheet"));
        var sheet = _rig.Effect("Sheet", configure: s =>
        {
            s.TextureSheetAnimation.Enabled = true;
            s.TextureSheetAnimation.Mode = TextureSheetMode.Sprites;
            s.TextureSheetAnimation.AddSprite(sprite);
        });
        var textured = _rig.Effect("Textured");
        var material = new Material { MainTexture = Texture.Filled(2, 2, Color.Red, "glow") };
        textured.GetComponent<ParticleSystemRenderer>()!.Material = material;
        var plain = _rig.Effect("Plain");
        plain.GetComponent<ParticleSystemRenderer>()!.Material = new Material();
        var bare = _rig.Effect("Bare");
        foreach (var e in new[] { sheet, textured, plain, bare }) Set(e, Vector3.Zero);

        _rig.Frame();

        Assert.Same(sprite.Texture, sheet.CanvasRenderer.Texture);
        Assert.Same(material.MainTexture, textured.CanvasRenderer.Texture);
        Assert.Same(_rig.Player.Renderer.WhiteTexture, plain.CanvasRenderer.Texture);
        Assert.Same(_rig.Player.Renderer.WhiteTexture, bare.CanvasRenderer.Texture);
    }

    [Fact]
    public void The_particle_renderer_is_off_while_the_element_draws()
    {
        var element = _rig.Effect("Spark");
        var renderer = element.GetComponent<ParticleSystemRenderer>()!;
        Assert.False(renderer.Enabled);

        // Even when something switches the renderer back on, the next frame turns it off again;
        // otherwise the particles could be drawn by the renderer as well as by the element.
        renderer.Enabled = true;
        _rig.Frame();

        Assert.False(renderer.Enabled);
    }

    /// <summary>
    /// Setting RaycastTarget to true has no effect and it reads back as false. The image is the
    /// control: it stays inactive for the first raycast and is then hit at the same point, which
    /// shows that the empty result is not caused by a wrong position.
    /// </summary>
    [Fact]
    public void An_element_is_never_hit_by_pointers_whatever_its_flag()
    {
        var element = _rig.Effect("Spark");
        element.RaycastTarget = true;
        Set(element, Vector3.Zero);
        var image = new SceneObject("Image", _rig.Canvas.Transform);
        ((RectTransform)image.AddComponent<RectTransform>()).SizeDelta = new Vector2(100, 100);
        image.AddComponent<Image>();
        image.SetActive(false);
        _rig.Frame();
        var centre = _rig.Canvas.WorldToScreenPoint(element.Transform.Position);
        var hits = new List<RaycastResult>();

        _rig.Events.RaycastAll(centre, hits);

        Assert.False(element.RaycastTarget);
        Assert.Empty(hits);
        image.SetActive(true);
        _rig.Events.RaycastAll(centre, hits);
        Assert.Equal([image], hits.Select(h => h.SceneObject));
    }

    [Fact]
    public void A_canvas_drawn_onto_the_screen_keeps_what_its_element_was_given_and_draws_no_new_particles()
    {
        var element = _rig.Effect("Spark");
        Set(element, Vector3.Zero);
        _rig.Frame();
        var given = element.GetMesh().Count;
        Assert.NotEqual(0, given);

        // After the switch to ScreenOverlay the element gets a second particle, which would
        // enlarge the mesh if it were rebuilt. The unchanged count shows that the element keeps
        // the mesh from the last frame before the switch.
        _rig.Canvas.RenderMode = CanvasRenderMode.ScreenOverlay;
        Set(element, Vector3.Zero, new Vector3(30, 0, 0));
        _rig.Frame();

        Assert.Equal(given, element.GetMesh().Count);
    }

    /// <summary>
    /// Once the particles are gone the old mesh must not linger: an empty one is handed over, and
    /// the canvas renderer still counts as having a mesh.
    /// </summary>
    [Fact]
    public void An_effect_without_live_particles_hands_an_empty_mesh()
    {
        var element = _rig.Effect("Spark");
        Set(element, Vector3.Zero);
        _rig.Frame();

        element.cachedParticleSystem!.Clear();
        _rig.Frame();

        Assert.Empty(element.GetMesh());
        Assert.True(element.CanvasRenderer.HasMesh);
    }

    /// <summary>
    /// The hook follows the active list: the first element attaches it and the last one to leave
    /// detaches it. Disabling the component and deactivating its object both count as leaving. The
    /// list keeps the order in which the elements were enabled.
    /// </summary>
    [Fact]
    public void The_rebuild_hook_is_attached_while_any_element_is_enabled()
    {
        Assert.False(UiParticleRebuildHook.IsAttached(_rig.Player));
        var a = _rig.Effect("A");
        var b = _rig.Effect("B");
        Assert.True(UiParticleRebuildHook.IsAttached(_rig.Player));
        Assert.Equal([a, b], UiParticle.S_ListActiveParticle);

        a.Enabled = false;
        Assert.True(UiParticleRebuildHook.IsAttached(_rig.Player));
        b.SceneObject.SetActive(false);

        Assert.False(UiParticleRebuildHook.IsAttached(_rig.Player));
        Assert.Empty(UiParticle.S_ListActiveParticle);
    }

    /// <summary>
    /// A null Main makes the rebuild of the first element throw. It stands before the other one in
    /// the active list, so an exception escaping the loop would leave the second without vertices.
    /// </summary>
    [Fact]
    public void A_failing_element_is_logged_and_the_others_are_rebuilt()
    {
        _rig.Test.ExpectError("UiParticle on 'Canvas/Broken' failed to rebuild");
        var broken = _rig.Effect("Broken");
        var fine = _rig.Effect("Fine");
        Set(fine, Vector3.Zero);
        broken.cachedParticleSystem!.Main = null!;

        _rig.Frame();

        Assert.Single(_rig.Test.LogSink.Errors);
        Assert.NotEqual(0, fine.m_mesh!.VertexCount);
    }

    [Fact]
    public void The_shared_particle_buffer_grows_by_doubling_to_hold_every_live_particle()
    {
        var element = _rig.Effect("Crowd", configure: s => s.Main.SimulationSpace = ParticleSimulationSpace.World);
        _rig.Frame();
        Set(element, Enumerable.Range(0, 600).Select(i => new Vector3(i, 0, 0)).ToArray());
        _rig.Frame();
        // With 600 particles but no movement and no reduced scale there is nothing to shift, so
        // the shared buffer is still at 256.
        Assert.Equal(256, UiParticle.s_Particles.Length);

        // Moving at half scale makes the shift necessary and the buffer must hold all 600
        // particles: 256 doubles to 512, which is too small, then to 1024. The last particle goes
        // from 599 to 598, which proves that the shift reached the end of the list.
        element.Transform.Position += new Vector3(1, 0, 0);
        element.scale = 0.5f;
        _rig.Frame();

        Assert.Equal(1024, UiParticle.s_Particles.Length);
        Assert.Equal(600, element.cachedParticleSystem!.ParticleCount);
        AssertNear(new Vector3(598, 0, 0), Particles(element)[599].Position);
    }

    /// <summary>
    /// Elements 0, 2 and 4 simulate in world space, 1 and 3 in local space, and number 4 also has
    /// trails, so the measured frames pass through all of these paths.
    /// </summary>
    [Fact]
    public void Steady_state_rebuilds_allocate_nothing()
    {
        var elements = Enumerable.Range(0, 5).Select(i => _rig.Effect("Effect" + i, configure: s =>
        {
            s.Main.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            s.Trails.Enabled = i == 4;
        })).ToList();
        foreach (var e in elements) Set(e, Enumerable.Range(0, 200).Select(i => new Vector3(i % 20, i / 20, 0)).ToArray());
        // These warm-up frames let buffers, meshes and lists reach their final size, so that
        // one-time growth is not counted below.
        for (var i = 0; i < 5; i++)
        {
            foreach (var e in elements) e.Transform.Position += new Vector3(0.01f, 0, 0);
            _rig.Frame();
        }

        // The counter covers the current thread only. The measured loop adds nothing of its own,
        // since foreach over a List uses a struct enumerator. The moves alternate between +1 and
        // -1, so the elements keep moving without drifting away.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            foreach (var e in elements) e.Transform.LocalPosition += new Vector3(i % 2 == 0 ? 1 : -1, 0, 0);
            _rig.Frame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: rebuilds that drew nothing would not allocate either.
        Assert.All(elements, e => Assert.NotEqual(0, e.m_mesh!.VertexCount));
    }

    /// <summary>
    /// Copies the live particles out of the system. The buffer is exactly ParticleCount long, so
    /// each entry is a live particle and indexes match the order given to Set.
    /// </summary>
    private static Particle[] Particles(UiParticle element)
    {
        var system = element.cachedParticleSystem!;
        var buffer = new Particle[system.ParticleCount];
        system.GetParticles(buffer);
        return buffer;
    }

    /// <summary>
    /// Shifted positions are sums of floats, so they are compared by distance, within a thousandth
    /// of a unit, and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
