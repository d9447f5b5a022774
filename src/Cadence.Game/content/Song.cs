using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Content;

/// <summary>
/// One song, whichever source it came from. The path is its identity: the song maps, the
/// per-song preference keys, the files on the device and the leaderboard ids all derive from it,
/// so two records with the same path are the same song.
/// </summary>
/// <remarks>
/// The fields from <see cref="path"/> to <see cref="artist"/> (plus <see cref="savedType"/>) are what
/// the catalogue text and the record files carry; the rest exists only while the game runs.
/// The field order is part of those formats and must not change.
/// </remarks>
public class Song : ISong
{
    public string path;
    public string name;
    public float bmp = 130f;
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
    public int serial;
    public int ordering;
    public float length;
    public string key;
    public string mp3LocalPath;
    public string midiLocalPath;
    public string fullPathMp3;
    public string fullPathMidi;
    public string keyPath;
    public string desc;
    public string ownerId;
    public int rankPoint;
    public int likeCount;
    public int shareCount;
    public long createdDate;
    public SONG_STORAGE storage = SONG_STORAGE.OFFICIAL;
    public CONTENT_STATE download_state = CONTENT_STATE.NONE;
    public float downloadProgress;
    public SONGTYPE savedType = SONGTYPE.OPEN;
    public string download_error;
    public SONG_MODE currentMode = SONG_MODE.NORMAL;

    public Song() { }

    public Song(string path, string name, float bmp, float startTime, int diamonds, string type, int version)
    {
        this.path = path;
        this.name = name;
        this.bmp = bmp;
        this.startTime = startTime;
        this.diamonds = diamonds;
        this.type = type;
        this.version = version;
    }

    /// <summary>Parses an exact <see cref="SONGTYPE"/> value name: no numbers, no case folding, no spaces.</summary>
    public static bool TryParseType(string text, out SONGTYPE value)
    {
        value = default;
        if (string.IsNullOrEmpty(text) || !Enum.IsDefined(typeof(SONGTYPE), text)) return false;
        value = Enum.Parse<SONGTYPE>(text);
        return true;
    }

    /// <summary>Reloads the player's unlock state of this song from the preference store.</summary>
    public void UpdateData() => savedType = Configuration.GetSongType(path, type);

    public bool IsPlayed() => PlayerPrefs.HasKey(SongStateKeys.BestScore(path));

    public void SetPlayed()
    {
        string k = SongStateKeys.BestScore(path);
        if (!PlayerPrefs.HasKey(k)) PlayerPrefs.SetInt(k, 0);
    }

    public bool IsSongPlayCount() =>
        PlayerPrefs.HasKey(SongStateKeys.PlayCount(path)) || PlayerPrefs.HasKey(SongStateKeys.BestScore(path));

    public void UpdateBPM(float bmp, float startTime)
    {
        this.bmp = bmp;
        this.startTime = startTime;
    }

    /// <summary>The record of an id: the local list first, then the catalogue, else the current song.</summary>
    public static Song GetByID(string songID)
    {
        var sm = SongManager.instance;
        if (!string.IsNullOrEmpty(songID) && sm != null)
        {
            if (sm.localSongList.TryGetValue(songID, out var local)) return local;
            if (sm.songs.TryGetValue(songID, out var official)) return official;
        }
        return Configuration.instance?.GetCurrentSong();
    }

    public string GetFirebaseMp3Name() => key + ".mp3";
    public string GetFirebaseMidiName() => key + ".bin";
    public string GetFirebaseMp3Path() => FileHelper.TempPath("social/" + key + ".mp3");
    public string GetOfficeMp3Path() => FileHelper.LocalPath(path);
    public string GetCustomMidiPath() => FileHelper.LocalPath("midi/" + key + ".bin");

