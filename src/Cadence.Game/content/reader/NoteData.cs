namespace Korvane.ContentReader;

/// <summary>
/// One note of a level. A reference type on purpose: grid snapping and the game's note filters
/// change the records in place, and every list that holds a note sees the change.
/// </summary>
public class NoteData
{
    /// <summary>Time of the note-on, in seconds from the start of the song.</summary>
    public float timeAppear;
    /// <summary>MIDI note number, 0 to 127.</summary>
    public int nodeID;
    /// <summary>Length in seconds of a long note; 0 for a short one.</summary>
    public float duration;
    /// <summary>Note number modulo 12.</summary>
    public int stringIndex;
    /// <summary>Position in the reader's result list, from 0.</summary>
    public int noteOrder;
    public NoteDataType type;
    public bool isSlash;
    public bool isShake;
    public int numberNoteID;

    public override string ToString() =>
        $"NoteData(t={timeAppear}, id={nodeID}, dur={duration}, order={noteOrder}, {type})";
}
