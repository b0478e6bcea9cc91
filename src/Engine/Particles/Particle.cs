using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles"/> reads it and <see cref="ParticleSystem.SetParticles"/>
/// writes it. Positions and velocities are in the system's simulation space; rotations in degrees (positive
/// turns clockwise as the camera sees it); lifetimes in seconds.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;

    /// <summary>Fixes the particle's own random choices of the over-lifetime modules.</summary>
    public uint RandomSeed;

    /// <summary>How far through its life the particle is: 0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1 - RemainingLifetime / StartLifetime, 0, 1) : 1;

    /// <summary>The size drawn now: the start size times the size over lifetime.</summary>
    public readonly float GetCurrentSize(ParticleSystem system) =>
        system.SizeOverLifetime.Enabled ? StartSize * system.SizeOverLifetime.Size.Evaluate(NormalizedAge, ParticleRandom.Fixed(RandomSeed, ParticleSystem.SaltSize)) : StartSize;

    /// <summary>The colour drawn now: the start colour times the colour over lifetime.</summary>
    public readonly Color GetCurrentColor(ParticleSystem system) =>
        system.ColorOverLifetime.Enabled ? StartColor * system.ColorOverLifetime.Color.Evaluate(NormalizedAge, ParticleRandom.Fixed(RandomSeed, ParticleSystem.SaltColor)) : StartColor;
}
