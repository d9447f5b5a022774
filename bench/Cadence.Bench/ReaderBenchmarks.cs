using BenchmarkDotNet.Attributes;
using Korvane.ContentReader;
using Korvane.Synth.BinaryContent;
using NAudio.Midi;

namespace Cadence.Bench;

/// <summary>
/// Our note-file reader against NAudio's MIDI reader on the same bytes: a generated five-minute
/// song at 120 bpm with a tempo track and four note tracks (several thousand notes), the size of
/// a real chart. NAudio also pairs note-ons with their note-offs while parsing, so the closest
/// like-for-like is our parse plus pairing (<see cref="OurNotes"/>).
/// </summary>
[MemoryDiagnoser]
public class ReaderBenchmarks
{
    private byte[] midi;
    private byte[] sealedFile;

    [GlobalSetup]
    public void Setup()
    {
        midi = FiveMinuteSong();
        sealedFile = new NoteEnvelope().Seal(midi);
        // Both readers must see the same file, or the comparison means nothing.
        if (NAudioMidiFile() != OurParse() || OurNotes() == 0 || OurSealedNotes() != OurNotes())
            throw new InvalidOperationException("the readers disagree about the benchmark file");
        Console.WriteLine($"// note file: {midi.Length} bytes ({sealedFile.Length} sealed), {OurParse()} events, {OurNotes()} Medium notes");
    }

    [Benchmark(Baseline = true)]
    public int NAudioMidiFile()
    {
        var file = new MidiFile(new MemoryStream(midi, writable: false), false);
        int count = 0;
        for (int t = 0; t < file.Tracks; t++) count += file.Events[t].Count;
        return count;
    }

    [Benchmark]
    public int OurParse() => new BinaryContentFile(midi).tracks.Sum(t => t.midiEvents.Length);

    [Benchmark]
    public int OurNotes()
    {
        int count = 0;
        new ContentNoteGenerator().GetNotes(midi, NoteTab.Medium, null, (l, _) => count = l.Count, null);
        return count;
    }

    [Benchmark]
    public int OurSealedNotes()
    {
        int count = 0;
        NoteGeneration.GetNotes(sealedFile, NoteTab.Medium, (l, _) => count = l.Count, null);
        return count;
    }

    /// <summary>Five minutes at 120 bpm, 480 ticks per quarter: a tempo track and four note tracks
    /// spread over all tabs, with running status, controllers and pitch bends as a real export has.</summary>
    internal static byte[] FiveMinuteSong()
    {
        const int ppq = 480;
        const long songTicks = 5 * 60 * 2 * ppq; // 600 beats
        var rng = new Random(7);
        var tracks = new List<byte[]>();

        var tempo = new List<(long, byte[])>
        {
            (0, new byte[] { 0xFF, 0x51, 3, 0x07, 0xA1, 0x20 }),               // 500000 us
            (0, new byte[] { 0xFF, 0x58, 4, 4, 2, 24, 8 }),
            (songTicks / 2, new byte[] { 0xFF, 0x51, 3, 0x07, 0x53, 0x00 }),   // 480000 us
        };
        tracks.Add(EncodeTrack(tempo));

        int[] stepTicks = { 240, 240, 120, 480 };
        for (int tr = 0; tr < 4; tr++)
        {
            var ev = new List<(long, byte[])>();
            byte ch = (byte)tr;
            ev.Add((0, new byte[] { (byte)(0xC0 | ch), (byte)(tr * 8) }));
            for (long tick = 0; tick < songTicks; tick += stepTicks[tr])
            {
                int note = 36 + rng.Next(60);
                long len = rng.Next(4) == 0 ? 360 : 60;
                ev.Add((tick, new byte[] { (byte)(0x90 | ch), (byte)note, (byte)(64 + rng.Next(60)) }));
                ev.Add((tick + len, new byte[] { (byte)(0x90 | ch), (byte)note, 0 }));
                if (rng.Next(8) == 0) ev.Add((tick, new byte[] { (byte)(0xB0 | ch), 7, (byte)rng.Next(128) }));
                if (rng.Next(16) == 0) ev.Add((tick, new byte[] { (byte)(0xE0 | ch), 0, (byte)rng.Next(128) }));
            }
            tracks.Add(EncodeTrack(ev));
        }

        var o = new List<byte>();
        o.AddRange("MThd"u8.ToArray());
        o.AddRange(new byte[] { 0, 0, 0, 6, 0, 1, 0, (byte)tracks.Count, ppq >> 8, ppq & 0xFF });
        foreach (var body in tracks)
        {
            o.AddRange("MTrk"u8.ToArray());
            o.AddRange(new[] { (byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length });
            o.AddRange(body);
        }
        return o.ToArray();
    }

    private static byte[] EncodeTrack(List<(long tick, byte[] bytes)> events)
    {
        var o = new List<byte>();
        long last = 0;
        int status = 0;
        var ordered = events.OrderBy(e => e.tick).ToList();
        ordered.Add((ordered[^1].tick, new byte[] { 0xFF, 0x2F, 0 }));
        foreach (var (tick, bytes) in ordered)
        {
            uint delta = (uint)(tick - last);
            last = tick;
            var vlq = new List<byte> { (byte)(delta & 0x7F) };
            while ((delta >>= 7) != 0) vlq.Insert(0, (byte)(0x80 | (delta & 0x7F)));
            o.AddRange(vlq);
            bool running = bytes[0] < 0xF0 && bytes[0] == status;
            if (bytes[0] < 0xF0) status = bytes[0];
            o.AddRange(running ? bytes.Skip(1) : bytes);
        }
        return o.ToArray();
    }
}
