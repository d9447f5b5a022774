using System.Globalization;
using Cadence.Engine;
using Korvane.ContentReader;

namespace Cadence.Game.Play;

/// <summary>
/// The current song's note list, from which the level is built: one platform per note, the ball's
/// hop time being the gap between two notes. The list and the song it belongs to outlive scene
/// changes, so every play-scene part reads the same notes, and a replay reuses them. Sources in
/// order: the custom text chart, the note file through the content reader, notes saved by an
/// earlier rhythm analysis, and last a tempo grid; then latency shift, filters, lead-in and endless
/// tail notes, and the gap of every note.
/// </summary>
public partial class NotesManager : Behaviour
{
    /// <summary><see cref="NoteData.stringIndex"/> of a background-switch note.</summary>
    public const int SWITCH_NOTE = 4;

    /// <summary>A custom chart needs more notes than this after filtering, else the note file is read instead.</summary>
    public const int MinChartNotes = 9;

    /// <summary>Note files of this many bytes or fewer hold no notes.</summary>
    public const int MinNoteFileBytes = 10;

    /// <summary>Tabs tried in turn when the song names none (or its tab held no notes).</summary>
    public static readonly NoteTab[] TabOrder = { NoteTab.Easy, NoteTab.Medium, NoteTab.Hard, NoteTab.Expert, NoteTab.SupperEasy };

    internal static float[] DefaultFilterMin => PlaySettings.ParseNumbers(RemoteConfig.BuiltIn.MidiFilter_Min, ';');
    internal static float[] DefaultFilterMax => PlaySettings.ParseNumbers(RemoteConfig.BuiltIn.MidiFilter_Max, ';');

    /// <summary>The content reader's note reading; replaceable so the pipeline can run without real note files.</summary>
    public static Action<byte[], NoteTab, Action<List<NoteData>, float>, Action<string>> ReadNotes { get; set; } = NoteGeneration.GetNotes;

    /// <summary>The content reader's grid snapping; replaceable like <see cref="ReadNotes"/>.</summary>
    public static Func<float, List<NoteData>, GridSnap, List<NoteData>> SnapNotes { get; set; } = NoteGeneration.Translate;

    public static NotesManager instance { get => SingleInstance<NotesManager>.Value; set => SingleInstance<NotesManager>.Value = value; }

    public List<NoteData> noteDatas = new();
    public int noteCount;
    public Song song;
    public bool isDefaultSong = true;
    public bool isMidiSwitchBg = true;
    public bool isBpm;
    public float minDuration;
    public float filterMaxTime, filterMiddleTime, filterMinTime;
    public int forceNoteStart = -1;
    public int forceNoteEnd = -1;

    // What the current list was built for beyond the song itself: a list built in raw mode or for
    // another mode (the filter caps and tail notes depend on it) is no list for a normal play.
    private SONG_MODE loadedMode;
    private bool loadedRaw;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Makes this object the live instance (end of the remote-configuration load).</summary>
    public void Init() => instance = this;

    /// <summary>
    /// True when the current list is not the one for <paramref name="target"/>: another song (or
    /// the same song in another mode), a raw-mode list, no list at all, or a song whose note file
    /// has not been delivered yet. The song-loading step builds the list when this holds.
    /// </summary>
    public bool NeedsNoteData(Song target)
    {
        if (target == null) return false;
        if (noteCount == 0 || song == null || loadedRaw) return true;
        // Another record of the same path (a rebuilt catalogue) may carry other note settings.
        if (!ReferenceEquals(song, target)) return true;
        if (loadedMode != target.currentMode) return true;
        return string.IsNullOrEmpty(target.midiLocalPath);
    }

    /// <summary>Builds the list unless it is already the one for the song (see <see cref="NeedsNoteData"/>).</summary>
    public void EnsureNoteData(Song target)
    {
        if (NeedsNoteData(target)) LoadNoteData(target, false, null);
    }

