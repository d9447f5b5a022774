/*
 * Covers the text form of a song's note times: reading it with StringToNotes, writing it with
 * NotesToString, and storing it with SaveNotes under the song's key. The notes object and the
 * helpers come from NotesFixture. noteDatas and noteCount belong together, so a test that fills
 * one by hand sets the other too.
 */
using Xunit;
using System.Globalization;
using Cadence.Game;
using Korvane.ContentReader;

namespace Cadence.Tests.Play;

public class CustomMidiTextTests : NotesFixture
{
    /// <summary>
    /// Times come out sorted, and entries that are zero, negative or not a number are skipped. A
    /// gap of 15 s is kept (1 to 16), but a longer one, also from 0 to the first note, cuts off
    /// everything behind it: after 2, both 20 and 21 are lost.
    /// </summary>
    [Theory]
    [InlineData("0.52 1.04 1.5 ", new[] { 0.52f, 1.04f, 1.5f })]
    [InlineData("0.52\n1.04\r\n1.5\n", new[] { 0.52f, 1.04f, 1.5f })]
    [InlineData("16 ", new float[0])]
    [InlineData("1 2 20 21 ", new[] { 1f, 2f })]
    [InlineData("1 16 ", new[] { 1f, 16f })]
    [InlineData("3 1 2 ", new[] { 1f, 2f, 3f })]
    [InlineData("0 -1 abc 1.5 0,5 2 ", new[] { 1.5f, 2f })]
    [InlineData("  1   2  ", new[] { 1f, 2f })]
    [InlineData("", new float[0])]
    public void ParsesChartText(string text, float[] expected)
    {
        notes.StringToNotes(text);
        AssertTimes(expected, notes.noteDatas);
        Assert.Equal(expected.Length, notes.noteCount);
    }

    /// <summary>
    /// Times are rounded to two decimals with halves going to the even digit, so 0.125 becomes 0.12
    /// and 0.375 becomes 0.38. A space follows each time, the last one included.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.52f, 1.04f, 1.5f }, "0.52 1.04 1.5 ")]
    [InlineData(new[] { 12f, 0.333f, 0.125f, 0.375f }, "12 0.33 0.12 0.38 ")]
    [InlineData(new float[0], "")]
    public void WritesChartText(float[] times, string expected)
    {
        notes.noteDatas = Notes(times);
        notes.noteCount = times.Length;
        Assert.Equal(expected, notes.NotesToString());
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void ChartTextRoundTripsInAnyCulture(string culture)
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            float[] times = { 0.5f, 1.25f, 2.333f, 10f, 17.777f };
            notes.noteDatas = Notes(times);
            notes.noteCount = times.Length;
            string text = notes.NotesToString();
            Assert.DoesNotContain(",", text);

            notes.StringToNotes(text);
            AssertTimes(new[] { 0.5f, 1.25f, 2.33f, 10f, 17.78f }, notes.noteDatas);
            Assert.Equal(text, notes.NotesToString());
        }
        finally
        {
            // The culture is put back even when an assertion throws, so that later code on this
            // thread doesn't format with it.
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void SaveNotesWritesTheChartOfTheSongsKey()
    {
        var song = NewSong();
        song.key = "user42";
        notes.song = song;
        notes.StringToNotes("1 2.5 4 ");

        Assert.True(notes.SaveNotes());
        Assert.Equal("1 2.5 4 ", File.ReadAllText(FileHelper.LocalPath("midi/user42.bin")));
    }

    [Fact]
    public void KeylessSongHasNoChartPathAndSavesNothing()
    {
        var song = NewSong();
        notes.song = song;
        notes.StringToNotes("1 2 3 ");

        Assert.Null(CustomMidiText.PathOf(song));
        Assert.False(notes.SaveNotes());
        Assert.False(File.Exists(FileHelper.LocalPath("midi/.bin")));
        Assert.True(Logged("has no key"));
    }
}
