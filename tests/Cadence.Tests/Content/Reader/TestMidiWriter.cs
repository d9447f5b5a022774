/*
 * Assembles MIDI files byte by byte from tracks that tests describe through chained calls. Track
 * hands a new TrackBuilder to the caller's delegate, which only collects events; Build then writes
 * the header, the extra chunks and the tracks, and calls Encode for each track to sort its events
 * and turn ticks into deltas. Settings such as DeclaredTracks and RunningStatus are read in Build,
 * so they may be set at any time before it. Little is checked on the way, which lets tests build
 * malformed files.
 */
namespace Cadence.Tests.Content.Reader;

/// <summary>
/// Builds small Standard MIDI Files in code, so every reader test shows the exact events it feeds
/// in. Events are given with absolute ticks and written in the order given (stable by tick).
/// </summary>
internal sealed class TestMidiWriter
{
    private readonly List<TrackBuilder> tracks = new();
    private readonly List<byte[]> extraChunks = new();

    public int Format { get; set; } = 1;
    public int Division { get; set; }
    /// <summary>Track count written in the header; the real count when null.</summary>
    public int? DeclaredTracks { get; set; }
    public bool RunningStatus { get; set; }

    public TestMidiWriter(int ticksPerQuarterNote = 480) { Division = ticksPerQuarterNote; }

    public TestMidiWriter Track(Action<TrackBuilder> build)
    {
        var t = new TrackBuilder();
        build(t);
        tracks.Add(t);
        return this;
    }

    /// <summary>A chunk of another type, written before the tracks.</summary>
    public TestMidiWriter Chunk(string type, byte[] body)
    {
        var c = new List<byte>();
        c.AddRange(System.Text.Encoding.ASCII.GetBytes(type));
        c.AddRange(U32(body.Length));
        c.AddRange(body);
        extraChunks.Add(c.ToArray());
        return this;
    }

    public byte[] Build()
    {
        var o = new List<byte>();
        o.AddRange("MThd"u8.ToArray());
        // The header body is three 16-bit fields, 6 bytes in all.
        o.AddRange(U32(6));
        o.AddRange(U16(Format));
        // A declared count that differs from the tracks really written gives a reader a header
        // that disagrees with the file.
        o.AddRange(U16(DeclaredTracks ?? tracks.Count));
        o.AddRange(U16(Division));
        foreach (var c in extraChunks) o.AddRange(c);
        foreach (var t in tracks)
        {
            var body = t.Encode(RunningStatus);
            o.AddRange("MTrk"u8.ToArray());
            o.AddRange(U32(body.Length));
            o.AddRange(body);
        }
        return o.ToArray();
    }

    private static byte[] U32(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };
    /// <summary>
    /// Keeps the low 16 bits, most significant byte first; higher bits are dropped without an
    /// error.
    /// </summary>
    private static byte[] U16(int v) => new[] { (byte)(v >> 8), (byte)v };

    /// <summary>
    /// Puts seven bits in each byte, highest group first, with the top bit set on all but the last.
    /// 480 = 3 * 128 + 96 becomes 0x83 0x60, and 0 still gives one byte.
    /// </summary>
    public static byte[] Vlq(uint value)
    {
        var bytes = new List<byte> { (byte)(value & 0x7F) };
        while ((value >>= 7) != 0) bytes.Insert(0, (byte)(0x80 | (value & 0x7F)));
        return bytes.ToArray();
    }

    internal sealed class TrackBuilder
    {
        private readonly List<(long tick, byte[] bytes)> events = new();
        public bool EndOfTrack { get; set; } = true;

        /// <summary>
        /// Events may be added in any tick order. The array needs at least one byte, because Encode
        /// looks at the first one to tell channel events from the rest.
        /// </summary>
        public TrackBuilder Raw(long tick, params byte[] bytes) { events.Add((tick, bytes)); return this; }
        /// <summary>
        /// The channel is merged into the low four bits of the status byte, so it must stay within
        /// 0 to 15.
        /// </summary>
        public TrackBuilder NoteOn(long tick, int note, int velocity = 100, int channel = 0) =>
            Raw(tick, (byte)(0x90 | channel), (byte)note, (byte)velocity);
        public TrackBuilder NoteOff(long tick, int note, int channel = 0) =>
            Raw(tick, (byte)(0x80 | channel), (byte)note, 64);
        /// <summary>
        /// The on event is added before its off event, and the sort in Encode is stable, so a note
        /// of length 0 still starts before it ends.
        /// </summary>
        public TrackBuilder Note(long tick, int note, long length, int channel = 0) =>
            NoteOn(tick, note, 100, channel).NoteOff(tick + length, note, channel);
        public TrackBuilder Program(long tick, int program, int channel = 0) =>
            Raw(tick, (byte)(0xC0 | channel), (byte)program);
        /// <summary>
        /// The value is stored in three bytes: 500000 is 0x07A120 and is written as 07 A1 20.
        /// </summary>
        public TrackBuilder Tempo(long tick, uint microSecondsPerQuarterNote) =>
            Raw(tick, 0xFF, 0x51, 0x03, (byte)(microSecondsPerQuarterNote >> 16),
                (byte)(microSecondsPerQuarterNote >> 8), (byte)microSecondsPerQuarterNote);
        public TrackBuilder Meta(long tick, byte type, byte[] data)
        {
            var b = new List<byte> { 0xFF, type };
            b.AddRange(Vlq((uint)data.Length));
            b.AddRange(data);
            return Raw(tick, b.ToArray());
        }
        public TrackBuilder Text(long tick, byte type, string text) => Meta(tick, type, System.Text.Encoding.UTF8.GetBytes(text));

        public byte[] Encode(bool runningStatus)
        {
            var o = new List<byte>();
            long last = 0;
            int status = 0;
            // OrderBy is stable, so events on one tick stay in the order they were added, and the
            // deltas below cannot turn negative between events.
            var ordered = events.OrderBy(e => e.tick).ToList();
            // The closing event takes the tick of the last event, so its delta is 0; a track
            // without events gets it at tick 0.
            if (EndOfTrack) ordered.Add((ordered.Count > 0 ? ordered[^1].tick : 0, new byte[] { 0xFF, 0x2F, 0x00 }));
            foreach (var (tick, bytes) in ordered)
            {
                o.AddRange(Vlq((uint)(tick - last)));
                last = tick;
                int first = 0;
                // Under running status a channel event with the same status byte as the previous
                // one is written without it. Two note-ons on channel 0 give 90 3C 64 and then,
                // after the delta, only 3D 64. Events from 0xF0 up are written whole and leave the
                // remembered status as it is.
                if (bytes[0] < 0xF0)
                {
                    if (runningStatus && bytes[0] == status) first = 1;
                    status = bytes[0];
                }
                o.AddRange(bytes.Skip(first));
            }
            return o.ToArray();
        }
    }
}
