/*
 * Feeds the suggestion list as its owner: LoadSuggest splits the setting into data, the recycling
 * list asks for counts, heights and cells, and a tapped cell passes its query to the search panel.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>The search panel's suggested queries, read once from the remote settings ("|" between queries).</summary>
public class ScrollerSuggestScript : Behaviour, IRecyclingListOwner
{
    public float heightCell = 50f;
    public RecyclingListView scrollerArtist;
    public Prefab prefRow;
    public SearchScript searchScript;
    public List<string> data = new();

    protected override void Start()
    {
        // The owner is set before LoadSuggest reloads, because the list gets its cells from its
        // owner.
        if (scrollerArtist.IsAlive()) scrollerArtist.owner = this;
        LoadSuggest();
    }

    /// <summary>
    /// Empty pieces are kept: "a|b" gives two entries and "a||b" three.
    /// </summary>
    public static List<string> GetSuggestSearch() =>
        new(((RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).suggestSearch ?? "").Split('|'));

    public void LoadSuggest()
    {
        data = GetSuggestSearch();
        if (scrollerArtist.IsAlive()) scrollerArtist.ReloadData(0f);
    }

    public int GetNumberOfCells(RecyclingListView list) => data.Count;

    public float GetCellSize(RecyclingListView list, int dataIndex) => heightCell;

    public ListCell GetCell(RecyclingListView list, int dataIndex, int cellIndex)
    {
        // A template that does not produce this cell type yields null instead of a cast error.
        if (list.GetCell(prefRow) is not ItemSuggestCellView cell) return null;
        cell.name = "Cell " + dataIndex;
        cell.SetData(data[dataIndex], OnClick);
        return cell;
    }

    public void OnClick(ItemSuggestCellView cell)
    {
        if (cell == null) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        string text = cell.GetSuggest();
        Log.Info("OnClick: " + text);
        // ShowSearch also puts the query into the search field, so field and results agree.
        if (searchScript.IsAlive()) searchScript.ShowSearch(text);
    }
}
