/*
 * Lists one artist's songs through the inherited recycling list, which SelectSongs fills according
 * to artistName. ShowSongsOfArtist stores the name, rebuilds the list and both labels, then shows
 * the panel. The back button hides this panel and shows the linked artist list again.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>One artist's songs, slid in over the artist list; its back button returns to the list.</summary>
public class TabArtistDetailScript : SongListTab
{
    public RecyclingListView scrollerArtistDetail;
    public Text txtArtistName;
    public Text txtTotalSong;
    public Button btnBack;
    public TabArtistScript tabArtistScript;
    public string artistName;

    public override RecyclingListView Scroller => scrollerArtistDetail;

    protected override void Awake()
    {
        if (btnBack.IsAlive()) btnBack.onClick.AddListener(BtnBackOnClick);
    }

    /// <summary>
    /// No artist is chosen until LoadSongs(name) runs, so a null name gives an empty list without a
    /// lookup.
    /// </summary>
    protected override List<Song> SelectSongs() => artistName == null ? new List<Song>() : TabSongSelection.Artist(artistName);

    /// <summary>
    /// Does nothing because ShowSongsOfArtist rebuilds the list before it calls Show; the base
    /// version would refill the cells and replay the entry animation.
    /// </summary>
    protected override void OnShownAgain() { }

    public void LoadSongs(string name)
    {
        artistName = name;
        LoadSongs();
        if (txtArtistName.IsAlive()) txtArtistName.text = RichText.Escape(name ?? "");
        if (txtTotalSong.IsAlive()) txtTotalSong.text = SongCount(data.Count);
    }

    /// <summary>The localized "X_SONGS" with the count, in the singular where the language says so.</summary>
    public static string SongCount(int n) => LocalizationManager.GetCountText("X_SONGS", n);

    public void ShowSongsOfArtist(string name)
    {
        LoadSongs(name);
        Show(Direction.Right);
    }

    public void BtnBackOnClick()
    {
        if (isUITabMoving) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Hide(Direction.Right);
        if (tabArtistScript.IsAlive()) tabArtistScript.Show(Direction.Left);
    }
}
