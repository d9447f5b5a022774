using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// The RECOMMENDED tab: the songs played last under MY_RECENT, then the songs of the player's
/// picked artists or genres under FOR_YOU. Built again every time the tab shows, so a song just
/// played moves up to MY_RECENT.
/// </summary>
public class TabRecommendedScript : TabScript, IRecyclingListOwner
{
    public float heightHeader = 50f;
    public float heightCell = 104f;
    public RecyclingListView scrollerAll;
    public Prefab prefHeaderSong;
    public Prefab prefSongItem;
    public UIAnimation uiAnimation;
    public List<ISong> data = new();
    public int totalSongForYou = 4;
    /// <summary>The editor of the picks FOR_YOU reads; its header's edit button opens it.</summary>
    public FavoritesPopupScript favoritesPopupScript;
    private bool started;

    protected override void Start()
    {
        base.Start();
        if (scrollerAll.IsAlive())
        {
            scrollerAll.cellVisibilityChanged = OnCellVisibilityChanged;
            scrollerAll.cellWillRecycle = c => (c as SongItemUI2)?.WillRecycle();
            scrollerAll.owner = this;
        }
        LoadSongs();
        if (uiAnimation.IsAlive() && scrollerAll.IsAlive()) uiAnimation.SetParentUIList(scrollerAll.scrollRect.content);
        Animate();
        started = true;
    }

    protected override void OnEnable()
    {
        if (!started || data.Count == 0) return;
        LoadSongs();
        Animate();
    }

    private void Animate()
    {
        if (uiAnimation.IsAlive() && uiAnimation.gameObject.ActiveInHierarchy && data.Count > 0)
            uiAnimation.StartCoroutine(uiAnimation.DoStartUIAnimation(true));
    }

    public void LoadSongs()
    {
        totalSongForYou = TabSongSelection.ForYouLimit;
        data = TabSongSelection.Recommended(CoreData.GetPlayerData()?.GetRecentSongs());
        if (scrollerAll.IsAlive()) scrollerAll.ReloadData(0f);
    }

    public void Reload() => LoadSongs();

    public int GetNumberOfCells(RecyclingListView list) => data.Count;

    public float GetCellSize(RecyclingListView list, int dataIndex) => data[dataIndex] switch
    {
        HeaderSong => heightHeader,
        Song => heightCell,
        _ => 100f,
    };

    public ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        if (data[dataIndex] is HeaderSong header)
        {
            if (list.GetCell(prefHeaderSong) is not HeaderItem cell) return null;
            cell.name = "Header " + dataIndex;
            if (cell.title.IsAlive()) cell.title.text = RichText.Escape(LocalizationManager.GetLocalizedValue((header.name ?? "").ToUpperInvariant()));
            bool editable = header.name == TabSongSelection.ForYou && favoritesPopupScript.IsAlive();
            if (cell.btnEdit.IsAlive()) cell.btnEdit.gameObject.SetActive(editable);
            cell.onEdit = editable ? OpenPicksEditor : null;
            return cell;
        }
        if (list.GetCell(prefSongItem) is not SongItemUI2 song) return null;
        song.name = "Cell " + dataIndex;
        return song;
    }

    /// <summary>The editor on the grid FOR_YOU goes by; closing it saves the picks, and the next build reads them.</summary>
    public void OpenPicksEditor()
    {
        if (!favoritesPopupScript.IsAlive() || favoritesPopupScript.isUITabMoving) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (SubscriptionCatalogue.IsCatalogueArtist()) favoritesPopupScript.ShowArtist();
        else favoritesPopupScript.ShowGenre();
    }

    private void OnCellVisibilityChanged(ListCell c)
    {
        if (c is not SongItemUI2 cell) return;
        if (!c.active) cell.ClearImage();
        else if (c.dataIndex >= 0 && c.dataIndex < data.Count && data[c.dataIndex] is Song s) cell.SetSong(s);
    }
}
