using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stand-in until the song record lands: the run-time members the play scene reads.
public enum SONG_MODE
{
    NORMAL = 0,
    HARD = 1,
    ENDLESS = 2,
    ZEND = 3,
}

public partial class Song
{
    public SONG_MODE currentMode = SONG_MODE.NORMAL;

    public bool IsPlayed() => PlayerPrefs.HasKey("bestscore" + path);
}
