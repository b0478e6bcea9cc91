using CsCheck;
using Rook.Host.Boot;

namespace Rook.Host.Tests.Properties;

/// <summary>The version order over generated version texts: a total order, the same as its plain model.</summary>
public sealed class VerProperties
{
    private static readonly Gen<int> Part = Gen.Frequency((4, Gen.Int[0, 12]), (1, Gen.Int));

    private static readonly Gen<int[]> Parts = Part.Array[1, 4];

    private static readonly Gen<string> Version = Gen.Frequency(
        (1, Gen.Const("")),
        (12, Parts.Select(parts => string.Join('.', parts))));

    private static int Compare(string a, string b) => Math.Sign(new Ver { ver = a }.Compare(new Ver { ver = b }));

    /// <summary>The order the comparison stands for: empty first, then fewer parts, then the parts in turn.</summary>
    private static int ModelOrder(string a, string b)
    {
        if (a.Length == 0 || b.Length == 0) return (a.Length == 0 ? 0 : 1) - (b.Length == 0 ? 0 : 1);
        var x = a.Split('.').Select(int.Parse).ToArray();
        var y = b.Split('.').Select(int.Parse).ToArray();
        if (x.Length != y.Length) return Math.Sign(x.Length - y.Length);
        for (var i = 0; i < x.Length; i++)
            if (x[i] != y[i]) return x[i].CompareTo(y[i]);
        return 0;
    }

    [Fact]
    public void Compare_is_antisymmetric_reflexive_and_agrees_with_the_model()
    {
        Property.Holds(Gen.Select(Version, Version), t =>
        {
            var (a, b) = t;
            Assert.Equal(0, Compare(a, a));
            Assert.Equal(-Compare(b, a), Compare(a, b));
            // Positive means the other version is the greater one.
            Assert.Equal(ModelOrder(b, a), Compare(a, b));
        }, seed: 21, iterations: 50_000);
    }

    [Fact]
    public void Compare_is_transitive()
    {
        // Close versions, so that chains a < b < c are common.
        var close = Gen.Int[0, 2].Array[1, 3].Select(parts => string.Join('.', parts));
        Property.Holds(Gen.Select(close, close, close), t =>
        {
            var (a, b, c) = t;
            if (Compare(a, b) > 0 && Compare(b, c) > 0) Assert.True(Compare(a, c) > 0, $"{a} < {b} < {c}");
            if (Compare(a, b) == 0 && Compare(b, c) == 0) Assert.Equal(0, Compare(a, c));
        }, seed: 22, iterations: 50_000);
    }
}
