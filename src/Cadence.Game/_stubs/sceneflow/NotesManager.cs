namespace Cadence.Game;

// Stub for the sceneflow branch: the note-list members the song-loading step calls.
public partial class NotesManager
{
    public int noteCount;

    public void LoadNoteData(Song song, bool rawMode, byte[] bytes)
    {
        float seconds = song != null && song.length > 0f ? song.length : 60f;
        float bpm = song != null && song.bmp > 0f ? song.bmp : 120f;
        noteCount = Math.Max(1, (int)(seconds * bpm / 60f));
    }
}
