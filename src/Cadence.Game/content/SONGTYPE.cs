namespace Cadence.Game.Content;

/// <summary>Catalogue unlock kind of a song. The value names are stored and compared as text, so they are part of the saved data.</summary>
public enum SONGTYPE
{
    VIDEO = 0,
    OPEN = 1,
    LOCK = 2,
    PUSH = 3,
    HIDE = 4,
    PAY = 5,
    ALBUM = 6,
    BUTTON = 7,
    CHALLENGE = 8,
    VIP = 9,
    FAVORITE_TIP = 10,
}
