/*
 * Checks that escaped text is laid out character for character and can neither open nor close a
 * tag. The tests read the plain text and runs that the layout gives, not the escaped string
 * itself. How the escaping is done may therefore change as long as the result reads the same.
 */
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

public class RichTextTests
{
    private static TextLayoutResult Lay(string text) => TextLayout.Layout(text, "Sans", 20, Color.white, true, false, 0);

    [Theory]
    [InlineData("<b>Bold</b> Song")]
    [InlineData("<color=#FF0000>Red</color>")]
    [InlineData("<color='#000000'>")]
    [InlineData("a < b > c")]
    [InlineData("<<b>>")]
    [InlineData("</color></b><i>")]
    [InlineData("plain")]
    public void EscapedTextReadsExactlyAsWrittenAndAddsNoStyle(string outside)
    {
        var layout = Lay(RichText.Escape(outside));
        Assert.Equal(outside, layout.lines.Single().PlainText);
        Assert.All(layout.lines[0].runs, r => { Assert.False(r.tagged); Assert.Equal("Sans", r.font); });
    }

    [Fact]
    public void EscapedTextInsideMarkupCannotCloseOrRestyleIt()
    {
        // If the inner tags worked, the tail would lose its bold font and the x would turn red.
        var layout = Lay("<b>" + RichText.Colored("</b><color=#FF0000>x", "#00E031") + " tail</b>");
        var line = layout.lines.Single();
        Assert.Equal("</b><color=#FF0000>x tail", line.PlainText);
        Assert.All(line.runs, r => Assert.Equal("SansBold", r.font));
        Assert.True(line.runs[0].tagged);
        // #00E031 in parts: E0 is 224 and 31 is 49.
        Assert.Equal(new Color(0f, 224f / 255f, 49f / 255f, 1f).ToString(), line.runs[0].color.ToString());
    }

    [Fact]
    public void NullAndEmptyStayEmpty()
    {
        Assert.Equal("", RichText.Escape(null));
        Assert.Equal("", RichText.Escape(""));
    }
}
