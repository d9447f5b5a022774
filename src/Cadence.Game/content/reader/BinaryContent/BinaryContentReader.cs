/*
 * Decodes a Standard MIDI File held in memory into a header and an array of tracks, which it
 * stores on the BinaryContentFile passed in. Read makes a fresh reader per call, ReadFile checks
 * the header and walks the chunks, and ReadTrack turns each MTrk body into events and per-track
 * summaries. The event helpers share the cursor pos and take the exclusive end of the current
 * track, so an event cannot run into the next chunk. File and chunk headers are read at explicit
 * offsets instead, once ReadFile has checked the length.
 */
using System.Text;

namespace Korvane.Synth.BinaryContent;

/// <summary>
/// Standard MIDI File parser for downloaded, untrusted bytes. Every length, count and
/// variable-length number is checked against the bytes that are actually there before it is
/// used, so a broken file ends in one <see cref="BinaryContentException"/> with a readable
/// message: never an index fault, a hang, or an allocation sized by a number taken from the file.
/// The number of events is capped so a hostile file cannot make the game hold hundreds of
/// megabytes of event records.
/// </summary>
internal sealed class BinaryContentReader
{
    /// <summary>Far above any real note file (a few thousand notes), far below trouble.</summary>
    internal const int MaxEvents = 1_000_000;

    /// <summary>
    /// Four bytes of 7 bits give at most 268,435,455, so a decoded number also fits a signed int.
    /// </summary>
    private const int MaxVlqBytes = 4;

    private readonly byte[] data;
    private int pos;
    /// <summary>
    /// Runs on across tracks, so MaxEvents limits the whole file and not each track.
    /// </summary>
    private int eventCount;

    private BinaryContentReader(byte[] data) { this.data = data; }

    public static void Read(byte[] data, BinaryContentFile file)
    {
        if (data == null || data.Length == 0) throw new BinaryContentException("MIDI file is empty");
        new BinaryContentReader(data).ReadFile(file);
    }

    private void ReadFile(BinaryContentFile file)
    {
        // The length test must come first, because ChunkTypeIs indexes four bytes without a bounds
        // check.
        if (data.Length < 4 || !ChunkTypeIs(0, "MThd"))
            throw new BinaryContentException("not a MIDI file (no MThd header)");
        // 14 is the 8-byte chunk header plus three 16-bit fields; the fixed-offset reads below
        // rely on it.
        if (data.Length < 14) throw new BinaryContentException("MIDI header is cut off");
        uint headerLength = ReadU32BE(4);
        if (headerLength < 6) throw new BinaryContentException($"MIDI header is too short ({headerLength} bytes)");
        // Compared as unsigned so that a length above int.MaxValue is rejected rather than turning
        // negative; the cast to int further down depends on this.
        if (headerLength > (uint)(data.Length - 8))
            throw new BinaryContentException($"MIDI header length {headerLength} runs past the end of the file");

        int format = ReadU16BE(8);
        int trackCount = ReadU16BE(10);
        int division = ReadU16BE(12);
        if (format > 2) throw new BinaryContentException($"unsupported MIDI format {format}");
        if ((division & 0x8000) != 0) throw new BinaryContentException("frames-per-second timing is not supported");
        if (division == 0) throw new BinaryContentException("MIDI header gives 0 ticks per quarter note");

        // Set before any track is read, so a later failure leaves the header on the file but
        // tracks unassigned.
        file.MidiHeader = new BinaryContentHeader
        {
            deltaTicksPerQuarterNote = division,
            MidiFormat = (MidiFormat)format,
            TimeFormat = MidiTimeFormat.TicksPerBeat,
        };

        // Uses the declared length, so a header longer than 6 bytes has its extra bytes skipped.
        pos = 8 + (int)headerLength;
        // Sized by what the bytes can hold (a track chunk takes at least 8), not by the header alone.
        var tracks = new List<BinaryContentTrack>(Math.Min(trackCount, (data.Length - pos) / 8 + 1));
        // Only MTrk chunks count towards trackCount. Each pass moves pos on by at least 8 bytes,
        // so a run of other chunks still ends at the truncation check.
        while (tracks.Count < trackCount)
        {
            if (data.Length - pos < 8)
                throw new BinaryContentException(
                    $"MIDI file is truncated: header declares {trackCount} tracks, found {tracks.Count}");
            bool isTrack = ChunkTypeIs(pos, "MTrk");
            uint length = ReadU32BE(pos + 4);
            int bodyStart = pos + 8;
            if (length > (uint)(data.Length - bodyStart))
                throw new BinaryContentException(
                    $"chunk '{ChunkName(pos)}' at byte {pos} declares {length} bytes but only {data.Length - bodyStart} remain");
            int bodyEnd = bodyStart + (int)length;
            // Unknown chunk types are allowed by the format and skipped whole.
            if (isTrack) tracks.Add(ReadTrack(bodyStart, bodyEnd, tracks.Count));
            // Set from the chunk length, not from where ReadTrack stopped, since an end-of-track
            // event may come before the end of the body.
            pos = bodyEnd;
        }
        // Bytes after the declared tracks (padding, extra chunks) are not ours to judge.
        file.tracks = tracks.ToArray();
    }

