/*
 * Checks how ContentNoteGenerator turns MIDI bytes into timed notes for one difficulty tab. Tests
 * build a file with TestMidiWriter and pass it to Read or ReadOk, which run GetNotes and gather
 * its three callbacks into an Outcome. Expected times follow from ticks, the division of 480 and
 * the tempo events. Warnings are observed through the shared Log.Written event by CaptureLog.
 */
using Cadence.Engine;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Content.Reader;

public class ContentNoteGeneratorTests
{
    /// <summary>
    /// One quarter note lasts 0.5 s and spans 480 ticks, so tick 960 falls at 1 s.
    /// </summary>
    private const float SecondsPerTick120 = 0.5f / 480f; // 500000 us per quarter, 480 ticks

    private sealed class Outcome
    {
        public List<NoteData> Notes;
        public float Tempo;
        public string Error;
        public int Progress, Complete, Errors;
    }

    /// <summary>
    /// Runs the generator and enforces its callback contract: progress is always 1.0 and comes
    /// before completion, and exactly one of completion or error is called. The counts are checked
    /// straight after GetNotes returns, so the callbacks must run synchronously.
    /// </summary>
    private static Outcome Read(byte[] midi, NoteTab tab = NoteTab.Medium)
    {
        var o = new Outcome();
        new ContentNoteGenerator().GetNotes(midi, tab,
            (p, list) => { Assert.Equal(1.0f, p); Assert.Equal(0, o.Complete); o.Progress++; },
            (list, bpm) => { o.Notes = list; o.Tempo = bpm; o.Complete++; },
            e => { o.Error = e; o.Errors++; });
        Assert.Equal(1, o.Complete + o.Errors);
        return o;
    }

    /// <summary>
    /// Adds that the read succeeded with a single progress call; tests that expect an error use
    /// Read instead.
    /// </summary>
    private static Outcome ReadOk(byte[] midi, NoteTab tab = NoteTab.Medium)
    {
        var o = Read(midi, tab);
        Assert.Null(o.Error);
        Assert.Equal(1, o.Progress);
        return o;
    }

    /// <summary>
    /// Log.Written is static, so the handler is removed in a finally block. Otherwise a failed
    /// assertion inside the action would leave it attached and collecting entries from later tests.
    /// </summary>
    private static List<LogEntry> CaptureLog(Action action)
    {
        var lines = new List<LogEntry>();
        void Add(LogEntry e) => lines.Add(e);
        Log.Written += Add;
        try { action(); }
        finally { Log.Written -= Add; }
        return lines;
    }

    [Fact]
    public void Tempo_500000_at_480_ppq_reads_120_bpm_and_tick_960_is_one_second()
    {
        var midi = new TestMidiWriter(480)
            .Track(t => t.Tempo(0, 500000))
            .Track(t => t.Note(960, 60, 40))
            .Build();

        var o = ReadOk(midi);

        Assert.Equal(120f, o.Tempo);
        var n = Assert.Single(o.Notes);
        Assert.Equal(1.0f, n.timeAppear);
        Assert.Equal(60, n.nodeID);
        // The string index is the note's offset within its octave: 60 gives 0, 61 gives 1 and 71
        // gives 11.
        Assert.Equal(0, n.stringIndex);
        Assert.Equal(0, n.noteOrder);
        Assert.False(n.isSlash);
        Assert.False(n.isShake);
        Assert.Equal(0, n.numberNoteID);
    }

    [Theory]
    [InlineData(86, false)]
    [InlineData(87, true)]
    [InlineData(1, false)]
    public void Long_notes_start_strictly_above_86_ticks(int ticks, bool isLong)
    {
        // A note of 87 ticks lasts 0.090625 s and becomes Multi with that duration. At 86 ticks or
        // fewer it is Single and its duration is stored as exactly 0, not as its real length.
        var midi = new TestMidiWriter(480).Track(t => t.Tempo(0, 500000).Note(480, 62, ticks)).Build();

        var n = Assert.Single(ReadOk(midi).Notes);

        Assert.Equal(isLong ? SecondsPerTick120 * ticks : 0f, n.duration);
        Assert.Equal(isLong ? NoteDataType.Multi : NoteDataType.Single, n.type);
    }