    /// <summary>The audio file to play.</summary>
    public string GetLocalMp3Path()
    {
        if (!string.IsNullOrEmpty(mp3LocalPath)) return mp3LocalPath;

        string candidate = path;
        if (!string.IsNullOrEmpty(key) && IsSignedInOwner() && SongManager.instance != null)
        {
            foreach (var local in SongManager.instance.localSongList.Values)
            {
                if (local.key == key) { candidate = local.path; break; }
            }
        }

        // Only a full path names a file by itself; a bare catalogue name would otherwise be looked
        // up in whatever folder the process happens to run in.
        if (!string.IsNullOrEmpty(candidate) && Path.IsPathRooted(candidate) && File.Exists(candidate)) return candidate;
        if (!string.IsNullOrEmpty(key)) return GetFirebaseMp3Path();
        string office = GetOfficeMp3Path();
        if (File.Exists(office)) return office;
        return path;
    }

    private bool IsSignedInOwner()
    {
        var user = CoreUser.instance.IsAlive() ? CoreUser.instance.user : null;
        return user != null && !string.IsNullOrEmpty(user.auId) && user.auId == ownerId;
    }

    /// <summary>Makes sure the song's files are on the device, copying or downloading them; true when a fetch started.</summary>
    public bool CheckDataAndDownload(bool gamePlay) => SongFiles.CheckDataAndDownload(this, gamePlay);

    public bool DownloadRemoteData() => SongFiles.DownloadRemoteData(this);

    public void QLM_Download() => SongFiles.QLM_Download(this);

    /// <summary>
    /// Deletes the song's downloaded files: its audio and note file, and its custom chart. Only
    /// files that lie inside the app's data or cache folder are touched; the player's own music,
    /// and anything beside it, stays where it is.
    /// </summary>
    public void DeleteCacheData()
    {
        try
        {
            string audio = GetLocalMp3Path();
            if (!string.IsNullOrEmpty(audio))
            {
                DeleteOwnedFile(audio);
                DeleteOwnedFile(Util.SongToMidi(audio));
            }
            DeleteOwnedFile(GetCustomMidiPath());
        }
        catch (Exception e)
        {
            Log.Error("[Song] could not delete the files of " + path + ": " + e.Message);
        }
    }

    private static void DeleteOwnedFile(string file)
    {
        if (string.IsNullOrEmpty(file) || !IsInsideAppFolders(file) || !File.Exists(file)) return;
        File.Delete(file);
    }

    /// <summary>True when the file's full path lies inside the data folder or the cache folder.</summary>
    public static bool IsInsideAppFolders(string file) =>
        SongFileName.IsInsideFolder(file, AppPaths.DataFolder) || SongFileName.IsInsideFolder(file, AppPaths.CacheFolder);

    public bool IsPublished()
    {
        if (PlayerPrefs.GetInt(SongStateKeys.Uploaded(path), 0) == 1) return true;
        if (string.IsNullOrEmpty(key)) return false;
        bool signedIn = CoreUser.instance.IsAlive() && CoreUser.instance.user != null;
        return signedIn && UserEntry.GetOwnerList().Contains(key);
    }

    public void SetPublished() => PlayerPrefs.SetInt(SongStateKeys.Uploaded(path), 1);

    /// <summary>Unlock state of the song in a mode.</summary>
    public SONGTYPE GetSongTypeByMode(SONG_MODE mode)
    {
        if (mode == SONG_MODE.NORMAL) return SONGTYPE.OPEN;
        if (mode == SONG_MODE.ZEND) return SONGTYPE.VIDEO;
        string k = SongModeManager.GetSongKey(path, mode);
        string text;
        if (PlayerPrefs.HasKey(k)) text = PlayerPrefs.GetString(k, "");
        else text = type == "OPEN" || type == "PAY" || type == "VIP" ? "VIDEO" : type;
        return TryParseType(text, out var t) ? t : SONGTYPE.VIDEO;
    }

    /// <summary>Opens a mode for good; a diamond-priced mode is charged here, once.</summary>
    public void SetOpenSongMode(SONG_MODE mode)
    {
        if (mode == SONG_MODE.ZEND) return;
        var t = GetSongTypeByMode(mode);
        if (t == SONGTYPE.OPEN) return;
        if (t == SONGTYPE.LOCK && diamonds > 0) TopBar.UpdateDiamond(-diamonds, "SONG");
        PlayerPrefs.SetString(SongModeManager.GetSongKey(path, mode), "OPEN");
    }

    public override string ToString() => name + " (" + path + ")";
}
