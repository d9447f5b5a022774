using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// The artist picker: a searchable grid of the catalogue's artists, three to a row. Only the
/// rows in view have objects; a row that leaves the view is given to the next row that enters,
/// so a catalogue of any size costs the same few tiles. Choices of artists hidden by a search
/// are kept and saved with the rest.
/// </summary>
public class ArtistController : Behaviour
{
    public const string RecordName = "ArtistSelected";
    /// <summary>Room under the grid for the start-up screen's Next button.</summary>
    public const float StartupBottomInset = 105.85f;

    public ScrollRect scrollerArtist;
    /// <summary>Builds one row of three tiles.</summary>
    public Prefab cellViewPrefab;
    public float heightCell = 130f;
    public int numberOfCellsPerRow = 3;
    public InputField ifSearch;
    public List<DataArtist> allData = new();
    public List<DataArtist> data = new();
    public float bottomInset;

    private readonly Dictionary<int, CellView> shownRows = new();
    private readonly Stack<CellView> spareRows = new();
    private bool started;

    protected override void Start()
    {
        started = true;
        if (scrollerArtist.IsAlive()) scrollerArtist.onValueChanged.AddListener(_ => RefreshVisible());
        if (ifSearch.IsAlive()) ifSearch.onValueChanged.AddListener(FilterData);
        bottomInset = SceneManager.ActiveSceneName == InitScene.Name ? StartupBottomInset : 0f;
        LoadArtists();
    }

    /// <summary>Every artist of the catalogue, marked with the saved choice.</summary>
    public void LoadArtists()
    {
        var names = SongManager.instance.IsAlive() ? SongManager.instance.GetAllArtist(false) : new List<string>();
        var saved = StorageUtils.LoadData<ArtistSelected>(RecordName);
        var picked = new HashSet<string>(saved?.GetArtistsName() ?? new List<string>(), StringComparer.Ordinal);
        allData = names.Select(n => new DataArtist { name = n, isSelected = picked.Contains(n) }).ToList();
        FilterData(null);
    }

    /// <summary>The artists whose name contains the text, ignoring case; the grid starts again from its top.</summary>
    public void FilterData(string value)
    {
        string key = (value ?? "").ToUpperInvariant();
        data = string.IsNullOrEmpty(key)
            ? new List<DataArtist>(allData)
            : allData.Where(a => (a.name ?? "").ToUpperInvariant().Contains(key, StringComparison.Ordinal)).ToList();
        ReloadData();
    }

    public string GetCurrentSearchText() => ifSearch.IsAlive() ? ifSearch.text ?? "" : "";

    public int RowCount => (data.Count + numberOfCellsPerRow - 1) / numberOfCellsPerRow;

    /// <summary>The grid from its first row again, with every shown row refilled.</summary>
    public void ReloadData()
    {
        foreach (var row in shownRows.Values) Recycle(row);
        shownRows.Clear();
        if (scrollerArtist.IsAlive() && scrollerArtist.content.IsAlive())
        {
            var content = scrollerArtist.content;
            content.sizeDelta = new Vector2(content.sizeDelta.X, RowCount * heightCell + bottomInset);
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0f);
            scrollerArtist.StopMovement();
        }
        RefreshVisible();
    }

    /// <summary>Makes the row objects match the rows now in view.</summary>
    public void RefreshVisible()
    {
        if (!started || !scrollerArtist.IsAlive() || !scrollerArtist.content.IsAlive() || cellViewPrefab == null) return;
        float top = MathF.Max(0f, scrollerArtist.content.anchoredPosition.Y);
        float height = scrollerArtist.viewport.IsAlive() ? scrollerArtist.viewport.rect.height : heightCell * 4;
        int first = (int)(top / heightCell);
        int last = Math.Min(RowCount - 1, (int)((top + height) / heightCell));
        foreach (int r in shownRows.Keys.ToList())
        {
            if (r >= first && r <= last) continue;
            Recycle(shownRows[r]);
            shownRows.Remove(r);
        }
        for (int r = first; r <= last; r++)
        {
            if (shownRows.ContainsKey(r)) continue;
            var row = TakeRow();
            if (row == null) return;
            shownRows[r] = row;
            Fill(row, r);
        }
    }

    /// <summary>The row objects in view, by row index (tests and the look read it).</summary>
    public IReadOnlyDictionary<int, CellView> ShownRows => shownRows;

    private CellView TakeRow()
    {
        CellView row = null;
        while (spareRows.Count > 0 && !row.IsAlive()) row = spareRows.Pop();
        if (!row.IsAlive())
        {
            var go = cellViewPrefab.Instantiate(scrollerArtist.content);
            row = go != null ? go.GetComponent<CellView>() : null;
            if (row == null) return null;
            foreach (var tile in row.rowCellViews) if (tile.IsAlive()) tile.artistContainer = this;
        }
        row.gameObject.SetActive(true);
        return row;
    }

    private void Fill(CellView row, int r)
    {
        row.name = "Cell " + r.ToString(CultureInfo.InvariantCulture);
        if (row.transform is RectTransform rt)
        {
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(0f, heightCell);
            rt.anchoredPosition = new Vector2(0f, -r * heightCell);
        }
        for (int i = 0; i < row.rowCellViews.Length; i++)
        {
            int k = r * numberOfCellsPerRow + i;
            row.rowCellViews[i]?.SetData(k < data.Count ? data[k] : null);
        }
    }

    private void Recycle(CellView row)
    {
        if (!row.IsAlive()) return;
        foreach (var tile in row.rowCellViews) tile?.ShowStandBy();
        row.gameObject.SetActive(false);
        spareRows.Push(row);
    }

    /// <summary>Stores the picked artists, in the catalogue's order, as the record "ArtistSelected".</summary>
    public void SaveData()
    {
        var record = new ArtistSelected
        {
            artists = allData.Where(a => a.isSelected).Select(a => new DataArtist { name = a.name, isSelected = true }).ToList(),
        };
        StorageUtils.SaveData(RecordName, record);
    }

    public void Show(bool isShow) => SetActive(isShow);

    public void SetActive(bool isShow) => gameObject.SetActive(isShow);

    public bool IsShowed() => gameObject.ActiveSelf;
}