    [Fact]
    public void Overlapping_notes_of_one_number_pair_last_in_first_out_and_list_follows_note_offs()
    {
        var midi = new TestMidiWriter(480).Track(t => t
            .Tempo(0, 500000)
            .NoteOn(0, 60).NoteOn(480, 60)      // two opens of 60
            .NoteOn(500, 65).NoteOff(520, 65)   // a short note that ends first
            .NoteOff(960, 60).NoteOff(1920, 60))
            .Build();

        var notes = ReadOk(midi).Notes;

        // Notes are listed as they end, so 65 comes first although it started after both 60s, and
        // noteOrder follows that same order.
        Assert.Equal(new[] { 65, 60, 60 }, notes.Select(n => n.nodeID));
        Assert.Equal(new[] { 0, 1, 2 }, notes.Select(n => n.noteOrder));
        // The first off closes the second on (tick 480, 480 ticks long) ...
        Assert.Equal(SecondsPerTick120 * 480, notes[1].timeAppear);
        Assert.Equal(SecondsPerTick120 * 480, notes[1].duration);
        // ... and the last off the first on (tick 0, 1920 ticks long).
        Assert.Equal(0f, notes[2].timeAppear);
        Assert.Equal(SecondsPerTick120 * 1920, notes[2].duration);
    }

    [Fact]
    public void Notes_of_other_tabs_are_skipped_without_a_gap_in_note_order()
    {
        var midi = new TestMidiWriter(480).Track(t => t
            .Tempo(0, 500000)
            .Note(0, 40, 10)    // SupperEasy
            .Note(100, 61, 10)  // Medium
            .Note(200, 90, 10)  // Expert
            .Note(300, 71, 10)) // Medium
            .Build();

        var notes = ReadOk(midi, NoteTab.Medium).Notes;

        // Notes 40 and 90 belong to other tabs. The order number counts only the notes kept, so 71
        // gets 1 and not 3.
        Assert.Equal(new[] { 61, 71 }, notes.Select(n => n.nodeID));
        Assert.Equal(new[] { 0, 1 }, notes.Select(n => n.noteOrder));
        Assert.Equal(new[] { 1, 11 }, notes.Select(n => n.stringIndex));
    }

    [Theory]
    [InlineData(0, NoteTab.SupperEasy)]
    [InlineData(35, NoteTab.SupperEasy)]
    [InlineData(36, NoteTab.SupperEasy)]
    [InlineData(47, NoteTab.SupperEasy)]
    [InlineData(48, NoteTab.Easy)]
    [InlineData(59, NoteTab.Easy)]
    [InlineData(60, NoteTab.Medium)]
    [InlineData(71, NoteTab.Medium)]
    [InlineData(72, NoteTab.Hard)]
    [InlineData(83, NoteTab.Hard)]
    [InlineData(84, NoteTab.Expert)]
    [InlineData(95, NoteTab.Expert)]
    [InlineData(96, NoteTab.Expert)]
    [InlineData(127, NoteTab.Expert)]
    public void Note_numbers_map_to_tabs_by_octave_from_36(int note, NoteTab tab)
    {
        // Each tab spans twelve numbers from 36 upwards. Numbers below 36 fall into the lowest tab
        // and those above 95 into the highest.
        Assert.Equal(tab, ContentNoteGenerator.GetNoteTab(note));
    }

    [Fact]
    public void Note_on_with_velocity_zero_ends_the_note()
    {
        var midi = new TestMidiWriter(480).Track(t => t
            .Tempo(0, 500000).NoteOn(480, 60, 100).NoteOn(960, 60, 0))
            .Build();

        var n = Assert.Single(ReadOk(midi).Notes);

        Assert.Equal(SecondsPerTick120 * 480, n.timeAppear);
        Assert.Equal(SecondsPerTick120 * 480, n.duration);
    }

