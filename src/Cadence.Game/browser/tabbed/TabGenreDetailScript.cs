/*
 * Shows one genre's songs through the inherited recycling list, which SelectSongs fills according
 * to genreName. ShowSongsOfGenre is the way in from the genre grid: it rebuilds the list, slides
 * the panel in, then sets the count, the title and the picture that Background picks. The back
 * button hides this panel and shows the grid again.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>One genre's songs over that genre's picture, with a song count and a back button to the grid.</summary>
public class TabGenreDetailScript : SongListTab
{
    public RecyclingListView scrollerGenreDetail;
    public Text txtTotalSong;
    public Text txtGenreName;
    public Button btnBack;
    public TabGenreScript tabGenreScript;
    public Image bgGenre;
    public Sprite sprGenrePop, sprGenreHipHop, sprGenreRNB, sprGenreClassical, sprGenreEDM, sprGenreOther, sprGenreRock, sprGenreXmas, sprGenrePopular;
    public string genreName;

    public override RecyclingListView Scroller => scrollerGenreDetail;

    protected override void Awake()
    {
        if (btnBack.IsAlive()) btnBack.onClick.AddListener(BtnBackOnClick);
    }

    /// <summary>
    /// Null means no genre has been opened yet and gives an empty list; LoadSongs(genreType) stores
    /// a null argument as an empty string, which does reach the Genre lookup.
    /// </summary>
    protected override List<Song> SelectSongs() => genreName == null ? new List<Song>() : TabSongSelection.Genre(genreName);

    /// <summary>
    /// Does nothing because ShowSongsOfGenre rebuilds the list itself before it calls Show.
    /// </summary>
    protected override void OnShownAgain() { }

    public void LoadSongs(string genreType)
    {
        genreName = genreType ?? "";
        LoadSongs();
    }

    public void ShowSongsOfGenre(string genreType)
    {
        LoadSongs(genreType);
        Show(Direction.Right);
        // Reads data.Count, so it has to come after LoadSongs has replaced data.
        if (txtTotalSong.IsAlive()) txtTotalSong.text = TabArtistDetailScript.SongCount(data.Count);
        if (txtGenreName.IsAlive()) txtGenreName.text = RichText.Escape(genreType ?? "");
        var sprite = Background(genreType);
        // Null comes from a name outside the switch or a sprite field left unset; the panel then
        // keeps the picture it had.
        if (sprite == null) Log.Warning("[ShowSongsOfGenre]cannot set background for: " + genreType);
        else if (bgGenre.IsAlive()) bgGenre.sprite = sprite;
    }

    /// <summary>The picture of a genre by its exact name, or none.</summary>
    public Sprite Background(string genre) => genre switch
    {
        GenreType.POP => sprGenrePop,
        GenreType.EDM => sprGenreEDM,
        GenreType.HIPHOP => sprGenreHipHop,
        GenreType.CLASSICAL => sprGenreClassical,
        GenreType.ROCK => sprGenreRock,
        GenreType.RB => sprGenreRNB,
        GenreType.OTHER => sprGenreOther,
        GenreType.CHRISMAS => sprGenreXmas,
        GenreType.POPULAR => sprGenrePopular,
        _ => null,
    };

    public void BtnBackOnClick()
    {
        if (isUITabMoving) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Hide(Direction.Right);
        if (tabGenreScript.IsAlive()) tabGenreScript.Show(Direction.Left);
    }
}
