using System.Runtime.InteropServices;

namespace Korvane.Synth.BinaryContent;

/// <summary>
/// A parsed Standard MIDI File: header, tracks in file order, and a combined view of all tracks
/// in time order for readers that do not care which track an event came from.
/// </summary>
/// <remarks>
/// The combined order is by absolute tick; events at the same tick keep track order, then file
/// order, except that a Note_Off sorts before a Note_On of the same note number at the same tick.
/// Without that, a note that ends exactly where the next one of the same pitch starts would pair
/// the new note-on with the old note-off.
/// </remarks>
public class BinaryContentFile
{
    private uint microSecondsPerQuarterNote;
    private BinaryContentTrack combinedTrack;

    /// <summary>Whole-number tempo derived from <see cref="MicroSecondsPerQuarterNote"/>; 0 when unset.</summary>
    public int beatsPerMinute;

    public BinaryContentHeader MidiHeader = new();
    public BinaryContentTrack[] tracks = Array.Empty<BinaryContentTrack>();

    public BinaryContentFile() { }

    /// <summary>Parses MIDI bytes. Throws <see cref="BinaryContentException"/> on malformed input.</summary>
    public BinaryContentFile(byte[] data)
    {
        BinaryContentReader.Read(data, this);
    }

    public uint MicroSecondsPerQuarterNote
    {
        get => microSecondsPerQuarterNote;
        set
        {
            microSecondsPerQuarterNote = value;
            beatsPerMinute = value == 0 ? 0 : (int)(60_000_000u / value);
        }
    }

    /// <summary>All events of all tracks in one time-ordered track; built on first use.</summary>
    public BinaryContentTrack CombinedTrack
    {
        get
        {
            if (combinedTrack == null) CombineTracks();
            return combinedTrack;
        }
    }

    public bool IsCombined => combinedTrack != null;

    public void CombineTracks()
    {
        int total = 0;
        foreach (var t in tracks) total += t.midiEvents.Length;
        var merged = new BinaryContentEvent[total];
        int k = 0;
        EmitCombined(e => merged[k++] = e);

        var combined = new BinaryContentTrack { midiEvents = merged };
        var programs = new List<byte>();
        var drums = new List<byte>();
        foreach (var t in tracks)
        {
            combined.notesPlayed += t.notesPlayed;
            combined.totalTime = Math.Max(combined.totalTime, t.totalTime);
            foreach (var p in t.programs) if (!programs.Contains(p)) programs.Add(p);
            foreach (var p in t.drumPrograms) if (!drums.Contains(p)) drums.Add(p);
        }
        combined.programs = programs.ToArray();
        combined.drumPrograms = drums.ToArray();
        combined.trackName = tracks.Length > 0 ? tracks[0].trackName : "";
        combined.lyricText = string.Join("\n", tracks.Select(t => t.lyricText).Where(s => s.Length > 0));
        combined.markerText = string.Join("\n", tracks.Select(t => t.markerText).Where(s => s.Length > 0));
        combinedTrack = combined;
    }

    /// <summary>
    /// Visits the events in combined order. Uses the combined track when it exists; otherwise
    /// merges on the fly, so a one-pass reader does not pay for a second copy of every event.
    /// </summary>
    internal void ForEachCombined(Action<BinaryContentEvent> visit)
    {
        if (combinedTrack != null)
        {
            foreach (var e in combinedTrack.midiEvents) visit(e);
            return;
        }
        EmitCombined(visit);
    }

    /// <summary>
    /// Events of the given kinds: from the combined track when it exists and the original order is
    /// not required, otherwise from every track in track order.
    /// </summary>
    public List<BinaryContentEvent> getAllMidiEventsofType(MidiChannelEvent eventChannelType, MidiMetaEvent eventMetaType, bool isRequireOriginal)
    {
        var result = new List<BinaryContentEvent>();
        if (combinedTrack != null && !isRequireOriginal)
        {
            Collect(combinedTrack, eventChannelType, eventMetaType, result);
        }
        else
        {
            foreach (var t in tracks) Collect(t, eventChannelType, eventMetaType, result);
        }
        return result;
    }

    private static void Collect(BinaryContentTrack track, MidiChannelEvent c, MidiMetaEvent m, List<BinaryContentEvent> into)
    {
        foreach (var e in track.midiEvents)
            if (e.midiChannelEvent == c && e.midiMetaEvent == m) into.Add(e);
    }

