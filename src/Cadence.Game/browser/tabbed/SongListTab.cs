using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// The song-list panel of the tabbed home: a sliding panel that owns one recycling list of song
/// cells. A cell is filled from its song when it comes into view, so a list of any length costs
/// a screenful of cells. Each kind of panel says which songs it lists
/// (<see cref="SelectSongs"/>) and what it does when it shows again.
/// </summary>
public abstract class SongListTab : TabScript, IRecyclingListOwner
{
    public float heightCell = 104f;
    public Prefab prefSongItem;
    public UIAnimation uiAnimation;
    public List<Song> data = new();
    /// <summary>Shown while the panel lists no song (its import or tip row aside), so an empty tab says why.</summary>
    public Text emptyHint;

    /// <summary>The panel's list (each panel names its own field).</summary>
    public abstract RecyclingListView Scroller { get; }

    private bool started;

    protected override void Start()
    {
        base.Start();
        var list = Scroller;
        if (list.IsAlive())
        {
            list.cellVisibilityChanged = OnCellVisibilityChanged;
            list.cellWillRecycle = OnCellWillRecycle;
            list.owner = this;
        }
        LoadSongs();
        if (uiAnimation.IsAlive() && list.IsAlive()) uiAnimation.SetParentUIList(list.scrollRect.content);
        StartEntryAnimation();
        started = true;
    }

    protected override void OnEnable()
    {
        if (started) OnShownAgain();
    }

    /// <summary>Shown again after its first start: by default the cells refill from their songs and the rows fly in again.</summary>
    protected virtual void OnShownAgain()
    {
        if (data.Count == 0) return;
        if (Scroller.IsAlive()) Scroller.RefreshActiveCellViews();
        StartEntryAnimation();
    }

    protected void StartEntryAnimation()
    {
        if (uiAnimation.IsAlive() && uiAnimation.gameObject.ActiveInHierarchy && data.Count > 0)
            uiAnimation.StartCoroutine(uiAnimation.DoStartUIAnimation(true));
    }

    /// <summary>The songs this panel lists, in order.</summary>
    protected abstract List<Song> SelectSongs();

    /// <summary>Builds the list again and shows it from its start.</summary>
    public virtual void LoadSongs()
    {
        data = SelectSongs() ?? new List<Song>();
        if (Scroller.IsAlive()) Scroller.ReloadData(0f);
        if (emptyHint.IsAlive()) emptyHint.gameObject.SetActive(!data.Exists(s => s != null && s.savedType is not (SONGTYPE.BUTTON or SONGTYPE.FAVORITE_TIP)));
    }

    /// <summary>The empty-state text of a panel, below its first row, in the current language.</summary>
    public static Text AddEmptyHint(RectTransform panel, string key, string fallback)
    {
        var hint = MenuStyle.Label(panel, "EmptyHint", "", 26f, Palette.Muted, new System.Numerics.Vector2(0f, -190f), new System.Numerics.Vector2(520f, 80f));
        LocalizedLabel.Bind(hint, key, fallback);
        hint.resizeTextForBestFit = true;
        hint.resizeTextMinSize = 16f;
        hint.resizeTextMaxSize = 26f;
        hint.raycastTarget = false;
        hint.gameObject.SetActive(false);
        return hint;
    }

    public void Reload() => LoadSongs();

    public int GetNumberOfCells(RecyclingListView list) => data.Count;

    public float GetCellSize(RecyclingListView list, int dataIndex) => heightCell;

    public virtual ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        if (list.GetCell(prefSongItem) is not SongItemUI2 cell) return null;
        cell.name = "Cell " + dataIndex;
        return cell;
    }

    protected void OnCellVisibilityChanged(ListCell c)
    {
        if (c is not SongItemUI2 cell) return;
        if (!c.active) cell.ClearImage();
        else if (c.dataIndex >= 0 && c.dataIndex < data.Count) cell.SetSong(data[c.dataIndex]);
    }

    protected static void OnCellWillRecycle(ListCell c) => (c as SongItemUI2)?.WillRecycle();
}
