/*
 * Tests the steps of a load one at a time. Use puts a song and a handmade list straight into the
 * manager, so no source is read, and the test then calls a single step and checks the list it
 * leaves. The steps build on each other: AddDuration measures the gaps between the notes present,
 * and UpdateNoteForRhythmTool splits by those durations, so its tests fill them in by hand. The
 * filter time tests need no list; they set the song and call UpdateMidiFilter.
 */
using Xunit;
using Cadence.Engine.Storage;
using Cadence.Game;
using Korvane.ContentReader;

namespace Cadence.Tests.Play;

/// <summary>The steps between the source and the level: shift, filters, lead-in, gaps, filter times.</summary>
public class NotesManagerStepTests : NotesFixture
{
    /// <summary>
    /// The default minTime of 0 lets each gap pass, so tests of the shift and the lane see no notes
    /// dropped for closeness. noteCount is set too because the manager keeps it beside the list.
    /// </summary>
    private void Use(Song song, List<NoteData> list, float minTime = 0f)
    {
        notes.song = song;
        notes.noteDatas = list;
        notes.noteCount = list.Count;
        notes.filterMinTime = minTime;
    }

    /// <summary>
    /// The note at 0.04 lies below the 0.05 shift and stays, while 1.00 moves to 1.05; raw mode
    /// moves neither.
    /// </summary>
    [Theory]
    [InlineData(false, 0.04f, 1.05f)]
    [InlineData(true, 0.04f, 1.00f)]
    public void LatencyShiftMovesOnlyLaterNotesAndNotInRawMode(bool raw, float first, float second)
    {
        rc.Modify_MidiTime = 0.05f;
        Use(NewSong(), Notes(0.04f, 1.00f));
        notes.FilterNote(raw);
        AssertTimes(new[] { first, second }, notes.noteDatas, 1e-6f);
    }

    /// <summary>
    /// The note at 0.05 is no later than the size of the shift, so it stays instead of landing on
    /// 0.
    /// </summary>
    [Fact]
    public void NegativeShiftMovesNotesEarlier()
    {
        rc.Modify_MidiTime = -0.05f;
        Use(NewSong(), Notes(0.05f, 1.00f));
        notes.FilterNote(false);
        AssertTimes(new[] { 0.05f, 0.95f }, notes.noteDatas, 1e-6f);
    }

    [Theory]
    [InlineData(true, new[] { 1f, 3f, 4f })]
    [InlineData(false, new[] { 1f, 3f })]
    public void LineFilterKeepsItsLaneAndSwitchNotesWhileColourSwitchingIsOn(bool switching, float[] kept)
    {
        rc.Modify_MidiTime = 0f;
        rc.Enable_MidiColorSwitching = switching;
        var song = NewSong();
        song.midi_line = 3;
        var list = Notes(1f, 2f, 3f, 4f);
        list[0].stringIndex = 2;
        list[1].stringIndex = 0;
        list[2].stringIndex = 2;
        list[3].stringIndex = NotesManager.SWITCH_NOTE;
        Use(song, list);
        // Cleared first, so the value checked below must come from this call.
        notes.isMidiSwitchBg = false;

        notes.FilterNote(false);

        AssertTimes(kept, notes.noteDatas);
        Assert.Equal(kept.Length, notes.noteCount);
        Assert.Equal(switching, notes.isMidiSwitchBg);
    }

    /// <summary>
    /// In the first row 1.05 falls 0.05 after 1.00 and goes; 1.20 is 0.2 after 1.00 and stays; 1.25
    /// is 0.05 after 1.20 and goes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.00f, 1.05f, 1.20f, 1.25f }, new[] { 1.00f, 1.20f })]
    // 1.12 is 0.12 after the last kept note but only 0.07 after the dropped one before it.
    [InlineData(new[] { 1.00f, 1.05f, 1.12f }, new[] { 1.00f, 1.12f })]
    public void GapFilterMeasuresFromTheLastKeptNote(float[] times, float[] kept)
    {
        rc.Modify_MidiTime = 0f;
        Use(NewSong(), Notes(times), 0.1f);
        notes.FilterNote(false);
        AssertTimes(kept, notes.noteDatas);
        Assert.Equal(kept.Length, notes.noteCount);
    }

