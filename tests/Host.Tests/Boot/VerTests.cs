/*
 * Pins down how Ver compares dotted version texts and which texts count as well formed. Compare
 * gives a negative number when its own version is newer, a positive one when the other is, and
 * zero when they are equal.
 */
using Rook.Host.Boot;

namespace Rook.Host.Tests.Boot;

public class VerTests
{
    [Theory]
    [InlineData("1.2.3", "1.2.2", -1)]
    [InlineData("1.2.2", "1.2.3", 1)]
    [InlineData("1.2.3", "1.2.10", 7)]
    [InlineData("1.2", "1.2.0", 1)]
    [InlineData("1.2.0", "1.2", -1)]
    [InlineData("1.9.9", "1.0.0.0", 1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.0", "1.00", 0)]
    [InlineData("01.002.3", "1.2.03", 0)]
    [InlineData("", "", 0)]
    [InlineData(null, null, 0)]
    [InlineData("", "1.0", 1)]
    [InlineData(null, "1.0", 1)]
    [InlineData("1.0", "", -1)]
    [InlineData("1.0", null, -1)]
    [InlineData("", null, 1)]
    [InlineData("1.-1", "1.1", 2)]
    [InlineData("1..2", "1.2", -1)]
    [InlineData("2147483647", "-2147483648", int.MinValue)]
    [InlineData("-2147483648", "2147483647", int.MaxValue)]
    public void Comparison_rule(string? own, string? other, int expected)
    {
        // The part count decides first, so 1.9.9 is older than 1.0.0.0. With equal counts the
        // result is other minus own at the first differing part: 1.2.3 against 1.2.10 gives 10 - 3
        // = 7. Differences beyond the int range are clamped instead of wrapping.
        Assert.Equal(expected, new Ver { ver = own! }.Compare(new Ver { ver = other! }));
    }

    [Theory]
    [InlineData("1.x.3", "1.2.3")]
    [InlineData("1.2.3", "1.2.x")]
    [InlineData("1..3", "1.2.3")]
    [InlineData("1.2.3 ", "1.2.3")]
    [InlineData("1.99999999999", "1.2")]
    public void A_part_that_is_not_a_decimal_integer_raises_an_error(string own, string other)
    {
        // Bad parts on either side throw, including an empty part, a trailing space and a number
        // too large for int.
        var ex = Assert.Throws<FormatException>(() => new Ver { ver = own }.Compare(new Ver { ver = other }));
        Assert.Contains("not a decimal integer", ex.Message);
    }

    [Theory]
    [InlineData("1.2.3", true)]
    [InlineData("", true)]
    [InlineData("-1.+2", true)]
    [InlineData("1..2", false)]
    [InlineData("1.2a", false)]
    [InlineData(" 1", false)]
    public void Well_formed_versions(string text, bool wellFormed)
    {
        // Signs and the empty text are accepted, an empty part or a space is not.
        Assert.Equal(wellFormed, Ver.IsWellFormed(text));
    }
}
