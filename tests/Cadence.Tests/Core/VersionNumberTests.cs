/*
 * Checks that dotted versions compare number by number, with a missing part counting as zero, so
 * 1.10 is above 1.9 and "2" equals "2.0".
 */
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class VersionNumberTests
{
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("2.0", "2.0", 0)]
    [InlineData("2", "2.0", 0)]
    [InlineData("2.0.1", "2.0", 1)]
    [InlineData("2.1", "2.1.1", -1)]
    [InlineData("10.0", "9.99", 1)]
    [InlineData(" 3.1 ", "3.1", 0)]
    public void Compares_part_by_part_as_numbers(string a, string b, int expected)
    {
        Assert.True(VersionNumber.TryCompare(a, b, out int r));
        Assert.Equal(expected, r);
    }

    /// <summary>
    /// One bad side is enough to fail, whichever it is; IsNewer must then answer false and not
    /// raise, so an unreadable version never counts as newer.
    /// </summary>
    [Theory]
    [InlineData("", "2.0")]
    [InlineData(null, "2.0")]
    [InlineData("2.x", "2.0")]
    [InlineData("2..1", "2.0")]
    [InlineData("-1.0", "2.0")]
    [InlineData("2.0", "v2")]
    public void Texts_that_are_not_dotted_numbers_do_not_compare(string a, string b)
    {
        Assert.False(VersionNumber.TryCompare(a, b, out _));
        Assert.False(VersionNumber.IsNewer(a, b));
    }
}
