using System.Numerics;

namespace Rook.Engine;

public enum ParticleSystemStopBehavior
{
    /// <summary>No new particles; the live ones finish their lives.</summary>
    StopEmitting,

    /// <summary>No new particles and the live ones are gone at once.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// Particles born, moved and aged every frame by modules: <see cref="Main"/> (cycle, start values,
/// gravity, simulation space and scaling), <see cref="Emission"/> (rate and bursts), <see cref="Shape"/>,
/// velocity, colour, size and rotation over lifetime, <see cref="TextureSheetAnimation"/> and
/// <see cref="Trails"/>. A <see cref="ParticleSystemRenderer"/> on the same object draws them. Everything
/// random comes from <see cref="RandomSeed"/>, so the same seed and the same frame times give the same
/// particles. Steps run in the frame's per-frame calls, by the game time's delta times the simulation speed.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal const uint SaltSize = 1, SaltColor = 2, SaltRotation = 3, SaltVelocity = 4, SaltSheet = 7, SaltTrail = 8, SaltTrailLife = 9, SaltTrailWidth = 10;

    /// <summary>The longest step of <see cref="Simulate"/> and of a prewarm: longer times run as several.</summary>
    private const float MaxSimulateStep = 1f / 30f;

    private static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Particle[] _particles = new Particle[16];
    private int[] _trailOf = new int[16];
    private int _count;
    private ParticleRandom _random;
    private float _emissionDebt;
    private int[] _burstFired = [];
    private float _delayLeft;
    private bool _started;
    private readonly ParticleTrails _trails = new();

    public MainModule Main { get; set; } = new();

    public EmissionModule Emission { get; set; } = new();

    public ShapeModule Shape { get; set; } = new();

    public VelocityOverLifetimeModule VelocityOverLifetime { get; set; } = new();

    public ColorOverLifetimeModule ColorOverLifetime { get; set; } = new();

    public SizeOverLifetimeModule SizeOverLifetime { get; set; } = new();

    public RotationOverLifetimeModule RotationOverLifetime { get; set; } = new();

    public TextureSheetAnimationModule TextureSheetAnimation { get; set; } = new();

    public TrailModule Trails { get; set; } = new();

    /// <summary>The seed of the system's random choices; taking effect at the next start from the beginning.</summary>
    public uint RandomSeed { get; set; } = 1;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsStopped => !IsPlaying && !IsPaused;

    /// <summary>Playing and still giving birth to particles.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    /// <summary>Seconds simulated since the system last started from the beginning.</summary>
    public float TotalTime { get; private set; }

    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    internal ParticleTrails TrailPoints => _trails;

    internal int TrailOf(int index) => _trailOf[index];

