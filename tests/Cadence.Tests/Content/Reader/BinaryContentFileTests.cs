/*
 * Checks the MIDI parser behind BinaryContentFile: header fields, per-track details, event
 * queries, the merged track and the errors for malformed data. Valid input comes from
 * TestMidiWriter, whose calls give absolute ticks, and broken input is assembled byte by byte with
 * Header and WithTrack. The merged track is built on demand, and building it changes the order
 * that later event queries return, so the sequence of calls matters in those tests.
 */
using Korvane.Synth.BinaryContent;
using Xunit;

namespace Cadence.Tests.Content.Reader;

public class BinaryContentFileTests
{
    /// <summary>
    /// Builds the 14-byte MThd chunk: a length of 6, then format, track count and division as
    /// big-endian 16-bit values. Nothing is validated, so a test can pass an unsupported format or
    /// a wrong track count.
    /// </summary>
    private static byte[] Header(int format, int tracks, int division) => new byte[]
    {
        (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6,
        0, (byte)format, (byte)(tracks >> 8), (byte)tracks, (byte)(division >> 8), (byte)division,
    };

    /// <summary>
    /// Appends one MTrk chunk with a correct big-endian length, so an error comes from the body and
    /// not from the chunk size. No end-of-track event is added; the body must supply it if wanted.
    /// </summary>
    private static byte[] WithTrack(byte[] header, params byte[] body)
    {
        var o = new List<byte>(header);
        o.AddRange("MTrk"u8.ToArray());
        o.AddRange(new[] { (byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length });
        o.AddRange(body);
        return o.ToArray();
    }

    [Theory]
    [InlineData(500000u, 120)]
    [InlineData(400000u, 150)]
    [InlineData(0u, 0)]
    public void Setting_microseconds_per_quarter_sets_whole_bpm(uint micro, int bpm)
    {
        // The rate is 60,000,000 divided by the microseconds: 400000 gives 150. Zero microseconds
        // gives 0 instead of a division error.
        var f = new BinaryContentFile { MicroSecondsPerQuarterNote = micro };
        Assert.Equal(bpm, f.beatsPerMinute);
    }

    [Fact]
    public void Reads_header_tracks_and_track_details()
    {
        var midi = new TestMidiWriter(96) { RunningStatus = true }
            .Track(t => t.Text(0, 0x03, "Tempo map").Tempo(0, 600000).Text(10, 0x06, "verse").Text(20, 0x06, "chorus"))
            .Track(t => t.Text(0, 0x03, "Lead").Program(0, 5).Program(5, 5).Program(6, 7)
                .Program(0, 33, channel: 9).Note(0, 60, 50).Note(96, 62, 50).NoteOn(200, 64, 0).Text(3, 0x05, "la"))
            .Build();

        var f = new BinaryContentFile(midi);

        Assert.Equal(96, f.MidiHeader.deltaTicksPerQuarterNote);
        Assert.Equal(MidiFormat.MultiTrack, f.MidiHeader.MidiFormat);
        Assert.Equal(MidiTimeFormat.TicksPerBeat, f.MidiHeader.TimeFormat);
        Assert.Equal(2, f.tracks.Length);
        Assert.Equal("Tempo map", f.tracks[0].trackName);
        Assert.Equal("verse\nchorus", f.tracks[0].markerText);
        var lead = f.tracks[1];
        Assert.Equal("Lead", lead.trackName);
        Assert.Equal("la", lead.lyricText);
        // Program 5 is sent twice but listed once, and the change on channel 9 goes to the drum
        // list instead.
        Assert.Equal(new byte[] { 5, 7 }, lead.programs);
        Assert.Equal(new byte[] { 33 }, lead.drumPrograms);
        Assert.Equal(2u, lead.notesPlayed);   // the velocity-0 note-on is an off
        // The track time is the highest tick, 200, even though the lyric at tick 3 was added to
        // the writer last.
        Assert.Equal(200ul, lead.totalTime);
        var tempo = Assert.Single(f.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, true));
        Assert.Equal(600000u, (uint)tempo.Parameters[0]);
        Assert.False(tempo.isChannelEvent);
    }

    [Fact]
    public void Combined_track_is_by_tick_then_track_and_queries_follow_it_once_built()
    {
        var midi = new TestMidiWriter(480)
            .Track(t => t.NoteOn(100, 60).NoteOn(300, 61))
            .Track(t => t.NoteOn(100, 70).NoteOn(200, 71))
            .Build();
        var f = new BinaryContentFile(midi);

        // This query runs before the merged track exists, so events come track by track. The check
        // below it also proves that querying does not build the merged track.
        var original = f.getAllMidiEventsofType(MidiChannelEvent.Note_On, MidiMetaEvent.None, false);
        Assert.Equal(new byte[] { 60, 61, 70, 71 }, original.Select(e => e.parameter1));
        Assert.False(f.IsCombined);

        // Reading CombinedTrack builds the merge. At tick 100 the first track's 60 precedes the
        // second track's 70, then 71 follows at 200 and 61 at 300.
        Assert.Equal(new byte[] { 60, 70, 71, 61 },
            f.CombinedTrack.midiEvents.Where(e => e.midiChannelEvent == MidiChannelEvent.Note_On).Select(e => e.parameter1));
        Assert.Equal(new byte[] { 60, 70, 71, 61 },
            f.getAllMidiEventsofType(MidiChannelEvent.Note_On, MidiMetaEvent.None, false).Select(e => e.parameter1));
        // Passing true still returns the separate tracks' order after the merge has been built.
        Assert.Equal(new byte[] { 60, 61, 70, 71 },
            f.getAllMidiEventsofType(MidiChannelEvent.Note_On, MidiMetaEvent.None, true).Select(e => e.parameter1));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]   // many tracks take the pairwise merge
    public void Combined_order_is_stable_by_tick_then_track_for_any_track_count(int trackCount)
    {
        var writer = new TestMidiWriter(480);
        for (int tr = 0; tr < trackCount; tr++)
        {
            int n = tr;
            // Tracks step by 60, 120, 180 or 240 ticks, so many events share a tick across tracks,
            // and at tick 0 they all do. The velocity 1 + i tells apart events with the same note
            // number. The copy n is needed because lambdas capturing the for variable would share
            // it.
            writer.Track(t => { for (int i = 0; i < 6; i++) t.NoteOn((i * (n % 4 + 1)) * 60, n % 128, 1 + i); });
        }
        var expected = new BinaryContentFile(writer.Build()).tracks
            .SelectMany((t, index) => t.midiEvents.Select(e => (e, index)))
            .OrderBy(x => x.e.deltaTimeFromStart).ThenBy(x => x.index)   // OrderBy is stable
            .Select(x => x.e.ToString()).ToList();

        // A second parse keeps the expected list independent of the merge. ForEachCombined runs
        // first, while no merged track has been built, and must give the same order as
        // CombinedTrack does afterwards.
        var file = new BinaryContentFile(writer.Build());
        var streamed = new List<string>();
        file.ForEachCombined(e => streamed.Add(e.ToString()));

        Assert.Equal(expected, streamed);
        Assert.Equal(expected, file.CombinedTrack.midiEvents.Select(e => e.ToString()));
    }

    [Fact]
    public void Equal_tick_reorder_moves_only_note_events_of_the_same_number()
    {
        var midi = new TestMidiWriter(480).Track(t => t
            .NoteOn(0, 60).NoteOn(0, 50)
            .NoteOn(480, 60).Raw(480, 0xB0, 7, 100).NoteOff(480, 50).NoteOff(480, 60))
            .Build();

        var at480 = new BinaryContentFile(midi).CombinedTrack.midiEvents
            .Where(e => e.deltaTimeFromStart == 480 && e.isChannelEvent)
            .Select(e => $"{e.midiChannelEvent}:{e.parameter1}");

        // In the file the order at tick 480 is on 60, controller 7, off 50, off 60. Only the two
        // events of note 60 trade places, so the old note ends before the new one starts, while
        // the controller and the off of 50 keep their positions.
        Assert.Equal(new[] { "Note_Off:60", "Controller:7", "Note_Off:50", "Note_On:60" }, at480);
    }

    [Fact]
    public void Unknown_chunks_are_skipped_and_bytes_after_the_last_track_ignored()
    {
        // The unknown chunk sits between the header and the track, and the three extra bytes are
        // too short to form another chunk header.
        var midi = new TestMidiWriter(480)
            .Chunk("XFIH", new byte[] { 1, 2, 3, 4, 5 })
            .Track(t => t.NoteOn(0, 60))
            .Build()
            .Concat(new byte[] { 0xDE, 0xAD, 0xBE })
            .ToArray();

        var f = new BinaryContentFile(midi);

        Assert.Single(f.tracks);
        Assert.Equal(60, f.tracks[0].midiEvents[0].parameter1);
    }

    /// <summary>
    /// Each row is a name for the failure message, the bytes and a text the error must contain. In
    /// variable-length values a set top bit means another byte follows, so 0x8F 0xFF 0xFF 0x7F
    /// declares 33,554,431 bytes while a single byte remains. A division with its top bit set, such
    /// as 0xE728, selects frames-per-second timing.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed() => new()
    {
        { "not a MIDI file", "RIFF0000000000"u8.ToArray(), "no MThd" },
        { "cut-off header", "MThd\0\0\0\u0006\0"u8.ToArray(), "header is cut off" },
        { "header length past end", new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 200, 0, 1, 0, 1, 1, 224 }, "runs past the end" },
        { "unknown format", Header(3, 0, 480), "unsupported MIDI format 3" },
        { "zero division", Header(1, 0, 0), "0 ticks per quarter note" },
        { "frames per second", Header(1, 0, 0xE728), "frames-per-second timing is not supported" },
        { "fewer tracks than declared", WithTrack(Header(1, 2, 480), 0, 0xFF, 0x2F, 0), "declares 2 tracks, found 1" },
        { "track length past end", Header(1, 1, 480).Concat(new byte[] { (byte)'M', (byte)'T', (byte)'r', (byte)'k', 0x7F, 0xFF, 0xFF, 0xFF, 0, 0x90 }).ToArray(), "declares 2147483647 bytes" },
        { "running status with no status", WithTrack(Header(0, 1, 480), 0, 60, 100), "running status" },
        { "five-byte delta", WithTrack(Header(0, 1, 480), 0x81, 0x81, 0x81, 0x81, 0x01, 0x90, 60, 100), "longer than 4 bytes" },
        { "delta cut off", WithTrack(Header(0, 1, 480), 0x81), "cut off" },
        { "meta length past end", WithTrack(Header(0, 1, 480), 0, 0xFF, 0x01, 0x8F, 0xFF, 0xFF, 0x7F, 0x41), "meta event declares" },
        { "sysex length past end", WithTrack(Header(0, 1, 480), 0, 0xF0, 0x20, 1, 2), "system-exclusive event declares 32 bytes" },
        { "channel event cut off", WithTrack(Header(0, 1, 480), 0, 0x90, 60), "cut off" },
        { "data byte with top bit", WithTrack(Header(0, 1, 480), 0, 0x90, 0xBC, 100), "top bit" },
        { "bad tempo length", WithTrack(Header(0, 1, 480), 0, 0xFF, 0x51, 2, 7, 0xA1), "tempo event has 2 data bytes" },
        { "zero tempo", WithTrack(Header(0, 1, 480), 0, 0xFF, 0x51, 3, 0, 0, 0), "0 microseconds" },
        { "system real-time status", WithTrack(Header(0, 1, 480), 0, 0xF8), "not allowed" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_raise_one_readable_error(string name, byte[] data, string fragment)
    {
        // Assert.Throws accepts this exact exception type only, so an index or overflow exception
        // escaping the parser fails the test.
        var e = Assert.Throws<BinaryContentException>(() => new BinaryContentFile(data));
        Assert.True(e.Message.Contains(fragment), $"{name}: '{e.Message}' lacks '{fragment}'");
    }
}
