using CsCheck;

namespace Rook.Host.Tests.Properties;

/// <summary>
/// Runs a property over a fixed, seeded sequence of generated cases, so every run checks the same cases.
/// The first failing case is handed to CsCheck, which shrinks it from that case's seed and reports the
/// smallest failure it finds together with the seed that reproduces it.
/// </summary>
internal static class Property
{
    private const int ShrinkIterations = 20_000;

    public static void Holds<T>(Gen<T> gen, Action<T> assert, ulong seed, int iterations)
    {
        var pcg = new PCG(1, seed);
        for (var i = 0; i < iterations; i++)
        {
            var state = pcg.State;
            var value = gen.Generate(pcg, null!, out _);
            try
            {
                assert(value);
            }
            catch (Exception failure)
            {
                gen.Sample(assert, seed: pcg.ToString(state), iter: ShrinkIterations, threads: 1);
                throw new InvalidOperationException($"Case {i} of seed {seed} failed, and shrinking found no smaller failure: {Check.Print(value)}", failure);
            }
        }
    }
}
