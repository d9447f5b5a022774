using Cadence.Engine;
using Korvane.Synth.BinaryContent;

namespace Korvane.ContentReader;

/// <summary>
/// Turns the MIDI bytes of a note file into the note list of one difficulty tab: note-ons and
/// note-offs are paired per note number (last in, first out), and only notes of the requested
/// tab are kept.
/// </summary>
/// <remarks>
/// Choices made here, each guarding a real file:
/// <list type="bullet">
/// <item>A note number belongs to tab clamp((note − 36) / 12, 0, 4): 36-47 SupperEasy, 48-59 Easy,
/// 60-71 Medium, 72-83 Hard, 84-95 Expert; lower notes are SupperEasy, higher ones Expert.</item>
/// <item>Tempo changes are honoured for note times (see <see cref="TempoMap"/>); the reported tempo
/// is still the first tempo event, and 0 when the file has none (times then use 120 bpm).</item>
/// <item>A Note_Off with no pending Note_On is skipped with a warning instead of failing the whole
/// tab: one stray event in a hand-edited file must not leave a song unplayable.</item>
/// <item>A note-on of velocity 0 counts as a note-off (done by the parser).</item>
/// </list>
/// Results and errors are reported through the callbacks, exactly one of OnComplete and OnError.
/// </remarks>
public class ContentNoteGenerator
{
    /// <summary>Ticks above this make a long note.</summary>
    public const ulong LongNoteTicks = 86;

    private const int MaxStrayWarnings = 5;

    public static NoteTab GetNoteTab(int noteNumber)
    {
        if (noteNumber < 36) return NoteTab.SupperEasy;
        return (NoteTab)Math.Min((noteNumber - 36) / 12, 4);
    }

    public void GetNotes(byte[] source, NoteTab tab, Action<float, List<NoteData>> OnProgress,
        Action<List<NoteData>, float> OnComplete, Action<string> OnError)
    {
        if (source == null || source.Length == 0)
        {
            Log.Warning("Trying to parse note data from empty MIDI content, stopping progress...");
            OnError?.Invoke("MIDI file is empty");
            return;
        }

        List<NoteData> notes;
        float tempo;
        try
        {
            var file = new BinaryContentFile(source);
            notes = Read(file, tab, out tempo);
        }
        catch (Exception e)
        {
            OnError?.Invoke(e.Message);
            return;
        }
        // Outside the try: a fault in the caller's own callback is not a reading error.
        OnProgress?.Invoke(1.0f, notes);
        OnComplete?.Invoke(notes, tempo);
    }

    internal static List<NoteData> Read(BinaryContentFile file, NoteTab tab, out float tempo)
    {
        var tempoEvents = file.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, true);
        if (tempoEvents.Count > 0)
        {
            file.MicroSecondsPerQuarterNote = (uint)tempoEvents[0].Parameters[0];
            tempo = 60f / (file.MicroSecondsPerQuarterNote / 1_000_000f);
        }
        else
        {
            tempo = 0f;
        }
        var map = new TempoMap(tempoEvents, file.MidiHeader.deltaTicksPerQuarterNote);

        var notes = new List<NoteData>();
        var pending = new Stack<Pending>[128];
        int segment = 0;
        int stray = 0;
        // The combined order is walked without materialising it: one pass needs no second copy.
        file.ForEachCombined(e =>
        {
            if (!e.isChannelEvent) return;
            if (e.midiChannelEvent == MidiChannelEvent.Note_On)
            {
                segment = map.SegmentOf(e.deltaTimeFromStart, segment);
                (pending[e.parameter1] ??= new Stack<Pending>()).Push(
                    new Pending(e.deltaTimeFromStart, map.SecondsAt(e.deltaTimeFromStart, segment), segment));
            }
            else if (e.midiChannelEvent == MidiChannelEvent.Note_Off)
            {
                var stack = pending[e.parameter1];
                if (stack == null || stack.Count == 0)
                {
                    if (++stray <= MaxStrayWarnings)
                        Log.Warning($"[Content Reader] Note_Off of note {e.parameter1} at tick {e.deltaTimeFromStart} has no pending Note_On; skipped");
                    return;
                }
                var on = stack.Pop();
                int note = e.parameter1;
                if (GetNoteTab(note) != tab) return;

                segment = map.SegmentOf(e.deltaTimeFromStart, segment);
                ulong ticks = e.deltaTimeFromStart - on.Tick;
                float duration = 0f;
                if (ticks > LongNoteTicks)
                {
                    duration = on.Segment == segment
                        ? map.SecondsPerTickIn(segment) * (float)ticks
                        : (float)(map.SecondsAt(e.deltaTimeFromStart, segment) - on.Seconds);
                }
                notes.Add(new NoteData
                {
                    timeAppear = (float)on.Seconds,
                    nodeID = note,
                    duration = duration,
                    stringIndex = note % 12,
                    noteOrder = notes.Count,
                    type = duration > 0f ? NoteDataType.Multi : NoteDataType.Single,
                });
            }
        });
        if (stray > MaxStrayWarnings)
            Log.Warning($"[Content Reader] {stray} Note_Off events without a pending Note_On were skipped in all");
        return notes;
    }

    private readonly record struct Pending(ulong Tick, double Seconds, int Segment);
}
