using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// The song-mode popup of the home song list: one row per mode with its unlock state, best stars
/// and score. It lives with the home screen and is shown again for each song, so every fill
/// starts each row from scratch.
/// </summary>
public partial class SongModeManager : PopupUI
{
    public Text songName;
    public Song song;
    public SongModeItem[] modes = Array.Empty<SongModeItem>();

    public void OpenSong(Song song)
    {
        this.song = song;
        // Popups opened while it was hidden were added after it; it must show above them.
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        if (songName.IsAlive()) songName.text = RichText.Escape(song?.name ?? "");
        foreach (var item in modes)
            if (item.IsAlive()) item.SetValues(song);
        AnalyticHelper.SongMode("song_mode_show", song, null);
    }

    public override void Close()
    {
        if (IsClosing || !gameObject.ActiveInHierarchy) return;
        AnalyticHelper.SongMode("song_mode_show", song, null);
        base.Close();
    }

    public static VIDEOREWARD GetVideoReward(SONG_MODE mode) => mode switch
    {
        SONG_MODE.HARD => VIDEOREWARD.UNLOCK_HARD,
        SONG_MODE.ZEND => VIDEOREWARD.UNLOCK_ZEND,
        _ => VIDEOREWARD.UNLOCK_ENDLESS,
    };

    /// <summary>
    /// A mode video granted through the need-more popup, which pays with the player's whole
    /// balance: the mode opens without its price being charged again, and the song starts in it.
    /// </summary>
    public static void OpenModeByNeedMore(Song song, VIDEOREWARD kind)
    {
        if (song == null || string.IsNullOrEmpty(song.path)) return;
        var mode = kind == VIDEOREWARD.UNLOCK_HARD ? SONG_MODE.HARD : SONG_MODE.ENDLESS;
        PlayerPrefs.SetString(SongStateKeys.ModeType(song.path, mode), nameof(SONGTYPE.OPEN));
        Util.GoToGamePlay(song, mode);
    }
}
