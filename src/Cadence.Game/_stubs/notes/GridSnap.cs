namespace Korvane.ContentReader;

// Stub for the notes branch: the content reader brings the real enumeration.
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
