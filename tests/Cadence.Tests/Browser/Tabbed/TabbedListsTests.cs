/*
 * Runs the tabbed home scene frame by frame and checks the tab strip, the sliding panels, the song
 * cells, the search and the back key together. A test sets its remote settings, songs and most
 * stored scores first, because Open builds the scene from them and then fills holder and strip.
 * From there it taps tabs or calls cell handlers, and lets Slide finish each panel change before
 * it checks the result. Tests about the movement itself step a few frames instead. Scores,
 * favourites and the previewed song are static state that the cells read when they are bound.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Tests.Menus.Tabbed;
using Xunit;

namespace Cadence.Tests.Browser.Tabbed;

/// <summary>The tab strip, the panels and the song cells in the tabbed home scene, driven by taps and frames.</summary>
public sealed class TabbedListsTests : TabbedHomeFixture
{
    /// <summary>
    /// Both fields are null until Open has run, so helpers such as TabCell and OpenTab can't be
    /// used before it.
    /// </summary>
    private DataTabsScript holder;
    private TabsController strip;

    private void Open(params Song[] songs)
    {
        foreach (var s in songs) s.UpdateData();
        OpenTabbedHome();
        holder = DataTabsScript.instance;
        strip = home.tabsController;
        // The two frames give the new scene time to update before a test touches its cells.
        run.Step(2);
    }

    private void Songs(int n, string tags = null)
    {
        for (int i = 0; i < n; i++) AddSong("song" + i + ".mp3", tags, name: "Song " + i);
    }

    private TabCellView TabCell(string name)
    {
        int i = strip.data.FindIndex(t => t.name == name);
        // The tab is brought into view first so that the strip has a cell to return for it. The
        // name must be one of strip.data, as FindIndex gives -1 for any other.
        strip.scrollerTab.JumpToDataIndex(i, 0.5f, 0.5f);
        return (TabCellView)strip.scrollerTab.GetCellAtDataIndex(i);
    }

    /// <summary>
    /// Waits until the panels have come to rest. Tests that look at a change halfway tap the cell
    /// and step the frames themselves.
    /// </summary>
    private void OpenTab(string name)
    {
        Tap(TabCell(name));
        Slide();
    }

    /// <summary>
    /// The cast throws for a row of another kind, such as the header at the top of the recommended
    /// list. The favourites tip is a song cell, so row 0 works there.
    /// </summary>
    private static SongItemUI2 Cell(RecyclingListView list, int row) => (SongItemUI2)list.GetCellAtDataIndex(row);

    /// <summary>
    /// Three settings each govern one tab: AddVipTab adds VIP, the exact value "Artist" adds
    /// ARTIST, and Enable_LocalSong adds MY_SONGS. The order of the rest does not change.
    /// </summary>
    [Theory]
    [InlineData(true, "artist", true, "ALL,VIP,RECOMMENDED,GENRE,FAVORITES,MY_SONGS")]
    [InlineData(true, "Artist", true, "ALL,VIP,RECOMMENDED,ARTIST,GENRE,FAVORITES,MY_SONGS")]
    [InlineData(false, "artist", false, "ALL,RECOMMENDED,GENRE,FAVORITES")]
    public void The_strip_holds_the_tabs_the_settings_allow(bool vip, string catalogueType, bool localSongs, string expected)
    {
        rc.AddVipTab = vip;
        rc.SubscriptionCatalogue_Type = catalogueType;
        rc.Enable_LocalSong = localSongs;
        Open();
        Assert.Equal(expected, string.Join(",", strip.data.Select(t => t.name)));
        Assert.True(strip.data[0].isSelect);
        Assert.Equal(TabData.Type.All, holder.GetCurrentTab());
    }

    [Fact]
    public void Each_tab_reports_its_impression_once_and_every_tap_with_its_name()
    {
        var seen = new List<(string name, AnalyticsParams p)>();
        var sink = AnalyticHelper.EventSink;
        // The recorder passes each event on to the sink that was there before, so the fixture's
        // own handling goes on working.
        AnalyticHelper.EventSink = (n, p) => { sink?.Invoke(n, p); seen.Add((n, p)); };
        Open();
        // The setting is in seconds and a step is one frame at 60 a second. The 10 extra frames
        // carry the run safely past the limit.
        run.Step((int)(rc.Song_Impression_Time * 60f) + 10);
        List<string> Impressions() => seen.Where(e => e.name == "Tab_impression").Select(e => (string)e.p["Tab_id"]).ToList();
        Assert.Contains("ALL", Impressions());
        // RECOMMENDED has not been opened at this point, so an impression belongs to the tab's
        // title in the strip, not to its panel.
        Assert.Contains("RECOMMENDED", Impressions());

        Tap(TabCell("GENRE"));
        Assert.Equal("GENRE", (string)Assert.Single(seen, e => e.name == "Tab_click").p["Tab_id"]);
        Slide();
        run.Step((int)(rc.Song_Impression_Time * 60f) * 2);
        // After twice the impression time, a repeated report would make the full list longer than
        // its distinct names.
        Assert.Equal(Impressions().Distinct().Count(), Impressions().Count);
    }

    [Fact]
    public void Moving_to_an_earlier_tab_slides_the_old_panel_out_right_and_the_new_in_from_the_left()
    {
        Songs(3);
        Open();
        OpenTab("GENRE");
        Assert.True(Shown(holder.tabGenreScript));
        Assert.False(Shown(holder.tabAllScript));

        Tap(TabCell("RECOMMENDED"));
        // Ten frames stop the slide partway, where the sign of X shows each panel's side. Once at
        // rest, the new panel must be at exactly 0.
        run.Step(10);
        Assert.True(holder.tabGenreScript.rectTransform.anchoredPosition.X > 0f, "the genre grid leaves to the right");
        Assert.True(holder.tabRecommendedScript.rectTransform.anchoredPosition.X < 0f, "the recommended list comes from the left");
        Slide();
        Assert.False(Shown(holder.tabGenreScript));
        Assert.Equal(0f, holder.tabRecommendedScript.rectTransform.anchoredPosition.X);
        Assert.Equal(TabData.Type.Recommended, holder.GetCurrentTab());
    }

    /// <summary>
    /// The tap on GENRE falls five frames into the slide to VIP and is lost rather than queued. The
    /// same tab opens normally afterwards, so the block lifts when the slide ends.
    /// </summary>
    [Fact]
    public void A_second_tap_during_a_tab_change_is_dropped()
    {
        Open();
        Tap(TabCell("VIP"));
        run.Step(5);
        Tap(TabCell("GENRE"));
        Slide();
        Assert.Equal(TabData.Type.Vip, holder.GetCurrentTab());
        Assert.False(Shown(holder.tabGenreScript));
        OpenTab("GENRE");
        Assert.Equal(TabData.Type.Genre, holder.GetCurrentTab());
    }

    [Fact]
    public void A_tapped_last_tab_ends_flush_with_the_strips_end_and_the_one_before_it_starts_at_the_middle()
    {
        Open();
        var list = strip.scrollerTab;
        OpenTab("MY_SONGS");
        var last = list.GetCellAtDataIndex(strip.data.Count - 1).rectTransform;
        // The tab's left edge plus its width, less the visible width, is the scroll position that
        // puts its right edge at the end of the strip. The last argument compares to one decimal
        // place.
        Assert.Equal(last.anchoredPosition.X + last.rect.width - list.ViewSize, list.ScrollPosition, 1);
        OpenTab("FAVORITES");
        int fav = strip.data.FindIndex(t => t.name == "FAVORITES");
        var cell = list.GetCellAtDataIndex(fav).rectTransform;
        float expected = Math.Clamp(cell.anchoredPosition.X - list.ViewSize / 2f, 0f, list.ScrollSize);
        // If the clamp took effect, the position would be an end of the strip and the next check
        // would say nothing about centring, so this first makes sure that it does not.
        Assert.True(expected > 0f && expected < list.ScrollSize, "the fixture puts the tab's start where the strip can bring it to the middle");
        Assert.Equal(expected, list.ScrollPosition, 1);
    }

    /// <summary>
    /// Each refused row breaks one limit: it starts at height 700, takes 0.25 seconds, drifts 25 up
    /// over 60 sideways, or moves just 0.5. The accepted rows stay inside them with 1.5 sideways in
    /// 0.1 seconds, and 15 up over 60.
    /// </summary>
    [Theory]
    // start (x, y from the bottom), end, seconds, swipe?
    [InlineData(100f, 100f, 101.5f, 100f, 0.1f, true)]
    [InlineData(100f, 700f, 101.5f, 700f, 0.1f, false)]
    [InlineData(100f, 100f, 101.5f, 100f, 0.25f, false)]
    [InlineData(100f, 100f, 160f, 125f, 0.1f, false)]
    [InlineData(100f, 100f, 160f, 115f, 0.1f, true)]
    [InlineData(100f, 100f, 100.5f, 100f, 0.1f, false)]
    public void A_swipe_is_short_quick_sideways_and_in_the_lower_half(float x0, float y0, float x1, float y1, float seconds, bool swipe)
    {
        Open();
        Assert.Equal(swipe, strip.IsSwipe(new Vector2(x0, y0), new Vector2(x1, y1), seconds));
    }

    [Fact]
    public void Swipes_step_to_the_neighbouring_tab_and_stop_at_the_ends()
    {
        Open();
        strip.PrevTab();
        Assert.Equal(0, strip.indexTabActive);
        strip.NextTab();
        // The slide has to end before the next step, because a tab change asked for during a slide
        // is dropped.
        Slide();
        Assert.Equal(TabData.Type.Vip, holder.GetCurrentTab());
        strip.PrevTab();
        Slide();
        Assert.Equal(TabData.Type.All, holder.GetCurrentTab());
    }

    [Fact]
    public void Changing_tab_with_a_genre_open_removes_its_songs_at_once()
    {
        AddSong("a.mp3", "Rock");
        Open();
        OpenTab("GENRE");
        holder.tabGenreScript.OpenGenre("Rock");
        Slide();
        Assert.True(Shown(holder.tabGenreDetailScript));
        Assert.Single(holder.tabGenreDetailScript.data);
        Tap(TabCell("FAVORITES"));
        // A single frame and no Slide: the genre's songs must be gone at once instead of sliding
        // out with a panel.
        run.Step();
        Assert.False(Shown(holder.tabGenreDetailScript));
    }

    [Fact]
    public void A_genre_without_songs_shows_an_empty_list_and_a_count_of_none()
    {
        AddSong("a.mp3", "Rock");
        Open();
        OpenTab("GENRE");
        // None of the songs has this tag, so the panel opens with no cells, and its count must
        // equal the text that the artist panel makes for zero.
        holder.tabGenreScript.OpenGenre("Xmas");
        Slide();
        Assert.Empty(holder.tabGenreDetailScript.scrollerGenreDetail.ActiveCells);
        Assert.Equal(TabArtistDetailScript.SongCount(0), holder.tabGenreDetailScript.txtTotalSong.text);
    }

    [Theory]
    [InlineData(0, "stars:0")]
    [InlineData(2, "stars:2")]
    [InlineData(3, "infinity")]
    public void A_played_open_song_shows_its_stars_or_the_infinity_mark(int stars, string expected)
    {
        var s = AddSong("a.mp3");
        // The score is what makes the song count as played, and it is stored before Open so that
        // the first binding of the cell finds it.
        PlayerPrefs.SetInt("bestscore" + "a.mp3", 120);
        PlayerPrefs.SetInt("beststars" + "a.mp3", stars);
        Open();
        var cell = Cell(holder.tabAllScript.scrollerAll, 0);
        Assert.True(cell.scoreObj.ActiveSelf);
        // The two digits are joined as text, not added: both stars give "stars:11" and none gives
        // "stars:00". The replacements below turn these into counts, while a single lit star would
        // stay as "10" or "01" and fail.
        string shown = cell.infinityIcon.ActiveSelf ? "infinity" : "stars:" + (cell.star1.ActiveSelf ? 1 : 0) + (cell.star2.ActiveSelf ? 1 : 0);
        Assert.Equal(expected, shown.Replace("stars:11", "stars:2").Replace("stars:00", "stars:0"));
        Assert.Equal("120", cell.bestScoreText.text);
        Assert.True(cell.favoriteImg.transform.parent.parent.gameObject.ActiveSelf, "the heart shows on every open song");
        _ = s;
    }

    [Fact]
    public void A_vip_song_wears_the_badge_and_shows_its_label_only_until_played()
    {
        var s = AddSong("v.mp3", "VIP", SONGTYPE.VIP);
        s.label = "Summer hit";
        Open();
        var cell = Cell(holder.tabAllScript.scrollerAll, 0);
        Assert.True(cell.vip.ActiveSelf);
        Assert.True(cell.unlockText.gameObject.ActiveSelf);
        Assert.Equal("Summer hit", cell.unlockText.text);

        PlayerPrefs.SetInt("bestscore" + "v.mp3", 50);
        // Storing a score does not touch the cell on screen. Binding the song again makes it read
        // the score and swap the label for the score display.
        cell.SetSong(s);
        Assert.False(cell.unlockText.gameObject.ActiveSelf);
        Assert.True(cell.scoreObj.ActiveSelf);
    }

    [Fact]
    public void A_start_reports_the_tab_it_came_from_or_the_search()
    {
        AddSong("a.mp3", "Rock", name: "Alpha");
        Open();
        OpenTab("GENRE");
        holder.tabGenreScript.OpenGenre("Rock");
        Slide();
        // The click comes from a cell in the genre's song list, yet the source names the tab which
        // that list belongs to.
        Cell(holder.tabGenreDetailScript.scrollerGenreDetail, 0).ItemClick();
        Assert.Equal("Tab_Genre", AnalyticHelper.song_start_source);

        home.BtnSearchOnClick();
        Slide();
        home.searchScript.ShowSearch("alp");
        run.Step();
        Cell(home.searchScript.dataSearchScript.scrollerResultSearch, 0).ItemClick();
        Assert.Equal("Search", AnalyticHelper.song_start_source);
    }

    [Fact]
    public void The_details_tap_on_an_imported_song_opens_the_publish_popup_with_that_song()
    {
        rc.PublishSong_Enable = true;
        SocialSongView.Register();
        var mine = AddSong("mine.mp3");
        // Being in localSongList under its path is what marks the song as imported. AddSong also
        // puts it in the catalogue, so the All tab has a cell for it.
        catalogue.localSongList["mine.mp3"] = mine;
        Open();
        Cell(holder.tabAllScript.scrollerAll, 0).ShowDetails_Click();
        Assert.NotNull(PublishSong.instance);
        Assert.Same(mine, PublishSong.instance.song);
    }

    [Theory]
    [InlineData("RECOMMENDED")]
    [InlineData("MY_SONGS")]
    public void Removing_an_imported_song_takes_it_off_the_open_tab(string tab)
    {
        AddSong("c.mp3");
        var mine = new Song("mine.mp3", "Mine", 120f, 0f, 0, "OPEN", 0) { savedType = SONGTYPE.OPEN, storage = SONG_STORAGE.LOCAL };
        catalogue.localSongList["mine.mp3"] = mine;
        // The recent list is how an imported song gets onto the recommended tab, as For you draws
        // on the catalogue. The My songs case relies on localSongList alone.
        CoreData.GetPlayerData().AddRecentSong(mine);
        Open();
        OpenTab(tab);
        var panel = tab == "MY_SONGS" ? holder.tabMySongsScript.data.Cast<ISong>() : holder.tabRecommendedScript.data;
        Assert.Contains(panel, s => s is Song song && song.path == "mine.mp3");

        var details = new GameObject("SongDetails").AddComponent<SongDetails>();
        details.SetSong(mine);
        details.Remove();
        run.Step(2);

        // The data is read from the panel again because the removal may have put a new list in
        // place of the one held above.
        panel = tab == "MY_SONGS" ? holder.tabMySongsScript.data.Cast<ISong>() : holder.tabRecommendedScript.data;
        Assert.DoesNotContain(panel, s => s is Song song && song.path == "mine.mp3");
    }

    [Fact]
    public void Previewing_a_second_song_stops_the_first_cells_disc()
    {
        AddSong("a.mp3", null, SONGTYPE.LOCK, 50);
        AddSong("b.mp3", null, SONGTYPE.LOCK, 50);
        Open();
        var list = holder.tabAllScript.scrollerAll;
        var first = Cell(list, 0);
        var second = Cell(list, 1);
        // The home marks the current song as previewing; start from no preview.
        SongItemUI2.currentPlayId = "";
        // Resetting the static id does not redraw anything, so the cells are refreshed to start
        // with their discs stopped.
        list.RefreshActiveCellViews();
        first.ShowDetails_Click();
        Assert.True(first.diskPauseIcon.ActiveSelf);
        second.ShowDetails_Click();
        // The first cell was not clicked again. It has to notice by itself that currentPlayId now
        // names another song.
        Assert.False(first.diskPauseIcon.ActiveSelf);
        Assert.True(first.diskPlayIcon.ActiveSelf);
        Assert.True(second.diskPauseIcon.ActiveSelf);
        Assert.Equal("b.mp3", SongItemUI2.currentPlayId);
        second.ShowDetails_Click();
        // In these cells, no preview is an empty string, not null.
        Assert.Equal("", SongItemUI2.currentPlayId);
    }

    [Fact]
    public void The_vip_tab_lists_only_the_songs_tagged_vip()
    {
        AddSong("plain.mp3", "POP");
        AddSong("v.mp3", "VIP", SONGTYPE.VIP);
        AddSong("locked.mp3", null, SONGTYPE.LOCK, 50);
        AddSong("w.mp3", "EDM;VIP", SONGTYPE.VIP);
        Open();
        OpenTab("VIP");
        // The tag decides, and it may be one of several, as in "EDM;VIP". The locked song has no
        // such tag and is left out.
        Assert.Equal(new[] { "v.mp3", "w.mp3" }, holder.tabVipScript.data.Select(s => s.path));
        var list = holder.tabVipScript.scrollerAll;
        Assert.Equal(2, list.NumberOfCells);
        Assert.Equal("v.mp3", Cell(list, 0).song.path);
    }

    [Fact]
    public void Reopening_the_all_tab_refreshes_its_cells_without_rebuilding_the_list()
    {
        var locked = AddSong("a.mp3", null, SONGTYPE.LOCK, 50);
        Open();
        var before = holder.tabAllScript.data;
        Assert.True(Cell(holder.tabAllScript.scrollerAll, 0).buyButton.ActiveSelf);
        OpenTab("VIP");
        // The type changes while the All panel is hidden. On return, the same data object shows
        // that the list was kept, and the play button shows that its cell was bound again.
        locked.savedType = SONGTYPE.OPEN;
        OpenTab("ALL");
        Assert.Same(before, holder.tabAllScript.data);
        Assert.True(Cell(holder.tabAllScript.scrollerAll, 0).playButton.ActiveSelf);
    }

    [Fact]
    public void The_favourites_heart_edits_at_once_and_the_list_follows_on_the_next_visit()
    {
        AddSong("a.mp3", name: "Alpha");
        AddSong("b.mp3", name: "Beta");
        Open();
        Cell(holder.tabAllScript.scrollerAll, 1).Favorite_Click();
        Assert.Contains("b.mp3", UserEntry.GetFavoriteList());

        OpenTab("FAVORITES");
        var fav = holder.tabFavoriteScript;
        Assert.Equal(new[] { "tip", "b.mp3" }, fav.data.Select(s => s.path));
        var cell = Cell(fav.scrollerFavorite, 1);
        cell.Favorite_Click();
        Assert.DoesNotContain("b.mp3", UserEntry.GetFavoriteList());
        // The song is no longer a favourite, but its row stays, with the heart in the inactive
        // colour, so that the player can undo the tap. Leaving the tab and coming back drops the
        // row.
        Assert.Equal(2, fav.data.Count);
        Assert.Equal(Configuration.instance.likeInactiveColor, cell.favoriteImg.color);

        OpenTab("GENRE");
        OpenTab("FAVORITES");
        Assert.Equal(new[] { "tip" }, fav.data.Select(s => s.path));
    }

    [Fact]
    public void The_favourites_tip_lists_the_played_open_songs_until_the_tab_shows_again()
    {
        AddSong("a.mp3");
        AddSong("b.mp3");
        PlayerPrefs.SetInt("bestscore" + "b.mp3", 5);
        Open();
        OpenTab("FAVORITES");
        var fav = holder.tabFavoriteScript;
        // Row 0 is the tip. Its click adds songs that have a score even though none is a
        // favourite, and the next visit to the tab builds the plain list again.
        Cell(fav.scrollerFavorite, 0).ItemClick();
        Assert.Equal(new[] { "tip", "b.mp3" }, fav.data.Select(s => s.path));
        OpenTab("GENRE");
        OpenTab("FAVORITES");
        Assert.Equal(new[] { "tip" }, fav.data.Select(s => s.path));
    }

    [Fact]
    public void Closing_the_favourites_editor_saves_only_the_grid_that_shows()
    {
        Open();
        var editor = TabbedSongsView.BuildFavoritesEditor(home.rectTransform);
        editor.ShowGenre();
        Slide();
        editor.genreController.genreItemRock.SetSelected(true);
        editor.btnCloseOnClick();
        Slide();
        Assert.False(Shown(editor));
        Assert.True(StorageUtils.LoadData<GenreSelected>(GenreController.RecordName).genreRock.isSelected);
        // The artist grid was not shown, so closing must leave no record for it, and loading a
        // record that does not exist gives null.
        Assert.Null(StorageUtils.LoadData<ArtistSelected>(ArtistController.RecordName));
    }

    [Fact]
    public void The_for_you_edit_button_opens_the_genre_picks_and_their_save_rebuilds_the_list()
    {
        AddSong("a.mp3", "Rock");
        AddSong("b.mp3", "Pop");
        Open();
        OpenTab("RECOMMENDED");
        var rec = holder.tabRecommendedScript;
        var header = (HeaderItem)rec.scrollerAll.GetCellAtDataIndex(0);
        Assert.True(header.btnEdit.gameObject.ActiveSelf);
        Tap(header.btnEdit);
        Slide();
        var editor = rec.favoritesPopupScript;
        Assert.True(Shown(editor.genreController));
        Assert.False(Shown(editor.artistController));
        editor.genreController.genreItemRock.SetSelected(true);
        Tap(editor.btnClose);
        Slide();
        Assert.False(Shown(editor));
        // OfType skips the header. Just the Rock song remains, which shows that closing the editor
        // saved the pick and rebuilt the list behind it.
        Assert.Equal(new[] { "a.mp3" }, rec.data.OfType<Song>().Select(s => s.path));
    }

    /// <summary>
    /// Each character other than an unaccented letter or a digit becomes one hyphen, and runs are
    /// not merged: the space, ampersand and space in "AC/DC &amp; Co." give three. The accented
    /// letter in "Björk" is replaced too.
    /// </summary>
    [Theory]
    [InlineData("Maro Tellin", "Maro-Tellin")]
    [InlineData("AC/DC & Co.", "AC-DC---Co-")]
    [InlineData("Björk", "Bj-rk")]
    [InlineData("", "")]
    public void An_artist_picture_is_named_by_the_names_letters_and_digits(string artist, string file)
    {
        Assert.Equal(file, DataArtist.NameToFileName(artist));
        // The shipped deployment names no picture host: the address is the bare path.
        Assert.Equal("Songs/Artist+Image/" + file + ".png", new DataArtist { name = artist }.GetPathAvatar());
    }

    /// <summary>
    /// Route performs the action that it returns, so the panels change after each call. The order
    /// matters: a moving panel comes first, then an open genre or editor, and the exit is offered
    /// when nothing is left to close.
    /// </summary>
    [Fact]
    public void The_back_key_takes_a_genre_back_to_its_grid_and_closes_the_picks_editor_first()
    {
        AddSong("a.mp3", "Rock");
        Open();
        OpenTab("GENRE");
        holder.tabGenreScript.OpenGenre("Rock");
        run.Step(5);
        Assert.Equal(BackKeyAction.PanelMoving, BackKeyRouter.Route());
        Slide();
        Assert.Equal(BackKeyAction.CloseTabDetail, BackKeyRouter.Route());
        Slide();
        Assert.True(Shown(holder.tabGenreScript));
        Assert.False(Shown(holder.tabGenreDetailScript));

        OpenTab("RECOMMENDED");
        holder.tabRecommendedScript.OpenPicksEditor();
        Slide();
        Assert.Equal(BackKeyAction.CloseFavoritesEditor, BackKeyRouter.Route());
        Slide();
        Assert.False(Shown(holder.tabRecommendedScript.favoritesPopupScript));
        Assert.Equal(BackKeyAction.OpenExit, BackKeyRouter.Route());
    }

    [Fact]
    public void Typing_searches_at_every_keystroke_and_the_button_trims_the_query()
    {
        AddSong("faded.mp3", name: "Faded");
        AddSong("other.mp3", name: "Other", tags: "fad ");
        Open();
        home.BtnSearchOnClick();
        Slide();
        var search = home.searchScript;
        search.ifSearch.text = "fad";
        Assert.False(search.objSuggest.ActiveSelf);
        // No frame is stepped after the text is set, so the search runs inside the change itself.
        // Both songs match: one by its name, the other by its tag.
        Assert.Equal(new[] { "faded.mp3", "other.mp3" }, search.dataSearchScript.data.Select(s => s.path));
        search.ifSearch.text = "fad ";
        // The typed space counts: "fad " is found in the tag "fad " but not in "Faded". The button
        // trims the query and so brings both songs back, and a field of blanks shows the
        // suggestions again.
        Assert.Equal(new[] { "other.mp3" }, search.dataSearchScript.data.Select(s => s.path));
        search.BtnSearchOnClick();
        Assert.Equal("fad", search.dataSearchScript.query);
        Assert.Equal(2, search.dataSearchScript.data.Count);
        search.ifSearch.text = "  ";
        Assert.True(search.objSuggest.ActiveSelf);
        Assert.False(Shown(search.dataSearchScript));
    }

    [Fact]
    public void A_suggestion_puts_its_trimmed_text_into_the_field_and_lists_its_songs()
    {
        AddSong("faded.mp3", name: "Faded");
        Open();
        home.BtnSearchOnClick();
        Slide();
        var suggestions = home.searchScript.GetComponentInChildren<ScrollerSuggestScript>();
        // The stored suggestion starts with a space. The tap must trim it, as the search does not
        // trim typed text and " Faded" would not match the name.
        Assert.Equal(" Faded", suggestions.data[3]);
        var cell = (ItemSuggestCellView)suggestions.scrollerArtist.GetCellAtDataIndex(3);
        Tap(cell);
        Assert.Equal("Faded", home.searchScript.ifSearch.text);
        Assert.Equal(new[] { "faded.mp3" }, home.searchScript.dataSearchScript.data.Select(s => s.path));

        home.searchScript.BtnBackOnClick();
        Slide();
        home.BtnSearchOnClick();
        Slide();
        // Leaving the search and opening it again must clear the earlier text and show the
        // suggestions, not the old results.
        Assert.Equal("", home.searchScript.ifSearch.text);
        Assert.True(home.searchScript.objSuggest.ActiveSelf);
    }

    [Theory]
    [InlineData(540)]
    [InlineData(720)]
    [InlineData(1080)]
    [InlineData(1440)]
    public void Every_tab_title_fits_its_tab_at_any_window_width(int width)
    {
        // The size is set before Open so that the strip is laid out for it. All four widths divide
        // by 9, so the height is exact: 540 gives 960 and 1440 gives 2560.
        run.Source.WindowSize = new Vector2(width, width * 16 / 9);
        Open();
        var list = strip.scrollerTab;
        float previousEnd = float.NegativeInfinity;
        for (int i = 0; i < strip.data.Count; i++)
        {
            list.JumpToDataIndex(i, 0.5f, 0.5f);
            var cell = (TabCellView)list.GetCellAtDataIndex(i);
            var box = cell.rectTransform;
            // Positions are relative to the strip's content, so cells measured after different
            // jumps can be compared. The first tab passes because previousEnd starts at negative
            // infinity.
            Assert.True(box.anchoredPosition.X >= previousEnd, strip.data[i].name + " starts inside the tab before it");
            previousEnd = box.anchoredPosition.X + box.rect.width;
            if (!cell.nameTab.gameObject.ActiveSelf) continue;
            Assert.True(cell.nameTab.preferredWidth <= cell.nameTab.rectTransform.rect.width,
                $"{cell.nameTab.text} needs {cell.nameTab.preferredWidth} of its tab's {cell.nameTab.rectTransform.rect.width} at {width} px");
        }
        // This is half the window height of width * 16 / 9: 480 for a width of 540. Swipes are
        // accepted below it.
        Assert.Equal(width * 8 / 9f, strip.swipeHeight);
    }

    [Fact]
    public void The_settled_frame_of_a_ten_thousand_song_list_allocates_nothing()
    {
        Songs(10_000);
        Open();
        var list = holder.tabAllScript.scrollerAll;
        Assert.Equal(10_000, list.NumberOfCells);
        list.scrollRect.velocity = new Vector2(0, 4000);
        var window = run.Source.WindowSize;
        // Past the stop and the cells' impression reports (a one-off event each), two seconds after they settle.
        for (int i = 0; i < 400; i++) { run.Step(); Overlay2D.Provider(window); }
        // Makes sure that the fling really moved the list, since a list that stood still would
        // make the allocation check too easy.
        Assert.True(list.ScrollPosition > 1000f);
        // The cells are reused: at most 14 children stand in for 10,000 songs, so the work of a
        // frame does not grow with the catalogue.
        Assert.InRange(list.scrollRect.content.childCount, 1, 14);

        // The counter covers the current thread, so work on other threads does not disturb it. The
        // loop measured here is the same as the one above, which has already run the code and paid
        // its first-time costs.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { run.Step(); Overlay2D.Provider(window); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