    /// <summary>
    /// Builds the note list of <paramref name="target"/>. <paramref name="rawData"/> are the note
    /// file's bytes when the caller holds them; <paramref name="rawNote"/> keeps times unshifted and
    /// adds no lead-in, tail or durations. A list left empty (noteCount 0) is a failed load.
    /// </summary>
    public void LoadNoteData(Song target, bool rawNote, byte[] rawData)
    {
        song = target;
        if (song == null)
        {
            Log.Warning("[LoadNoteData] no song");
            noteDatas = new List<NoteData>();
            noteCount = 0;
            return;
        }
        loadedMode = song.currentMode;
        loadedRaw = rawNote;
        UpdateMidiFilter();
        if (!(song.bmp >= 10f) || !float.IsFinite(song.bmp)) song.bmp = 130f;

        minDuration = 0f;
        noteCount = 0;
        isMidiSwitchBg = false;
        isBpm = false;
        isDefaultSong = song.type == "OPEN";
        noteDatas = new List<NoteData>();

        var rc = Settings;
        if (song.midi_line == 0) song.midi_line = rc.ContentReader_Line;
        if (string.IsNullOrEmpty(song.midi_tab)) song.midi_tab = rc.ContentReader_Tab;
        if (song.midi_grid == 0) song.midi_grid = rc.ContentReader_GridSnap;

        bool allowed = !rc.isUseRhythmToolForQLM || (song.path ?? "").Contains(".mp3");

        if (rawData == null && allowed) LoadCustomChart(rawNote);
        if (noteCount == 0 && allowed) LoadNoteFile(rawNote, rawData);

        if (noteCount == 0)
        {
            if (rawNote)
            {
                BuildRawGrid();
            }
            else if (BuidMidiNoteByRhythmTool())
            {
                isBpm = false;
                FilterNote(false);
                AddNecessaryNotes();
                AddDuration();
                UpdateNoteForRhythmTool();
            }
            else
            {
                isBpm = true;
                BuidMidiNoteByBmp();
            }
        }

        if (forceNoteStart >= 0 && forceNoteEnd >= 0 && forceNoteStart < forceNoteEnd)
        {
            var range = new List<NoteData>();
            for (int i = forceNoteStart; i <= forceNoteEnd && i < noteCount; i++) range.Add(noteDatas[i]);
            noteDatas = range;
            noteCount = range.Count;
        }

        if (noteCount >= 2) noteDatas[0].duration = noteDatas[1].duration;
    }

    private void LoadCustomChart(bool rawNote)
    {
        string text = CustomMidiText.Read(song);
        if (string.IsNullOrEmpty(text)) return;
        StringToNotes(text);
        FilterNote(rawNote);
        if (noteCount <= MinChartNotes)
        {
            Log.Info("[LoadNoteData] custom chart of " + song.path + " has only " + noteCount + " notes: not used");
            noteDatas = new List<NoteData>();
            noteCount = 0;
        }
        if (!rawNote)
        {
            AddNecessaryNotes();
            AddDuration();
        }
    }

    private void LoadNoteFile(bool rawNote, byte[] rawData)
    {
        byte[] data = rawData;
        if (data == null)
        {
            string path = !string.IsNullOrEmpty(song.midiLocalPath) ? song.midiLocalPath : Util.SongToMidi(song.GetLocalMp3Path());
            data = string.IsNullOrEmpty(path) ? null : FileHelper.LoadFileBinary(path);
        }
        if (data == null || data.Length <= MinNoteFileBytes)
        {
            AnalyticHelper.NO_QLM_Event("get_midi_fail", song, "Can't read file");
            return;
        }
        AnalyticHelper.NO_QLM_Event("get_midi_success", song);

        if (!string.IsNullOrEmpty(song.midi_tab))
        {
            if (TryParseTab(song.midi_tab, out NoteTab tab)) LoadNote(data, tab);
            else Log.Warning("[LoadNoteData] '" + song.midi_tab + "' of " + song.path + " names no note tab");
        }
        foreach (var tab in TabOrder) LoadNote(data, tab);

        FilterNote(rawNote);
        if (!rawNote)
        {
            AddNecessaryNotes();
            AddDuration();
        }
    }

