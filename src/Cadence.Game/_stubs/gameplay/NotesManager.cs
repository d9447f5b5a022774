/*
 * Holds the note list, song and filter times of a run on one scene instance. LoadNoteData records
 * the song and recounts the list, but reads neither rawNote nor rawData, so the notes must be put
 * into noteDatas beforehand.
 */
using Cadence.Engine;
using Korvane.ContentReader;

namespace Cadence.Game;

// Stand-in until the note pipeline lands: the note list and filter times the play scene reads.
public class NotesManager : Behaviour
{
    public const int SWITCH_NOTE = 4;
    public static NotesManager instance;

    public List<NoteData> noteDatas = new();
    public int noteCount;
    public Song song;
    public bool isDefaultSong = true;
    public bool isMidiSwitchBg;
    public bool isBpm;
    public float minDuration;
    public float filterMaxTime = 0.32f;
    public float filterMiddleTime = 0.17f;
    public float filterMinTime = 0.1f;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void LoadNoteData(Song song, bool rawNote, byte[] rawData)
    {
        this.song = song;
        // The count is a snapshot: notes added later don't show in it until the next load.
        noteCount = noteDatas.Count;
        Log.Info("[NotesManager] stand-in keeps its " + noteCount + " notes");
    }
}