    [Fact]
    public void FirstNoteIsNeverRemovedForItsGap()
    {
        rc.Modify_MidiTime = 0f;
        Use(NewSong(), Notes(0.01f, 0.5f), 0.1f);
        notes.FilterNote(false);
        AssertTimes(new[] { 0.01f, 0.5f }, notes.noteDatas);
    }

    /// <summary>
    /// The second note at 2 s has a gap of 0 and is dropped. Its switch mark passes to the note
    /// that stays, or the colour switch would be lost with it.
    /// </summary>
    [Fact]
    public void SwitchMarkMovesOntoTheKeptNoteOfTheSameTime()
    {
        rc.Modify_MidiTime = 0f;
        var list = Notes(1f, 2f, 2f, 3f);
        list[2].stringIndex = NotesManager.SWITCH_NOTE;
        Use(NewSong(), list, 0.1f);

        notes.FilterNote(false);

        AssertTimes(new[] { 1f, 2f, 3f }, notes.noteDatas);
        Assert.Equal(NotesManager.SWITCH_NOTE, notes.noteDatas[1].stringIndex);
    }

    /// <summary>
    /// A list of one note skips the whole step, the shift included, so 1 does not become 1.05.
    /// </summary>
    [Fact]
    public void ShortListsAreNotFiltered()
    {
        rc.Modify_MidiTime = 0.05f;
        Use(NewSong(), Notes(1f));
        notes.FilterNote(false);
        AssertTimes(new[] { 1f }, notes.noteDatas);
    }

    /// <summary>
    /// For 0.5 and 1.5 the lead-in would fall at -0.5, so none is added and the first note keeps
    /// node ID 0. For 2.0 and 2.5 it falls at 1.5 and carries -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, new[] { 0.5f, 1.5f, 3f })]
    [InlineData(2.0f, 2.5f, new[] { 1.5f, 2.0f, 2.5f, 3f })]
    public void LeadInNoteComesOneFirstGapEarlierWhenAboveZero(float a, float b, float[] expected)
    {
        Use(NewSong(), Notes(a, b, 3f));
        notes.AddNecessaryNotes();

        AssertTimes(expected, notes.noteDatas);
        Assert.Equal(expected.Length, notes.noteCount);
        Assert.Equal(expected.Length == 4 ? -1 : 0, notes.noteDatas[0].nodeID);
        Assert.Equal(-1, notes.noteDatas[^1].nodeID);
    }

    /// <summary>
    /// The first gap is 0.5, so the tail falls at 4.5 and 5. The note at 4 keeps its -1 as the last
    /// note of the song itself, which is why three marks stand at the end.
    /// </summary>
    [Fact]
    public void EndlessRunsGetTwoTailNotesOneFirstGapApart()
    {
        var song = NewSong();
        song.currentMode = SONG_MODE.ENDLESS;
        Use(song, Notes(2f, 2.5f, 4f));
        notes.AddNecessaryNotes();

        Assert.True(GameController.enableEndless);
        AssertTimes(new[] { 1.5f, 2f, 2.5f, 4f, 4.5f, 5f }, notes.noteDatas);
        Assert.Equal(new[] { -1, 0, 0, -1, -1, -1 }, notes.noteDatas.Select(n => n.nodeID));
    }

    /// <summary>
    /// One note has no first gap to measure by, so nothing can be placed around it, but it is still
    /// marked as the last note.
    /// </summary>
    [Fact]
    public void ASingleNoteGetsNoLeadInOrTail()
    {
        var song = NewSong();
        song.currentMode = SONG_MODE.ENDLESS;
        Use(song, Notes(2f));
        notes.AddNecessaryNotes();

        AssertTimes(new[] { 2f }, notes.noteDatas);
        Assert.Equal(-1, notes.noteDatas[0].nodeID);
    }

