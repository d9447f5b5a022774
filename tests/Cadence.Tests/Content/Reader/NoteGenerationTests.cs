/*
 * Checks that NoteGeneration.GetNotes turns file bytes, sealed in a NoteEnvelope or plain, into
 * notes and a tempo, and that it answers through its callbacks. Song builds the shared input with
 * TestMidiWriter, and Get wraps the callback call so that a test can look at plain values. The
 * fuzz test feeds GetNotes the output of Mutate and counts callbacks instead of checking notes. It
 * switches the shared Log.Enabled off while it runs and puts the earlier value back afterwards.
 */
using Cadence.Engine;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Content.Reader;

public class NoteGenerationTests
{
    /// <summary>
    /// Both callbacks raise the same counter, so calls == 1 means that exactly one of them ran,
    /// once. The values are returned right after GetNotes, which therefore has to answer before it
    /// returns. The tempo starts as NaN so that a callback that never ran cannot pass for a real
    /// tempo.
    /// </summary>
    private static (List<NoteData> notes, float tempo, string error, int calls) Get(byte[] data, NoteTab tab = NoteTab.Medium)
    {
        List<NoteData> notes = null;
        float tempo = float.NaN;
        string error = null;
        int calls = 0;
        NoteGeneration.GetNotes(data, tab, (l, b) => { notes = l; tempo = b; calls++; }, e => { error = e; calls++; });
        return (notes, tempo, error, calls);
    }

    /// <summary>
    /// A tempo track and two note tracks, with 480 ticks to the quarter. The first tempo, 500000
    /// microseconds per quarter, is 60000000 / 500000 = 120 bpm, the value the test below expects;
    /// the change at tick 3840 must not replace it. The file holds 24 notes, 16 in the second track
    /// and 8 in the third, and the expected result has 16.
    /// </summary>
    private static byte[] Song() => new TestMidiWriter(480)
        .Track(t => t.Text(0, 0x03, "tempo").Tempo(0, 500000).Tempo(3840, 400000))
        .Track(t =>
        {
            for (int i = 0; i < 16; i++) t.Note(i * 240, 60 + i % 12, i % 3 == 0 ? 200 : 60);
            // Added after the notes but sorted by tick in the writer, so these events land between
            // the notes in the encoded track.
            t.Program(0, 4).Raw(100, 0xB0, 7, 90).Raw(120, 0xE0, 0, 64);
        })
        .Track(t => { for (int i = 0; i < 8; i++) t.Note(i * 480, 48 + i, 100); })
        .Build();

