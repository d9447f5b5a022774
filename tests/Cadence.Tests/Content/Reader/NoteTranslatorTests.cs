/*
 * Checks how note times are snapped to a grid: the step in ticks, the choice of the nearest line,
 * and the rule that a line holds one note. NoteTranslator is called directly for the step and for
 * single notes, and through NoteGeneration.Translate for whole lists and for failures. Kept notes
 * are the input objects with a new time, so the tests compare both the returned list and the list
 * passed in.
 */
using Cadence.Engine;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Content.Reader;

public class NoteTranslatorTests
{
    private static List<NoteData> Notes(params float[] times) =>
        times.Select((t, i) => new NoteData { timeAppear = t, nodeID = 60 + i, noteOrder = i, duration = 0.25f * i }).ToList();

    /// <summary>
    /// Rows where 512 does not divide evenly show the rounding: 512 / 12 = 42.67 gives 43, while
    /// 512 / 24 = 21.33 gives 21.
    /// </summary>
    [Theory]
    [InlineData(GridSnap.OneByFour, 128)]
    [InlineData(GridSnap.OneByEight, 64)]
    [InlineData(GridSnap.OneByTwelve, 43)]
    [InlineData(GridSnap.OneBySixTeen, 32)]
    [InlineData(GridSnap.OneByTwentyFour, 21)]
    [InlineData(GridSnap.OneByThirtyTwo, 16)]
    [InlineData(GridSnap.OneByFortyEight, 11)]
    [InlineData(GridSnap.OneBySixtyFour, 8)]
    [InlineData(GridSnap.OneByNinetySix, 5)]
    public void Grid_step_is_512_over_n_ticks_rounded(GridSnap grid, int ticks)
    {
        Assert.Equal(ticks, NoteTranslator.GetGridTicks(grid));
    }

    [Fact]
    public void At_120_bpm_a_sixteenth_is_125_ms_and_notes_share_no_line()
    {
        // 60000 / (120 * 128) = 3.90625 ms per tick; 32 ticks = 125 ms, first midpoint 62.5 ms.
        var notes = Notes(0.03f, 0.06f, 0.0626f, 0.18f, 0.26f);

        var kept = NoteGeneration.Translate(120f, notes, GridSnap.OneBySixTeen);

        Assert.Equal(new[] { 60, 62, 64 }, kept.Select(n => n.nodeID));
        Assert.Equal(new[] { 0f, 0.125f, 0.25f }, kept.Select(n => n.timeAppear));
        // The kept note is the same object, edited in place, so a caller's list sees the new time
        // too.
        Assert.Same(notes[0], kept[0]);
        Assert.Equal(0.06f, notes[1].timeAppear);                        // dropped notes keep their time
        Assert.Equal(new[] { 0, 2, 4 }, kept.Select(n => n.noteOrder));  // and kept ones their order ...
        Assert.Equal(new[] { 0f, 0.5f, 1f }, kept.Select(n => n.duration)); // ... and length
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]      // exactly on a line far from 0
    [InlineData(0.0625f, 0f)]     // exactly on the first midpoint: the earlier line
    [InlineData(0.0626f, 0.125f)]
    [InlineData(0.4f, 0.375f)]
    public void The_first_note_goes_to_its_nearest_line(float time, float snapped)
    {
        var kept = NoteTranslator.SetGrid(120f, Notes(time), GridSnap.OneBySixTeen);

        Assert.Equal(snapped, Assert.Single(kept).timeAppear);
    }

    [Fact]
    public void With_tempo_0_only_the_first_note_is_kept()
    {
        var kept = NoteGeneration.Translate(0f, Notes(0.5f, 1f, 2f, 30f), GridSnap.OneByFour);

        Assert.Equal(0f, Assert.Single(kept).timeAppear);
    }

    /// <summary>
    /// At 120 bpm a quarter grid has a step of 128 ticks, or 0.5 s, so 0.3 would move to 0.5. A run
    /// that stopped halfway and left its change behind would therefore show. In the last row the
    /// step is about 2e-12 s, far below the spacing of floats near 0.3.
    /// </summary>
    public static TheoryData<string, float, List<NoteData>, GridSnap> Failing() => new()
    {
        { "a missing note", 120f, new List<NoteData> { new() { timeAppear = 0.3f }, null, new() { timeAppear = 0.9f } }, GridSnap.OneByFour },
        { "an unknown grid", 120f, Notes(0.3f, 0.9f), (GridSnap)42 },
        { "a negative tempo", -120f, Notes(0.3f, 0.9f), GridSnap.OneByFour },
        { "a step too small to advance", 1e12f, Notes(0.3f, 0.9f, 1000f), GridSnap.OneByNinetySix },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void Translate_failure_logs_and_returns_its_input_untouched(string name, float bpm, List<NoteData> notes, GridSnap grid)
    {
        // Times are copied before the call because Translate edits notes in place; the
        // null-conditional access lets the row with a null note through.
        var before = notes.Select(n => n?.timeAppear).ToList();
        var log = new List<LogEntry>();
        void Add(LogEntry e) => log.Add(e);
        Log.Written += Add;
        List<NoteData> result;
        try { result = NoteGeneration.Translate(bpm, notes, grid); }
        finally { Log.Written -= Add; }

        Assert.Same(notes, result);
        Assert.Equal(before, notes.Select(n => n?.timeAppear));
        Assert.True(log.Any(l => l.Level == LogLevel.Error && l.Message.StartsWith("[Content Reader] Translate error. ")), name);
    }
}
