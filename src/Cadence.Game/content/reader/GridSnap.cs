namespace Korvane.ContentReader;

/// <summary>Rhythmic grid a note list can be snapped to, as a fraction of a whole note. Stored as
/// text by the game, so the spelling is part of the data.</summary>
public enum GridSnap
{
    OneByFour = 0,
    OneByEight = 1,
    OneByTwelve = 2,
    OneBySixTeen = 3,
    OneByTwentyFour = 4,
    OneByThirtyTwo = 5,
    OneByFortyEight = 6,
    OneBySixtyFour = 7,
    OneByNinetySix = 8,
}
