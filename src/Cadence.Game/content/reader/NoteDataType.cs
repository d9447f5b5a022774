namespace Korvane.ContentReader;

/// <summary>How a note is played. The reader only ever produces Single and Multi; Slash and Shake
/// are assigned later by the game's note filters.</summary>
public enum NoteDataType
{
    Single = 0,
    Multi = 1,
    Slash = 2,
    Shake = 3,
}