    public void Play()
    {
        if (IsPlaying) return;
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
            return;
        }
        Restart();
        IsPlaying = true;
        IsEmitting = true;
        if (Main.Prewarm && Main.Loop) Advance(Main.Duration);
    }

    public void Pause()
    {
        if (!IsPlaying && !IsPaused) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop(ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        IsEmitting = false;
        IsPaused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) Clear();
        IsPlaying = _count > 0;
    }

    /// <summary>Removes every live particle and trail.</summary>
    public void Clear()
    {
        _count = 0;
        _trails.Clear();
    }

    /// <summary>
    /// Runs the system for <paramref name="seconds"/> at once (in steps of at most 1/30 s), from the
    /// beginning when <paramref name="restart"/>; the system is paused afterwards.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart || IsStopped)
        {
            Restart();
            IsEmitting = true;
        }
        IsPlaying = true;
        Advance(seconds);
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Gives birth to <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        var placement = Placement();
        count = Math.Min(count, Main.MaxParticles - _count);
        for (var i = 0; i < count; i++) Spawn(placement, 0);
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer) => GetParticles(buffer, buffer.Length, 0);

    public int GetParticles(Particle[] buffer, int size, int offset)
    {
        if (offset < 0 || offset > _count) return 0;
        var n = Math.Min(Math.Min(size, buffer.Length), _count - offset);
        _particles.AsSpan(offset, n).CopyTo(buffer);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with the first <paramref name="size"/> of <paramref name="particles"/>
    /// (at most <see cref="MainModule.MaxParticles"/>); particle i keeps the trail of the particle that was
    /// at i. Particles whose remaining lifetime is not positive are gone at the next step.
    /// </summary>
    public void SetParticles(Particle[] particles, int size)
    {
        var n = Math.Clamp(Math.Min(size, particles.Length), 0, Math.Max(0, Main.MaxParticles));
        for (var i = n; i < _count; i++) _trails.Release(_trailOf[i]);
        var old = _count;
        EnsureCapacity(n);
        particles.AsSpan(0, n).CopyTo(_particles);
        for (var i = old; i < n; i++) _trailOf[i] = HasTrail(_particles[i]) ? _trails.Acquire() : -1;
        _count = n;
    }

    public void SetParticles(Particle[] particles) => SetParticles(particles, particles.Length);

    /// <summary>The matrix from simulation space to the world, as the scaling mode gives it for positions.</summary>
    public Matrix4x4 SimulationToWorld => Main.SimulationSpace switch
    {
        ParticleSimulationSpace.World => Matrix4x4.Identity,
        ParticleSimulationSpace.Custom => Main.CustomSimulationSpace is { IsDestroyed: false } custom ? custom.LocalToWorld : Matrix4x4.Identity,
        _ => LocalPlacement,
    };

    /// <summary>The scale of the scaling mode for positions (<see cref="ParticleScalingMode.Shape"/> scales positions too).</summary>
    internal Vector3 PositionScale => Main.ScalingMode == ParticleScalingMode.Local ? Transform.LocalScale : Transform.LossyScale;

    /// <summary>The scale of the scaling mode for particle sizes.</summary>
    internal Vector3 SizeScale => Main.ScalingMode switch
    {
        ParticleScalingMode.Local => Transform.LocalScale,
        ParticleScalingMode.Shape => Vector3.One,
        _ => Transform.LossyScale,
    };

    /// <summary>The object's place with the scaling mode's scale: scale, world rotation, world position.</summary>
    private Matrix4x4 LocalPlacement =>
        Matrix4x4.CreateScale(PositionScale) * Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    protected override void OnEnable()
    {
        if (Main.PlayOnAwake && !_started) Play();
        _started = true;
    }

    protected override void OnFrame()
    {
        if (IsPlaying) Advance(Player.Time.DeltaTime);
    }

    private void Restart()
    {
        Clear();
        _random = new ParticleRandom(RandomSeed);
        Time = 0;
        TotalTime = 0;
        _emissionDebt = 0;
        _delayLeft = Main.StartDelay.Evaluate(0, _random.Next());
        ResetBursts();
    }

    private void ResetBursts()
    {
        if (_burstFired.Length != Emission.Bursts.Length) _burstFired = new int[Emission.Bursts.Length];
        else Array.Clear(_burstFired);
    }

    /// <summary>Steps the system by <paramref name="seconds"/> of its own time, in steps of at most 1/30 s when long.</summary>
    private void Advance(float seconds)
    {
        seconds *= Main.SimulationSpeed;
        while (seconds > 0)
        {
            var step = seconds > MaxSimulateStep * 1.5f ? MaxSimulateStep : seconds;
            Step(step);
            seconds -= step;
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0) return;
        TotalTime += dt;
        Age(dt);
        if (IsEmitting) EmitOver(dt);
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    /// <summary>Runs the cycle's clock, giving birth by rate and bursts; a cycle's end loops or ends emission.</summary>
    private void EmitOver(float dt)
    {
        if (_delayLeft > 0)
        {
            var waited = MathF.Min(_delayLeft, dt);
            _delayLeft -= waited;
            dt -= waited;
            if (dt <= 0) return;
        }
        var duration = MathF.Max(Main.Duration, 1e-3f);
        var placement = Placement();
        while (dt > 0)
        {
            var from = Time;
            var to = MathF.Min(duration, from + dt);
            dt -= to - from;
            if (Emission.Enabled) EmitBetween(from, to, duration, placement);
            Time = to;
            if (to < duration) break;
            if (!Main.Loop)
            {
                IsEmitting = false;
                return;
            }
            Time = 0;
            ResetBursts();
        }
    }

    private void EmitBetween(float from, float to, float duration, in SpawnPlacement placement)
    {
        var rate = Emission.RateOverTime.Evaluate(from / duration, _random.Next());
        _emissionDebt += MathF.Max(0, rate) * (to - from);
        // A hair below one, so that a rate times a time that comes to a whole number gives that number.
        while (_emissionDebt >= 1 - 1e-4f)
        {
            _emissionDebt -= 1;
            // Each birth happened when the debt passed a whole particle: what is left of it, over the rate, ago.
            Spawn(placement, Math.Clamp(_emissionDebt / rate, 0, to - from));
        }
        var bursts = Emission.Bursts;
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            while (burst.Cycles == 0 || _burstFired[b] < burst.Cycles)
            {
                var at = burst.Time + _burstFired[b] * MathF.Max(burst.RepeatInterval, 1e-4f);
                if (at < from || at >= to) break;
                _burstFired[b]++;
                var roll = _random.Next();
                // No more births than there is room for, whatever count a script or file gives.
                var count = (int)Math.Clamp(MathF.Round(burst.Count.Evaluate(at / duration, _random.Next())), 0, Math.Max(0, Main.MaxParticles - _count));
                if (roll >= burst.Probability) continue;
                for (var i = 0; i < count; i++) Spawn(placement, to - at);
            }
        }
    }

    /// <summary>Where new particles go: the shape's space to simulation space, for positions and for directions.</summary>
    private readonly record struct SpawnPlacement(Matrix4x4 Positions, Quaternion Directions);

    private SpawnPlacement Placement()
    {
        var shape = Matrix4x4.CreateFromQuaternion(EulerAngles.ToQuaternion(Shape.Rotation)) * Matrix4x4.CreateTranslation(Shape.Position);
        var shapeTurn = EulerAngles.ToQuaternion(Shape.Rotation);
        if (Main.SimulationSpace == ParticleSimulationSpace.Local) return new SpawnPlacement(shape, shapeTurn);
        var toWorld = LocalPlacement;
        if (Main.SimulationSpace == ParticleSimulationSpace.Custom && Main.CustomSimulationSpace is { IsDestroyed: false } custom)
        {
            var toCustom = custom.WorldToLocal;
            return new SpawnPlacement(shape * toWorld * toCustom, Quaternion.Inverse(custom.Rotation) * Transform.Rotation * shapeTurn);
        }
        return new SpawnPlacement(shape * toWorld, Transform.Rotation * shapeTurn);
    }

    private void Spawn(in SpawnPlacement placement, float alreadyLived)
    {
        if (_count >= Main.MaxParticles) return;
        EnsureCapacity(_count + 1);
        var (position, direction) = ShapeSampler.Sample(Shape, ref _random);
        var lifetime = MathF.Max(Main.StartLifetime.Evaluate(Time / MathF.Max(Main.Duration, 1e-3f), _random.Next()), 1e-4f);
        var t = Time / MathF.Max(Main.Duration, 1e-3f);
        var p = new Particle
        {
            Position = Vector3.Transform(position, placement.Positions),
            Velocity = Vector3.Transform(direction, placement.Directions) * Main.StartSpeed.Evaluate(t, _random.Next()),
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = Main.StartSize.Evaluate(t, _random.Next()),
            Rotation = Main.StartRotation.Evaluate(t, _random.Next()),
            StartColor = Main.StartColor.Evaluate(t, _random.Next()),
            RandomSeed = _random.NextUInt(),
        };
        _particles[_count] = p;
        _trailOf[_count] = HasTrail(p) ? _trails.Acquire() : -1;
        if (_trailOf[_count] >= 0) _trails.Add(_trailOf[_count], p.Position, TotalTime, Trails.MaxPoints);
        _count++;
        if (alreadyLived > 0) AgeOne(_count - 1, alreadyLived);
    }

    private bool HasTrail(in Particle p) => Trails.Enabled && ParticleRandom.Fixed(p.RandomSeed, SaltTrail) < Trails.Ratio;

    private void EnsureCapacity(int count)
    {
        if (_particles.Length >= count) return;
        var size = Math.Max(count, _particles.Length * 2);
        Array.Resize(ref _particles, size);
        Array.Resize(ref _trailOf, size);
    }

    /// <summary>Ages and moves every particle, then drops the dead ones keeping the others in order.</summary>
    private void Age(float dt)
    {
        PrepareForces();
        for (var i = 0; i < _count; i++) AgeOne(i, dt);
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_particles[i].RemainingLifetime <= 0)
            {
                _trails.Release(_trailOf[i]);
                continue;
            }
            _particles[kept] = _particles[i];
            _trailOf[kept] = _trailOf[i];
            kept++;
        }
        _count = kept;
    }

    private void AgeOne(int i, float dt)
    {
        ref var p = ref _particles[i];
        p.RemainingLifetime -= dt;
        var age = p.NormalizedAge;
        var gravity = Main.GravityModifier.Evaluate(age, ParticleRandom.Fixed(p.RandomSeed, SaltVelocity + 3));
        if (gravity != 0) p.Velocity += _gravity * gravity * dt;
        var velocity = p.Velocity;
        if (VelocityOverLifetime.Enabled)
        {
            var v = VelocityOverLifetime;
            var extra = new Vector3(
                v.X.Evaluate(age, ParticleRandom.Fixed(p.RandomSeed, SaltVelocity)),
                v.Y.Evaluate(age, ParticleRandom.Fixed(p.RandomSeed, SaltVelocity + 1)),
                v.Z.Evaluate(age, ParticleRandom.Fixed(p.RandomSeed, SaltVelocity + 2)));
            velocity += Vector3.Transform(extra, _velocityTurn);
        }
        p.Position += velocity * dt;
        var spin = p.AngularVelocity;
        if (RotationOverLifetime.Enabled) spin += RotationOverLifetime.AngularVelocity.Evaluate(age, ParticleRandom.Fixed(p.RandomSeed, SaltRotation));
        p.Rotation += spin * dt;
        if (_trailOf[i] >= 0) UpdateTrail(i, p);
    }

    // The world's gravity and the turn of the velocity module's axes, in simulation space, for this step.
    private Vector3 _gravity;
    private Quaternion _velocityTurn = Quaternion.Identity;

    private void PrepareForces()
    {
        _gravity = ToSimulation(Gravity, ParticleSimulationSpace.World);
        _velocityTurn = Turn(VelocityOverLifetime.Space);
    }

    private void UpdateTrail(int i, in Particle p)
    {
        var trail = _trailOf[i];
        var keep = Trails.Lifetime.Evaluate(p.NormalizedAge, ParticleRandom.Fixed(p.RandomSeed, SaltTrailLife)) * p.StartLifetime;
        _trails.DropOlderThan(trail, TotalTime - keep);
        var min = Trails.MinVertexDistance;
        if (!_trails.TryLast(trail, out var last) || Vector3.DistanceSquared(last, p.Position) >= min * min)
            _trails.Add(trail, p.Position, TotalTime, Trails.MaxPoints);
    }

    /// <summary>A direction given in <paramref name="space"/> as the simulation space sees it (rotation only).</summary>
    private Vector3 ToSimulation(Vector3 direction, ParticleSimulationSpace space) => Vector3.Transform(direction, Turn(space));

    /// <summary>The rotation from the axes of <paramref name="space"/> to those of the simulation space.</summary>
    private Quaternion Turn(ParticleSimulationSpace space)
    {
        if (space == Main.SimulationSpace) return Quaternion.Identity;
        var simulation = Main.SimulationSpace switch
        {
            ParticleSimulationSpace.World => Quaternion.Identity,
            ParticleSimulationSpace.Custom => Main.CustomSimulationSpace?.Rotation ?? Quaternion.Identity,
            _ => Transform.Rotation,
        };
        var given = space == ParticleSimulationSpace.World ? Quaternion.Identity : Transform.Rotation;
        return Quaternion.Inverse(simulation) * given;
    }
}