    [Fact]
    public void A_sealed_note_file_is_read_into_notes()
    {
        var (notes, tempo, error, calls) = Get(new NoteEnvelope().Seal(Song()));

        Assert.Null(error);
        Assert.Equal(1, calls);
        Assert.Equal(120f, tempo);
        Assert.Equal(16, notes.Count);
        Assert.Equal(Enumerable.Range(0, 16), notes.Select(n => n.noteOrder));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    public void Empty_input_reports_MIDI_file_is_empty(byte[] data)
    {
        var (notes, _, error, calls) = Get(data);

        Assert.Equal(1, calls);
        Assert.Null(notes);
        Assert.Equal("MIDI file is empty", error);
    }

    [Fact]
    public void An_envelope_error_reaches_the_error_callback_once()
    {
        var sealedFile = new NoteEnvelope().Seal(Song());
        // Flipping the last byte leaves the start of the envelope readable, so the failure comes
        // from its checksum test and not from an unknown format.
        sealedFile[^1] ^= 0xFF;

        var (notes, _, error, calls) = Get(sealedFile);

        Assert.Equal(1, calls);
        Assert.Null(notes);
        Assert.Contains("checksum mismatch", error);
    }

    /// <summary>
    /// An exception that escaped GetNotes would fail the test by itself; the counter covers the
    /// other wrong outcome, where the caller's own fault is reported back as a read error.
    /// </summary>
    [Fact]
    public void A_fault_in_the_result_callback_neither_escapes_nor_becomes_an_error()
    {
        int errors = 0;
        NoteGeneration.GetNotes(Song(), NoteTab.Medium, (_, _) => throw new InvalidOperationException("boom"), _ => errors++);

        Assert.Equal(0, errors);
    }

    [Fact]
    public void Missing_callbacks_are_allowed()
    {
        NoteGeneration.GetNotes(Song(), NoteTab.Medium, null, null);
        NoteGeneration.GetNotes(new byte[] { 1, 2, 3 }, NoteTab.Medium, null, null);
    }

    [Fact]
    public void Mutated_files_always_end_in_exactly_one_callback()
    {
        // The fixed seed repeats the same mutants on each run, so the index in a failure message
        // is enough to reproduce it.
        var rng = new Random(1234);
        var envelope = new NoteEnvelope();
        // The second seed has overlapping notes written with running status: on 60, on 61, off 61,
        // off 60 at ticks 0, 50, 60 and 90. The second note-on and the second note-off therefore
        // lack their status byte.
        var seeds = new[] { Song(), new TestMidiWriter(96) { RunningStatus = true }.Track(t => t.Note(0, 60, 90).Note(50, 61, 10)).Build() };
        bool wasEnabled = Log.Enabled;
        Log.Enabled = false;   // stray-note warnings from thousands of mutants would flood the output
        int delivered = 0, failed = 0;
        try
        {
            for (int i = 0; i < 3000; i++)
            {
                var bytes = Mutate(seeds[i % seeds.Length], rng);
                // Some mutants go through the envelope intact, so the parser sees them behind it too.
                if (i % 5 == 0 && bytes.AsSpan().StartsWith("MThd"u8)) bytes = envelope.Seal(bytes);
                int calls = 0;
                NoteGeneration.GetNotes(bytes, (NoteTab)(i % 5),
                    (l, _) => { calls++; delivered++; Assert.NotNull(l); },
                    e => { calls++; failed++; Assert.False(string.IsNullOrEmpty(e)); });
                Assert.True(calls == 1, $"mutant {i} gave {calls} callbacks");
            }
        }
        finally { Log.Enabled = wasEnabled; }
        // Both outcomes must really be exercised, or the mutations are too tame or too wild.
        Assert.True(delivered > 100 && failed > 100, $"delivered {delivered}, failed {failed}");
    }

    private static byte[] Mutate(byte[] seed, Random rng)
    {
        // Works on a copy, because the seeds are reused for later mutants. One to three edits are
        // made, fewer if a truncation empties the list, since the index draws below need at least
        // one byte.
        var b = new List<byte>(seed);
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            switch (rng.Next(6))
            {
                case 0: // flip bits of one byte
                    b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1: // random byte
                    b[rng.Next(b.Count)] = (byte)rng.Next(256);
                    break;
                case 2: // truncate, or cut one byte out of the middle
                    if (rng.Next(2) == 0) b.RemoveRange(rng.Next(b.Count), 1);
                    else { int keep = rng.Next(b.Count); b.RemoveRange(keep, b.Count - keep); }
                    break;
                case 3: // insert a few random bytes
                    // The position may equal the count, which appends. The new bytes go in at the
                    // same index, so they end up in reverse order of drawing.
                    int at = rng.Next(b.Count + 1);
                    for (int k = rng.Next(1, 5); k > 0; k--) b.Insert(at, (byte)rng.Next(256));
                    break;
                case 4: // change a chunk length field (header at 4, first track at 18)
                    // "MThd", its length and a 6-byte body take 14 bytes, and "MTrk" takes 4 more,
                    // hence 18. After an earlier insertion or cut these offsets may hit other
                    // bytes, which is just another mutation.
                    int field = rng.Next(2) == 0 ? 4 : 18;
                    if (field + 4 <= b.Count)
                    {
                        uint v = rng.Next(3) switch { 0 => 0xFFFFFFFFu, 1 => (uint)rng.Next(0, 64), _ => (uint)rng.Next() };
                        b[field] = (byte)(v >> 24); b[field + 1] = (byte)(v >> 16); b[field + 2] = (byte)(v >> 8); b[field + 3] = (byte)v;
                    }
                    break;
                default: // change the declared track count
                    // The count is the second 16-bit field of the header body, at offsets 10 and
                    // 11, after the format at 8.
                    if (b.Count > 11) { b[10] = (byte)rng.Next(256); b[11] = (byte)rng.Next(256); }
                    break;
            }
        }
        return b.ToArray();
    }
}
