namespace Rook.Engine;

/// <summary>
/// The particle system's random numbers: xorshift32, so that a seed gives the same effect on every run and
/// machine, without allocating.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>A number in [0, 1) fixed by a particle's seed and a salt, for the per-particle choices of the modules.</summary>
    public static float Fixed(uint seed, uint salt)
    {
        var x = seed * 0x85EBCA6Bu ^ salt * 0xC2B2AE35u;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (x >> 8) * (1f / 16777216f);
    }
}
