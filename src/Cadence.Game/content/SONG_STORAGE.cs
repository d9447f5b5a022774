namespace Cadence.Game.Content;

/// <summary>Where a song record came from: the player's own list, the catalogue, or the online user songs.</summary>
public enum SONG_STORAGE
{
    LOCAL = 0,
    OFFICIAL = 1,
    SOCIAL = 2,
}
