/*
 * Checks which songs TabSongSelection picks for each tab, and in what order, without opening the
 * tabbed scene. Each test loads a small catalogue into the fixture, sets any remote settings,
 * favourites, scores or saved picks, and then calls one selection method. Results are compared as
 * ordered paths, so a change in order fails a test just as a wrong song does. Lists that mix songs
 * with headers go through Describe, which marks each header with "H:".
 */
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser.Tabbed;

public sealed class TabSongSelectionTests : IDisposable
{
    private readonly BrowserFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Tags, artist and label stay null unless a test passes them, so songs such as S("e") also
    /// check that the selections cope with missing fields.
    /// </summary>
    private static Song S(string path, string tags = null, string artist = null, string label = null, string name = null, string type = "OPEN")
    {
        var s = BrowserFixture.Song(path, name, type, tags: tags);
        s.artist = artist;
        s.label = label;
        return s;
    }

    private static string[] Paths(IEnumerable<Song> songs) => songs.Select(s => s.path).ToArray();

    /// <summary>
    /// Tags are split at semicolons and slashes, trimmed, and compared whole without regard to
    /// case. So " pop ; Rock " counts for both Pop and Rock, while "POPULAR" does not count for
    /// Pop. A null genre gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("Pop", "a,b")]
    [InlineData("Rock", "a,c")]
    [InlineData("POPULAR", "d")]
    [InlineData("EDM", "b")]
    [InlineData("Xmas", "")]
    [InlineData(null, "")]
    public void A_genre_lists_the_songs_with_a_tag_part_of_its_name_in_any_case(string genre, string expected)
    {
        fx.SetCatalogue(S("a", " pop ; Rock "), S("b", "POP/edm"), S("c", "rock"), S("d", "POPULAR"), S("e", ""), S("f"));
        Assert.Equal(expected, string.Join(",", Paths(TabSongSelection.Genre(genre))));
    }

    [Fact]
    public void An_artist_lists_only_songs_of_exactly_that_name()
    {
        // The near misses differ from "Ambrel" by case or by a leading space, and neither is
        // accepted. The match here is stricter than the one for genres.
        fx.SetCatalogue(S("a", artist: "Ambrel"), S("b", artist: "ambrel"), S("c", artist: " Ambrel"), S("d", artist: "Ambrel"), S("e"));
        Assert.Equal(new[] { "a", "d" }, Paths(TabSongSelection.Artist("Ambrel")));
        Assert.Empty(TabSongSelection.Artist("Nobody"));
    }

    /// <summary>
    /// The query is not trimmed: "FAD " finds "Fad Egg" but not "Faded". The artist field counts
    /// when the catalogue type is exactly "Artist", which is why "fader" finds "The Faders" in one
    /// row and nothing in the next.
    /// </summary>
    [Theory]
    // query, artist catalogue, expected
    [InlineData("fad", "artist", "faded,tagged,labelled,spaced")]
    [InlineData("FAD ", "artist", "spaced")]
    [InlineData("fader", "Artist", "byartist")]
    [InlineData("fader", "artist", "")]
    [InlineData("zzz", "Artist", "")]
    public void The_search_matches_name_then_tags_then_label_then_artist_with_the_artist_catalogue(string query, string catalogueType, string expected)
    {
        fx.Rc.SubscriptionCatalogue_Type = catalogueType;
        fx.SetCatalogue(
            S("faded", name: "Faded"),
            S("tagged", tags: "EDM;FADING"),
            S("labelled", label: "fadeout"),
            S("byartist", name: "Other", artist: "The Faders"),
            S("spaced", name: "Fad Egg"),
            S("plain", name: "Plain"));
        // Matches come back in catalogue order, not grouped by the field that matched: "spaced"
        // matches by name yet follows the tag and label matches.
        Assert.Equal(expected, string.Join(",", Paths(TabSongSelection.Search(query))));
    }

    [Fact]
    public void The_search_skips_the_excluded_tags_and_the_imported_songs()
    {
        fx.Rc.Song_Tags_Exclude = "HIDDEN";
        fx.SetCatalogue(S("one", name: "Echo"), S("two", name: "Echo two", tags: "HIDDEN"));
        fx.SetLocal(S("mine", name: "Echo mine"));
        Assert.Equal(new[] { "one" }, Paths(TabSongSelection.Search("echo")));
    }

    [Fact]
    public void Favourites_start_with_the_tip_then_list_favourite_catalogue_songs_and_on_a_tip_tap_the_played_open_songs()
    {
        fx.SetCatalogue(S("a"), S("b"), S("c"), S("d", type: "LOCK"));
        UserEntry.SaveFavorite("c");
        // No catalogue song has this path, so the saved favourite must be dropped from the list
        // without an error.
        UserEntry.SaveFavorite("gone");
        PlayerPrefs.SetInt("bestscore" + "a", 10);
        PlayerPrefs.SetInt("bestscore" + "c", 10);
        PlayerPrefs.SetInt("bestscore" + "d", 10);

        var plain = TabSongSelection.Favorites(false);
        Assert.Equal(new[] { "tip", "c" }, Paths(plain));
        Assert.Equal(SONGTYPE.FAVORITE_TIP, plain[0].savedType);
        // The song c is both favourite and played but appears once, and favourites come before the
        // added played songs. The song d has a score too, but it is locked and stays out.
        Assert.Equal(new[] { "tip", "c", "a" }, Paths(TabSongSelection.Favorites(true)));
    }

