namespace Cadence.Game;

// Stub: the note pipeline's entry point for delivered note bytes.
public partial class NotesManager
{
    public static readonly List<(Song song, bool raw, byte[] bytes)> LoadCalls = new();

    public static void LoadNoteData(Song song, bool raw, byte[] bytes) => LoadCalls.Add((song, raw, bytes));
}
