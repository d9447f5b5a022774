/*
 * Drives the result screen of a built play scene through whole runs and checks the suggested
 * songs, buying or unlocking one, and sharing. The constructor swaps the scene changer and the
 * share sheet for recorders and fills the catalogue with ten songs. The tests then call Finish,
 * look at the rows that are shown, and tap. What a tap did is read back from the recorders, the
 * stored preferences and the event lists of the fixture. Several of the replaced things are
 * static, so Dispose has to put them back before another test builds its scene.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Core;
using Xunit;

namespace Cadence.Tests.Menus;

/// <summary>The result screen of the play scene with its suggested songs and its share button.</summary>
public sealed class ResultSuggestionsHostTests : MenusFixture
{
    private sealed class RecordingShareSheet : IShareSheet
    {
        /// <summary>
        /// Whether the file exists is looked up at the moment of the call, so a capture written
        /// only after the sheet was called would be recorded as false.
        /// </summary>
        public readonly List<(string file, string subject, bool fileExisted)> shares = new();
        public void Share(string filePath, string subject, string text) => shares.Add((filePath, subject, File.Exists(filePath)));
    }

    private readonly RecordingSceneChanger scenes = new();
    private readonly RecordingShareSheet sheet = new();
    private readonly List<Song> others = new();
    private GameCompletedUI Result => ui.gameover;

    /// <summary>
    /// The recorder goes into Util.SceneChanger after BuildPlayScene, so scenes.calls holds only
    /// the changes a test causes. The cache of recommended songs is static and is emptied here and
    /// again in Dispose, because songs remembered from one test would be left out of the
    /// suggestions in the next.
    /// </summary>
    public ResultSuggestionsHostTests()
    {
        new GameObject("PopupManager").AddComponent<PopupManager>();
        // Util can only open a popup whose template is registered, and the test of too few
        // diamonds needs this one. A bare object with the component is enough, since that test
        // calls the popup's methods directly.
        PopupManager.RegisterTemplate(new Prefab("NeedDiamonds", parent =>
        {
            var go = GameObject.CreateUI("NeedDiamonds", parent);
            go.AddComponent<NeedDiamonds>();
            return go;
        }));
        AppPaths.CacheFolder = Path.Combine(dataDir, "cache");
        ResultSuggestions.recommendedCacheOpenSongs.Clear();
        ShareServices.Sheet = sheet;
        BuildPlayScene();
        Util.SceneChanger = scenes;
        // Ten other songs, open and locked in turn, and one the catalogue hides.
        for (int i = 0; i < 10; i++)
        {
            // Even numbers are open and free, odd ones locked at 30 diamonds. So s0 is the first
            // open row and s1 the first locked one, which the tests pick as rows 0 and 1.
            var type = i % 2 == 0 ? SONGTYPE.OPEN : SONGTYPE.LOCK;
            var s = new Song("s" + i + ".mp3", "Song " + i, 120f, 0f, type == SONGTYPE.LOCK ? 30 : 0, type.ToString(), 0) { savedType = type };
            SongManager.instance.songs[s.path] = s;
            others.Add(s);
        }
        SongManager.instance.songs["hidden.mp3"] = new Song("hidden.mp3", "Hidden", 120f, 0f, 0, "HIDE", 0) { savedType = SONGTYPE.HIDE };
    }

    public override void Dispose()
    {
        ResultSuggestions.recommendedCacheOpenSongs.Clear();
        ShareServices.Reset();
        ScreenCapture.Backend = null;
        Util.SceneChanger = new DirectSceneChanger();
        AnalyticHelper.song_start_source = null;
        base.Dispose();
        AppPaths.CacheFolder = null;
    }

    /// <summary>
    /// Ends a run with the given numbers and waits until the screen is at rest. The wait gives up
    /// after 600 steps without failing, so a screen that never settles shows up in the asserts that
    /// follow. The extra 1.2 seconds let movement that goes on after settling come to an end before
    /// positions are read or rows tapped.
    /// </summary>
    private void Finish(int score, int stars, int diamonds)
    {
        game.score = score;
        game.stars = stars;
        game.diamond = diamonds;
        Result.Active();
        run.StepUntil(() => Result.IsSettled, 600);
        StepSeconds(1.2f);
    }

    /// <summary>
    /// Row views are kept and reused, so cachedItemList can hold rows that are switched off. Only
    /// the active ones are on the screen.
    /// </summary>
    private List<SongRowView> ShownRows() =>
        Result.suggestions.cachedItemList.Where(r => r.gameObject.ActiveSelf).ToList();

    /// <summary>
    /// Positions run downward as negative Y, so negating the block's top plus the first row's
    /// offset gives the depth at which the rows begin. With a top of -500 and a first row at -60,
    /// for example, eight rows need 560 + 8 * itemHeight + ContentExtra.
    /// </summary>
    private float ContentHeightFor(int rows, float blockTop) =>
        -(blockTop + Result.suggestions.firstRowY) + rows * SongList.itemHeight + ResultSuggestions.ContentExtra;

    [Fact]
    public void The_result_lists_eight_other_songs_under_it_and_a_tap_on_an_open_row_plays_it()
    {
        Finish(20, 0, 0);

        var rows = ShownRows();
        Assert.Equal(8, Result.cachedItemList.Count);
        Assert.Equal(others.Take(8).Select(s => s.path), rows.Select(r => r.song.path));
        // Before a tap, nextSong is the last song listed, number 7 of 0 to 7. The tap below must
        // replace it with the tapped song.
        Assert.Same(others[7], Result.nextSong);
        // No diamonds this run: the line is hidden and the block sits higher.
        Assert.False(Result.diamondIcon.transform.parent.gameObject.ActiveSelf);
        float top = RunScreens.ResultSuggestionsTop + ResultSuggestions.DiamondLineShift;
        Assert.Equal(top, Result.suggestions.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(ContentHeightFor(8, top), ((RectTransform)Result.scrollContainer).sizeDelta.Y, 3);
        Assert.True(rows[1].buyButton.ActiveSelf);
        Assert.Equal("30", rows[1].priceText.text);

        TapOn(rows[0]);

        var call = Assert.Single(scenes.calls);
        Assert.Same(others[0], call.song);
        Assert.Same(others[0], Result.nextSong);
        Assert.Equal("game_result_song", AnalyticHelper.song_start_source);
        Assert.Contains("NextSong_Play", events);
    }

    /// <summary>
    /// Ten songs can be suggested and the first result uses up eight, so the second has only s8 and
    /// s9 left. The three diamonds of the second run bring the diamond line back, which puts the
    /// block at its unshifted top. The content height must shrink to two rows and the scroll
    /// position return to the start.
    /// </summary>
    [Fact]
    public void The_next_result_suggests_the_songs_not_yet_suggested_and_keeps_the_block_in_place_after_diamonds()
    {
        Finish(20, 0, 0);
        Result.Replay();
        Finish(25, 0, 3);

        Assert.Equal(new[] { "s8.mp3", "s9.mp3" }, ShownRows().Select(r => r.song.path));
        Assert.True(Result.diamondIcon.transform.parent.gameObject.ActiveSelf);
        Assert.Equal(RunScreens.ResultSuggestionsTop, Result.suggestions.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(ContentHeightFor(2, RunScreens.ResultSuggestionsTop), ((RectTransform)Result.scrollContainer).sizeDelta.Y, 3);
        Assert.Equal(0f, ((RectTransform)Result.scrollContainer).anchoredPosition.Y, 3);
    }

    /// <summary>
    /// The price of 30 leaves 20 of the 50 diamonds. The unlock is stored under the song's path,
    /// and the row swaps its buy button for the play button, all from the one tap that also starts
    /// the song.
    /// </summary>
    [Fact]
    public void A_locked_row_bought_from_the_result_costs_its_price_and_plays()
    {
        cfg.SetDiamonds(50);
        Finish(20, 0, 0);
        var row = ShownRows()[1];
        Assert.Same(others[1], row.song);

        TapOn(row.buyButton.GetComponent<Button>());

        Assert.Equal(20, cfg.diamonds);
        Assert.Contains((-30, "SONG"), changes);
        Assert.Equal("OPEN", PlayerPrefs.GetString("s1.mp3", ""));
        Assert.True(row.playButton.ActiveSelf);
        Assert.False(row.buyButton.ActiveSelf);
        Assert.Same(others[1], Assert.Single(scenes.calls).song);
    }

    /// <summary>
    /// With 10 diamonds against a price of 30 the tap opens the popup and no scene change happens
    /// yet. Only the end of the video unlocks and starts the song. No change of type SONG may
    /// appear, as that would mean the song had been paid for as well.
    /// </summary>
    [Fact]
    public void Too_few_diamonds_ask_for_a_video_whose_end_opens_the_song_free_through_the_result_screen()
    {
        MakeAds();
        cfg.SetDiamonds(10);
        Finish(20, 0, 0);
        var row = ShownRows()[1];

        TapOn(row);

        var popup = NeedDiamonds.instance;
        Assert.True(popup.IsAlive());
        Assert.Equal(VIDEOREWARD.UNLOCKSONG, popup.rewardType);
        Assert.Empty(scenes.calls);
        popup.Video_Click();
        WatchVideo();
        Step(2);

        Assert.Equal("OPEN", PlayerPrefs.GetString("s1.mp3", ""));
        Assert.DoesNotContain(changes, c => c.type == "SONG");
        Assert.Same(others[1], Assert.Single(scenes.calls).song);
        Assert.Equal("game_result_song", AnalyticHelper.song_start_source);
    }

    [Fact]
    public void The_video_end_with_no_suggestion_chosen_does_nothing()
    {
        // Without songs there is nothing to suggest, so nextSong stays null and the end of a video
        // must cope with that.
        SongManager.instance.songs.Clear();
        Finish(20, 0, 0);

        Result.NextSong_VideoCompleted();

        Assert.Empty(ShownRows());
        Assert.Null(Result.nextSong);
        Assert.Empty(scenes.calls);
    }

    [Fact]
    public void The_share_button_waits_for_the_score_count_up_then_hands_the_capture_to_the_sheet()
    {
        var share = Result.shareButton;
        // Finish is not used here because it would run past the count-up. Three steps after Active
        // the score of 400 is still being counted, which is the moment the first tap needs.
        game.score = 400;
        game.stars = 0;
        Result.Active();
        Step(3);
        Assert.False(Result.scoreCounted);

        TapOn(share);
        Step(2);
        Assert.Empty(sheet.shares);

        Assert.True(run.StepUntil(() => Result.scoreCounted, 600));
        TapOn(share);
        // The capture is not handed over within the tap itself, so a few frames must pass before
        // the sheet is checked. The same wait after the early tap shows that it was dropped and
        // not merely delayed.
        Step(2);

        var (file, subject, existed) = Assert.Single(sheet.shares);
        Assert.Equal(Path.Combine(AppPaths.CacheFolder, ResultShare.FileName), file);
        Assert.Equal(ResultShare.ProductName, subject);
        Assert.True(existed);
        Assert.Contains("share", events);
    }
}