    private static bool TryParseTab(string text, out NoteTab tab) =>
        Enum.TryParse(text.Trim(), true, out tab) && Enum.IsDefined(tab);

    /// <summary>Reads one tab of the note file, once the list is still empty.</summary>
    public void LoadNote(byte[] data, NoteTab tab)
    {
        if (noteCount != 0) return;
        try
        {
            ReadNotes(data, tab, (list, bpm) =>
            {
                noteDatas = list ?? new List<NoteData>();
                noteCount = noteDatas.Count;
                if (song != null && song.midi_grid > 0 && noteCount > 0)
                {
                    var snapped = SnapNotes(bpm, noteDatas, GetGridSnapByID(song.midi_grid));
                    if (snapped != null) noteDatas = snapped;
                    noteCount = noteDatas.Count;
                }
            }, error => Log.Warning("[LoadNote] " + tab + ": " + error));
        }
        catch (Exception e)
        {
            Log.Error("[LoadNote] " + tab + ": " + e.Message);
        }
    }

    /// <summary>The grid of a division number; anything unknown (96 too) is a grid of eighths.</summary>
    public static GridSnap GetGridSnapByID(int id) => id switch
    {
        4 => GridSnap.OneByFour,
        8 => GridSnap.OneByEight,
        12 => GridSnap.OneByTwelve,
        16 => GridSnap.OneBySixTeen,
        24 => GridSnap.OneByTwentyFour,
        32 => GridSnap.OneByThirtyTwo,
        48 => GridSnap.OneByFortyEight,
        64 => GridSnap.OneBySixtyFour,
        _ => GridSnap.OneByEight,
    };

    // ---- filter times ------------------------------------------------------------------------

    /// <summary>Works out the three filter times of <see cref="song"/>.</summary>
    public void UpdateMidiFilter()
    {
        var rc = Settings;
        bool own = !string.IsNullOrEmpty(song?.filter);
        float[] basis = FilterTriple(own ? song.filter : rc.MidiFilter_Min, DefaultFilterMin, own ? "song filter" : "MidiFilter_Min");
        float[] beginner = FilterTriple(rc.MidiFilter_Max, DefaultFilterMax, "MidiFilter_Max");

        filterMaxTime = basis[0];
        filterMiddleTime = basis[1];
        filterMinTime = basis[2];

        bool contentTool = Configuration.instance.IsAlive() && Configuration.instance.enableContentTool;
        if (!own && !contentTool)
        {
            float t = Mathf.Clamp01(Configuration.GetGameLevel() / 5f);
            filterMaxTime = beginner[0] + (basis[0] - beginner[0]) * t;
            filterMiddleTime = beginner[1] + (basis[1] - beginner[1]) * t;
            filterMinTime = beginner[2] + (basis[2] - beginner[2]) * t;
        }

        if (song != null && (song.currentMode == SONG_MODE.HARD || song.currentMode == SONG_MODE.ZEND))
        {
            filterMaxTime = Math.Min(0.2f, filterMaxTime);
            filterMiddleTime = Math.Min(0.1f, filterMaxTime);
            filterMinTime = Math.Min(0.01f, filterMaxTime);
        }
    }

    /// <summary>The first three numbers of a ';' text; the default triple when it has fewer or does not parse.</summary>
    internal static float[] FilterTriple(string text, float[] fallback, string what)
    {
        float[] values = RemoteConfig.GetFloatArray(text, ';', fallback);
        if (values == null || values.Length < 3)
        {
            Log.Warning("[UpdateMidiFilter] " + what + " '" + text + "' needs three times: using "
                + string.Join(";", fallback.Select(v => v.ToString(CultureInfo.InvariantCulture))));
            values = fallback;
        }
        else if (ReferenceEquals(values, fallback))
        {
            Log.Warning("[UpdateMidiFilter] " + what + " '" + text + "' is unreadable: using the defaults");
        }
        return new[] { values[0], values[1], values[2] };
    }

