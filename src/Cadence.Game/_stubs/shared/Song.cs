/*
 * Defines the song record with its type and mode enums, and keeps its play state in PlayerPrefs
 * under keys that end in the song's path. Changing path therefore points the record at different
 * saved state.
 */
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stand-in until the song record lands: the members the record files and helpers use.
public enum SONGTYPE { VIDEO = 0, OPEN = 1, LOCK = 2, PUSH = 3, HIDE = 4, PAY = 5, ALBUM = 6, BUTTON = 7, CHALLENGE = 8, VIP = 9, FAVORITE_TIP = 10 }

public enum SONG_MODE { NORMAL, HARD, ENDLESS, ZEND }

public class ISong { }

public class Song : ISong
{
    public string path;
    public string name;
    public float bmp = 130;
    public float startTime;
    public int diamonds;
    public string type = "OPEN";
    public string uploadedBy;
    public int version;
    public string card;
    public int theme = -1;
    public string linkYoutube;
    public string info;
    public bool isNew;
    public string tags;
    public string qlm_id;
    public string label;
    public string filter;
    public int midi_line;
    public string midi_tab;
    public int midi_grid;
    public string artist;
    public SONGTYPE savedType = SONGTYPE.OPEN;
    public SONG_MODE currentMode = SONG_MODE.NORMAL;

    public Song() { }

    /// <summary>
    /// savedType stays OPEN here whatever type is passed, until UpdateData looks it up.
    /// </summary>
    public Song(string path, string name, float bmp, float startTime, int diamonds, string type, int version)
    {
        this.path = path; this.name = name; this.bmp = bmp; this.startTime = startTime;
        this.diamonds = diamonds; this.type = type; this.version = version;
    }

    public void UpdateData() => savedType = Configuration.GetSongType(path, type);

    /// <summary>
    /// Creates a best score of 0 as a played marker; an existing score is kept.
    /// </summary>
    public void SetPlayed()
    {
        if (!PlayerPrefs.HasKey("bestscore" + path)) PlayerPrefs.SetInt("bestscore" + path, 0);
    }

    /// <summary>
    /// Tests whether a key exists, not its value, so a song with a best score of 0 counts as
    /// played.
    /// </summary>
    public bool IsSongPlayCount() => PlayerPrefs.HasKey("SongPlayCount" + path) || PlayerPrefs.HasKey("bestscore" + path);
}
