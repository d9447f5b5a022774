using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game.Browser.Tabbed;

namespace Cadence.Game.Browser;

/// <summary>
/// The song-details popup (template "SongDetails"), with one face per kind of song: an imported
/// song shows its name and a remove button, a catalogue song its name, its info text and, when it
/// has one, a button to its video link. While it is open the play scene starts no run.
/// </summary>
public class SongDetails : PopupUI
{
    public static SongDetails instance { get => SingleInstance<SongDetails>.Value; set => SingleInstance<SongDetails>.Value = value; }

    /// <summary>How far the info text moves up when there is no link button under the title.</summary>
    public const float InfoLiftWithoutLink = 120f;

    /// <summary>The song's name, one label in each face.</summary>
    public Text[] title = new Text[2];
    public GameObject songLocalContainer;
    public GameObject songRemoteContainer;
    public Text info;
    public GameObject youtubeButton;
    public Song song;

    protected override void Awake()
    {
        instance = this;
        AnalyticHelper.SetPopup(LOCATION_NAME.SONG_DETAILS);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetSong(Song song)
    {
        this.song = song;
        if (title != null)
            foreach (var t in title)
                if (t.IsAlive()) t.text = RichText.Escape(song?.name ?? "");
        if (song == null) return;

        var sm = SongManager.instance;
        if (sm.IsAlive() && sm.IsLocalSong(song.path))
        {
            Show(songLocalContainer, true);
            Show(songRemoteContainer, false);
            return;
        }
        AnalyticHelper.FireEvent(FIRE_EVENT.Button_SongInfo, new AnalyticsParams { ["item_name"] = song.name ?? "" });
        Show(songLocalContainer, false);
        Show(songRemoteContainer, true);
        if (string.IsNullOrEmpty(song.linkYoutube))
        {
            Show(youtubeButton, false);
            if (info.IsAlive()) info.rectTransform.anchoredPosition += new Vector2(0f, InfoLiftWithoutLink);
        }
        else if (info.IsAlive())
        {
            info.text = RichText.Escape((song.info ?? "").Replace("\\n", "\n"));
        }
    }

    /// <summary>The imported face's remove button: the song leaves the device's list with everything kept about it.</summary>
    public void Remove()
    {
        if (song == null || string.IsNullOrEmpty(song.path)) return;
        AnalyticHelper.FireEvent(FIRE_EVENT.LocalSong_Remove);
        var sm = SongManager.instance;
        if (sm.IsAlive()) sm.RemoveSongLocal(song.path);
        else Log.Warning("[SongDetails] no catalogue to remove " + song.path + " from");
        ForgetSongState(song.path);
        if (SongList.instance.IsAlive()) SongList.instance.BuidList(null, false, null);
        else if (DataTabsScript.instance.IsAlive()
                 && DataTabsScript.instance.GetCurrentTab() is TabData.Type.MySongs or TabData.Type.Recommended)
            DataTabsScript.instance.ReloadCurrentTab();
        // The home's header named the removed song while it was the current one.
        if (HomeManager.instance.IsAlive()) HomeManager.instance.UpdateThemeDisk();
        Close();
    }

    /// <summary>
    /// Deletes what the device keeps about a song under its path: best scores and stars of every
    /// mode, the unlock state of its modes, its play count, its chosen theme and its saved notes.
    /// A song imported again from the same file then starts clean instead of inheriting them.
    /// </summary>
    public static void ForgetSongState(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        foreach (var mode in Enum.GetValues<SONG_MODE>())
        {
            string key = SongModeManager.GetSongKey(path, mode);
            PlayerPrefs.DeleteKey(SongStateKeys.BestScore(key));
            PlayerPrefs.DeleteKey(SongStateKeys.BestStars(key));
            if (mode != SONG_MODE.NORMAL) PlayerPrefs.DeleteKey(SongStateKeys.ModeType(path, mode));
        }
        PlayerPrefs.DeleteKey(SongStateKeys.PlayCount(path));
        PlayerPrefs.DeleteKey(SongStateKeys.SelectedTheme(path));
        string notes = PlayerData.GetFileNameLocalNote(path);
        try
        {
            if (StorageUtils.IsExists(notes)) File.Delete(StorageUtils.GetFullPath(notes));
        }
        catch (Exception e)
        {
            Log.Warning("[SongDetails] could not delete the saved notes of " + path + ": " + e.Message);
        }
    }

    /// <summary>The catalogue face's link button: the song's video in the system browser.</summary>
    public void ShowYouTube()
    {
        if (song == null || string.IsNullOrEmpty(song.linkYoutube)) return;
        AnalyticHelper.FireEvent(FIRE_EVENT.Button_SongYouTube, new AnalyticsParams { ["item_name"] = song.name ?? "" });
        Util.UrlOpener?.Invoke(song.linkYoutube);
    }

    private static void Show(GameObject go, bool on)
    {
        if (go.IsAlive()) go.SetActive(on);
    }
}