    // ---- chart text --------------------------------------------------------------------------

    /// <summary>Replaces the list by the notes of a custom chart text, unfiltered.</summary>
    public void StringToNotes(string data)
    {
        noteDatas = CustomMidiText.Parse(data);
        noteCount = noteDatas.Count;
    }

    /// <summary>The current list as custom chart text.</summary>
    public string NotesToString()
    {
        Log.Info("[NotesToString] " + noteCount + " notes");
        return CustomMidiText.Format(noteDatas, noteCount);
    }

    /// <summary>Writes the current list as the custom chart of <see cref="song"/>; false when the song has no key.</summary>
    public bool SaveNotes() => CustomMidiText.Write(song, NotesToString());

    // ---- steps -------------------------------------------------------------------------------

    /// <summary>Latency shift (outside raw mode), then the line and gap filters.</summary>
    public void FilterNote(bool rawNote)
    {
        if (noteDatas.Count < 2) return;
        var rc = Settings;

        float shift = rc.Modify_MidiTime;
        if (!rawNote && shift != 0f && float.IsFinite(shift))
        {
            float magnitude = Math.Abs(shift);
            foreach (var note in noteDatas)
                if (note.timeAppear > magnitude) note.timeAppear += shift;
        }

        int line = song?.midi_line ?? 0;
        float prev = 0f;
        int i = 0;
        while (i < noteDatas.Count)
        {
            var note = noteDatas[i];
            bool pass;
            if (note.stringIndex == SWITCH_NOTE && rc.Enable_MidiColorSwitching)
            {
                isMidiSwitchBg = true;
                if (i >= 1 && Mathf.Approximately(noteDatas[i - 1].timeAppear, note.timeAppear))
                    noteDatas[i - 1].stringIndex = SWITCH_NOTE;
                else if (i + 1 < noteDatas.Count && Mathf.Approximately(noteDatas[i + 1].timeAppear, note.timeAppear))
                    noteDatas[i + 1].stringIndex = SWITCH_NOTE;
                pass = true;
            }
            else
            {
                pass = line <= 0 || line == note.stringIndex + 1;
            }
            if (i > 0 && note.timeAppear - prev < filterMinTime) pass = false;

            if (pass)
            {
                prev = note.timeAppear;
                i++;
            }
            else
            {
                noteDatas.RemoveAt(i);
            }
        }
        noteCount = noteDatas.Count;
    }

    /// <summary>Lead-in note one first gap before the first note, end mark, and two endless tail notes.</summary>
    public void AddNecessaryNotes()
    {
        if (noteDatas.Count == 0) return;
        // One note has no first gap to measure: no lead-in and no tail, which would stand on it.
        bool hasGap = noteDatas.Count >= 2;
        float gap = hasGap ? noteDatas[1].timeAppear - noteDatas[0].timeAppear : 0f;
        float lead = noteDatas[0].timeAppear - gap;
        if (hasGap && lead > 0f) noteDatas.Insert(0, new NoteData { timeAppear = lead, nodeID = -1 });

        noteDatas[^1].nodeID = -1;

        GameController.SetEndlessMode();
        if (GameController.enableEndless && hasGap)
        {
            for (int k = 0; k < 2; k++)
                noteDatas.Add(new NoteData { timeAppear = noteDatas[^1].timeAppear + gap, nodeID = -1 });
        }
        noteCount = noteDatas.Count;
    }