    /// <summary>
    /// The first note's gap counts from time zero. The smallest gap leaves out 1 and 0.2 as the
    /// first two and 0.05 as below the 0.1 filter, so 0.5 wins over 1 and 0.75.
    /// </summary>
    [Fact]
    public void DurationsAreGapsAndMinDurationSkipsTheFirstTwoAndTooShortGaps()
    {
        Use(NewSong(), Notes(1f, 1.2f, 2.2f, 2.25f, 2.75f, 3.5f), 0.1f);
        notes.AddDuration();

        float[] gaps = notes.noteDatas.Select(n => n.duration).ToArray();
        float[] expected = { 1f, 0.2f, 1f, 0.05f, 0.5f, 0.75f };
        for (int i = 0; i < gaps.Length; i++) Assert.Equal(expected[i], gaps[i], 4);
        Assert.Equal(0.5f, notes.minDuration, 4);
    }

    /// <summary>
    /// Both gaps belong to the first two notes, so none is compared and the starting value of 10
    /// remains.
    /// </summary>
    [Fact]
    public void MinDurationStaysTenWithoutAnAcceptedGap()
    {
        Use(NewSong(), Notes(1f, 2f), 0.1f);
        notes.AddDuration();
        Assert.Equal(10f, notes.minDuration);
    }

    /// <summary>
    /// The lead-in at 1 is added before the gaps are measured, so the list has five gaps; from the
    /// third note on the shortest is 0.5.
    /// </summary>
    [Fact]
    public void FullLoadGivesTheFirstNoteTheSecondsGap()
    {
        rc.Modify_MidiTime = 0f;
        reader.tabs[NoteTab.Easy] = Notes(2f, 3f, 3.5f, 5f);
        notes.LoadNoteData(NewSong(), false, new byte[64]);

        AssertTimes(new[] { 1f, 2f, 3f, 3.5f, 5f }, notes.noteDatas);
        Assert.Equal(new[] { 1f, 1f, 1f, 0.5f, 1.5f }, notes.noteDatas.Select(n => n.duration));
        Assert.Equal(0.5f, notes.minDuration);
    }

    // ---- long-gap split ----------------------------------------------------------------------

    [Fact]
    public void LongAnalysedGapIsSplitIntoEqualSteps()
    {
        // A gap belongs to the note that ends it, so the 5 s sit on the note at 6. Three steps are
        // needed to stay within 2 s: new notes land at about 2.67 and 4.33, and the note at 6
        // shortens to 5/3 as well.
        rc.rhythmToolMaxDuration = 2f;
        var list = Notes(1f, 6f, 7f);
        list[0].duration = 1f; list[1].duration = 5f; list[2].duration = 1f;
        Use(NewSong(), list);

        notes.UpdateNoteForRhythmTool();

        AssertTimes(new[] { 1f, 1f + 5f / 3f, 1f + 10f / 3f, 6f, 7f }, notes.noteDatas);
        Assert.Equal(5, notes.noteCount);
        Assert.All(notes.noteDatas.Skip(1).Take(3), n => Assert.Equal(5f / 3f, n.duration, 4));
    }

    /// <summary>
    /// Zero, negative and NaN limits give no usable number of steps, and 1e-9 would ask for some
    /// five billion notes in a 5 s gap, so the list stays whole and the log says so.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(1e-9f)]
    public void UnusableMaxDurationLeavesTheGapsAlone(float max)
    {
        rc.rhythmToolMaxDuration = max;
        var list = Notes(1f, 6f);
        list[1].duration = 5f;
        Use(NewSong(), list);

        notes.UpdateNoteForRhythmTool();

        AssertTimes(new[] { 1f, 6f }, notes.noteDatas);
        Assert.True(Logged("long gaps are not split"));
    }

    // ---- filter times ------------------------------------------------------------------------

