/*
 * Checks the meshes baked from a particle system, and one drawn frame, against corner positions
 * worked out by hand. Effect builds a system that emits nothing by itself; a test then places
 * particles with SetParticles or emits one, bakes into a Mesh through the shared camera and reads
 * vertices, colours and texture coordinates. A particle's four vertices run bottom left, top left,
 * top right, bottom right as seen by the camera, so v[0] and v[2] are opposite corners and their
 * mean is the centre.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Particles;

public class ParticleBakingTests : IDisposable
{
    private readonly TestPlayer _test = new();
    private readonly Camera _camera;

    public ParticleBakingTests()
    {
        _camera = new SceneObject(Player, "Camera").AddComponent<Camera>();
        // This is half the visible height: 960 px over 9.6 units gives the 100 px per unit that
        // the drawing test counts on.
        _camera.OrthographicSize = 4.8f;
    }

    private Player Player => _test.Player;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The object stays inactive until it is fully set up, so the components first become active
    /// with their final settings. Emission and PlayOnAwake are switched off to leave only the
    /// particles a test adds; configure runs after that and can override both.
    /// </summary>
    private (ParticleSystem System, ParticleSystemRenderer Renderer) Effect(Action<ParticleSystem>? configure = null)
    {
        var obj = new SceneObject(Player, "effect");
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        system.Emission.Enabled = false;
        system.Main.PlayOnAwake = false;
        configure?.Invoke(system);
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        obj.SetActive(true);
        return (system, renderer);
    }

    /// <summary>
    /// Remaining and start lifetime are equal, so the particle has age zero and curves over
    /// lifetime are read at their start unless a test lowers RemainingLifetime. Rotation is in
    /// degrees.
    /// </summary>
    private static Particle At(Vector3 position, float size, float rotation = 0, Color? color = null) => new()
    {
        Position = position,
        StartLifetime = 10,
        RemainingLifetime = 10,
        StartSize = size,
        Rotation = rotation,
        StartColor = color ?? Color.White,
    };

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_baked_particle_mesh_is_a_billboard_per_particle_turned_scaled_and_coloured()
    {
        var (system, renderer) = Effect();
        system.Transform.Position = new Vector3(10, 0, 0);
        system.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        system.Transform.LocalScale = new Vector3(2, 2, 2);
        system.SetParticles([At(new Vector3(1, 0, 0), 1, color: Color.Red), At(new Vector3(0, 0, 0), 2, rotation: 90)]);
        var mesh = new Mesh();

        renderer.BakeMesh(mesh, _camera);

        Assert.Equal(8, mesh.VertexCount);
        // Each quad is two triangles over its own four vertices, so the second particle's indices
        // are the first's plus 4.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], mesh.Triangles);
        var v = mesh.Vertices;
        // Particle 1: local (1, 0) turned 90° about z and scaled 2 → (0, 2); size 1 × 2 → half 1. Not moved to the object's position.
        AssertNear(new Vector3(-1, 1, 0), v[0]);
        AssertNear(new Vector3(-1, 3, 0), v[1]);
        AssertNear(new Vector3(1, 3, 0), v[2]);
        AssertNear(new Vector3(1, 1, 0), v[3]);
        Assert.Equal(Color.Red, mesh.Colors[0]);
        // v grows downward in the texture: the bottom-left corner has (0, 1) and the top-right one
        // (1, 0).
        Assert.Equal(new Vector2(0, 1), mesh.Uv[0]);
        Assert.Equal(new Vector2(1, 0), mesh.Uv[2]);
        // Particle 2: half size 2, turned 90° clockwise: its bottom-left corner goes to the top-left.
        AssertNear(new Vector3(-2, 2, 0), v[4]);
        AssertNear(new Vector3(2, 2, 0), v[5]);
        AssertNear(new Vector3(2, -2, 0), v[6]);

        // Without the transform neither turn nor scale applies: centre (1, 0) less half the size,
        // 0.5, gives (0.5, −0.5). The bake replaces what the mesh held before.
        renderer.BakeMesh(mesh, _camera, useTransform: false);
        AssertNear(new Vector3(0.5f, -0.5f, 0), mesh.Vertices[0]);
    }

    [Fact]
    public void Billboards_face_a_turned_camera_and_world_space_bakes_world_positions()
    {
        var (system, renderer) = Effect(s => s.Main.SimulationSpace = ParticleSimulationSpace.World);
        system.Transform.Position = new Vector3(10, 0, 0);
        // In world space this position is final, so the object's own offset of 10 must not show in
        // the mesh.
        system.SetParticles([At(new Vector3(3, 4, 0), 2)]);
        _camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var mesh = new Mesh();

        renderer.BakeMesh(mesh, _camera);

        // Camera right is now −z, its up stays +y.
        AssertNear(new Vector3(3, 3, 1), mesh.Vertices[0]);
        // Centre + right + up: (3, 4, 0) + (0, 0, −1) + (0, 1, 0) = (3, 5, −1), with a half size
        // of 1.
        AssertNear(new Vector3(3, 5, -1), mesh.Vertices[2]);
    }

    [Fact]
    public void Size_and_colour_over_lifetime_sheet_frames_and_stretching_go_into_the_bake()
    {
        var (system, renderer) = Effect(s =>
        {
            s.SizeOverLifetime.Enabled = true;
            // The curve falls from 1 to 0 over the lifetime and multiplies the start size: 4 ×
            // 0.75 = 3 after a quarter of it.
            s.SizeOverLifetime.Size = new MinMaxCurve(1, [new(0, 1), new(1, 0)]);
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Color = new MinMaxGradient(new ColorGradient { Keys = [new(0, Color.White), new(1, new Color(1, 1, 1, 0))] });
            s.TextureSheetAnimation.Enabled = true;
            s.TextureSheetAnimation.NumTilesX = 2;
            s.TextureSheetAnimation.NumTilesY = 2;
        });
        var p = At(Vector3.Zero, 4);
        // 2.5 of 10 s have passed, a quarter of the life.
        p.RemainingLifetime = 7.5f;
        system.SetParticles([p]);
        var mesh = new Mesh();
        renderer.BakeMesh(mesh, _camera);

        // A quarter through its life: size 3, alpha 0.75, frame 1 of 4.
        AssertNear(new Vector3(-1.5f, -1.5f, 0), mesh.Vertices[0]);
        Assert.Equal(0.75f, mesh.Colors[0].A, 1e-4f);
        // Frames are counted along the rows from the top left, so frame 1 of the 2 × 2 sheet is
        // the top-right tile: u from 0.5 to 1, v from 0 to 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv[0]);
        Assert.Equal(new Vector2(1, 0), mesh.Uv[2]);

        renderer.RenderMode = ParticleRenderMode.Stretch;
        renderer.LengthScale = 1;
        renderer.VelocityScale = 0.5f;
        p.Velocity = new Vector3(0, 4, 0);
        system.SetParticles([p]);
        renderer.BakeMesh(mesh, _camera);
        // Along +y: length = current size 3 × 1 + speed 4 × 0.5 = 5; width 3.
        AssertNear(new Vector3(1.5f, -2.5f, 0), mesh.Vertices[0]);
        // The quad's x axis is laid along the velocity, so its top-right corner (2.5, 1.5) turns
        // by 90° to (−1.5, 2.5).
        AssertNear(new Vector3(-1.5f, 2.5f, 0), mesh.Vertices[2]);
    }

    [Fact]
    public void Trails_bake_as_strips_through_the_points_passed_narrowing_to_the_tail()
    {
        var (system, renderer) = Effect(s =>
        {
            // With no shape the particle starts at the object's origin, which puts the tail of the
            // trail at zero.
            s.Shape.Enabled = false;
            s.Main.StartSpeed = new MinMaxCurve(6);
            s.Main.StartSize = new MinMaxCurve(0.5f);
            s.Main.StartLifetime = new MinMaxCurve(10);
            s.Trails.Enabled = true;
            // The particle covers 0.3 units a frame, more than this distance, so each frame adds a
            // point.
            s.Trails.MinVertexDistance = 0.25f;
            s.Trails.WidthOverTrail = new MinMaxCurve(1, [new(0, 1), new(1, 0)]);
            s.Trails.ColorOverTrail = new MinMaxGradient(new ColorGradient { Keys = [new(0, Color.White), new(1, new Color(1, 1, 1, 0))] });
        });
        // This turns the local +z axis, along which the particle is emitted, to world +x.
        system.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        system.Play();
        system.Emit(1);
        // 6 units/s along world +x for 0.1 s in frames of 1/20 s: points at 0, 0.3 and 0.6.
        _test.StepFrames(2, 1f / 20);
        var mesh = new Mesh();

        renderer.BakeTrailsMesh(mesh, _camera);

        Assert.Equal(6, mesh.VertexCount);
        // Three points have two vertices each; the two segments between them take two triangles of
        // three indices each.
        Assert.Equal(2 * 2 * 3, mesh.Triangles.Length);
        var v = mesh.Vertices;
        // The strip starts at the tail, where the width is 0 and both vertices fall on the same
        // point.
        AssertNear(new Vector3(0, 0, 0), v[0]);
        AssertNear(new Vector3(0, 0, 0), v[1]);
        // Halfway along, the width is 0.5 × 0.5 = 0.25, so the edges lie 0.125 to either side; at
        // the head it is the full 0.5.
        AssertNear(new Vector3(0.3f, 0.125f, 0), v[2]);
        AssertNear(new Vector3(0.3f, -0.125f, 0), v[3]);
        AssertNear(new Vector3(0.6f, 0.25f, 0), v[4]);
        Assert.Equal(0, mesh.Colors[0].A, 1e-4f);
        Assert.Equal(1, mesh.Colors[5].A, 1e-4f);
    }

    [Fact]
    public void The_renderer_draws_trails_then_particles_through_the_camera_at_the_object()
    {
        var texture = Texture.Filled(2, 2, Color.White, "spark");
        var (system, renderer) = Effect(s => s.Trails.Enabled = true);
        renderer.Material = new Material("spark") { MainTexture = texture, BlendMode = BlendMode.Additive };
        renderer.TrailMaterial = new Material("trail");
        // One unit moves the particle 100 px right of the view's centre. Its bottom-left corner is
        // then 10 px further left and, as y grows downward on screen, 10 px larger in y.
        system.Transform.Position = new Vector3(1, 0, 0);
        system.SetParticles([At(Vector3.Zero, 0.2f)]);

        _test.StepFrame();
        var list = Assert.Single(Player.Renderer.Passes, p => p.Kind == DrawPassKind.Camera).List;
        // A single batch is expected although trails are on, because the particle stands still and
        // its trail adds nothing to draw.
        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Same(texture, batch.Texture);
        Assert.Equal(BlendMode.Additive, batch.BlendMode);
        // 0.2 units at 100 px per unit around (370, 480).
        Assert.Equal(new Vector2(360, 490), list.Vertices[0].Position);
    }

    /// <summary>
    /// The parent scales by 3 and the object by 2. Hierarchy applies 3 × 2 = 6 to both, Local only
    /// the object's own 2, and Shape applies 6 to positions but leaves sizes at 1.
    /// </summary>
    [Theory]
    [InlineData(ParticleScalingMode.Hierarchy, 6, 6)]
    [InlineData(ParticleScalingMode.Local, 2, 2)]
    [InlineData(ParticleScalingMode.Shape, 6, 1)]
    public void The_scaling_mode_decides_which_scales_reach_positions_and_sizes(ParticleScalingMode mode, float positionScale, float sizeScale)
    {
        var parent = new SceneObject(Player, "parent").Transform;
        parent.LocalScale = new Vector3(3, 3, 3);
        var (system, renderer) = Effect(s => s.Main.ScalingMode = mode);
        system.Transform.SetParent(parent, worldPositionStays: false);
        system.Transform.LocalScale = new Vector3(2, 2, 2);
        system.SetParticles([At(new Vector3(1, 0, 0), 1)]);
        var mesh = new Mesh();

        renderer.BakeMesh(mesh, _camera);

        var v = mesh.Vertices;
        var centre = (v[0] + v[2]) / 2;
        AssertNear(new Vector3(positionScale, 0, 0), centre);
        // The camera is not turned, so the x distance between opposite corners is the baked size.
        Assert.Equal(sizeScale, v[2].X - v[0].X, 1e-4f);
    }

    [Fact]
    public void A_custom_space_system_moves_its_particles_with_the_chosen_transform()
    {
        var anchor = new SceneObject(Player, "anchor").Transform;
        anchor.Position = new Vector3(0, 5, 0);
        var (system, renderer) = Effect(s =>
        {
            s.Main.SimulationSpace = ParticleSimulationSpace.Custom;
            s.Main.CustomSimulationSpace = anchor;
            // At zero speed the particle stays where it was emitted, so only the anchor can move
            // it.
            s.Main.StartSpeed = new MinMaxCurve(0);
            s.Shape.Enabled = false;
        });
        system.Transform.Position = new Vector3(2, 0, 0);
        system.Emit(1);
        var p = new Particle[1];
        system.GetParticles(p);
        // Positions are stored in the anchor's space: (2, 0, 0) − (0, 5, 0) = (2, −5, 0).
        AssertNear(new Vector3(2, -5, 0), p[0].Position);

        anchor.Position = new Vector3(0, 6, 0);
        var mesh = new Mesh();
        renderer.BakeMesh(mesh, _camera);
        // The stored position is read against the moved anchor, (2, −5, 0) + (0, 6, 0) = (2, 1,
        // 0), although the system's own object has not moved.
        AssertNear(new Vector3(2, 1, 0), (mesh.Vertices[0] + mesh.Vertices[2]) / 2);
    }
}
