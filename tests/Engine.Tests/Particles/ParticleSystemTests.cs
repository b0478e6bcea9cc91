/*
 * Runs particle systems inside a test player and compares what they hold with numbers worked out
 * by hand. The System helper builds a configured effect on a new scene object; most tests then
 * step the player in frames of 1/60 s and read the result through ParticleCount or GetParticles.
 * Expected counts follow from rate times stepped time, so changing a step count means recomputing
 * the asserts after it. xUnit creates a new instance of the class for each test, so the player and
 * its clock are not carried from one test to the next.
 */
using System.Numerics;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestPlayer _test = new();

    private Player Player => _test.Player;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Configures the system while its object is inactive, then activates it, so the effect starts
    /// with its final settings. The callers rely on that: a prewarmed system already holds its
    /// particles when this returns, and a seed set in the callback governs the first particle.
    /// </summary>
    private ParticleSystem System(Action<ParticleSystem>? configure = null, string name = "effect")
    {
        var obj = new SceneObject(Player, name);
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        // A life of 100 s outlasts the stepped time of the tests, so counts only grow unless a
        // test wants deaths. It is set before the callback runs, which lets a test replace it with
        // a shorter one.
        system.Main.StartLifetime = new MinMaxCurve(100);
        configure?.Invoke(system);
        obj.AddComponent<ParticleSystemRenderer>();
        obj.SetActive(true);
        return system;
    }

    [Fact]
    public void Rate_emission_gives_the_rate_times_the_time_and_bursts_fire_their_cycles_each_loop()
    {
        var rate = System(s => s.Emission.RateOverTime = new MinMaxCurve(10));
        var bursts = System(s =>
        {
            s.Main.Duration = 1;
            s.Emission.RateOverTime = new MinMaxCurve(0);
            // The later burst is listed first, so the list order differs from the firing order.
            // One loop gives 2 at 0 s and 5 each at 0.5, 0.6 and 0.7 s, 17 in total.
            s.Emission.Bursts = [new ParticleBurst(0.5f, 5, cycles: 3, interval: 0.1f), new ParticleBurst(0, 2)];
        });

        // Counted between the burst times, so that no count depends on rounding at a boundary.
        _test.StepFrames(24, Frame);
        Assert.Equal(4, rate.ParticleCount);
        Assert.Equal(2, bursts.ParticleCount);
        // 39 frames are 0.65 s: two of the three cycles have fired, and the third is due at 0.7 s.
        _test.StepFrames(15, Frame);
        Assert.Equal(2 + 10, bursts.ParticleCount);
        _test.StepFrames(15, Frame);
        Assert.Equal(9, rate.ParticleCount);
        Assert.Equal(2 + 15, bursts.ParticleCount);
        // 114 frames are 1.9 s, which is 0.9 s into the second loop. The whole burst pattern has
        // run twice, while the plain rate has given 10 × 1.9 = 19.
        _test.StepFrames(60, Frame);
        Assert.Equal(19, rate.ParticleCount);
        Assert.Equal(2 * 17, bursts.ParticleCount);
    }

    [Fact]
    public void A_seed_fixes_every_random_choice_and_another_seed_changes_them()
    {
        void Configure(ParticleSystem s)
        {
            s.Main.StartSpeed = new MinMaxCurve(1, 3);
            s.Main.StartSize = new MinMaxCurve(0.1f, 0.5f);
            s.Main.StartColor = new MinMaxGradient(Color.Red, Color.Blue);
            s.Shape.ShapeType = ParticleShapeType.Sphere;
            s.Emission.RateOverTime = new MinMaxCurve(50);
        }
        var a = System(s => { Configure(s); s.RandomSeed = 42; });
        var b = System(s => { Configure(s); s.RandomSeed = 42; });
        var c = System(s => { Configure(s); s.RandomSeed = 43; });
        // 40 frames at 50 per second give about 33 particles, which clears the check for more than
        // 20 and fits the buffers of 100.
        _test.StepFrames(40, Frame);

        var pa = new Particle[100];
        var pb = new Particle[100];
        var pc = new Particle[100];
        var n = a.GetParticles(pa);
        Assert.Equal(n, b.GetParticles(pb));
        Assert.True(n > 20);
        // Compares whole particles, so a random choice that ignored the seed would show up here
        // even if the counts agreed.
        Assert.Equal(pa.Take(n), pb.Take(n));
        c.GetParticles(pc);
        Assert.NotEqual(pa[0].Position, pc[0].Position);
        Assert.All(pa.Take(n), p => Assert.InRange(p.StartSize, 0.1f, 0.5f));
    }

    [Fact]
    public void Particles_round_trip_through_get_and_set_and_die_when_their_life_is_up()
    {
        // With emission off, the system holds just what SetParticles writes, so the counts below
        // are exact.
        var system = System(s => s.Emission.Enabled = false);
        Particle[] written =
        [
            new() { Position = new Vector3(1, 2, 3), Velocity = Vector3.UnitX, StartLifetime = 2, RemainingLifetime = 1, StartSize = 0.5f, StartColor = Color.Red, RandomSeed = 9 },
            new() { Position = new Vector3(-1, 0, 0), StartLifetime = 1, RemainingLifetime = 0.05f, StartSize = 1, StartColor = Color.Green },
        ];
        system.SetParticles(written, 2);
        var read = new Particle[4];
        Assert.Equal(2, system.GetParticles(read));
        Assert.Equal(written, read.Take(2));

        // Six frames are 0.1 s. The second particle had 0.05 s left and is gone; the first moved
        // 0.1 along x and has 0.9 of its 2 s left, an age of 1 − 0.9 / 2 = 0.55.
        _test.StepFrames(6, Frame);
        Assert.Equal(1, system.GetParticles(read));
        Assert.Equal(1 + 6 * Frame, read[0].Position.X, 1e-4f);
        Assert.Equal(1 - (1 - 6 * Frame) / 2, read[0].NormalizedAge, 1e-4f);

        // More particles than the cap are cut down to MaxParticles instead of throwing. The blank
        // particles have no life left, yet they count because no frame is stepped before the
        // assert.
        system.SetParticles(new Particle[5000]);
        Assert.Equal(system.Main.MaxParticles, system.ParticleCount);
        system.Clear();
        system.Main.MaxParticles = 50;
        // The largest possible request must stop at the cap, without overflowing when added to a
        // count or allocating for the full number. The Clear above makes all 50 come from this
        // call.
        system.Emit(int.MaxValue);
        Assert.Equal(50, system.ParticleCount);
    }

    [Fact]
    public void Stop_pause_clear_simulate_and_prewarm()
    {
        var system = System(s =>
        {
            s.Main.Duration = 1;
            // Without looping, emission ends after 1 s and the last particles die 0.5 s later, so
            // the system can reach the stopped state by itself.
            s.Main.Loop = false;
            s.Main.StartLifetime = new MinMaxCurve(0.5f);
            s.Emission.RateOverTime = new MinMaxCurve(20);
        });
        Assert.True(system.IsPlaying);
        _test.StepFrames(30, Frame);
        system.Pause();
        var count = system.ParticleCount;
        // Half a second passes while paused. Had time gone on, particles would have been born and
        // died, and it would have used up the rest of the duration.
        _test.StepFrames(30, Frame);
        Assert.Equal(count, system.ParticleCount);
        Assert.True(system.IsPaused);
        system.Play();
        // The effect's own clock reaches 1.5 s, past its duration of 1 s. The paused half second
        // is not part of it.
        _test.StepFrames(60, Frame);
        Assert.False(system.IsEmitting);
        _test.StepFrames(40, Frame);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);

        // Simulating a stopped system starts from time zero, 20 × 0.25 = 5 particles, and leaves
        // it paused, so a Play is needed to go on.
        system.Simulate(0.25f);
        Assert.True(system.IsPaused);
        Assert.Equal(5, system.ParticleCount);
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        system.Play();
        system.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, system.ParticleCount);

        var warm = System(s =>
        {
            s.Main.Duration = 2;
            s.Main.Prewarm = true;
            s.Main.StartLifetime = new MinMaxCurve(10);
            s.Emission.RateOverTime = new MinMaxCurve(10);
        });
        // Read without stepping a frame: prewarming has run one full cycle, 2 s × 10 = 20. The
        // life of 10 s is longer than the cycle, so none of them has died.
        Assert.Equal(20, warm.ParticleCount);
    }

    [Fact]
    public void A_world_space_effect_leaves_its_particles_behind_and_a_local_one_carries_them()
    {
        void Configure(ParticleSystem s)
        {
            s.Emission.Enabled = false;
            s.Main.StartSpeed = new MinMaxCurve(0);
        }
        var world = System(s => { Configure(s); s.Main.SimulationSpace = ParticleSimulationSpace.World; });
        var local = System(s => Configure(s));
        world.Transform.Position = new Vector3(5, 0, 0);
        local.Transform.Position = new Vector3(5, 0, 0);
        // Without a shape and with zero speed, a particle is born exactly at the emitter and stays
        // there, so the exact comparisons below hold.
        world.Shape.Enabled = local.Shape.Enabled = false;
        world.Emit(1);
        local.Emit(1);
        // Moving the emitters after the emission is what separates the two spaces: the world
        // particle keeps (5, 0, 0), while the local one stays at zero relative to an emitter now
        // at x = 10.
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        _test.StepFrame(Frame);

        var p = new Particle[1];
        world.GetParticles(p);
        Assert.Equal(new Vector3(5, 0, 0), p[0].Position);
        local.GetParticles(p);
        Assert.Equal(Vector3.Zero, p[0].Position);
        // The local particle reads as zero, so the renderer's bounds are what prove that it is
        // placed in the world with its emitter.
        Assert.Equal(new Vector3(10, 0, 0), local.GetComponent<ParticleSystemRenderer>()!.WorldBounds.Center);
    }

    [Fact]
    public void Gravity_and_velocity_over_lifetime_move_particles()
    {
        var system = System(s =>
        {
            s.Emission.Enabled = false;
            s.Shape.Enabled = false;
            s.Main.StartSpeed = new MinMaxCurve(0);
            s.Main.GravityModifier = new MinMaxCurve(1);
            s.VelocityOverLifetime.Enabled = true;
            s.VelocityOverLifetime.X = new MinMaxCurve(2);
        });
        system.Emit(1);
        _test.StepFrames(60, Frame);
        var p = new Particle[1];
        system.GetParticles(p);
        Assert.Equal(2, p[0].Position.X, 1e-3f);
        Assert.Equal(-9.81f, p[0].Velocity.Y, 1e-3f);
        // Exact motion gives −4.905 after 1 s. Stepping in 60 frames gives about −4.99 or −4.82,
        // depending on whether speed or position is updated first, and the range admits both.
        Assert.InRange(p[0].Position.Y, -5.1f, -4.8f);
    }

    [Fact]
    public void Texture_sheet_frames_follow_the_age_in_grid_and_sprite_mode()
    {
        var sheet = new TextureSheetAnimationModule { Enabled = true, NumTilesX = 2, NumTilesY = 2 };
        // The frame is the age times 4 tiles, rounded down: 0.3 gives 1.2 and so frame 1. Age 1
        // gives 4, which wraps round to frame 0.
        Assert.Equal([0, 1, 2, 3, 0], new[] { 0f, 0.3f, 0.5f, 0.99f, 1f }.Select(age => sheet.FrameAt(age, 0)));
        // The vector holds the lower corner and then the upper corner in texture coordinates.
        // Frames run along a row first: 1 is the second column, 2 starts the second row.
        Assert.Equal(new Vector4(0.5f, 0, 1, 0.5f), sheet.FrameUv(1));
        Assert.Equal(new Vector4(0, 0.5f, 0.5f, 1), sheet.FrameUv(2));
        sheet.Cycles = 2;
        // The age 0.325 runs through 2 cycles of 4 frames: 0.325 × 8 = 2.6, so frame 2.
        Assert.Equal(2, sheet.FrameAt(0.25f + 0.3f / 4, 0));
        sheet.Cycles = 1;
        sheet.Animation = TextureSheetAnimation.SingleRow;
        sheet.RowIndex = 1;
        Assert.Equal(2, sheet.FrameCount);
        // Only the two tiles of row 1 take part: 0.6 × 2 = 1.2 picks the second column of that
        // row.
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 1), sheet.FrameUv(sheet.FrameAt(0.6f, 0)));

        var texture = Texture.Filled(4, 2, Color.White);
        sheet.Mode = TextureSheetMode.Sprites;
        sheet.AddSprite(new Sprite(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)));
        sheet.AddSprite(new Sprite(texture, new Rect(2, 0, 2, 2), new Vector2(0.5f, 0.5f)));
        // In sprite mode the two sprites replace the grid: 0.7 × 2 = 1.4 picks the second one, the
        // right half of the 4 × 2 texture at full height.
        Assert.Equal(new Vector4(0.5f, 0, 1, 1), sheet.FrameUv(sheet.FrameAt(0.7f, 0)));
    }

    [Fact]
    public void A_scene_file_writes_curves_and_colours_as_plain_values()
    {
        // A bare number stands for a constant curve, an object with a Mode for the other kinds,
        // and a list of pairs for the curve's keys.
        var objects = Player.Scenes.Build("""
            { "objects": [{ "name": "fx", "components": [
              { "kind": "ParticleSystem", "RandomSeed": 5,
                "Main": { "Duration": 2, "StartLifetime": { "Mode": "TwoConstants", "ConstantMin": 1, "ConstantMax": 2 }, "StartSize": 0.25, "StartColor": "#FF8000" },
                "Emission": { "RateOverTime": 30, "Bursts": [{ "Time": 0.5, "Count": 10 }] },
                "SizeOverLifetime": { "Enabled": true, "Size": { "Mode": "Curve", "Curve": [[0, 1], [1, 0]] } } },
              { "kind": "ParticleSystemRenderer", "RenderMode": "Stretch" } ] }] }
            """, "test");
        var system = objects[0].GetComponent<ParticleSystem>()!;

        Assert.Equal(2, system.Main.Duration);
        Assert.Equal(CurveMode.TwoConstants, system.Main.StartLifetime.Mode);
        Assert.Equal(0.25f, system.Main.StartSize.Constant);
        Assert.Equal(Color.FromBytes(255, 128, 0), system.Main.StartColor.Color);
        Assert.Equal(30, system.Emission.RateOverTime.Constant);
        Assert.Equal(10, system.Emission.Bursts[0].Count.Constant);
        Assert.Equal(0.5f, system.SizeOverLifetime.Size.Evaluate(0.5f));
        Assert.Equal(ParticleRenderMode.Stretch, objects[0].GetComponent<ParticleSystemRenderer>()!.RenderMode);
    }
}