    [Fact]
    public void A_player_with_nothing_played_or_picked_gets_the_for_you_header_over_the_whole_catalogue()
    {
        fx.SetCatalogue(S("a", "Pop"), S("b", "Rock"));
        var list = TabSongSelection.Recommended(new List<Song>());
        Assert.Equal(new[] { "H:FOR_YOU", "a", "b" }, Describe(list));
    }

    /// <summary>
    /// Headers are tested for first. Anything else is cast to Song, so an unexpected kind of item
    /// throws instead of slipping through.
    /// </summary>
    private static string[] Describe(IEnumerable<ISong> list) =>
        list.Select(i => i is HeaderSong h ? "H:" + h.name : ((Song)i).path).ToArray();

    [Fact]
    public void Recent_songs_still_in_the_catalogue_or_imported_come_first_and_are_not_repeated_for_you()
    {
        var a = S("a"); var b = S("b"); var c = S("c"); var d = S("d"); var gone = S("gone"); var mine = S("mine");
        fx.SetCatalogue(a, b, c, d);
        fx.SetLocal(mine);
        var recent = new List<Song> { c, gone, mine, a, b };
        // The recent part holds three songs here: "gone" is skipped without using up a place, and
        // b, the fourth usable one, moves to the second part. That part then lists the catalogue
        // songs not shown above it.
        Assert.Equal(new[] { "H:MY_RECENT", "c", "mine", "a", "H:FOR_YOU", "b", "d" }, Describe(TabSongSelection.Recommended(recent)));

        fx.Rc.showRecentSongs = 0;
        Assert.Equal(new[] { "H:FOR_YOU", "a", "b", "c", "d" }, Describe(TabSongSelection.Recommended(recent)));
    }

    /// <summary>
    /// Here the split is at slashes alone, unlike in Genre: "pop/edm" matches the pick, but
    /// "pop;rock" stays one tag and does not.
    /// </summary>
    [Fact]
    public void For_you_keeps_the_songs_of_the_picked_genres_split_at_slashes()
    {
        fx.SetCatalogue(S("a", "pop/edm"), S("b", "POPULAR"), S("c", "Rock"), S("d", "pop;rock"), S("e"));
        var picks = GenreSelected.Empty();
        picks.genrePop.isSelected = true;
        StorageUtils.SaveData(GenreController.RecordName, picks);
        Assert.Equal(new[] { "H:FOR_YOU", "a" }, Describe(TabSongSelection.Recommended(null)));
    }

    [Fact]
    public void For_you_with_the_artist_catalogue_keeps_the_exact_picked_artists()
    {
        fx.Rc.SubscriptionCatalogue_Type = "Artist";
        fx.SetCatalogue(S("a", artist: "Ambrel"), S("b", artist: "AMBREL"), S("c", artist: "Axtor"), S("d", artist: "Cimbra"));
        StorageUtils.SaveData(ArtistController.RecordName, new ArtistSelected
        {
            artists = { new DataArtist { name = "Ambrel", isSelected = true }, new DataArtist { name = "Axtor", isSelected = true } },
        });
        Assert.Equal(new[] { "H:FOR_YOU", "a", "c" }, Describe(TabSongSelection.Recommended(null)));
    }

    /// <summary>
    /// Headers go before upper-case letters: neither "9 Vols" nor "evola" gets one. The dictionary
    /// receives each header's index in the finished list, headers counted, so A is at 1 and C is at
    /// 4.
    /// </summary>
    [Fact]
    public void The_artist_list_puts_letter_headers_before_the_first_name_of_each_letter_only()
    {
        var keys = new Dictionary<char, int>();
        var list = TabSongSelection.Artists(new[] { "9 Vols", "Ambrel", "Axtor", "Cimbra", "evola" }, keys);
        Assert.Equal(new[] { "9 Vols", "H:A", "Ambrel", "Axtor", "H:C", "Cimbra", "evola" },
            list.Select(i => i is HeaderArtist ? "H:" + i.name : i.name));
        Assert.Equal(new Dictionary<char, int> { ['A'] = 1, ['C'] = 4 }, keys);
    }

    [Fact]
    public void Without_a_catalogue_every_list_is_empty()
    {
        // With the catalogue destroyed, the song lists are empty, but the favourites tip and the
        // For you header are still returned.
        EngineObjectDestroy(fx.Catalogue);
        Assert.Empty(TabSongSelection.View("ALL"));
        Assert.Empty(TabSongSelection.Search("a"));
        Assert.Equal(new[] { "tip" }, Paths(TabSongSelection.Favorites(true)));
        Assert.Equal(new[] { "H:FOR_YOU" }, Describe(TabSongSelection.Recommended(null)));
    }

    private static void EngineObjectDestroy(Cadence.Engine.Component c) => Cadence.Engine.EngineObject.DestroyImmediate(c.gameObject);
}
