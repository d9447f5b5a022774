namespace Cadence.Game;

// Stub for the note pipeline: the song of the last run.
public partial class NotesManager
{
    public Song song;
}
