using System.Globalization;
using Cadence.Game;
using Cadence.Tests.Content.Reader;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Play;

/// <summary>
/// A song's note list end to end: from a sealed note file through the real reader, or from a custom
/// chart, through the latency shift, the lane and gap filters, the lead-in and the gaps, with
/// numbers worked out by hand.
/// </summary>
public class NoteLoadingTests : NotesFixture
{
    private const float Shift = 0.07f;

    // Unevenly spaced, so every gap tells which note it belongs to.
    private static readonly float[] Kept = { 1.0f, 1.5f, 2.25f, 3.0f, 3.5f, 4.25f, 5.0f, 5.75f, 6.0f, 7.0f, 7.5f, 8.0f };
    private const float TooClose = 1.525f;   // 0.025 s after 1.5: under the shortest gap (0.1 s)
    private const float OtherLane = 1.25f;   // another note number, so another lane

    private const int Lane = 3;              // the note file keeps string index 2 only
    private const int KeptNote = 50;         // 50 mod 12 = 2, in the Easy tab (48-59)
    private const int OtherNote = 49;

    public NoteLoadingTests()
    {
        NotesManager.ReadNotes = NoteGeneration.GetNotes;
        NotesManager.SnapNotes = NoteGeneration.Translate;
        rc.Modify_MidiTime = Shift;
        rc.EndlessMode = "OFF";
    }

    /// <summary>A note file at 120 bpm (960 ticks a second), sealed as the game ships them.</summary>
    private static byte[] NoteFile(IEnumerable<float> keptTimes, bool withOtherLane)
    {
        static long Tick(float seconds) => (long)Math.Round(seconds * 960.0);
        var midi = new TestMidiWriter(480).Track(t =>
        {
            t.Tempo(0, 500000);
            foreach (float s in keptTimes.Append(TooClose)) t.Note(Tick(s), KeptNote, 10);
            if (withOtherLane) t.Note(Tick(OtherLane), OtherNote, 10);
        }).Build();
        return new NoteEnvelope().Seal(midi);
    }

    private static string Chart(IEnumerable<float> times) =>
        string.Concat(times.Append(TooClose).OrderBy(t => t).Select(t => t.ToString(CultureInfo.InvariantCulture) + " "));

    private Song SongFrom(string source, string path, IEnumerable<float> times)
    {
        var song = NewSong(path);
        if (source == "note file")
        {
            song.midi_line = Lane;
            string file = Cadence.Game.Core.FileHelper.LocalPath(Cadence.Game.Core.Util.SongToMidi(path));
            File.WriteAllBytes(file, NoteFile(times, withOtherLane: true));
            song.midiLocalPath = file;
        }
        else
        {
            song.key = Path.GetFileNameWithoutExtension(path);
            WriteChart(song.key, Chart(times));
        }
        return song;
    }

    /// <summary>The note list the pipeline must give: shifted, a lead-in one first gap earlier, each gap the time since the note before.</summary>
    private static (float[] times, float[] durations) Expected(float[] kept)
    {
        var times = kept.Select(t => t + Shift).ToList();
        times.Insert(0, times[0] - (times[1] - times[0]));
        var durations = new float[times.Count];
        for (int i = 1; i < times.Count; i++) durations[i] = times[i] - times[i - 1];
        durations[0] = durations[1];
        return (times.ToArray(), durations);
    }

    private static void AssertDurations(float[] expected, List<NoteData> notes)
    {
        Assert.Equal(expected.Length, notes.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - notes[i].duration) < 1e-3f, "gap " + i + ": expected " + expected[i] + ", got " + notes[i].duration);
    }

    [Theory]
    [InlineData("note file")]
    [InlineData("custom chart")]
    public void ASongsNotesAreShiftedFilteredAndGivenTheirGaps(string source)
    {
        notes.LoadNoteData(SongFrom(source, "first.mp3", Kept), false, null);

        var (times, durations) = Expected(Kept);
        AssertTimes(times, notes.noteDatas, 1e-3f);
        AssertDurations(durations, notes.noteDatas);
        Assert.Equal(times.Length, notes.noteCount);
        Assert.False(notes.isBpm);
        Assert.Equal(-1, notes.noteDatas[0].nodeID);
        Assert.Equal(-1, notes.noteDatas[^1].nodeID);
        // The shortest gap from the third note on: 5.75 to 6.0.
        Assert.Equal(0.25f, notes.minDuration, 3);
    }

    [Theory]
    [InlineData("note file")]
    [InlineData("custom chart")]
    public void ASecondSongGetsItsOwnFilterTimes(string source)
    {
        notes.LoadNoteData(SongFrom(source, "first.mp3", Kept), false, null);
        Assert.Equal(0.1f, notes.filterMinTime, 4);

        var second = SongFrom(source, "second.mp3", Kept);
        second.filter = "0.45;0.35;0.3";
        notes.LoadNoteData(second, false, null);

        Assert.Equal((0.45f, 0.35f, 0.3f), (notes.filterMaxTime, notes.filterMiddleTime, notes.filterMinTime));
        // Its shortest gap is 0.3 s: the note 0.25 s after 5.75 goes too.
        var (times, _) = Expected(Kept.Where(t => t != 6.0f).ToArray());
        AssertTimes(times, notes.noteDatas, 1e-3f);
    }
}