    private BinaryContentTrack ReadTrack(int start, int end, int trackIndex)
    {
        pos = start;
        // Only a starting capacity: a 300-byte body reserves 101 entries, and the list grows if
        // events are smaller than 3 bytes.
        var events = new List<BinaryContentEvent>(Math.Min((end - start) / 3 + 1, 4096));
        var track = new BinaryContentTrack();
        ulong tick = 0;
        // 0 means no channel event has been seen in this track yet. Meta and system-exclusive
        // events leave the value as it is.
        int runningStatus = 0;
        var programs = new List<byte>();
        var drumPrograms = new List<byte>();
        Span<bool> seenProgram = stackalloc bool[256];
        StringBuilder lyrics = null, markers = null;
        bool haveName = false;

        while (pos < end)
        {
            uint delta = ReadVlq(end, trackIndex);
            tick += delta;
            if (pos >= end) throw Fail(trackIndex, "track ends after a delta time, before its event");

            // Counted before the event is decoded or stored: event 1,000,000 is accepted and the
            // next one throws.
            if (++eventCount > MaxEvents)
                throw new BinaryContentException($"MIDI file has more than {MaxEvents} events");

            // A byte below 0x80 is already the first data byte, so pos stays on it for
            // ReadDataByte. After 90 3C 64, the bytes 00 3E 64 are a delta of 0 and another
            // note-on, for note 0x3E.
            int status = data[pos];
            if (status >= 0x80) pos++;
            else if (runningStatus == 0) throw Fail(trackIndex, "data byte with no status byte before it (running status without a status)");
            else status = runningStatus;

            var ev = new BinaryContentEvent { deltaTime = delta, deltaTimeFromStart = tick };

            if (status < 0xF0)
            {
                runningStatus = status;
                int kind = status >> 4;
                ev.channel = (byte)(status & 0x0F);
                ev.parameter1 = ReadDataByte(end, trackIndex);
                // Program change (0xC) and channel aftertouch (0xD) carry one data byte; reading a
                // second would swallow the next delta time.
                if (kind != 0xC && kind != 0xD) ev.parameter2 = ReadDataByte(end, trackIndex);
                switch (kind)
                {
                    case 0x8: ev.midiChannelEvent = MidiChannelEvent.Note_Off; break;
                    case 0x9:
                        // A note-on with velocity 0 is the customary way to end a note.
                        if (ev.parameter2 == 0) ev.midiChannelEvent = MidiChannelEvent.Note_Off;
                        else { ev.midiChannelEvent = MidiChannelEvent.Note_On; track.notesPlayed++; }
                        break;
                    case 0xA: ev.midiChannelEvent = MidiChannelEvent.Note_Aftertouch; break;
                    case 0xB: ev.midiChannelEvent = MidiChannelEvent.Controller; break;
                    case 0xC:
                        ev.midiChannelEvent = MidiChannelEvent.Program_Change;
                        {
                            // Data bytes stay below 128, so the two halves of the table cannot
                            // overlap: program 5 uses slot 133 on channel index 9 and slot 5 on
                            // the others.
                            int slot = (ev.channel == 9 ? 128 : 0) + ev.parameter1;
                            if (!seenProgram[slot])
                            {
                                seenProgram[slot] = true;
                                (ev.channel == 9 ? drumPrograms : programs).Add(ev.parameter1);
                            }
                        }
                        break;
                    case 0xD: ev.midiChannelEvent = MidiChannelEvent.Channel_Aftertouch; break;
                    default: ev.midiChannelEvent = MidiChannelEvent.Pitch_Bend; break;
                }
                events.Add(ev);
                continue;
            }

            if (status == 0xFF)
            {
                if (pos >= end) throw Fail(trackIndex, "meta event is cut off before its type");
                int type = data[pos++];
                int length = ReadLength(end, trackIndex, "meta event");
                // ReadLength has shown that the payload fits, so it can be indexed from body. pos
                // moves past it first, which means the failures below report the byte after the
                // payload.
                int body = pos;
                pos += length;
                ev.midiMetaEvent = MetaKind(type);
                switch (ev.midiMetaEvent)
                {
                    case MidiMetaEvent.Tempo:
                        if (length != 3) throw Fail(trackIndex, $"tempo event has {length} data bytes instead of 3");
                        // Big-endian 24-bit value: 07 A1 20 gives 500,000, or 120 beats per
                        // minute. It is boxed as uint, and ContentNoteGenerator unboxes it with a
                        // uint cast, so the type must stay the same.
                        uint micro = (uint)(data[body] << 16 | data[body + 1] << 8 | data[body + 2]);
                        if (micro == 0) throw Fail(trackIndex, "tempo event of 0 microseconds per quarter note");
                        ev.Parameters = new object[] { micro };
                        break;
                    case MidiMetaEvent.Text_Event:
                    case MidiMetaEvent.Copyright_Notice:
                    case MidiMetaEvent.Sequence_Or_Track_Name:
                    case MidiMetaEvent.Instrument_Name:
                    case MidiMetaEvent.Lyric_Text:
                    case MidiMetaEvent.Marker_Text:
                    case MidiMetaEvent.Cue_Point:
                        // Invalid UTF-8 becomes replacement characters instead of an exception, so
                        // text in another encoding does not reject the file.
                        string text = Encoding.UTF8.GetString(data, body, length);
                        ev.Parameters = new object[] { text };
                        // The first name wins even when it is empty, which is why a flag is used
                        // instead of testing trackName.
                        if (ev.midiMetaEvent == MidiMetaEvent.Sequence_Or_Track_Name && !haveName)
                        {
                            track.trackName = text;
                            haveName = true;
                        }
                        else if (ev.midiMetaEvent == MidiMetaEvent.Lyric_Text) AppendLine(ref lyrics, text);
                        else if (ev.midiMetaEvent == MidiMetaEvent.Marker_Text) AppendLine(ref markers, text);
                        break;
                    case MidiMetaEvent.End_of_Track:
                        break;
                    default:
                        // Copies the raw payload, including that of unrecognised meta types.
                        ev.Parameters = new object[] { data.AsSpan(body, length).ToArray() };
                        break;
                }
                // Added before the loop is left, so the end-of-track event is in the list and its
                // delta time counts in totalTime.
                events.Add(ev);
                // Anything after the end-of-track marker is not part of the track.
                if (ev.midiMetaEvent == MidiMetaEvent.End_of_Track) break;
                continue;
            }

            if (status == 0xF0 || status == 0xF7)
            {
                int length = ReadLength(end, trackIndex, "system-exclusive event");
                // The payload is skipped, but the event is kept with its timing as Unknown.
                pos += length;
                ev.midiChannelEvent = MidiChannelEvent.Unknown;
                events.Add(ev);
                continue;
            }

            // Reached by 0xF1 to 0xF6 and 0xF8 to 0xFE.
            throw Fail(trackIndex, $"status byte 0x{status:X2} is not allowed in a MIDI file");
        }

        // Also reached when the body simply runs out, so a track without an end-of-track event is
        // accepted.
        track.midiEvents = events.ToArray();
        track.totalTime = tick;
        track.programs = programs.ToArray();
        track.drumPrograms = drumPrograms.ToArray();
        track.lyricText = lyrics?.ToString() ?? "";
        track.markerText = markers?.ToString() ?? "";
        return track;
    }