    /// <summary>
    /// Stable merge of the tracks (each already in tick order), ties going to the earlier track,
    /// handing out one equal-tick group at a time after its note-offs are put first. A file with
    /// few tracks scans the track heads; one with many (a hostile file may declare thousands) is
    /// merged pairwise, O(n log k).
    /// </summary>
    private void EmitCombined(Action<BinaryContentEvent> emit)
    {
        if (tracks.Length > 16)
        {
            var all = MergePairwise(tracks);
            int start = 0;
            while (start < all.Length)
            {
                int end = start + 1;
                while (end < all.Length && all[end].deltaTimeFromStart == all[start].deltaTimeFromStart) end++;
                PutNoteOffsFirst(all.AsSpan(start, end - start));
                start = end;
            }
            foreach (var e in all) emit(e);
            return;
        }

        int count = tracks.Length;
        Span<int> head = stackalloc int[count];
        Span<ulong> headTick = stackalloc ulong[count];
        int remaining = 0;
        for (int t = 0; t < count; t++)
        {
            var events = tracks[t].midiEvents;
            remaining += events.Length;
            headTick[t] = events.Length > 0 ? events[0].deltaTimeFromStart : ulong.MaxValue;
        }

        var group = new List<BinaryContentEvent>(16);
        ulong groupTick = 0;
        for (; remaining > 0; remaining--)
        {
            int best = 0;
            for (int t = 1; t < count; t++)
                if (headTick[t] < headTick[best]) best = t;
            var events = tracks[best].midiEvents;
            var e = events[head[best]++];
            headTick[best] = head[best] < events.Length ? events[head[best]].deltaTimeFromStart : ulong.MaxValue;

            if (group.Count > 0 && e.deltaTimeFromStart != groupTick) Flush(group, emit);
            groupTick = e.deltaTimeFromStart;
            group.Add(e);
        }
        Flush(group, emit);
    }

    private static void Flush(List<BinaryContentEvent> group, Action<BinaryContentEvent> emit)
    {
        if (group.Count > 1) PutNoteOffsFirst(CollectionsMarshal.AsSpan(group));
        foreach (var e in group) emit(e);
        group.Clear();
    }

    private static BinaryContentEvent[] MergePairwise(BinaryContentTrack[] source)
    {
        var runs = new List<BinaryContentEvent[]>(source.Length);
        foreach (var t in source) runs.Add(t.midiEvents);
        while (runs.Count > 1)
        {
            var next = new List<BinaryContentEvent[]>((runs.Count + 1) / 2);
            for (int i = 0; i < runs.Count; i += 2)
                next.Add(i + 1 < runs.Count ? Merge(runs[i], runs[i + 1]) : runs[i]);
            runs = next;
        }
        return runs[0];
    }

    private static BinaryContentEvent[] Merge(BinaryContentEvent[] a, BinaryContentEvent[] b)
    {
        var r = new BinaryContentEvent[a.Length + b.Length];
        int i = 0, j = 0, k = 0;
        while (i < a.Length && j < b.Length)
            r[k++] = b[j].deltaTimeFromStart < a[i].deltaTimeFromStart ? b[j++] : a[i++];
        while (i < a.Length) r[k++] = a[i++];
        while (j < b.Length) r[k++] = b[j++];
        return r;
    }

    /// <summary>In one run of equal ticks, the note events of one note number are re-laid in their
    /// own slots with the offs first; every other event stays exactly where it is.</summary>
    private static void PutNoteOffsFirst(Span<BinaryContentEvent> group)
    {
        if (group.Length < 2) return;
        Span<bool> seenOn = stackalloc bool[128];
        for (int i = 0; i < group.Length; i++)
        {
            var e = group[i];
            if (!e.isChannelEvent) continue;
            if (e.midiChannelEvent == MidiChannelEvent.Note_On) seenOn[e.parameter1] = true;
            else if (e.midiChannelEvent == MidiChannelEvent.Note_Off && seenOn[e.parameter1])
            {
                Reorder(group);
                return;
            }
        }
    }

    private static void Reorder(Span<BinaryContentEvent> group)
    {
        var byNote = new Dictionary<int, (List<int> slots, List<BinaryContentEvent> offs, List<BinaryContentEvent> ons)>();
        for (int i = 0; i < group.Length; i++)
        {
            var e = group[i];
            bool isOn = e.isChannelEvent && e.midiChannelEvent == MidiChannelEvent.Note_On;
            bool isOff = e.isChannelEvent && e.midiChannelEvent == MidiChannelEvent.Note_Off;
            if (!isOn && !isOff) continue;
            if (!byNote.TryGetValue(e.parameter1, out var g))
                byNote[e.parameter1] = g = (new List<int>(), new List<BinaryContentEvent>(), new List<BinaryContentEvent>());
            g.slots.Add(i);
            (isOn ? g.ons : g.offs).Add(e);
        }
        foreach (var g in byNote.Values)
        {
            int k = 0;
            foreach (var e in g.offs) group[g.slots[k++]] = e;
            foreach (var e in g.ons) group[g.slots[k++]] = e;
        }
    }
}
