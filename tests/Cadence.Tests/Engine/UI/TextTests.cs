/*
 * Checks how text is measured, wrapped, fitted to a box and turned into draw commands, comparing
 * Text and TextLayout with widths worked out from the fonts' own units. Label tests go through
 * Label, which sets up a fresh UiTestKit and a canvas, and then read CurrentLayout, preferredWidth
 * or preferredHeight; other tests call TextLayout or FontMetrics directly. The two allocation
 * tests read the current thread's byte counter around the measured calls. They therefore warm up
 * the runtime first and keep other allocating work outside that stretch.
 */
using System.Text;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

/// <summary>Widths are checked against the advance widths of the bundled DejaVu fonts (2048 units per em).</summary>
public class TextTests
{
    // At 20.48 units per em one font unit is 0.01 canvas units.
    private const float Size = 20.48f;

    private static Text Label(string s, float width = 600, float height = 200)
    {
        // The kit is not kept: it is made for the world and screen size its constructor sets up
        // before the canvas exists.
        new UiTestKit();
        var c = UiFactory.Canvas("UI");
        var t = UiFactory.Label(c.transform, "L", s, Size, Color.white, TextAlign.UpperLeft);
        UiTestKit.At(t.rectTransform, 0, 0, width, height);
        return t;
    }

    [Theory]
    [InlineData("12345", "Sans", false, 0f)]
    [InlineData("  lead", "SansBold", false, 0f)]
    [InlineData("fits in the box", "Sans", true, 600f)]
    [InlineData("a line far wider than its narrow box", "Sans", true, 60f)]
    [InlineData("<b>tag</b>", "Sans", false, 0f)]
    [InlineData("two\nlines", "Sans", false, 0f)]
    [InlineData("trailing ", "Sans", false, 0f)]
    public void A_plain_line_is_laid_out_as_the_full_layout_does_or_left_to_it(string text, string font, bool wrap, float width)
    {
        // The full layout is the reference: the test takes its expectations from it, not from
        // fixed numbers.
        var full = TextLayout.Layout(text, font, Size, Color.white, true, wrap, width);
        // Refilling a result of another text must leave nothing of it behind.
        var reuse = TextLayout.LayoutPlainLine("99", "SansBold", 40f, Color.red, true, false, 0f);
        // The refilled result held other text, font, size and colour, so a field left over from
        // "99" would differ from the reference below.
        var plain = TextLayout.LayoutPlainLine(text, font, Size, Color.white, true, wrap, width, 1f, reuse);

        // Plain means one line with one run that equals the input. "<b>tag</b>" fails this because
        // its run lacks the tags, and "two\nlines" because it makes two lines; for such input the
        // short path must return null.
        bool isPlain = full.lines.Count == 1 && full.lines[0].runs.Count == 1 && full.lines[0].runs[0].text == text;
        if (!isPlain) { Assert.Null(plain); return; }
        Assert.Same(reuse, plain);
        var (a, b) = (full.lines[0].runs[0], plain.lines[0].runs[0]);
        // Tuples compare floats exactly, so the short path has to arrive at the same values as the
        // full one, not merely close ones.
        Assert.Equal((full.size, full.lineHeight, full.width, full.lines[0].width), (plain.size, plain.lineHeight, plain.width, plain.lines[0].width));
        Assert.Equal((a.text, a.color, a.tagged, a.font, a.x, a.width), (b.text, b.color, b.tagged, b.font, b.x, b.width));
    }

    [Fact]
    public void A_label_set_to_numbers_shows_each_number_and_lays_it_out_again()
    {
        var t = Label("");
        // The order matters: 1234 to 9876 keeps the length, -5 shrinks it and adds a sign, and
        // int.MinValue has no positive counterpart in an int.
        foreach (int n in new[] { 7, 1234, 9876, -5, 0, int.MinValue, int.MaxValue })
        {
            t.SetNumber(n);
            string expected = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(expected, t.text);
            Assert.Equal(expected, t.CurrentLayout().lines[0].PlainText);
            // The reference is laid out from scratch, so a width remembered from the previous
            // number would show here.
            Assert.Equal(TextLayout.Layout(expected, "Sans", Size, Color.white, true, false, 0f).width, t.preferredWidth, 4);
        }
    }