    private static void AppendLine(ref StringBuilder sb, string text)
    {
        // The null test, not the length, marks the first text, so an empty first entry keeps its
        // line: "" then "a" gives "\na".
        if (sb == null) sb = new StringBuilder();
        else sb.Append('\n');
        sb.Append(text);
    }

    private static MidiMetaEvent MetaKind(int type) => type switch
    {
        0x00 => MidiMetaEvent.Sequence_Number,
        0x01 => MidiMetaEvent.Text_Event,
        0x02 => MidiMetaEvent.Copyright_Notice,
        0x03 => MidiMetaEvent.Sequence_Or_Track_Name,
        0x04 => MidiMetaEvent.Instrument_Name,
        0x05 => MidiMetaEvent.Lyric_Text,
        0x06 => MidiMetaEvent.Marker_Text,
        0x07 => MidiMetaEvent.Cue_Point,
        0x20 => MidiMetaEvent.Midi_Channel_Prefix_Assignment,
        0x2F => MidiMetaEvent.End_of_Track,
        0x51 => MidiMetaEvent.Tempo,
        0x54 => MidiMetaEvent.Smpte_Offset,
        0x58 => MidiMetaEvent.Time_Signature,
        0x59 => MidiMetaEvent.Key_Signature,
        0x7F => MidiMetaEvent.Sequencer_Specific_Event,
        _ => MidiMetaEvent.Unknown,
    };

