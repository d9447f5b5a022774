/*
 * Checks which rows the song list builds for a tag, tip mode or keyword, and which row objects
 * exist while it scrolls. A test sets the catalogue, local songs, switches and stored scores
 * first, because BuildList and BuidList work the rows out from them. The full result is the table
 * songItemsRaw, one entry per row with its type, song and offset. Row objects exist just for a
 * window of that table, and AssertWindow checks that the two agree after each movement. The
 * remaining tests cover the sticking filter strip, buying a song, scrolling to a song and a list
 * without a view.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

public class SongListTests : IDisposable
{
    private readonly BrowserFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Makes n songs with distinct paths, s0.mp3 upwards, so a row's index in an unfiltered list is
    /// also its song's number.
    /// </summary>
    private void Catalogue(int n)
    {
        var songs = new Song[n];
        for (int i = 0; i < n; i++) songs[i] = BrowserFixture.Song("s" + i + ".mp3", "Song " + i);
        fx.SetCatalogue(songs);
    }

    [Fact]
    public void AllShowsTheImportRowThenImportedSongsThenTheCatalogue_ALocalPathKeepsItsFirstRow()
    {
        // The second catalogue song shares its path with an imported one. Imported rows are placed
        // first, so "Mine" keeps the path and "Dup" is dropped: one import row, two local songs
        // and three catalogue songs make 5 rows, not 6.
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"), BrowserFixture.Song("/m/mine.mp3", "Dup"), BrowserFixture.Song("b.mp3"));
        fx.SetLocal(new Song { path = "/m/mine.mp3", name = "Mine" }, new Song { path = "/m/old.mp3", name = "Old" });
        var list = fx.BuildList();

        Assert.Equal("ALL", SongList.selectedTag);
        Assert.Equal(new[] { "button", "/m/mine.mp3", "/m/old.mp3", "a.mp3", "b.mp3" }, fx.RowPaths());
        Assert.Equal(SONGTYPE.BUTTON, list.songItemsRaw[0].t);
        Assert.Equal("Mine", list.songItemsRaw[1].i.name);
        // Each row starts 101 below the one before it, counted from 0.
        Assert.Equal(new[] { 0f, 101f, 202f, 303f, 404f }, list.songItemsRaw.Select(r => r.y));
    }

    [Fact]
    public void FavoritesShowsTheTipThenTheFavouriteSongsInCatalogueOrder()
    {
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"), BrowserFixture.Song("b.mp3"), BrowserFixture.Song("c.mp3"));
        fx.SetLocal(new Song { path = "/m/mine.mp3", name = "Mine" });
        // The favourites are stored as c, a but must come out as a, c, which shows that the order
        // is taken from the catalogue.
        UserEntry.GetFavoriteList().AddRange(new[] { "c.mp3", "a.mp3" });
        var list = fx.BuildList();

        list.BuidList("FAVORITES", false, null);
        Assert.Equal(new[] { "tip", "a.mp3", "c.mp3" }, fx.RowPaths());
        Assert.Equal(SONGTYPE.FAVORITE_TIP, list.songItemsRaw[0].t);
    }

    [Fact]
    public void MySongsShowsOnlyTheImportRowAndTheImportedSongs()
    {
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        fx.SetLocal(new Song { path = "/m/new.mp3", name = "New" }, new Song { path = "/m/old.mp3", name = "Old" });
        var list = fx.BuildList();

        list.BuidList("MY_SONGS", false, null);
        Assert.Equal(new[] { "button", "/m/new.mp3", "/m/old.mp3" }, fx.RowPaths());
        Assert.Equal("MY_SONGS", SongList.selectedTag);
    }

    [Fact]
    public void AllWithMySongsExcludedHasNoImportRow()
    {
        // Excluding the tag also removes the imported songs from ALL, not just the import row,
        // though one is set here.
        fx.Rc.Song_Tags_Exclude = "MY_SONGS";
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        fx.SetLocal(new Song { path = "/m/mine.mp3", name = "Mine" });
        fx.BuildList();
        Assert.Equal(new[] { "a.mp3" }, fx.RowPaths());
    }

    [Fact]
    public void TheFavouritesTipModeKeepsTheTabAndListsPlayedOpenSongsWithoutLocalRows()
    {
        // Just b meets both conditions: a is open but has no score, and c has a score but is
        // locked.
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"), BrowserFixture.Song("b.mp3"), BrowserFixture.Song("c.mp3", type: "LOCK", diamonds: 5));
        fx.SetLocal(new Song { path = "/m/mine.mp3", name = "Mine" });
        PlayerPrefs.SetInt("bestscoreb.mp3", 10);
        PlayerPrefs.SetInt("bestscorec.mp3", 10);
        var list = fx.BuildList();
        list.BuidList("FAVORITES", false, null);

        // The second argument asks for the tip mode: rows are chosen by UNLOCKED while the
        // selected tab stays FAVORITES. The call before it is what put the list on that tab.
        list.BuidList("UNLOCKED", true, null);
        Assert.Equal("FAVORITES", SongList.selectedTag);
        Assert.Equal(new[] { "tip", "b.mp3" }, fx.RowPaths());
    }

    /// <summary>
    /// Null, empty and blank keywords filter nothing. Spaces are trimmed at the ends but kept
    /// inside, so "  ALI " finds "Calibrate" by its middle letters, while "li b" matches just "Mali
    /// Blue".
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "Alive", "Calibrate", "Mali Blue", "Other" })]
    [InlineData("", new[] { "Alive", "Calibrate", "Mali Blue", "Other" })]
    [InlineData("   ", new[] { "Alive", "Calibrate", "Mali Blue", "Other" })]
    [InlineData("ali", new[] { "Alive", "Calibrate", "Mali Blue" })]
    [InlineData("  ALI ", new[] { "Alive", "Calibrate", "Mali Blue" })]
    [InlineData("li b", new[] { "Mali Blue" })]
    [InlineData("zzz", new string[0])]
    public void AKeywordKeepsSongsWhoseNameContainsIt_TrimmedAndIgnoringCase(string keyword, string[] names)
    {
        // Without local songs there is no import row, so a keyword that matches nothing leaves the
        // table truly empty and the "no item" mark can be checked.
        fx.Rc.Enable_LocalSong = false;
        fx.SetCatalogue(BrowserFixture.Song("1.mp3", "Alive"), BrowserFixture.Song("2.mp3", "Calibrate"),
            BrowserFixture.Song("3.mp3", "Mali Blue"), BrowserFixture.Song("4.mp3", "Other"));
        var list = fx.BuildList();
        list.BuidList("ALL", false, keyword);
        Assert.Equal(names, list.songItemsRaw.Select(r => r.i.name));
        Assert.Equal(names.Length == 0, fx.List.songFilter.noItem.ActiveSelf);
    }

    /// <summary>
    /// Holds the rule that scrolling must keep: at most 11 row objects, each named after its index
    /// in songItemsRaw, placed at that entry's offset and showing that entry's song. Extra rows
    /// outside the view are allowed within the limit; a missing one inside it is not.
    /// </summary>
    private void AssertWindow(SongList list)
    {
        var rows = list.SpawnedRows();
        Assert.InRange(rows.Count, 1, 11);
        // Counts row objects across the whole world, not just the spawned ones, so rows made but
        // not in use count towards the limit too.
        Assert.True(Run().World.Objects.Count(o => o.GetComponent<SongItem>() != null) <= 11, "more than 11 row objects were made");
        foreach (var row in rows)
        {
            int index = int.Parse(row.name);
            Assert.Equal(list.startY - list.songItemsRaw[index].y, row.rectTransform.anchoredPosition.Y, 2);
            Assert.Same(list.songItemsRaw[index].i, row.GetComponent<SongItem>().song);
        }
        // Every row whose band crosses the view is spawned.
        float top = list.container.anchoredPosition.Y;
        float bottom = top + list.rtfViewport.rect.height;
        var spawned = rows.Select(r => int.Parse(r.name)).ToHashSet();
        for (int i = 0; i < list.songItemsRaw.Count; i++)
        {
            // Row positions run negative downwards, so the sign is turned to get a distance from
            // the container's top that can be compared with the scroll offset. Were startY -200, a
            // row at offset 101 would begin at 301.
            float rowTop = -(list.startY - list.songItemsRaw[i].y);
            float rowBottom = rowTop + SongList.itemHeight;
            // One unit of slack at each edge keeps rounding from demanding a row that merely
            // touches the view.
            if (rowBottom > top + 1 && rowTop < bottom - 1) Assert.Contains(i, spawned);
        }
    }

    private Cadence.Engine.Hosting.HeadlessRunner Run() => fx.Run;

    [Fact]
    public void ScrollingAHundredSongCatalogueNeverKeepsMoreThanElevenRowObjects()
    {
        fx.Rc.Enable_LocalSong = false;
        Catalogue(100);
        var list = fx.BuildList();
        Assert.Equal(100, list.songItemsRaw.Count);
        float max = list.container.rect.height - list.viewRect.rect.height;
        // Steps of 37 are well under the 101 between rows, so the view's edge stops at many
        // different points within a row.
        for (float y = 0; y <= max; y += 37f)
        {
            fx.ScrollTo(y);
            AssertWindow(list);
        }
        // On the way back each step passes more than two rows, so several have to be swapped at
        // once.
        for (float y = max; y >= 0; y -= 263f)
        {
            fx.ScrollTo(y);
            AssertWindow(list);
        }
    }

    [Fact]
    public void ARowDestroyedBehindThePoolsBackIsMadeAgainAtTheNextScroll()
    {
        fx.Rc.Enable_LocalSong = false;
        Catalogue(100);
        var list = fx.BuildList();
        var lost = list.SpawnedRows().First(r => r.name == "2");
        // The object is destroyed directly instead of being handed back to the pool, so the list
        // and pool get no word of it. The next scroll has to notice the loss, make row 2 again and
        // stop counting the dead object as spawned.
        Cadence.Engine.EngineObject.DestroyImmediate(lost);

        fx.ScrollTo(SongList.itemHeight * 1.5f);

        Assert.Contains(list.SpawnedRows(), r => r.name == "2");
        Assert.False(ObjectPool.IsSpawned(lost));
        AssertWindow(list);
    }

    [Fact]
    public void DraggingTheListWithAFingerScrollsTheWindow()
    {
        fx.Rc.Enable_LocalSong = false;
        Catalogue(100);
        var list = fx.BuildList();
        var from = new Vector2(360, 900);
        for (int drag = 0; drag < 6; drag++)
        {
            fx.Run.Source.Pointer = from;
            fx.Run.Source.PointerHeld = true;
            // One step with the finger down and still, so that the press is seen at its starting
            // point before any movement.
            fx.Run.Step();
            for (int i = 1; i <= 10; i++)
            {
                fx.Run.Source.Pointer = from - new Vector2(0, 60 * i);
                fx.Run.Step();
                AssertWindow(list);
            }
            fx.Run.Source.PointerHeld = false;
            // The window must also hold in the steps after the finger lifts.
            fx.Run.Step(20);
            AssertWindow(list);
        }
        // Six drags of 600 make 3600 of finger travel; asking for 1000 proves real scrolling
        // without depending on the exact distance.
        Assert.True(list.container.anchoredPosition.Y > 1000f);
        Assert.True(list.currentScroll > 5);
    }

    [Fact]
    public void TheStripSticksPastItsBarPositionAndComesBack_RowsMoveTheSameAmountBothWays()
    {
        fx.Rc.Enable_LocalSong = false;
        Catalogue(40);
        var list = fx.BuildList();
        var menu = new GameObject("TopMenu");
        list.objMenu = new[] { menu };
        // Kept to compare after the way back: whatever sticking the strip does to the row offsets
        // must be undone in full when it is released.
        float[] before = list.songItemsRaw.Select(r => r.y).ToArray();

        fx.ScrollTo(500f, 30);
        Assert.True(list.isAnchorTopMenu);
        Assert.Same(list.tfExtendData, list.songFilter.transform.parent);
        Assert.False(menu.ActiveSelf);
        Assert.True(list.songSearch.IsShowed());
        Assert.True(list.isSongDown);
        AssertWindow(list);

        fx.ScrollTo(100f, 30);
        Assert.False(list.isAnchorTopMenu);
        Assert.Same(list.container, list.songFilter.transform.parent);
        Assert.True(menu.ActiveSelf);
        Assert.False(list.songSearch.IsShowed());
        Assert.False(list.isSongDown);
        Assert.Equal(before, list.songItemsRaw.Select(r => r.y));
        AssertWindow(list);
    }

    [Fact]
    public void RowOrderingIsItsPlaceAndMinusOneForALoneRow()
    {
        fx.Rc.Enable_LocalSong = false;
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"), BrowserFixture.Song("b.mp3"));
        var list = fx.BuildList();
        Assert.Equal(new[] { 1, 2 }, list.songItemsRaw.Select(r => r.i.ordering));
        // The keyword leaves one row, whose place is then given as -1 instead of 1.
        list.BuidList("ALL", false, "a");
        Assert.Equal(-1, list.songItemsRaw[0].i.ordering);
    }

    [Fact]
    public void OpenSongStoresTheSongAndRefillsItsRowAsOpen()
    {
        fx.Rc.Enable_LocalSong = false;
        var locked = BrowserFixture.Song("l.mp3", type: "LOCK", diamonds: 30);
        fx.SetCatalogue(locked);
        fx.Config.SetDiamonds(100);
        var list = fx.BuildList();
        Assert.True(fx.Row("l.mp3").buyButton.ActiveSelf);

        // The test does not rebuild the list afterwards, so the table entry and the visible row
        // must both be changed by this call. The new state is stored under the song's bare path.
        SongList.OpenSong(locked, 30);
        Assert.Equal("OPEN", PlayerPrefs.GetString("l.mp3", ""));
        Assert.Equal(new[] { (-30, "SONG") }, fx.Diamonds);
        Assert.Equal(SONGTYPE.OPEN, list.songItemsRaw[0].t);
        Assert.True(fx.Row("l.mp3").playButton.ActiveSelf);
        Assert.False(fx.Row("l.mp3").buyButton.ActiveSelf);
    }

    [Fact]
    public void ScrollToSongLeavesRowsNearTheTopAndScrollsToFarRows()
    {
        fx.Rc.Enable_LocalSong = false;
        Catalogue(60);
        var list = fx.BuildList();
        // Row 1 is already in view, so the container must not move.
        list.ScrollToSong(list.songItemsRaw[1].i);
        fx.Run.Step(60);
        Assert.Equal(0f, list.container.anchoredPosition.Y, 1);

        list.ScrollToSong(list.songItemsRaw[40].i);
        fx.Run.Step(60);
        // Row 40 lies about 40 x 101 = 4040 down, so passing 3000 shows that the list went there.
        // The row having an object confirms that it is inside the window.
        Assert.True(list.container.anchoredPosition.Y > 3000f);
        Assert.NotNull(list.GetSongObjectById("s40.mp3"));
    }

    [Fact]
    public void AListOnABareObjectBuildsItsTableWithoutRowObjects()
    {
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"));
        var list = new GameObject("SongList").AddComponent<SongList>();
        SongList.instance = list;
        // The steps alone must not start a build; the count rises with the explicit call below,
        // which fills the table and ids but makes no row object.
        fx.Run.Step(2);
        Assert.Equal(0, list.buildCount);
        list.BuidList();
        Assert.Equal(1, list.buildCount);
        Assert.Contains("a.mp3", list.songItemsIds.Keys);
        Assert.Null(list.GetSongObjectById("a.mp3"));
    }
}
