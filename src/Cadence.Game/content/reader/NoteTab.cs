namespace Korvane.ContentReader;

/// <summary>Difficulty tab of a note file. The names are stored as text in song records, so their
/// spelling (including "SupperEasy") is part of the data and must not change.</summary>
public enum NoteTab
{
    SupperEasy = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
    Expert = 4,
}
