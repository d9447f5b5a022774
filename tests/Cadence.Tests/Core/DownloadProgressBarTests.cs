/*
 * Checks the download bar's percentage text and its rule that progress only rises until Reset.
 */
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class DownloadProgressBarTests
{
    /// <summary>
    /// Halves go to the even neighbour: 0.125 is 12.5 and gives 12, while 0.375 is 37.5 and gives
    /// 38.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.445f, "44%")]
    [InlineData(0.45f, "45%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    [InlineData(0.3f, "30%")]
    [InlineData(1f, "100%")]
    public void The_percentage_rounds_halves_to_the_even_neighbour(float progress, string text) =>
        Assert.Equal(text, DownloadProgressBar.PercentText(progress));

    [Fact]
    public void The_bar_never_moves_backwards()
    {
        var bar = new DownloadProgressBar();
        Assert.True(bar.Offer(0.3f));
        Assert.Equal("30%", bar.text);
        // A lower value is refused and changes neither fill nor text.
        Assert.False(bar.Offer(0.2f));
        Assert.Equal(0.3f, bar.fill);
        Assert.Equal("30%", bar.text);
        Assert.True(bar.Offer(0.5f));
        Assert.Equal("50%", bar.text);
        // Reset forgets the 0.5, so 0.1 is accepted again.
        bar.Reset();
        Assert.Equal("", bar.text);
        Assert.True(bar.Offer(0.1f));
    }
}
