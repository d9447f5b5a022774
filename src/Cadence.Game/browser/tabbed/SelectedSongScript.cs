/*
 * Fills the disc from the current song each time the object is enabled, and starts that song from
 * its button. A song chosen while the disc stays enabled is not picked up until the next enable.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>The current song's disc above the tab strip: its title, its theme's disc picture and a play button.</summary>
public class SelectedSongScript : Behaviour
{
    public Text txtSongName;
    public Button btnPlaySelectedSong;
    public Image diskMain;
    public SpriteAtlas themeDiskAtlas;

    protected override void Awake()
    {
        if (btnPlaySelectedSong.IsAlive()) btnPlaySelectedSong.onClick.AddListener(PlaySelectedSong);
    }

    protected override void OnEnable()
    {
        var song = Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong() : null;
        if (txtSongName.IsAlive()) txtSongName.text = RichText.Escape(song?.name ?? "");
        // Without a song the title is blank and the picture stays as it was.
        if (song == null || !diskMain.IsAlive() || themeDiskAtlas == null) return;
        // Sprites are looked up by the theme number as text, written culture-free so the name is
        // the same in every locale; a missing sprite leaves the old picture.
        var sprite = themeDiskAtlas.GetSprite(Configuration.GetSelectedTheme(song, false).ToString(CultureInfo.InvariantCulture));
        if (sprite != null) diskMain.sprite = sprite;
    }

    public void Show(bool isShow) => gameObject.SetActive(isShow);

    public void PlaySelectedSong()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.song_start_source = "home_button_play";
        Util.GoToGamePlay(null, SONG_MODE.NORMAL);
        if (GroundMusic.instance.IsAlive()) GroundMusic.instance.StopMusic(false);
    }
}
