using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>The ALL tab: every catalogue song but those of the excluded tags.</summary>
public class TabAllScript : SongListTab
{
    public RecyclingListView scrollerAll;
    public override RecyclingListView Scroller => scrollerAll;
    protected override List<Song> SelectSongs() => TabSongSelection.View("ALL");
}