    /// <summary>Every note's gap from the one before, and the shortest gap not under the minimum filter time.</summary>
    public void AddDuration()
    {
        minDuration = 10f;
        float prev = 0f;
        for (int i = 0; i < noteDatas.Count; i++)
        {
            var note = noteDatas[i];
            note.duration = note.timeAppear - prev;
            if (i >= 2 && note.duration < minDuration && note.duration >= filterMinTime) minDuration = note.duration;
            prev = note.timeAppear;
        }
    }

    /// <summary>The notes that an earlier rhythm analysis saved for the song; false when there are none.</summary>
    public bool BuidMidiNoteByRhythmTool()
    {
        string path = song?.path ?? "";
        List<NoteData> saved = null;
        if (StorageUtils.IsExists(Util.MD5Hash(path))) saved = PlayerData.LoadLocalNote(path);
        if (saved == null || saved.Count == 0)
        {
            Log.Warning("[BuidMidiNoteByRhythmTool] no analysed notes for " + path);
            return false;
        }
        saved.RemoveAll(n => n == null);
        noteDatas = saved;
        noteCount = saved.Count;
        return noteCount > 0;
    }

    /// <summary>Splits analysed gaps longer than <c>rhythmToolMaxDuration</c> into equal steps.</summary>
    public void UpdateNoteForRhythmTool()
    {
        float max = Settings.rhythmToolMaxDuration;
        if (!(max >= MinSplitDuration) || !float.IsFinite(max))
        {
            // Zero, negative or tiny limits would divide by zero or insert notes without end.
            Log.Warning("[UpdateNoteForRhythmTool] rhythmToolMaxDuration " + max.ToString(CultureInfo.InvariantCulture)
                + " is below " + MinSplitDuration.ToString(CultureInfo.InvariantCulture) + ": long gaps are not split");
            return;
        }
        int a = 0;
        while (a < noteCount - 1)
        {
            var next = noteDatas[a + 1];
            if (next.duration > max)
            {
                int n = (int)Math.Ceiling(next.duration / max);
                float step = next.duration / n;
                float start = noteDatas[a].timeAppear;
                for (int k = 1; k < n; k++)
                    noteDatas.Insert(a + k, new NoteData { timeAppear = start + k * step, duration = step });
                noteCount += n - 1;
                next.duration = step;
                a += n;
            }
            else
            {
                a++;
            }
        }
    }

    /// <summary>Smallest accepted <c>rhythmToolMaxDuration</c>: shorter than any hop the ball can make.</summary>
    public const float MinSplitDuration = 0.01f;

    /// <summary>A beat grid over the loaded music's length, from the song's first beat.</summary>
    public void BuidMidiNoteByBmp()
    {
        float gap = 60f / song.bmp;
        float length = SuperpoweredSDK.instance.IsAlive() ? SuperpoweredSDK.instance.musicLength : 0f;
        int count = float.IsFinite(length) && length > 0f ? (int)(length / gap) : 0;
        var list = new List<NoteData>(count);
        float t = song.startTime;
        for (int i = 0; i < count; i++)
        {
            list.Add(new NoteData { timeAppear = t, duration = gap, nodeID = i == 0 || i == count - 1 ? -1 : 0 });
            t += gap;
        }
        noteDatas = list;
        noteCount = count;
        if (count == 0) Log.Warning("[BuidMidiNoteByBmp] no music length for " + song.path + ": no notes");
    }

    // A beat every 60 / bpm seconds over the song's stored length, for editing a user song's chart.
    private void BuildRawGrid()
    {
        if (Mathf.Approximately(song.length, 0f)) song.length = 60f;
        float gap = 60f / song.bmp;
        var list = new List<NoteData>();
        for (float t = song.startTime; t < song.length; t += gap) list.Add(new NoteData { timeAppear = t });
        noteDatas = list;
        noteCount = list.Count;
    }

    // ---- settings ----------------------------------------------------------------------------

    // Read only: a run without a remote configuration (note tools, tests) reads the built-in table.
    private static RemoteConfig Settings => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;
}
