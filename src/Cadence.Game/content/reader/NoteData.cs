namespace Korvane.ContentReader;

public enum NoteDataType
{
    Single = 0,
    Multi = 1,
    Slash = 2,
    Shake = 3,
}

/// <summary>One note of a song's note list.</summary>
public class NoteData
{
    public float timeAppear;
    public int nodeID;
    public float duration;
    public int stringIndex;
    public int noteOrder;
    public NoteDataType type;
    public bool isSlash;
    public bool isShake;
    public int numberNoteID;
}
