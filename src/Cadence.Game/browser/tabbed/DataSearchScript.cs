using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>The search results: the catalogue songs matching the query, in catalogue order.</summary>
public class DataSearchScript : SongListTab
{
    public RecyclingListView scrollerResultSearch;
    public string query;

    public override RecyclingListView Scroller => scrollerResultSearch;

    // Before any query (the panel's first start) there are no results, not the whole catalogue.
    protected override List<Song> SelectSongs() => string.IsNullOrWhiteSpace(query) ? new List<Song>() : TabSongSelection.Search(query);

    protected override void OnShownAgain() { }

    public void ShowSearch(string search)
    {
        Show(Direction.None);
        LoadSongs(search);
    }

    public void LoadSongs(string search)
    {
        query = search;
        try
        {
            data = TabSongSelection.Search(search);
            if (Scroller.IsAlive()) Scroller.ReloadData(0f);
            Log.Info("[DataSearchScript] load " + data.Count + " songs!");
        }
        catch (Exception e)
        {
            Log.Error("[DataSearchScript][LoadSongs]" + e.Message);
        }
    }
}
