/*
 * Checks which source LoadNoteData builds the list from: a custom chart found by the song's key,
 * the note bytes read tab by tab, saved analysis notes, or a grid at the song's tempo. The tests
 * give a song some of these sources, load it, and recognise the one used by the resulting times,
 * by isBpm and by the tabs the reader was asked for. Later tests go through EnsureNoteData, which
 * loads again when NeedsNoteData finds that the list does not fit the song or its mode. The last
 * test swaps the fake reader for the real one.
 */
using Xunit;
using Cadence.Game;
using Korvane.ContentReader;

namespace Cadence.Tests.Play;

/// <summary>Which source a note list comes from, and when the list is built again.</summary>
public class NotesManagerSourceTests : NotesFixture
{
    /// <summary>
    /// Runs from 2 to 13 in whole seconds, while the chart of ChartSong starts at 1 in half
    /// seconds, so the times alone show which source was read.
    /// </summary>
    private static readonly float[] FileTimes = Spaced(12, 2f, 1f);

    /// <summary>
    /// Gives one song both a chart and a readable note file, so a test can see which wins.
    /// </summary>
    private Song ChartSong(int chartNotes)
    {
        var song = NewSong();
        song.key = "chart";
        WriteChart("chart", ChartText(Spaced(chartNotes, 1f, 0.5f)));
        GiveNoteFile(song);
        reader.tabs[NoteTab.Easy] = Notes(FileTimes);
        return song;
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void CustomChartNeedsMoreThanNineNotes(int chartNotes, bool chartUsed)
    {
        rc.Modify_MidiTime = 0.05f;
        notes.LoadNoteData(ChartSong(chartNotes), false, null);

        // Either source is shifted by the latency setting.
        float[] songNotes = (chartUsed ? Spaced(chartNotes, 1f, 0.5f) : FileTimes).Select(t => t + 0.05f).ToArray();
        // The lead-in lies one first gap before the first note: the chart's 1.05 and 1.55 put it
        // at 0.55, the file's 2.05 and 3.05 put it at 1.05.
        float gap = songNotes[1] - songNotes[0];
        AssertTimes(new[] { songNotes[0] - gap }.Concat(songNotes).ToArray(), notes.noteDatas);
        Assert.Equal(notes.noteDatas.Count, notes.noteCount);
        // With the chart in use the reader is not asked at all; otherwise Easy holds notes and one
        // request is enough.
        Assert.Equal(chartUsed ? 0 : 1, reader.asked.Count);
        Assert.False(notes.isBpm);
    }

    [Fact]
    public void GivenBytesSkipTheChart()
    {
        // Twelve chart notes would be enough for the chart to win, so the request for Easy shows
        // that bytes passed by the caller go first.
        var song = ChartSong(12);
        notes.LoadNoteData(song, false, new byte[64]);
        Assert.Equal(new[] { NoteTab.Easy }, reader.asked);
    }

    [Fact]
    public void SavedAnalysisNotesComeAfterTheNoteFile()
    {
        rc.Modify_MidiTime = 0f;
        var song = NewSong("own.mp3");
        // The song gets no note file, so the read fails and the notes saved under its path are the
        // next source.
        PlayerData.SaveLocalNote(song.path, Notes(2f, 3f, 4f, 9f));

        notes.LoadNoteData(song, false, null);

        Assert.False(notes.isBpm);
        // Lead-in at 1, then the 5 s gap from 4 to 9 split into three steps of 5/3 s.
        AssertTimes(new[] { 1f, 2f, 3f, 4f, 4f + 5f / 3f, 4f + 10f / 3f, 9f }, notes.noteDatas);
        // Starts at the fifth entry: the note at 4 keeps its gap of 1 s, while the two inserted
        // notes and the one at 9 each carry a third of the 5 s.
        Assert.All(notes.noteDatas.Skip(4), n => Assert.Equal(5f / 3f, n.duration, 4));
        Assert.Equal(7, notes.noteCount);
        // The failed read is still reported, even though the load then succeeds from the saved
        // notes.
        Assert.Contains(analytics, e => e.name == "get_midi_fail" && (string)e.p["reason"] == "Can't read file");
    }

    [Fact]
    public void WithNoSourceTheTempoGridSpansTheMusic()
    {
        // At 120 bpm a beat lasts 0.5 s, so 10 s of music hold 20 notes, from 0 to 9.5.
        player.musicLength = 10f;
        notes.LoadNoteData(NewSong(bpm: 120f), false, null);

        Assert.True(notes.isBpm);
        Assert.Equal(20, notes.noteCount);
        AssertTimes(Spaced(20, 0f, 0.5f), notes.noteDatas);
        Assert.All(notes.noteDatas, n => Assert.Equal(0.5f, n.duration, 4));
        Assert.Equal(-1, notes.noteDatas[0].nodeID);
        Assert.Equal(-1, notes.noteDatas[19].nodeID);
        Assert.All(notes.noteDatas.Skip(1).Take(18), n => Assert.Equal(0, n.nodeID));
        Assert.True(Logged("no analysed notes for song.mp3"));
    }

    [Fact]
    public void NoMusicLengthGivesAnEmptyList()
    {
        // No beats fit into zero seconds, so the load must end with an empty list instead of
        // failing on a missing first or last note.
        player.musicLength = 0f;
        notes.LoadNoteData(NewSong(), false, null);
        Assert.Equal(0, notes.noteCount);
        Assert.Empty(notes.noteDatas);
    }

    [Fact]
    public void RawModeBuildsAPlainGridOverTheSongLength()
    {
        // The load sets the song's length to 60 s, which at 0.5 s a beat makes 120 notes, the
        // first at startTime. Node IDs and durations stay 0 because raw mode leaves out the end
        // marks and the gaps.
        var song = NewSong(bpm: 120f);
        song.startTime = 0.25f;
        notes.LoadNoteData(song, true, null);

        Assert.Equal(60f, song.length);
        Assert.Equal(120, notes.noteCount);
        Assert.Equal(0.25f, notes.noteDatas[0].timeAppear, 4);
        Assert.All(notes.noteDatas, n => Assert.Equal(0, n.nodeID));
        Assert.Equal(0f, notes.noteDatas[5].duration);
    }

    /// <summary>
    /// Notes are placed under Hard alone, so the tabs asked before it reveal the search order. A
    /// named tab goes first and the usual three follow; "3" is accepted as Hard's number, and an
    /// unknown name is logged and then treated like an empty one.
    /// </summary>
    [Theory]
    [InlineData("", new[] { NoteTab.Easy, NoteTab.Medium, NoteTab.Hard })]
    [InlineData("Expert", new[] { NoteTab.Expert, NoteTab.Easy, NoteTab.Medium, NoteTab.Hard })]
    [InlineData("3", new[] { NoteTab.Hard })]
    [InlineData("Bogus", new[] { NoteTab.Easy, NoteTab.Medium, NoteTab.Hard })]
    public void TabsAreTriedInOrderUntilOneHoldsNotes(string tab, NoteTab[] expected)
    {
        reader.tabs[NoteTab.Hard] = Notes(FileTimes);
        var song = NewSong();
        song.midi_tab = tab;
        notes.LoadNoteData(song, false, new byte[64]);

        Assert.Equal(expected, reader.asked);
        Assert.Equal(FileTimes.Length + 1, notes.noteCount);
        Assert.Equal(tab == "Bogus", Logged("'Bogus' of song.mp3 names no note tab"));
    }

    [Fact]
    public void UnsetNoteSettingsTakeTheRemoteDefaults()
    {
        rc.ContentReader_Tab = "Medium";
        rc.ContentReader_Line = 2;
        rc.ContentReader_GridSnap = 16;
        // A tempo of 5 counts as unset and becomes 130. No tab holds notes here, so the test looks
        // at the filled settings and at the first tab asked.
        var song = NewSong(bpm: 5f);
        notes.LoadNoteData(song, false, new byte[64]);

        Assert.Equal(130f, song.bmp);
        Assert.Equal("Medium", song.midi_tab);
        Assert.Equal(2, song.midi_line);
        Assert.Equal(16, song.midi_grid);
        Assert.Equal(NoteTab.Medium, reader.asked[0]);
    }

    /// <summary>
    /// An exception from the reader must not end the load: it is logged, and the search goes on as
    /// it does for a tab without notes.
    /// </summary>
    [Fact]
    public void AReaderThatThrowsIsLoggedAndTheNextTabRead()
    {
        reader.throwsOn = NoteTab.Easy;
        reader.tabs[NoteTab.Medium] = Notes(FileTimes);
        notes.LoadNoteData(NewSong(), false, new byte[64]);

        Assert.Equal(new[] { NoteTab.Easy, NoteTab.Medium }, reader.asked);
        Assert.True(Logged("reader broke on Easy"));
        Assert.Equal(FileTimes.Length + 1, notes.noteCount);
    }

    /// <summary>
    /// Both lengths are turned down before the reader is called, so asked stays empty and the load
    /// falls through to the tempo grid.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    public void TooShortNoteFileIsAFailedRead(int bytes)
    {
        player.musicLength = 2f;
        var song = NewSong();
        GiveNoteFile(song, bytes);
        notes.LoadNoteData(song, false, null);

        Assert.Empty(reader.asked);
        Assert.Contains(analytics, e => e.name == "get_midi_fail");
        Assert.True(notes.isBpm);
    }

    /// <summary>
    /// Numbers without a snap of their own, here 96 and 5, fall back to OneByEight.
    /// </summary>
    [Theory]
    [InlineData(4, GridSnap.OneByFour)]
    [InlineData(8, GridSnap.OneByEight)]
    [InlineData(12, GridSnap.OneByTwelve)]
    [InlineData(16, GridSnap.OneBySixTeen)]
    [InlineData(24, GridSnap.OneByTwentyFour)]
    [InlineData(32, GridSnap.OneByThirtyTwo)]
    [InlineData(48, GridSnap.OneByFortyEight)]
    [InlineData(64, GridSnap.OneBySixtyFour)]
    [InlineData(96, GridSnap.OneByEight)]
    [InlineData(5, GridSnap.OneByEight)]
    public void GridNumbersMapToSnaps(int id, GridSnap expected) => Assert.Equal(expected, NotesManager.GetGridSnapByID(id));

    /// <summary>
    /// A grid of 0 means no snapping, so SnapNotes is not called. 96 is set but has no snap of its
    /// own, so the reader gets OneByEight.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(96, true)]
    public void OnlyASetGridSnapsTheReadersNotes(int grid, bool snapped)
    {
        reader.tabs[NoteTab.Easy] = Notes(FileTimes);
        var song = NewSong();
        song.midi_grid = grid;
        notes.LoadNoteData(song, false, new byte[64]);

        Assert.Equal(snapped ? new[] { GridSnap.OneByEight } : Array.Empty<GridSnap>(), reader.grids);
        // The fake snap keeps two notes; the lead-in joins them.
        Assert.Equal(snapped ? 3 : FileTimes.Length + 1, notes.noteCount);
    }

    /// <summary>
    /// Both a chart of 12 notes and readable bytes are on offer, yet an .m4a song uses neither
    /// under this setting and ends on the tempo grid.
    /// </summary>
    [Fact]
    public void RhythmToolSettingKeepsNonMp3SongsOffChartAndFile()
    {
        rc.isUseRhythmToolForQLM = true;
        player.musicLength = 4f;
        var song = NewSong("stream.m4a");
        song.key = "k";
        WriteChart("k", ChartText(Spaced(12, 1f, 0.5f)));
        reader.tabs[NoteTab.Easy] = Notes(FileTimes);
        notes.LoadNoteData(song, false, new byte[64]);

        Assert.Empty(reader.asked);
        Assert.True(notes.isBpm);
    }

    /// <summary>
    /// The chart written here has an empty name, the one a song without a key would look up.
    /// Reading it would give such songs the same notes; instead 3 s at 120 bpm give 6 grid notes.
    /// </summary>
    [Fact]
    public void KeylessSongIgnoresTheSharedChartFile()
    {
        rc.Modify_MidiTime = 0f;
        player.musicLength = 3f;
        WriteChart("", ChartText(Spaced(12, 1f, 0.5f)));
        notes.LoadNoteData(NewSong(), false, null);

        Assert.True(notes.isBpm);
        Assert.Equal(6, notes.noteCount);
    }

    /// <summary>
    /// The 14 notes and the lead-in make 15, and the range counts positions in that finished list.
    /// From 2 to 4 keeps three notes, as the end is included; from 10 to 100 stops at the last
    /// index, 14, and keeps five. An equal start and end, or a negative start, leaves the whole
    /// list.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 15)]
    [InlineData(-1, 3, 15)]
    [InlineData(2, 4, 3)]
    [InlineData(10, 100, 5)]
    public void IndexRangeKeepsItsNotesWhenStartIsBelowEnd(int start, int end, int expected)
    {
        reader.tabs[NoteTab.Easy] = Notes(Spaced(14, 2f, 1f));
        notes.forceNoteStart = start;
        notes.forceNoteEnd = end;
        notes.LoadNoteData(NewSong(), false, new byte[64]);

        Assert.Equal(expected, notes.noteCount);
        Assert.Equal(expected, notes.noteDatas.Count);
        // Whichever note now comes first takes the gap of the one after it.
        Assert.Equal(notes.noteDatas[1].duration, notes.noteDatas[0].duration);
    }

    [Fact]
    public void NoteListIsRebuiltWhenTheSongChanges()
    {
        rc.Modify_MidiTime = 0f;
        var first = NewSong("first.mp3");
        var second = NewSong("second.mp3");
        GiveNoteFile(first);
        GiveNoteFile(second);
        reader.tabs[NoteTab.Easy] = Notes(FileTimes);
        notes.EnsureNoteData(first);
        Assert.Same(first, notes.song);

        // Both songs have note files and a list exists: only the song tells them apart.
        reader.tabs[NoteTab.Easy] = Notes(5f, 6f, 7f);
        Assert.True(notes.NeedsNoteData(second));
        notes.EnsureNoteData(second);

        Assert.Same(second, notes.song);
        AssertTimes(new[] { 4f, 5f, 6f, 7f }, notes.noteDatas);
    }

    /// <summary>
    /// An unchanged number of reads proves that the second call did not load again. Changing the
    /// mode does call for a new list, since the filter times depend on the mode.
    /// </summary>
    [Fact]
    public void TheSameSongInTheSameModeKeepsItsList()
    {
        var song = NewSong();
        GiveNoteFile(song);
        reader.tabs[NoteTab.Easy] = Notes(FileTimes);
        notes.EnsureNoteData(song);
        int reads = reader.asked.Count;

        Assert.False(notes.NeedsNoteData(song));
        notes.EnsureNoteData(song);
        Assert.Equal(reads, reader.asked.Count);

        song.currentMode = SONG_MODE.HARD;
        Assert.True(notes.NeedsNoteData(song));
    }

    /// <summary>
    /// A raw list has no lead-in, end marks or gaps, so it must not pass as ready even though song
    /// and mode match.
    /// </summary>
    [Fact]
    public void ARawListIsNoListForPlay()
    {
        var song = NewSong();
        GiveNoteFile(song);
        reader.tabs[NoteTab.Easy] = Notes(FileTimes);
        notes.LoadNoteData(song, true, null);
        Assert.True(notes.NeedsNoteData(song));
    }

    [Fact]
    public void BuiltInSongReadsThroughTheRealReader()
    {
        NotesManager.ReadNotes = NoteGeneration.GetNotes;
        NotesManager.SnapNotes = NoteGeneration.Translate;
        string bin = Path.Combine(AppContext.BaseDirectory, "assets", "songs", "cadence_morning_glass.bin");
        // Checked first, so that a missing asset is not mistaken for a failed read.
        Assert.True(File.Exists(bin));
        var song = NewSong("cadence_morning_glass.mp3");
        song.midiLocalPath = bin;

        notes.LoadNoteData(song, false, null);

        Assert.False(notes.isBpm);
        Assert.True(notes.noteCount > 10);
        // Starts at the second note because each check looks back one. Notes with node ID -1 are
        // exempt from the shortest gap, and the small tolerance allows for float rounding.
        for (int i = 1; i < notes.noteCount; i++)
        {
            Assert.True(notes.noteDatas[i].timeAppear >= notes.noteDatas[i - 1].timeAppear, "times ascend at " + i);
            Assert.True(notes.noteDatas[i].duration >= notes.filterMinTime - 1e-4f || notes.noteDatas[i].nodeID == -1, "gap at " + i);
        }
        Assert.Equal(-1, notes.noteDatas[^1].nodeID);
    }
}
