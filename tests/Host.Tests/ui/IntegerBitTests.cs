/*
 * Pins down how Util.getIntegerBit and Util.setIntegerBit treat a 64-bit integer, including bit
 * numbers outside 0 to 63.
 */
using Rook.Host.Boot;
using Rook.Host.UI;

namespace Rook.Host.Tests.UI;

public class IntegerBitTests
{
    /// <summary>
    /// Only the low six bits of the mask count: 65 reads bit 1, and -62 reads bit 2, which is set
    /// in 4.
    /// </summary>
    [Theory]
    [InlineData(5L, 2, 1L)]
    [InlineData(5L, 1, 0L)]
    [InlineData(5L, 0, 1L)]
    [InlineData(1L, 64, 1L)]
    [InlineData(1L, 65, 0L)]
    [InlineData(long.MinValue, 63, 1L)]
    [InlineData(-1L, 40, 1L)]
    [InlineData(4L, -62, 1L)]
    public void GetIntegerBitReadsTheBitAtTheMaskModulo64(long integer, int mask, long expected) =>
        Assert.Equal(expected, Util.getIntegerBit(integer, mask));

    /// <summary>
    /// Bit 63 is the sign: setting it in 0 gives long.MinValue, and clearing it in -1 gives
    /// long.MaxValue. Setting a bit already set changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0L, 63, true, long.MinValue)]
    [InlineData(7L, 1, false, 5L)]
    [InlineData(5L, 1, true, 7L)]
    [InlineData(5L, 2, true, 5L)]
    [InlineData(0L, 64, true, 1L)]
    [InlineData(-1L, 63, false, long.MaxValue)]
    public void SetIntegerBitSetsOrClearsTheBitAtTheMaskModulo64(long integer, int mask, bool flag, long expected) =>
        Assert.Equal(expected, Util.setIntegerBit(integer, mask, flag));
}
