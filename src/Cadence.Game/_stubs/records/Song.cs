/*
 * Describes a song as plain stored fields, with an enumeration for its kind. Song is partial, and
 * its run-time members, such as currentMode, are declared apart from these.
 */
namespace Cadence.Game;

// Stand-in until the song record lands: only the members the record files store.
public enum SONGTYPE
{
    /// <summary>
    /// The numbers are written out so that reordering the names can't change them.
    /// </summary>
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

public partial class Song
{
    public string path;
    public string name;
    public float bmp;
    public float startTime;
    public int diamonds;
    public string type;
    public string uploadedBy;
    public int version;
    public string card;
    public int theme;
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
    /// <summary>
    /// Starts as VIDEO, the zero value; nothing here derives it from the text in type.
    /// </summary>
    public SONGTYPE savedType;
}
