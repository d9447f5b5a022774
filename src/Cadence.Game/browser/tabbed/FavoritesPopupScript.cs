using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// The favourites editor: a sliding panel holding the first-start picker's artist grid or genre
/// grid, so the player can change the picks the RECOMMENDED tab reads. Closing saves the grid
/// that shows, and only that one.
/// </summary>
public class FavoritesPopupScript : TabScript
{
    public Button btnClose;
    public ArtistController artistController;
    public GenreController genreController;

    protected override void Awake()
    {
        if (btnClose.IsAlive()) btnClose.onClick.AddListener(btnCloseOnClick);
    }

    public void ShowArtist() => Open(artist: true);

    public void ShowGenre() => Open(artist: false);

    private void Open(bool artist)
    {
        Show(Direction.Right);
        if (artistController.IsAlive()) artistController.Show(artist);
        if (genreController.IsAlive()) genreController.Show(!artist);
        if (artist && artistController.IsAlive()) artistController.LoadArtists();
        if (!artist && genreController.IsAlive()) genreController.LoadGenres();
    }

    public void btnCloseOnClick()
    {
        if (isUITabMoving) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (artistController.IsAlive() && artistController.IsShowed()) artistController.SaveData();
        else if (genreController.IsAlive() && genreController.IsShowed()) genreController.SaveData();
        Hide(Direction.Right, onPicksSaved);
    }

    /// <summary>Run once the editor has gone (the recommended list builds again with the new picks).</summary>
    public Action onPicksSaved;
}