    [Fact]
    public void A_score_that_gains_digits_makes_no_new_strings()
    {
        var t = Label("");
        t.SetNumber(1);
        // What the runtime sets up on first use (formatting a negative number) is not the label's.
        Label("").SetNumber(-12);
        // The array is itself an allocation, so it is made before the counter is read. The scores
        // grow from one digit to seven and then drop to "-1".
        int[] scores = { 9, 10, 99, 100, 12345, 1234567, -1 };
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (int n in scores) t.SetNumber(n);
        // The counter is read while the arguments are evaluated, before the assertion can allocate
        // anything.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("-1", t.text);
    }

    [Theory]
    // A streak's multiplier, hidden until the first perfect landing.
    [InlineData("", 2)]
    // The score, made reading 0 and set to 0 again as the run is prepared.
    [InlineData("0", 0)]
    public void A_label_first_shown_mid_run_counts_and_lays_out_without_garbage(string made, int prepared)
    {
        // What the runtime compiles or sets up on first use is not the label's.
        var warm = Label("0");
        warm.SetNumber(3);
        warm.CurrentLayout();
        // This label has not been laid out yet, so its first CurrentLayout falls inside the
        // measured stretch; only the warm-up label has done that work before.
        var t = Label(made);
        t.SetNumber(prepared);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.SetNumber(25);
        var layout = t.CurrentLayout();
        // The difference is stored before PlainText and the assertions run, as their allocations
        // would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("25", layout.lines[0].PlainText);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheBundledFontsAreReadForReal()
    {
        var sans = FontMetrics.Get("Sans");
        Assert.True(sans.IsReal);
        // Font units divided by 2048 give ems: 1767 / 2048 is about 0.863, which at Size makes an
        // M 17.67 canvas units wide.
        Assert.Equal(1767 / 2048f, sans.Advance('M'), 5);
        Assert.Equal(569 / 2048f, sans.Advance('i'), 5);
        // 2384 / 2048 em times 20.48 is 23.84 canvas units, the line height the wrapping test
        // relies on.
        Assert.Equal(2384 / 2048f, sans.LineHeight, 5);
        Assert.Equal(2038 / 2048f, FontMetrics.Get("SansBold").Advance('M'), 5);
    }

    [Theory]
    [InlineData("Sans")]
    [InlineData("SansBold")]
    public void TheBundledFontsDrawEveryCharacterOfTheLocalizationTable(string font)
    {
        // A new row in a script the fonts lack needs tools/fonts/make_fonts.py run again.
        string table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "localization.csv"))
            + string.Concat(Cadence.Game.Menus.PopupTemplates.LanguageNames.Values);
        var carried = FontMetrics.Get(font).Codepoints.ToHashSet();
        // Runes are compared instead of chars, so a character stored as a surrogate pair counts as
        // one codepoint. Control characters such as the table's line breaks need no glyph.
        var missing = table.EnumerateRunes().Where(r => !Rune.IsControl(r) && !carried.Contains(r.Value))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// At Size, "Hello" is 51.91, a space 6.51 and "world" 56.39, which add up to 114.81. Colour
    /// tags add no width, bold uses the wider advances (59.14 for "Hello"), and text of two lines
    /// reports the wider line.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 114.81f)]
    [InlineData("Hello", 51.91f)]
    [InlineData("é", 12.60f)]
    [InlineData("<b>Hello</b> world", 59.14f + 6.51f + 56.39f)]
    [InlineData("<color=#FF0000>Hello</color> world", 114.81f)]
    [InlineData("Hello\nworld", 56.39f)]
    public void PreferredWidthUsesTheFontsAdvances(string s, float expected)
    {
        Assert.Equal(expected, Label(s).preferredWidth, 2);
    }

