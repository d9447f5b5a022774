namespace Korvane.ContentReader;

// Stub for the notes branch: the content reader replaces it. Reads nothing and says so.
public static class NoteGeneration
{
    public static void GetNotes(byte[] data, NoteTab tab, Action<List<NoteData>, float> callbackNoteData, Action<string> errorLog) =>
        errorLog?.Invoke("content reader not built in yet");

    public static List<NoteData> Translate(float bpm, List<NoteData> notes, GridSnap grid) => notes;
}
