namespace Cadence.Game.Content;

/// <summary>How a song is played. The names form the per-mode preference keys.</summary>
public enum SONG_MODE
{
    NORMAL = 0,
    HARD = 1,
    ENDLESS = 2,
    ZEND = 3,
}
