/*
 * Checks which songs the result screen suggests and what its rows do. The first half calls
 * BuildRecommendList with hand-made songs: it takes songs sharing a tag first, then others, each
 * up to a limit, and can use a history list to avoid repeats. The second half adds songs to the
 * catalogue, builds the block on a canvas and calls ShowRecommendNew to fill the rows before
 * tapping them. Song starts are read from scenes.calls.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public sealed class HomeResultSuggestionsTests : HomeFixture
{
    /// <summary>
    /// The path also serves as the name, and the saved type is given both as the constructor's text
    /// and as savedType, so the two agree. Tags may be null.
    /// </summary>
    private static Song S(string path, string tags, SONGTYPE saved = SONGTYPE.OPEN) =>
        new(path, path, 120f, 0f, 0, saved.ToString(), 0) { tags = tags, savedType = saved };

    private static List<string> Paths(IEnumerable<Song> songs) => songs.Select(s => s.path).ToList();

    /// <summary>
    /// There are six candidates of each kind and a limit of four, so both limits cut. The finished
    /// song's tags are split at the semicolon: pop1 and pop3 match through DANCE, the even ones
    /// through POP. The others come earlier in the catalogue but still follow the matches.
    /// </summary>
    [Fact]
    public void Songs_sharing_a_tag_come_first_then_others_four_of_each_by_default()
    {
        var finished = S("done", "POP;DANCE");
        var songs = new List<Song> { finished };
        for (int i = 0; i < 6; i++) songs.Add(S("other" + i, "ROCK"));
        for (int i = 0; i < 6; i++) songs.Add(S("pop" + i, i % 2 == 0 ? "POP" : "DANCE,CHILL"));

        var list = ResultSuggestions.BuildRecommendList(songs, finished, 4, 4, true, new List<string>());

        Assert.Equal(new[] { "pop0", "pop1", "pop2", "pop3", "other0", "other1", "other2", "other3" }, Paths(list));
    }

    /// <summary>
    /// POP is found inside both POPULAR and KPOP, while "pop" fails on case and a song without tags
    /// cannot match. The limit of 0 for other songs leaves only the matches in the result.
    /// </summary>
    [Fact]
    public void The_tag_test_is_a_case_sensitive_substring_of_the_other_songs_tag_text()
    {
        var finished = S("done", "POP");
        var songs = new[] { S("a", "pop"), S("b", "POPULAR"), S("c", null), S("d", "KPOP") };

        var list = ResultSuggestions.BuildRecommendList(songs, finished, 4, 0, false, null);

        Assert.Equal(new[] { "b", "d" }, Paths(list));
    }

    /// <summary>
    /// Without tags nothing can match, so the whole list comes from the second group. The hidden
    /// song, the challenge song and the finished one are passed over, which leaves three songs for
    /// a limit of four.
    /// </summary>
    [Fact]
    public void A_finished_song_without_tags_gets_the_first_open_or_locked_songs_and_never_itself()
    {
        var finished = S("done", null);
        var songs = new[]
        {
            S("v", null, SONGTYPE.HIDE), finished, S("a", "X"), S("b", null, SONGTYPE.LOCK), S("c", "Y", SONGTYPE.CHALLENGE), S("d", "Z"),
        };

        var list = ResultSuggestions.BuildRecommendList(songs, finished, 2, 4, true, new List<string>());

        Assert.Equal(new[] { "a", "b", "d" }, Paths(list));
    }

    /// <summary>
    /// Five songs of each kind at two per call give 2 + 2, 2 + 2 and then 1 + 1. The fourth call
    /// finds all ten in the history, clears it and builds the first list again.
    /// </summary>
    [Fact]
    public void Consecutive_results_never_repeat_a_song_until_the_candidates_run_out_then_start_again()
    {
        var finished = S("done", "POP");
        var songs = new List<Song> { finished };
        for (int i = 0; i < 5; i++) songs.Add(S("pop" + i, "POP"));
        for (int i = 0; i < 5; i++) songs.Add(S("rock" + i, "ROCK"));
        var history = new List<string>();

        var first = ResultSuggestions.BuildRecommendList(songs, finished, 2, 2, true, history);
        var second = ResultSuggestions.BuildRecommendList(songs, finished, 2, 2, true, history);
        var third = ResultSuggestions.BuildRecommendList(songs, finished, 2, 2, true, history);
        var fourth = ResultSuggestions.BuildRecommendList(songs, finished, 2, 2, true, history);

        Assert.Equal(new[] { "pop0", "pop1", "rock0", "rock1" }, Paths(first));
        Assert.Equal(new[] { "pop2", "pop3", "rock2", "rock3" }, Paths(second));
        Assert.Equal(new[] { "pop4", "rock4" }, Paths(third));
        Assert.Empty(Paths(first).Intersect(Paths(second)).Concat(Paths(second).Intersect(Paths(third))));
        // Nothing left unsuggested: the history starts over from the catalogue's beginning.
        Assert.Equal(Paths(first), Paths(fourth));
        // Only the fourth call's songs are left, so the old entries were dropped on the restart
        // and not merely ignored.
        Assert.Equal(Paths(fourth), history);
    }

    [Fact]
    public void Without_the_one_time_rule_the_history_is_neither_read_nor_written()
    {
        var finished = S("done", "POP");
        var songs = new[] { S("a", "POP"), S("b", "ROCK") };
        // Song "a" would be skipped if the history were read, and "b" would be added if it were
        // written.
        var history = new List<string> { "a" };

        var list = ResultSuggestions.BuildRecommendList(songs, finished, 4, 4, false, history);

        Assert.Equal(new[] { "a", "b" }, Paths(list));
        Assert.Equal(new[] { "a" }, history);
    }

    /// <summary>
    /// The text in each row only labels the case; the test method ignores it.
    /// </summary>
    public static TheoryData<string, Song[]> EmptyCatalogues() => new()
    {
        { "nothing at all", Array.Empty<Song>() },
        { "only the finished song", new[] { S("done", "POP") } },
        { "only songs that cannot be suggested", new[] { S("x", "POP", SONGTYPE.HIDE), S("y", null, SONGTYPE.CHALLENGE), null } },
    };

    [Theory]
    [MemberData(nameof(EmptyCatalogues))]
    public void A_catalogue_without_candidates_gives_no_rows_and_stops(string _, Song[] songs)
    {
        // An entry from earlier results forces the restart path: nothing is found, the history is
        // cleared and the search is tried again. It must give up after that, or the call would
        // never return.
        var history = new List<string> { "old" };

        var list = ResultSuggestions.BuildRecommendList(songs, S("done", "POP"), 4, 4, true, history);

        Assert.Empty(list);
        Assert.Empty(history);
        // A missing catalogue, finished song and history are all accepted and give an empty list.
        Assert.Empty(ResultSuggestions.BuildRecommendList(null, null, 4, 4, true, null));
    }

    // --- the block on the result screen ---------------------------------------------------------

    private ResultSuggestions ResultBlock(Song finished)
    {
        var canvas = GameObject.CreateUI("UICanvas");
        var block = ResultSuggestions.Build(canvas.transform, finished);
        Step();
        return block;
    }

    [Fact]
    public void The_rows_show_the_list_in_order_and_the_last_filled_row_is_the_next_song()
    {
        var finished = AddSong("done.mp3", "POP");
        AddSong("a.mp3", "POP");
        AddSong("b.mp3", "ROCK", SONGTYPE.LOCK, 40);
        AddSong("c.mp3", "POP", SONGTYPE.HIDE);
        var block = ResultBlock(finished);
        // Four matching plus four other songs is the most a list can hold, so there are eight
        // rows, and those without a song are hidden.
        Assert.Equal(8, block.cachedItemList.Count);

        block.ShowRecommendNew();

        var shown = block.cachedItemList.Where(r => r.gameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "a.mp3", "b.mp3" }, shown.Select(r => r.song.path));
        // ordering takes the row's position counted from 1.
        Assert.Equal(1, catalogue.songs["a.mp3"].ordering);
        Assert.Equal(2, catalogue.songs["b.mp3"].ordering);
        Assert.Equal("b.mp3", block.nextSong.path);
        Assert.True(shown[0].playButton.ActiveSelf);
        Assert.False(shown[0].buyButton.ActiveSelf);
        Assert.True(shown[1].buyButton.ActiveSelf);
        Assert.False(shown[1].playButton.ActiveSelf);
        Assert.Equal("40", shown[1].priceText.text);
        Assert.All(shown, r => Assert.False(r.videoButton?.ActiveSelf ?? false));
        // The shown songs are kept in a static list, so the next result screen can avoid them.
        Assert.Equal(new[] { "a.mp3", "b.mp3" }, ResultSuggestions.recommendedCacheOpenSongs);
    }

    [Fact]
    public void A_tap_on_an_open_suggestion_plays_it_in_normal_mode()
    {
        var finished = AddSong("done.mp3", "POP");
        var a = AddSong("a.mp3", "POP");
        var block = ResultBlock(finished);
        block.ShowRecommendNew();
        var row = block.cachedItemList[0];

        // Goes through the row's own button, so the wiring from the click to the block is tested
        // too.
        row.GetComponent<Cadence.Engine.UI.Button>().onClick.Invoke();

        var call = Assert.Single(scenes.calls);
        Assert.Same(a, call.song);
        Assert.Equal(SONG_MODE.NORMAL, a.currentMode);
        Assert.Equal("game_result_song", AnalyticHelper.song_start_source);
        Assert.Contains("NextSong_Play", events);
    }

    [Fact]
    public void A_locked_suggestion_with_enough_diamonds_is_bought_and_played()
    {
        var finished = AddSong("done.mp3", "POP");
        var locked = AddSong("lock.mp3", "POP", SONGTYPE.LOCK, 50);
        config.diamonds = 80;
        var block = ResultBlock(finished);
        block.ShowRecommendNew();
        var row = block.cachedItemList[0];

        block.SongItem_ResultClick(locked, row);

        // 80 diamonds minus the price of 50.
        Assert.Equal(30, config.diamonds);
        // The purchase is stored under the song's path, so it outlasts the Song object.
        Assert.Equal("OPEN", PlayerPrefs.GetString("lock.mp3", ""));
        Assert.True(row.playButton.ActiveSelf);
        Assert.False(row.buyButton.ActiveSelf);
        Assert.Contains("screen_result", events);
        Assert.Same(locked, Assert.Single(scenes.calls).song);
    }

    [Fact]
    public void Too_few_diamonds_open_the_need_more_popup_and_its_video_opens_the_song_free()
    {
        RegisterPopup<NeedDiamonds>("NeedDiamonds");
        var finished = AddSong("done.mp3", "POP");
        var locked = AddSong("lock.mp3", "POP", SONGTYPE.LOCK, 50);
        config.diamonds = 10;
        var block = ResultBlock(finished);
        block.ShowRecommendNew();

        block.SongItem_ResultClick(locked, block.cachedItemList[0]);

        Assert.True(NeedDiamonds.instance.IsAlive());
        // The popup asks for the difference, 50 - 10 = 40, and not for the full price.
        Assert.Equal(40, NeedDiamonds.instance.missing);
        Assert.Equal(VIDEOREWARD.UNLOCKSONG, NeedDiamonds.instance.rewardType);
        Assert.Empty(scenes.calls);
        Assert.Equal(10, config.diamonds);

        // The call takes no song, so the block must have remembered the locked one from the tap.
        // The video pays for it and the 10 diamonds stay untouched.
        block.NextSong_VideoCompleted();

        Assert.Equal(10, config.diamonds);
        Assert.Equal("OPEN", PlayerPrefs.GetString("lock.mp3", ""));
        Assert.Same(locked, Assert.Single(scenes.calls).song);
        Assert.Equal("game_result_song", AnalyticHelper.song_start_source);
    }

    /// <summary>
    /// No song is added here and the finished song is null. The video callback then has no
    /// remembered song and must start nothing.
    /// </summary>
    [Fact]
    public void An_empty_catalogue_shows_no_rows_and_the_video_end_without_a_song_does_nothing()
    {
        var block = ResultBlock(null);

        block.ShowRecommendNew();
        block.NextSong_VideoCompleted();

        Assert.All(block.cachedItemList, r => Assert.False(r.gameObject.ActiveSelf));
        Assert.False(block.header.gameObject.ActiveSelf);
        Assert.Empty(scenes.calls);
    }
}
