namespace Korvane.ContentReader;

// Stub for the notes branch: the content reader brings the real enumeration.
public enum NoteTab
{
    SupperEasy = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
    Expert = 4,
}