    private byte ReadDataByte(int end, int trackIndex)
    {
        if (pos >= end) throw Fail(trackIndex, "channel event is cut off");
        byte b = data[pos];
        if (b >= 0x80) throw Fail(trackIndex, $"data byte 0x{b:X2} has its top bit set");
        // Advances only after both checks, so an error message names the offending byte itself.
        pos++;
        return b;
    }

    private uint ReadVlq(int end, int trackIndex)
    {
        uint value = 0;
        for (int i = 0; i < MaxVlqBytes; i++)
        {
            if (pos >= end) throw Fail(trackIndex, "variable-length number is cut off");
            byte b = data[pos++];
            // Seven bits per byte, highest first, with the top bit meaning more follow: 81 48
            // gives 1 * 128 + 72 = 200.
            value = (value << 7) | (uint)(b & 0x7F);
            if ((b & 0x80) == 0) return value;
        }
        throw Fail(trackIndex, "variable-length number is longer than 4 bytes");
    }

    private int ReadLength(int end, int trackIndex, string what)
    {
        uint length = ReadVlq(end, trackIndex);
        // ReadVlq does not move pos beyond end, so the subtraction cannot go negative before the
        // cast.
        if (length > (uint)(end - pos))
            throw Fail(trackIndex, $"{what} declares {length} bytes but only {end - pos} remain in the track");
        return (int)length;
    }

    /// <summary>
    /// trackIndex counts MTrk chunks from 0, and pos is the cursor at the moment of failure,
    /// measured from the start of the file.
    /// </summary>
    private BinaryContentException Fail(int trackIndex, string what) =>
        new($"track {trackIndex}, byte {pos}: {what}");

    private bool ChunkTypeIs(int at, string type) =>
        data[at] == type[0] && data[at + 1] == type[1] && data[at + 2] == type[2] && data[at + 3] == type[3];

    private string ChunkName(int at)
    {
        var chars = new char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = data[at + i];
            // Bytes outside printable ASCII become '?', which keeps the error message readable.
            chars[i] = b >= 0x20 && b < 0x7F ? (char)b : '?';
        }
        return new string(chars);
    }

    /// <summary>
    /// A first byte of 0x80 or more sets the sign bit of the int; the cast to uint restores the
    /// intended value. Callers must ensure four bytes are present.
    /// </summary>
    private uint ReadU32BE(int at) =>
        (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]);

    private int ReadU16BE(int at) => data[at] << 8 | data[at + 1];
}
