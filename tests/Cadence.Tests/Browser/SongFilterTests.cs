/*
 * Checks the strip of tag tabs on the song list, the popup behind MORE and the category picker.
 * Which tabs appear depends on the configured tags, the saved categories and whether local songs
 * are enabled. Picking a tab or an extra tag sets the static SongList.selectedTag and rebuilds the
 * rows for it. The picker saves its choice in the preferences, and the strip reads it from there
 * when it is built.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

public class SongFilterTests : IDisposable
{
    private readonly BrowserFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Gives the names of the tab objects in strip order, so comparisons check the order as well as
    /// the set.
    /// </summary>
    private List<string> Tabs() => fx.List.songFilter.listItems.Select(t => t.name).ToList();

    [Fact]
    public void TheBuiltInTagsGiveTheDefaultStrip()
    {
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        fx.BuildList();
        Assert.Equal(new[] { "ALL", "POPULAR", "FAVORITES", "MY_SONGS", "MORE" }, Tabs());
        Assert.Equal("ALL", SongList.selectedTag);
        // The highlight is a single object that is moved under the selected tab, so its parent
        // tells which tab is active.
        Assert.Same(fx.List.songFilter.listItems[0].transform, fx.List.songFilter.active.parent);
    }

    [Fact]
    public void SavedCategoriesPopRockGiveTheirTabsBetweenAllAndFavorites()
    {
        fx.Rc.Enable_CategorySelection = true; // forced off at every load; the developer panel switches it on
        // The saved form puts a comma after each name, the last one included.
        PlayerPrefs.SetString("CategorySelection", "POP,ROCK,");
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        fx.BuildList();
        Assert.Equal(new[] { "ALL", "POP", "ROCK", "FAVORITES", "MY_SONGS", "MORE" }, Tabs());

        // With the switch off the saved categories are ignored, though they are still stored, and
        // POPULAR returns.
        fx.Rc.Enable_CategorySelection = false;
        fx.List.songFilter.BuildTabs();
        Assert.Equal(new[] { "ALL", "POPULAR", "FAVORITES", "MY_SONGS", "MORE" }, Tabs());
    }

    [Fact]
    public void WithoutLocalSongsThereIsNoMySongsTab()
    {
        fx.Rc.Enable_LocalSong = false;
        // Five pieces come down to two: MY_SONGS goes because local songs are off, the empty piece
        // is skipped and the second POP is a duplicate. MORE is absent because it is not listed.
        fx.Rc.Song_Tags = "ALL;MY_SONGS;POP;;POP";
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        fx.BuildList();
        Assert.Equal(new[] { "ALL", "POP" }, Tabs());
    }

    [Fact]
    public void AnExtraTagSelectsMoreAndShowsItInMoresTitle()
    {
        // Set before the build, and kept through it by Keep_CurrentFilter. The tag has no tab of
        // its own, so MORE stands in for it.
        SongList.selectedTag = "SORT_BY_NAME";
        fx.Rc.Keep_CurrentFilter = true;
        fx.SetCatalogue(BrowserFixture.Song("b.mp3", "Beta"), BrowserFixture.Song("a.mp3", "Alpha"));
        fx.Rc.Enable_LocalSong = false;
        fx.BuildList();
        var more = fx.List.songFilter.listItems.Single(t => t.name == "MORE").GetComponent<SongFilterItem>();
        Assert.Equal("MORE[SORT_BY_NAME]", more.text.text);
        Assert.Same(more.transform, fx.List.songFilter.active.parent);
        // Alpha comes before Beta although the catalogue lists them the other way round, so the
        // sort really ran.
        Assert.Equal(new[] { "a.mp3", "b.mp3" }, fx.RowPaths());
    }

    [Fact]
    public void TappingATabRebuildsTheListForItsTag()
    {
        fx.Rc.Enable_LocalSong = false;
        fx.SetCatalogue(BrowserFixture.Song("a.mp3", tags: "POPULAR"), BrowserFixture.Song("b.mp3"));
        fx.BuildList();
        var popular = fx.List.songFilter.listItems.Single(t => t.name == "POPULAR");
        fx.Tap(popular);
        Assert.Equal("POPULAR", SongList.selectedTag);
        Assert.Equal(new[] { "a.mp3" }, fx.RowPaths());
        Assert.Contains(fx.Events, e => e.name == "Category_Click" && (string)e.p["name"] == "POPULAR");
        Assert.Same(popular.transform, fx.List.songFilter.active.parent);
    }

    [Fact]
    public void TheMorePopupPicksAnExtraTag()
    {
        fx.Rc.Enable_LocalSong = false;
        fx.SetCatalogue(BrowserFixture.Song("a.mp3", tags: "NEW"), BrowserFixture.Song("b.mp3"));
        fx.BuildList();
        fx.Tap(fx.List.songFilter.listItems.Single(t => t.name == "MORE"));
        fx.Run.Step(30); // the popup slides in
        Assert.True(MoreFilter.instance.IsAlive());
        // These are the tags without a tab on the strip, in the order the popup shows them.
        Assert.Equal(new[] { "NEW", "UNLOCKED", "LOCK", "SORT_BY_NAME", "SORT_BY_SPEED" }, MoreFilter.instance.items.Select(i => i.tagName));
        // Compared with the setting rather than a fixed value, so the check holds whichever way
        // the setting stands.
        Assert.Equal(fx.Rc.Enable_CategorySelection, MoreFilter.instance.editCategoriesBtn.ActiveSelf);

        fx.Tap(MoreFilter.instance.items[0].gameObject);
        fx.Run.Step(30); // the popup slides away
        Assert.False(MoreFilter.instance.IsAlive());
        Assert.Equal("NEW", SongList.selectedTag);
        Assert.Equal(new[] { "a.mp3" }, fx.RowPaths());
        var more = fx.List.songFilter.listItems.Single(t => t.name == "MORE").GetComponent<SongFilterItem>();
        Assert.Equal("MORE[NEW]", more.text.text);
    }

    [Fact]
    public void RemovingTheFirstOfThreeCategoriesRenumbersTheOthersAndSaves()
    {
        fx.Rc.Enable_CategorySelection = true;
        // Commas with spaces separate the tags here, where an earlier test uses semicolons; both
        // are accepted and the spaces are trimmed.
        fx.Rc.Song_Tags = "ALL, POP, ROCK, EDM, JAZZ, FAVORITES, MORE, NEW";
        PlayerPrefs.SetString("CategorySelection", "ROCK,POP,JAZZ,");
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        fx.BuildList();
        Util.ShowPopUp("CategorySelection");
        fx.Run.Step();
        var popup = CategorySelection.instance;
        // The buttons follow the order of the configured tags, the selections the order in which
        // they were saved. ALL, FAVORITES, MORE and NEW are not offered as categories.
        Assert.Equal(new[] { "POP", "ROCK", "EDM", "JAZZ" }, popup.buttons.Select(b => b.tagName));
        Assert.Equal(new[] { "ROCK", "POP", "JAZZ" }, popup.selections.Select(b => b.tagName));

        // Clicking a chosen category removes it: POP moves from 2 to 1 and JAZZ from 3 to 2. The
        // new list is saved at the click, before the popup closes.
        popup.buttons.Single(b => b.tagName == "ROCK").Click();
        Assert.Equal(new[] { "1", "2" }, popup.selections.Select(b => b.indexText.text));
        Assert.Equal("POP,JAZZ,", PlayerPrefs.GetString("CategorySelection", ""));
        Assert.False(popup.buttons.Single(b => b.tagName == "ROCK").activeBg.gameObject.ActiveSelf);

        popup.Close();
        fx.Run.Step();
        // MY_SONGS appears although the configured tags don't name it, because local songs are
        // enabled here.
        Assert.Equal(new[] { "ALL", "POP", "JAZZ", "FAVORITES", "MY_SONGS", "MORE" }, Tabs());
    }

    [Fact]
    public void ATabNearTheLeftEdgeDoesNotScrollTheStrip()
    {
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        fx.BuildList();
        var filter = fx.List.songFilter;
        var first = filter.listItems[0].GetComponent<SongFilterItem>();
        var before = filter.container.anchoredPosition;
        // Started by hand and given thirty frames, so that even a slow scroll would have moved the
        // strip by the time it is compared.
        filter.StartCoroutine(filter.ScrollToTab(0f, first, null));
        fx.Run.Step(30);
        Assert.Equal(before, filter.container.anchoredPosition);
    }
}
