/*
 * Exercises the paged picker for favourite artists or genres, on the headless screen of
 * BrowserFixture. A typical test fills the catalogue through Artists, opens the picker with a
 * remote-config type, turns pages while stepping frames, and then checks the tiles, the recorded
 * events and the records in StorageUtils. The type decides whether the artist grid or the genre
 * tiles show, and which record is saved. A few tests skip the picker and check what surrounds it:
 * picture file names and the song list's tag strip.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

public class FirstStartPickerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own fixture. Field
    /// initialisers run before the constructor body, so the popup manager exists by the time
    /// BrowserPopups.Register runs.
    /// </summary>
    private readonly BrowserFixture fx = new();

    public FirstStartPickerTests() => BrowserPopups.Register();

    public void Dispose() => fx.Dispose();

    private static Song By(string path, string artist) => new(path, path, 120, 0, 0, "OPEN", 0) { artist = artist };

    /// <summary>
    /// One song per artist, in the order given, which becomes the catalogue order the tests rely
    /// on. The index keeps the paths distinct (s0.mp3, s1.mp3), as the catalogue is keyed by path.
    /// </summary>
    private void Artists(params string[] names) =>
        fx.SetCatalogue(names.Select((n, i) => By("s" + i + ".mp3", n)).ToArray());

    /// <summary>
    /// The catalogue and the type must be set before the popup is made; the two frames let it start
    /// and lay out its pages.
    /// </summary>
    private SubscriptionCatalogue OpenPicker(string type)
    {
        fx.Rc.SubscriptionCatalogue_Type = type;
        var picker = Util.ShowPopUp("SlideManager").GetComponent<SubscriptionCatalogue>();
        fx.Run.Step(2);
        return picker;
    }

    /// <summary>
    /// Forty frames let each slide animation finish before the next press. The press after the
    /// loop, made on the last page, is the one that saves the picks and changes the scene. With
    /// three pages, starting from the first, that is two moves and then the finishing press.
    /// </summary>
    private void NextToTheEnd(SubscriptionCatalogue picker)
    {
        while (picker.currentSlide < picker.slides.Count - 1) { picker.NextSlide(); fx.Run.Step(40); }
        picker.NextSlide();
    }

    /// <summary>
    /// The comparison is exact, case included: any other value, even "artist", falls back to the
    /// genre page.
    /// </summary>
    [Theory]
    [InlineData("Artist", true)]
    [InlineData("artist", false)]
    [InlineData("ARTIST", false)]
    [InlineData("genre", false)]
    public void OnlyExactlyArtistShowsTheArtistGrid(string type, bool artists)
    {
        Artists("A");
        var picker = OpenPicker(type);
        Assert.Equal(artists, SubscriptionCatalogue.IsCatalogueArtist());
        Assert.Equal(artists, picker.artistContainer.IsShowed());
        Assert.Equal(!artists, picker.genreContainer.IsShowed());
        Assert.False(picker.slides[1].gameObject.ActiveSelf);
        // Three pages side by side, 480 units apart; the second stays inactive while the first is
        // showing.
        Assert.Equal(new[] { 0f, 480f, 960f }, picker.slides.Select(p => p.anchoredPosition.X));
        Assert.Contains(fx.Events, e => e.name == "sub_cata_show" && (string)e.p["value"] == "cata1");
    }

    /// <summary>
    /// Rows hold three tiles, so eight artists fill 3 + 3 + 2. The ninth tile exists but has no
    /// artist, and its container is hidden.
    /// </summary>
    [Fact]
    public void EightArtistsMakeThreeRows_TheLastWithTwoTilesAndAnEmptyOne()
    {
        Artists("A", "B", "C", "D", "E", "F", "G", "H");
        var picker = OpenPicker("Artist");
        picker.NextSlide();
        fx.Run.Step(40);
        var grid = picker.artistContainer;

        Assert.Equal(3, grid.RowCount);
        Assert.Equal(new[] { "Cell 0", "Cell 1", "Cell 2" }, grid.ShownRows.OrderBy(r => r.Key).Select(r => r.Value.name));
        var last = grid.ShownRows[2].rowCellViews;
        Assert.Equal(new[] { "G", "H" }, last.Take(2).Select(t => t.dataArtist.name));
        Assert.Null(last[2].dataArtist);
        Assert.False(last[2].container.ActiveSelf);
    }

    [Fact]
    public void ASearchNarrowsTheGrid_PicksOfHiddenArtistsStayAndAreSavedInCatalogueOrder()
    {
        // The search ignores case and matches anywhere in the name: "dj" is found at the start of
        // "DJ Lumen", inside "Mira dj Solberg" and within "Adjacent".
        Artists("Kite Parade", "DJ Lumen", "Orla Venn", "Mira dj Solberg", "Adjacent");
        var picker = OpenPicker("Artist");
        picker.NextSlide();
        fx.Run.Step(40);
        var grid = picker.artistContainer;
        fx.Tap(grid.ShownRows[0].rowCellViews[0].container); // Kite Parade
        fx.Tap(grid.ShownRows[0].rowCellViews[2].container); // Orla Venn

        grid.ifSearch.text = "dj";
        Assert.Equal(new[] { "DJ Lumen", "Mira dj Solberg", "Adjacent" }, grid.data.Select(a => a.name));
        // The filtered data changes at once, but the rows need frames to show it; tapping earlier
        // could hit a tile still bound to the old list.
        fx.Run.Step(2);
        fx.Tap(grid.ShownRows[0].rowCellViews[1].container); // Mira dj Solberg, found by the search
        // A pick made while a search is active is reported as "search", and the two made before it
        // as "local".
        Assert.Contains(fx.Events, e => e.name == "sub_cata_artist_click" && (string)e.p["type"] == "search");
        Assert.Contains(fx.Events, e => e.name == "sub_cata_artist_click" && (string)e.p["type"] == "local");

        NextToTheEnd(picker);
        var saved = StorageUtils.LoadData<ArtistSelected>("ArtistSelected");
        // The search is still active when the picks are saved, so Kite Parade and Orla Venn are
        // there only because saving reads the full list, not the filtered one.
        Assert.Equal(new[] { "Kite Parade", "Orla Venn", "Mira dj Solberg" }, saved.GetArtistsName());
        Assert.All(saved.artists, a => Assert.True(a.isSelected));
        Assert.Single(fx.Scenes.calls);
        Assert.Equal("tutorial", AnalyticHelper.song_start_source);
        Assert.False(picker.nextButton.ActiveSelf);

        // The next time the grid opens, the saved picks show.
        var again = OpenPicker("Artist");
        again.NextSlide();
        fx.Run.Step(2);
        Assert.Equal(new[] { "Kite Parade", "Orla Venn", "Mira dj Solberg" },
            again.artistContainer.allData.Where(a => a.isSelected).Select(a => a.name));
    }

    /// <summary>
    /// Each type writes its own record and leaves the other's file absent. The record exists but is
    /// empty, which differs from having no record at all.
    /// </summary>
    [Theory]
    [InlineData("Artist")]
    [InlineData("artist")]
    public void NextOnTheLastPageWritesTheRecordEvenWithNothingPicked(string type)
    {
        Artists("A", "B");
        var picker = OpenPicker(type);
        NextToTheEnd(picker);

        Assert.Single(fx.Scenes.calls);
        if (type == "Artist")
        {
            Assert.Empty(StorageUtils.LoadData<ArtistSelected>("ArtistSelected").artists);
            Assert.False(StorageUtils.IsExists("GenreSelected"));
            return;
        }
        var genres = StorageUtils.LoadData<GenreSelected>("GenreSelected");
        Assert.Empty(genres.GetGenresName());
        Assert.All(genres.InNameOrder(), g => Assert.False(g.genre.isSelected));
        Assert.False(StorageUtils.IsExists("ArtistSelected"));
    }

    [Fact]
    public void PickedGenresAreSavedAndShownAgain_ReadInTheirFixedNameOrder()
    {
        Artists("A");
        var picker = OpenPicker("genre");
        picker.NextSlide();
        fx.Run.Step(40);
        var genres = picker.genreContainer;
        // Tapped in the order Other, Christmas, Pop, so the later check on "Pop", "Xmas" shows
        // that the record's order wins over the order of taps.
        foreach (var tile in new[] { genres.genreItemOther, genres.genreItemChrismas, genres.genreItemPop })
        {
            fx.Tap(tile.gameObject);
            fx.Run.Step(1);
        }
        // The event says "chrismas" where the saved name is "Xmas"; the two strings are separate
        // and must each match exactly.
        Assert.Contains(fx.Events, e => e.name == "sub_cata_genre_click" && (string)e.p["value"] == "chrismas");
        Assert.Contains(fx.Events, e => e.name == "sub_cata_button_click" && (string)e.p["value"] == "genrepop");
        fx.Tap(genres.genreItemOther.gameObject); // changed her mind
        NextToTheEnd(picker);

        var saved = StorageUtils.LoadData<GenreSelected>("GenreSelected");
        Assert.Equal(new[] { "Pop", "Xmas" }, saved.GetGenresName());
        var again = OpenPicker("genre").genreContainer;
        Assert.True(again.genreItemPop.IsSelected);
        Assert.True(again.genreItemChrismas.IsSelected);
        Assert.False(again.genreItemOther.IsSelected);
    }

    [Fact]
    public void AnUnreadableGenreRecordCountsAsNothingPicked()
    {
        // Nothing has been saved yet in this test, so the folder may not exist when the file is
        // written by hand.
        Directory.CreateDirectory(StorageUtils.DataFolder);
        File.WriteAllText(StorageUtils.GetFullPath("GenreSelected"), "not a record");
        Artists("A");
        var genres = OpenPicker("genre").genreContainer;
        Assert.Null(genres.genreSelected);
        Assert.False(genres.genreItemPop.IsSelected);
        // Saving must work with genreSelected still null, and replaces the unreadable file with a
        // valid, empty record.
        genres.SaveData();
        Assert.Empty(StorageUtils.LoadData<GenreSelected>("GenreSelected").GetGenresName());
    }

    /// <summary>
    /// Each character other than an ASCII letter or digit becomes one "-", without merging: in
    /// "D.J. $mooth" the dot, space and dollar sign after J give three. Case is kept.
    /// </summary>
    [Theory]
    [InlineData("Orla Venn", "Orla-Venn")]
    [InlineData("D.J. $mooth", "D-J---mooth")]
    [InlineData("Ünïcode 9", "-n-code-9")]
    [InlineData("abcXYZ019", "abcXYZ019")]
    public void APictureFileNameKeepsOnlyLettersAndDigits(string artist, string file) =>
        Assert.Equal(file, ArtistArt.PictureFileName(artist));

    [Fact]
    public void PagesMoveByTheirWidth_BackOnTheFirstPageDoesNothing()
    {
        Artists("A");
        var picker = OpenPicker("genre");
        picker.PreviousSlide();
        Assert.Equal(0, picker.currentSlide);
        picker.NextSlide();
        fx.Run.Step(40);
        // Turning a page moves the container by one page width, to -480, and the page left behind
        // is switched off once the move ends.
        Assert.Equal(-480f, picker.container.localPosition.X, 1);
        Assert.False(picker.slides[0].gameObject.ActiveSelf);
        Assert.True(picker.slides[1].gameObject.ActiveSelf);
        picker.PreviousSlide();
        fx.Run.Step(40);
        Assert.Equal(0f, picker.container.localPosition.X, 1);
        Assert.False(picker.slides[1].gameObject.ActiveSelf);
        Assert.Contains(fx.Events, e => e.name == "sub_cata_close" && (string)e.p["value"] == "cata1");
    }

    [Fact]
    public void PickedGenresLeadTheTagStrip_KnownByTheirPlaceInTheRecord()
    {
        fx.Rc.SubscriptionCatalogue_Enable = true;
        // Pop and Rock move up behind ALL in the record's order, Pop first, although the strip
        // lists Rock first. EDM is picked but not listed here, so it must not appear.
        fx.Rc.Song_Tags = "ALL, Rock, POPULAR, Pop, FAVORITES";
        var record = GenreSelected.Empty();
        record.genrePopular.isSelected = record.genreRock.isSelected = record.genrePop.isSelected = true;
        record.genreEDM.isSelected = true; // not a tag of the strip
        StorageUtils.SaveData("GenreSelected", record);

        Assert.Equal(new[] { "ALL", "Pop", "Rock", "POPULAR", "FAVORITES" }, SongFilter.TagList());
    }

    [Fact]
    public void OnlyTheRowsInViewHaveObjects_AScrolledGridReusesThem()
    {
        Artists(Enumerable.Range(0, 60).Select(i => "Artist " + i).ToArray());
        var picker = OpenPicker("Artist");
        picker.NextSlide();
        fx.Run.Step(40);
        var grid = picker.artistContainer;
        int shown = grid.ShownRows.Count;
        Assert.InRange(shown, 2, 8);
        // Counted before scrolling, with inactive objects included, so the equal count at the end
        // shows that tiles were reused rather than created.
        int tiles = GameObject.FindObjectsOfType<RowCellView>(true).Length;

        // Sixty artists make 20 rows. At 130 units a row, this offset of 1560 brings row 12 to the
        // top, and its first tile is artist 12 × 3 = 36.
        grid.scrollerArtist.content.anchoredPosition = new System.Numerics.Vector2(0, 130f * 12);
        // No frame is stepped after the move, so the grid is told to rebind its rows directly.
        grid.RefreshVisible();

        Assert.Contains(12, grid.ShownRows.Keys);
        Assert.DoesNotContain(0, grid.ShownRows.Keys);
        Assert.Equal("Artist 36", grid.ShownRows[12].rowCellViews[0].dataArtist.name);
        Assert.Equal(tiles, GameObject.FindObjectsOfType<RowCellView>(true).Length);
    }
}
