using Cadence.Engine;

namespace Korvane.ContentReader;

/// <summary>
/// The game's one door into the content reader: note-file bytes in, note list out, through
/// callbacks. It never throws to its caller, and exactly one of the two callbacks is called
/// before it returns, so the caller's wait always ends.
/// </summary>
public static class NoteGeneration
{
    /// <summary>How note files are unwrapped; replaceable for tests or another packing.</summary>
    public static INoteEnvelope Envelope { get; set; } = new NoteEnvelope();

    public static void GetNotes(byte[] data, NoteTab tab, Action<List<NoteData>, float> callbackNoteData, Action<string> errorLog)
    {
        List<NoteData> result = null;
        float tempo = 0f;
        string error = null;
        try
        {
            byte[] midi = data;
            // Empty input goes straight to the reader, which owns the empty-file message.
            if (data != null && data.Length > 0)
            {
                var envelope = Envelope ?? new NoteEnvelope();
                if (!envelope.TryOpen(data, out midi, out error)) midi = null;
            }
            if (error == null)
            {
                new ContentNoteGenerator().GetNotes(midi, tab, static (_, _) => { },
                    (list, bpm) => { result = list; tempo = bpm; },
                    text => error = text ?? "unknown error");
            }
        }
        catch (Exception e)
        {
            error = e.Message;
        }

        // The caller's callbacks run outside the guarded block: a fault inside them is theirs, not
        // a reading error, and must not turn a delivered result into a second (error) callback.
        try
        {
            if (error != null) errorLog?.Invoke(error);
            else callbackNoteData?.Invoke(result, tempo);
        }
        catch (Exception e)
        {
            Log.Error("[Content Reader] Note callback failed. " + e);
        }
    }

    public static List<NoteData> Translate(float bpm, List<NoteData> notes, GridSnap grid)
    {
        try
        {
            return NoteTranslator.SetGrid(bpm, notes, grid);
        }
        catch (Exception e)
        {
            Log.Error("[Content Reader] Translate error. " + e.Message);
            return notes;
        }
    }
}
