/*
 * Opens a genre's song list from a grid of buttons. Awake ties each button to one genre name
 * through Bind, and a tap goes on to OpenGenre, which slides the grid out, has the detail panel
 * load and show that genre, and reports the click to analytics.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>The GENRE tab: nine genre buttons; a tap slides the grid out and that genre's songs in.</summary>
public class TabGenreScript : TabScript
{
    public Button btnGenreItemPop, btnGenreItemHipHop, btnGenreItemRNB, btnGenreItemClassical, btnGenreItemEDM,
        btnGenreItemOther, btnGenreItemRock, btnGenreItemXmas, btnGenreItemPopular;
    public TabGenreDetailScript tabGenreDetailScript;

    protected override void Awake()
    {
        Bind(btnGenreItemPop, GenreType.POP);
        Bind(btnGenreItemHipHop, GenreType.HIPHOP);
        Bind(btnGenreItemRNB, GenreType.RB);
        Bind(btnGenreItemClassical, GenreType.CLASSICAL);
        Bind(btnGenreItemEDM, GenreType.EDM);
        Bind(btnGenreItemOther, GenreType.OTHER);
        Bind(btnGenreItemRock, GenreType.ROCK);
        Bind(btnGenreItemXmas, GenreType.CHRISMAS);
        Bind(btnGenreItemPopular, GenreType.POPULAR);
    }

    /// <summary>
    /// Each call's lambda captures its own genre; a button that is not alive is skipped.
    /// </summary>
    private void Bind(Button b, string genre)
    {
        if (b.IsAlive()) b.onClick.AddListener(() =>
        {
            // Taps are dropped while the panel slides, so they can't start a second transition.
            if (isUITabMoving) return;
            if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
            OpenGenre(genre);
        });
    }

    public void OpenGenre(string type)
    {
        Log.Info("OpenGenre " + type);
        Hide(Direction.Left);
        if (tabGenreDetailScript.IsAlive()) tabGenreDetailScript.ShowSongsOfGenre(type);
        AnalyticHelper.Genre_Click(type);
    }
}
