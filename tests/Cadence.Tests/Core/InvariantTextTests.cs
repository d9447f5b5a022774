/*
 * Checks that version comparison, dates and numbers do not depend on the player's culture.
 */
using System.Globalization;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class InvariantTextTests
{
    /// <summary>
    /// Parts compare as numbers, so 1.9 is below 1.10 because 9 &lt; 10. Missing or non-numeric
    /// parts count as 0, which makes "2.0" equal "2" and "x.2" equal "0.2".
    /// </summary>
    [Theory]
    [InlineData("2.0", "2.0", 0)]
    [InlineData("2.0", "2", 0)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.10.1", "1.10", 1)]
    [InlineData("3", "2.99", 1)]
    [InlineData("", "0.1", -1)]
    [InlineData("x.2", "0.2", 0)]
    public void VersionsCompareByNumberParts(string a, string b, int expected) =>
        Assert.Equal(expected, Math.Sign(InvariantText.CompareVersions(a, b)));

    [Fact]
    public void DatesWrittenUnderOneCultureReadUnderAnother()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            var d = new DateTime(2023, 12, 31, 23, 59, 58, DateTimeKind.Utc);
            // This culture defaults to a non-Gregorian calendar, so culture-dependent formatting
            // would write another year.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            string text = InvariantText.FormatDate(d);
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.True(InvariantText.TryParseDate(text, out var back));
            Assert.Equal(d, back.ToUniversalTime());
            Assert.False(InvariantText.TryParseDate("not a date", out _));
            // French writes a decimal comma, so a point proves the culture is ignored.
            Assert.Equal("0.5", InvariantText.Format(0.5f));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
