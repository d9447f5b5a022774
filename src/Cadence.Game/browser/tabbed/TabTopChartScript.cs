using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>The top-chart panel: the whole catalogue view, built once; no tab opens it.</summary>
public class TabTopChartScript : SongListTab
{
    public RecyclingListView scrollerTopChart;
    public override RecyclingListView Scroller => scrollerTopChart;
    protected override List<Song> SelectSongs() => data.Count == 0 ? TabSongSelection.View("ALL") : data;
    protected override void OnShownAgain() { }
}
