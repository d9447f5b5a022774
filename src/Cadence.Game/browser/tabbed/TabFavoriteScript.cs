using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// The FAVORITES tab: a tip row, then the player's favourite catalogue songs. Tapping the tip
/// adds every played open song below, a quick way to find songs to mark; the list is built
/// again each time the tab shows, so the extra songs go again and hearts changed elsewhere count.
/// </summary>
public class TabFavoriteScript : SongListTab
{
    public RecyclingListView scrollerFavorite;
    public RectTransform container;
    private bool withUnlocked;

    public override RecyclingListView Scroller => scrollerFavorite;

    protected override List<Song> SelectSongs() => TabSongSelection.Favorites(withUnlocked);

    protected override void OnShownAgain()
    {
        LoadSongs(false);
        StartEntryAnimation();
    }

    public void LoadSongs(bool hasSongsUnlocked)
    {
        withUnlocked = hasSongsUnlocked;
        LoadSongs();
    }

    public void OnClickItemFavoriteTip() => LoadSongs(true);

    public override ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        if (base.GetCell(list, dataIndex, cellIndex) is not SongItemUI2 cell) return null;
        if (dataIndex == 0 || cell.song?.savedType == SONGTYPE.FAVORITE_TIP) cell.onClickItemFavoriteTip = OnClickItemFavoriteTip;
        return cell;
    }
}