    [Fact]
    public void Stray_note_off_is_skipped_with_a_warning_and_the_rest_is_read()
    {
        // Neither unmatched off may consume an open note or stop the read: the two real notes
        // survive, and each stray adds one warning.
        var midi = new TestMidiWriter(480).Track(t => t
            .Tempo(0, 500000)
            .NoteOff(10, 60)          // nothing pending
            .Note(480, 60, 40)
            .NoteOff(600, 61)         // nothing pending
            .Note(960, 62, 40))
            .Build();

        Outcome o = null;
        var log = CaptureLog(() => o = ReadOk(midi));

        Assert.Equal(new[] { 60, 62 }, o.Notes.Select(n => n.nodeID));
        Assert.Equal(2, log.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("no pending Note_On")));
    }

    [Fact]
    public void Tempo_changes_move_later_notes_but_the_first_tempo_is_reported()
    {
        // The note at tick 480 lasts 960 ticks: 480 of them at 120 bpm take 0.5 s and the other
        // 480 at 240 bpm take 0.25 s. A duration taken from the tempo at its start alone would be
        // 1 s.
        var midi = new TestMidiWriter(480)
            .Track(t => t.Tempo(0, 500000).Tempo(960, 250000))   // 120 bpm, then 240 bpm from 1.0 s
            .Track(t => t
                .Note(480, 60, 960)     // 0.5 s, crosses the change: 0.5 s + 0.25 s
                .Note(1920, 61, 480))   // 1.0 s + 960 ticks at 240 bpm = 1.5 s, 0.25 s long
            .Build();

        var o = ReadOk(midi);

        Assert.Equal(120f, o.Tempo);
        Assert.Equal(0.5f, o.Notes[0].timeAppear, 6);
        Assert.Equal(0.75f, o.Notes[0].duration, 6);
        Assert.Equal(1.5f, o.Notes[1].timeAppear, 6);
        Assert.Equal(0.25f, o.Notes[1].duration, 6);
    }

    [Fact]
    public void Three_tempos_each_time_their_own_stretch()
    {
        var midi = new TestMidiWriter(480)
            .Track(t => t
                .Tempo(0, 500000)       // 120 bpm: 960 ticks a second, up to tick 960 = 1 s
                .Tempo(960, 1000000)    // 60 bpm: 480 ticks a second, up to tick 1920 = 3 s
                .Tempo(1920, 250000))   // 240 bpm: 1920 ticks a second
            .Track(t => t
                .Note(480, 60, 240)     // 0.5 s, 0.25 s long
                .Note(1440, 61, 960)    // 1 s + 480 / 480 = 2 s; to tick 2400 = 3 s + 480 / 1920 = 3.25 s
                .Note(2400, 62, 480)    // 3.25 s, 0.25 s long
                .Note(5760, 63, 1920))  // 3 s + 3840 / 1920 = 5 s, 1 s long
            .Build();

        var o = ReadOk(midi);

        Assert.Equal(120f, o.Tempo);
        // Rounding to five decimals absorbs the float error that builds up when several tempo
        // stretches are added together.
        Assert.Equal(new[] { 0.5f, 2f, 3.25f, 5f }, o.Notes.Select(n => MathF.Round(n.timeAppear, 5)));
        Assert.Equal(new[] { 0.25f, 1.25f, 0.25f, 1f }, o.Notes.Select(n => MathF.Round(n.duration, 5)));
    }

    [Fact]
    public void A_single_tempo_applies_from_the_start_even_when_it_comes_late()
    {
        // The only tempo comes at tick 480 but also governs the ticks before it, so tick 960 is at
        // 0.5 s. Timing the first 480 ticks at 120 bpm would put the note at 0.75 s.
        var midi = new TestMidiWriter(480).Track(t => t.Tempo(480, 250000).Note(960, 60, 480)).Build();

        var o = ReadOk(midi);

        Assert.Equal(240f, o.Tempo);
        Assert.Equal(0.25f / 480f * 960, o.Notes[0].timeAppear);
        Assert.Equal(0.25f / 480f * 480, o.Notes[0].duration);
    }

    [Fact]
    public void Without_a_tempo_event_tempo_is_0_and_times_use_120_bpm()
    {
        var midi = new TestMidiWriter(480).Track(t => t.Note(960, 60, 480)).Build();

        var o = ReadOk(midi);

        // The reported tempo of 0 tells the caller that the file states none, while the times
        // still assume 0.5 s per quarter.
        Assert.Equal(0f, o.Tempo);
        Assert.Equal(1.0f, o.Notes[0].timeAppear);
        Assert.Equal(0.5f, o.Notes[0].duration);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_to_back_notes_of_one_number_pair_with_their_own_ends(bool acrossTracks)
    {
        // The next note's on-event comes before the previous note's off-event at the same tick:
        // in file order within one track, or because it sits in an earlier track.
        var writer = new TestMidiWriter(480).Track(t => t.Tempo(0, 500000));
        if (acrossTracks)
            writer.Track(t => t.NoteOn(480, 60)).Track(t => t.NoteOn(0, 60).NoteOff(480, 60).NoteOff(960, 60));
        else
            writer.Track(t => t.NoteOn(0, 60).NoteOn(480, 60).NoteOff(480, 60).NoteOff(960, 60));

        // Ends must be handled before starts at tick 480. Since an off closes the latest open
        // note, file order would pair the off at 480 with the on at 480, giving one note of zero
        // length and another of 1 s instead of two of 0.5 s.
        var notes = ReadOk(writer.Build()).Notes;

        Assert.Equal(2, notes.Count);
        Assert.Equal(new[] { 0f, 0.5f }, notes.Select(n => n.timeAppear));
        Assert.All(notes, n => Assert.Equal(0.5f, n.duration));
    }

    [Fact]
    public void A_note_still_open_at_the_end_produces_nothing()
    {
        // Note 60 is never closed, and a note is only produced by its off-event, so just 61 is
        // returned without an error.
        var midi = new TestMidiWriter(480).Track(t => t.Tempo(0, 500000).NoteOn(0, 60).Note(100, 61, 10)).Build();

        Assert.Equal(new[] { 61 }, ReadOk(midi).Notes.Select(n => n.nodeID));
    }

    [Fact]
    public void Running_status_is_followed()
    {
        // With running status the repeated status byte is left out. Ending the notes by velocity-0
        // note-ons keeps the status unchanged across all four events, so the parser has to
        // remember it.
        var midi = new TestMidiWriter(480) { RunningStatus = true }
            .Track(t => t.Tempo(0, 500000).NoteOn(0, 60).NoteOn(0, 62).NoteOn(480, 60, 0).NoteOn(480, 62, 0))
            .Build();

        Assert.Equal(new[] { 60, 62 }, ReadOk(midi).Notes.Select(n => n.nodeID));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    public void Empty_input_warns_and_reports_MIDI_file_is_empty(byte[] input)
    {
        Outcome o = null;
        // Null and zero-length input take the same path: a warning, then the error callback, with
        // no progress call and no exception.
        var log = CaptureLog(() => o = Read(input));

        Assert.Equal("MIDI file is empty", o.Error);
        Assert.Equal(0, o.Progress);
        Assert.Contains(log, l => l.Level == LogLevel.Warning &&
            l.Message == "Trying to parse note data from empty MIDI content, stopping progress...");
    }

    [Fact]
    public void Frames_per_second_files_are_rejected()
    {
        // The parser's rejection must reach the caller as text in the error callback; an exception
        // leaving GetNotes would fail the test inside Read.
        var midi = new TestMidiWriter { Division = 0xE728 }.Track(t => t.Note(0, 60, 10)).Build();

        var o = Read(midi);

        Assert.Equal(0, o.Progress);
        Assert.Contains("frames-per-second timing is not supported", o.Error);
    }
}