    [Fact]
    public void WrapsAtSpacesAndReportsTheWrappedHeight()
    {
        // "Hello" takes 51.91 of the 80 units and the whole text needs 114.81, so the break falls
        // at the space, which appears in neither line.
        var t = Label("Hello world", width: 80);
        var layout = t.CurrentLayout();
        Assert.Equal(new[] { "Hello", "world" }, layout.lines.Select(l => l.PlainText));
        Assert.Equal(2 * 23.84f, t.preferredHeight, 2);

        // Changing the overflow mode must discard the wrapped layout just read, or the same two
        // lines would come back.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.CurrentLayout().lines);
    }

    [Fact]
    public void AWordWiderThanTheLineBreaksBetweenCharacters()
    {
        var t = Label("MMMMMMMMMM", width: 60); // 17.67 per M: three fit
        var lines = t.CurrentLayout().lines.Select(l => l.PlainText).ToArray();
        Assert.Equal(new[] { "MMM", "MMM", "MMM", "M" }, lines);
    }

    [Theory]
    // Japanese and Chinese break between characters, but a line never starts with a closing
    // mark: the character before it goes down with it.
    [InlineData("足場の中央近くに着地するとパーフェクトになり、連続記録が伸びます。")]
    [InlineData("プレイごとにスコア、スター、拾ったダイヤが手に入ります。")]
    [InlineData("检查你的网络连接，然后再试一次。")]
    [InlineData("（コードで描画）と「引用」")]
    public void A_line_of_Japanese_or_Chinese_never_starts_with_a_closing_mark(string text)
    {
        // Each width moves the breaks to other characters, so a closing mark gets several chances
        // to land at the start of a line.
        foreach (float width in new[] { 60f, 100f, 150f, 200f, 260f, 330f, 400f })
        {
            var lines = TextLayout.Layout(text, "Sans", Size, Color.white, false, true, width).lines.Select(l => l.PlainText).ToArray();
            // Joining the lines must give back the input, so moving a character down neither loses
            // nor doubles it. This holds because the samples contain no spaces for a break to
            // swallow.
            Assert.Equal(text, string.Concat(lines));
            foreach (var line in lines.Skip(1))
                Assert.False(line.Length > 0 && "、。，．！？）」』】〉》ー".Contains(line[0]), width + ": " + string.Join(" | ", lines));
        }
    }

    [Fact]
    public void SettingTheSameTextChangesNothing()
    {
        var t = Label("Score");
        int v = t.Version;
        t.text = "Score";
        Assert.Equal(v, t.Version);
        t.text = "Score 2";
        // One real change raises the version by exactly one.
        Assert.Equal(v + 1, t.Version);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var t = Label("Hello world", width: 100, height: 40);
        t.resizeTextForBestFit = true;
        // Without wrapping the width decides the size: at 17 the line is about 19.8 high, well
        // within 40.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextMinSize = 8;
        // 11481 / 2048 times 17 is 95.3 units, while times 18 it is 100.9.
        t.resizeTextMaxSize = 60;
        // One line of "Hello world" is 11481/2048 em wide: 17 fits in 100 units, 18 does not.
        Assert.Equal(17f, t.ResolvedFontSize());
    }

    [Fact]
    public void RichTextDrawsOneCommandPerColourRunWithTheTextAlphaApplied()
    {
        var kit = new UiTestKit();
        var t = Label("<color=#FF0000>Best</color> <b>100</b>");
        t.color = new Color(1, 1, 1, 0.5f);
        var list = Overlay2D.Provider(new Vector2(720, 1280));
        var texts = list.Commands.OfType<TextCommand>().ToList();
        // The space between the two tagged parts is a run of its own, so three commands come out.
        Assert.Equal(new[] { "Best", " ", "100" }, texts.Select(x => x.Text));
        // The tag supplies red and the label supplies the alpha: opaque red under a label alpha of
        // 0.5 becomes (1, 0, 0, 0.5).
        Assert.Equal(new Color(1, 0, 0, 0.5f), texts[0].Color);
        Assert.Equal("SansBold", texts[2].FontName);
        Assert.Equal(texts[0].TopLeft.Y, texts[2].TopLeft.Y);
        Assert.True(texts[2].TopLeft.X > texts[0].TopLeft.X);
    }
}
