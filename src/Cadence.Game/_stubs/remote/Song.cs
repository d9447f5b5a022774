using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stub: the song record; the real type is owned by the song-record work.
public class ISong { }

public class Song : ISong
{
    public string path;
    public string name;
    public string type = "OPEN";
    public int theme = -1;
    public string qlm_id;
    public SONG_MODE currentMode = SONG_MODE.NORMAL;

    public void SetPlayed()
    {
        if (!PlayerPrefs.HasKey("bestscore" + path)) PlayerPrefs.SetInt("bestscore" + path, 0);
    }

    public bool IsSongPlayCount() => PlayerPrefs.HasKey("SongPlayCount" + path) || PlayerPrefs.HasKey("bestscore" + path);
}

public enum SONG_MODE { NORMAL, HARD, ENDLESS, ZEND }
