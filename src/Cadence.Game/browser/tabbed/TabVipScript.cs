using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>The VIP tab: the catalogue songs tagged VIP.</summary>
public class TabVipScript : SongListTab
{
    public RecyclingListView scrollerAll;
    public override RecyclingListView Scroller => scrollerAll;
    protected override List<Song> SelectSongs() => TabSongSelection.View("VIP");
}