    [Theory]
    [InlineData(5, SONG_MODE.NORMAL, 0.32f, 0.17f, 0.1f)]
    [InlineData(9, SONG_MODE.ENDLESS, 0.32f, 0.17f, 0.1f)]
    [InlineData(0, SONG_MODE.NORMAL, 0.5f, 0.25f, 0.1f)]
    [InlineData(2, SONG_MODE.NORMAL, 0.428f, 0.218f, 0.1f)]
    [InlineData(5, SONG_MODE.HARD, 0.2f, 0.1f, 0.01f)]
    [InlineData(5, SONG_MODE.ZEND, 0.2f, 0.1f, 0.01f)]
    public void FilterTimesBlendFromBeginnerToBaseAndCapInHardModes(int level, SONG_MODE mode, float max, float middle, float min)
    {
        // The play count moves the times from beginner to base over five plays: at 2 the maximum
        // is 0.5 - 0.18 * 2/5 = 0.428 and the middle 0.25 - 0.08 * 2/5 = 0.218. Nine plays give
        // the same as five. HARD and ZEND then cap the times at 0.2, 0.1 and 0.01.
        PlayerPrefs.SetInt("SongPlayCount", level);
        var song = NewSong();
        song.currentMode = mode;
        notes.song = song;
        notes.UpdateMidiFilter();

        Assert.Equal(max, notes.filterMaxTime, 4);
        Assert.Equal(middle, notes.filterMiddleTime, 4);
        Assert.Equal(min, notes.filterMinTime, 4);
    }

    /// <summary>
    /// The song's maximum of 0.05 is already under the hard cap and stays. The middle time follows
    /// that maximum and ends at 0.05, not at the song's own 0.04.
    /// </summary>
    [Fact]
    public void HardCapUsesTheNewMaximum()
    {
        var song = NewSong();
        song.filter = "0.05;0.04;0.03";
        song.currentMode = SONG_MODE.HARD;
        notes.song = song;
        notes.UpdateMidiFilter();

        Assert.Equal(0.05f, notes.filterMaxTime, 4);
        Assert.Equal(0.05f, notes.filterMiddleTime, 4);
        Assert.Equal(0.01f, notes.filterMinTime, 4);
    }

    /// <summary>
    /// With no plays the blend would give 0.5, 0.25 and 0.1, so getting the song's numbers back
    /// exactly shows that it was skipped.
    /// </summary>
    [Fact]
    public void SongsOwnFilterSkipsTheBeginnerBlend()
    {
        PlayerPrefs.SetInt("SongPlayCount", 0);
        var song = NewSong();
        song.filter = "0.4;0.2;0.05";
        notes.song = song;
        notes.UpdateMidiFilter();

        Assert.Equal(new[] { 0.4f, 0.2f, 0.05f }, new[] { notes.filterMaxTime, notes.filterMiddleTime, notes.filterMinTime });
    }

    /// <summary>
    /// One bad or missing part discards the whole text: "0.4;0.2" does not keep its two readable
    /// times but gives all three defaults.
    /// </summary>
    [Theory]
    [InlineData("song", "0.4;0.2")]
    [InlineData("song", "0.4;x;0.1")]
    [InlineData("remote", "abc")]
    [InlineData("remote", "0.3;0.2")]
    [InlineData("remote", "")]
    public void ShortOrUnreadableFilterTextFallsBackToTheDefaults(string where, string text)
    {
        var song = NewSong();
        if (where == "song") song.filter = text;
        else rc.MidiFilter_Min = text;
        notes.song = song;
        notes.UpdateMidiFilter();

        Assert.Equal(new[] { 0.32f, 0.17f, 0.1f }, new[] { notes.filterMaxTime, notes.filterMiddleTime, notes.filterMinTime });
        Assert.True(Logged("[UpdateMidiFilter]"));
    }

    [Fact]
    public void ShortBeginnerTextFallsBackToTheBeginnerDefaults()
    {
        PlayerPrefs.SetInt("SongPlayCount", 0);
        // Despite its name this setting holds all three beginner times, so a single number is too
        // short. With no plays the result is purely the beginner end of the blend.
        rc.MidiFilter_Max = "0.6";
        notes.song = NewSong();
        notes.UpdateMidiFilter();

        Assert.Equal(new[] { 0.5f, 0.25f, 0.1f }, new[] { notes.filterMaxTime, notes.filterMiddleTime, notes.filterMinTime });
        Assert.True(Logged("MidiFilter_Max '0.6' needs three times"));
    }
}
