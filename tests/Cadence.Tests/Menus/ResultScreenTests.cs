/*
 * Drives the result screen at the end of a run inside a full play scene and checks what it
 * credits, saves, shows and unlocks. Most tests set up saved bests or remote settings first, then
 * call Finish, which hands the run's numbers to the game controller, opens the screen and waits
 * for it to settle. Results are read from the recorded diamond changes, the saved preferences and
 * the screen's own texts. Further tests cover the multiplier table, the double-diamonds offer and
 * the layout of the glow, footer and rank pill.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public class ResultScreenTests : MenusFixture
{
    public ResultScreenTests()
    {
        new GameObject("PopupManager").AddComponent<PopupManager>();
        BuildPlayScene();
    }

    /// <summary>
    /// The run's numbers must be in place before Active, which works from them. Stepping on for 1.2
    /// seconds after the screen settles lets late changes finish before a test reads the screen.
    /// </summary>
    private void Finish(int score, int stars, int diamonds)
    {
        game.score = score;
        game.stars = stars;
        game.diamond = diamonds;
        ui.gameover.Active();
        run.StepUntil(() => ui.gameover.IsSettled, 600);
        StepSeconds(1.2f);
    }

    /// <summary>
    /// Sums the changes of the named kinds alone, so other credits in the same list do not disturb
    /// the total.
    /// </summary>
    private int Credited(params string[] kinds) => changes.Where(c => kinds.Contains(c.type)).Sum(c => c.change);

    /// <summary>
    /// The total is twice the sum of collected diamonds and bonus × newly earned stars: 3 collected
    /// with three new stars at bonus 2 gives (3 + 6) × 2 = 18. Fewer stars than before count as
    /// none and take nothing away, so 7 collected gives 14.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 2, 1, 12)]
    [InlineData(0, 0, 0, 1, 0)]
    [InlineData(0, 1, 2, 1, 2)]
    [InlineData(5, 3, 3, 2, 10)]
    [InlineData(3, 0, 3, 2, 18)]
    [InlineData(7, 2, 1, 1, 14)]
    public void A_run_earns_twice_its_diamonds_and_new_star_bonuses(int collected, int oldStars, int runStars, int bonus, int total)
    {
        rc.Diamond_StarBonus = bonus;
        Configuration.SetBestStars(oldStars, song.path, SONG_MODE.NORMAL);
        cfg.SetDiamonds(50);
        Finish(20, runStars, collected);
        Assert.Equal(total, Credited("COLLECT_DIAMOND", "COLLECT_STARS"));
        Assert.Equal(50 + total, cfg.diamonds);
        // The run's own counter ends at the credited total, not at the number collected; the
        // double offer builds on this value.
        Assert.Equal(total, game.diamond);
        Assert.Equal("+" + total, ui.gameover.diamondText.text);
        Assert.Equal(total > 0, ui.gameover.diamondIcon.transform.parent.gameObject.ActiveSelf);
        // Each newly earned star is credited as a change of its own, so going from 0 to 3 stars
        // gives three entries.
        Assert.Equal(Math.Max(0, runStars - oldStars), changes.Count(c => c.type == "COLLECT_STARS"));
    }

    /// <summary>
    /// A score equal to the old best also earns the BEST label, as with 50 against 50. A lower
    /// score, 40 against 90, shows the old best and leaves both saved values as they were.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 80, 2, "BEST", 80, 2)]
    [InlineData(50, 1, 50, 1, "BEST", 50, 1)]
    [InlineData(90, 3, 40, 1, "90", 90, 3)]
    public void Best_score_and_stars_are_saved_only_when_better(int oldBest, int oldStars, int score, int stars, string label, int best, int bestStars)
    {
        Configuration.SetBestScore(oldBest, song.path, SONG_MODE.NORMAL);
        Configuration.SetBestStars(oldStars, song.path, SONG_MODE.NORMAL);
        Finish(score, stars, 0);
        Assert.Equal(label, ui.gameover.bestScoreText.text);
        Assert.Equal(best, Configuration.GetBestScore(song.path, SONG_MODE.NORMAL));
        Assert.Equal(bestStars, Configuration.GetBestStars(song.path, SONG_MODE.NORMAL));
        Assert.Equal(score.ToString(), ui.gameover.scoreText.text);
        Assert.Contains(nameof(SONG_STATUS.song_result), events);
        Assert.Equal(5, achievementChecks.Count);
    }

    [Fact]
    public void Continues_count_as_revives_and_replays_as_retries()
    {
        game.continueCount = 2;
        Finish(30, 1, 0);
        Assert.Equal(2, PlayerPrefs.GetInt("revive"));
        Assert.Equal(0, PlayerPrefs.GetInt("retry"));
        // The count is cleared once it has been added to the saved total; otherwise the second
        // result below would add the same two revives again and the total would not stay at 2.
        Assert.Equal(0, game.continueCount);

        // Building the scene already prepares a run, so the replay is measured as one more than
        // this count.
        int preparesBefore = runEvents.Count(e => e == "prepare");
        events.Clear();
        ui.gameover.Replay();
        Assert.False(ui.gameover.gameObject.ActiveSelf);
        Assert.Equal("replay", AnalyticHelper.song_start_source);
        Assert.Equal(preparesBefore + 1, runEvents.Count(e => e == "prepare"));
        Assert.Contains(nameof(SONG_STATUS.song_replay), events);
        Finish(12, 0, 0);
        Assert.Equal(1, PlayerPrefs.GetInt("retry"));
        Assert.Equal(2, PlayerPrefs.GetInt("revive"));
    }

    [Fact]
    public void A_zen_run_saves_no_score_and_shows_no_score_block()
    {
        // The fixture's screen was built for a normal run, so it is destroyed and built again once
        // zen mode is set. Finish then reaches the new screen through ui.gameover.
        EngineObject.DestroyImmediate(ui.gameover.gameObject);
        game.isZenMode = true;
        screens = RunScreens.Build(ui.transform);
        Finish(70, 3, 0);
        Assert.Equal(0, Configuration.GetBestScore(song.path, SONG_MODE.NORMAL));
        Assert.False(ui.gameover.scoreBlock.ActiveSelf);
        Assert.False(ui.gameover.bestScoreText.gameObject.ActiveSelf);
        // Three stars would unlock the endless mode in a normal run, but here no message appears.
        Assert.Null(MessagePopup.instance);
    }

    [Fact]
    public void The_first_three_star_run_unlocks_the_endless_mode_once()
    {
        // Finish is not used here: it would run on until the screen settles and 1.2 seconds
        // beyond, while the message has to be caught just after it opens and closes by itself
        // later.
        game.score = 60;
        game.stars = 3;
        ui.gameover.Active();
        Step();
        Assert.True(ui.gameover.replayButtonInfinity.ActiveSelf);
        Assert.False(ui.gameover.replayButtonNormal.ActiveSelf);
        Assert.Equal(SONGTYPE.OPEN, song.GetSongTypeByMode(SONG_MODE.ENDLESS));
        var message = MessagePopup.instance;
        Assert.NotNull(message);
        Assert.StartsWith("UNLOCKED\n", message.text);
        Assert.Contains("ENDLESS", message.text.ToUpperInvariant());
        run.StepUntil(() => ui.gameover.IsSettled, 600);
        StepSeconds(4f);
        Assert.False(message.IsAlive());

        ui.gameover.Replay();
        // A second three-star run finds the mode already open, so neither the message nor the
        // endless button comes back.
        Finish(61, 3, 0);
        Assert.Null(MessagePopup.instance);
        Assert.False(ui.gameover.replayButtonInfinity.ActiveSelf);
    }

    [Fact]
    public void The_diamond_block_of_the_top_bar_joins_the_screen_and_goes_back()
    {
        var block = screens.topBar.diamondContainer.transform;
        var home = block.parent;
        Finish(10, 0, 0);
        Assert.Same(ui.gameover.scrollContainer, block.parent);
        // Switching the screen off is what returns the borrowed block to its old parent; it also
        // puts out the first star.
        ui.gameover.gameObject.SetActive(false);
        Assert.Same(home, block.parent);
        Assert.False(ui.gameover.star1.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(70, 2)]
    [InlineData(71, 3)]
    [InlineData(91, 5)]
    [InlineData(99, 5)]
    public void The_default_multiplier_table_draws_by_running_sums(int r, int multiplier)
    {
        var table = DiamondMultiplier.Parse(rc.Multiply_Diamond);
        Assert.Equal(new[] { 20, 70, 90, 100 }, table.Values);
        // The draw takes the first entry whose running sum is at least r: 20 still gives 1, 21 to
        // 70 give 2, 71 gives 3 and 91 gives 5.
        Assert.Equal(multiplier, DiamondMultiplier.Draw(table, r));
    }

    /// <summary>
    /// An entry read before the bad one is kept, whether the key (x) or the weight (a) is not a
    /// number. An array or text that is not JSON gives an empty table and no exception.
    /// </summary>
    [Theory]
    [InlineData("{\"2\":30,\"x\":10}", new[] { 2 }, new[] { 30 })]
    [InlineData("{\"2\":30,\"3\":\"a\"}", new[] { 2 }, new[] { 30 })]
    [InlineData("[1,2]", new int[0], new int[0])]
    [InlineData("not json", new int[0], new int[0])]
    public void A_broken_multiplier_setting_keeps_what_it_read_with_plain_weights(string setting, int[] keys, int[] weights)
    {
        var table = DiamondMultiplier.Parse(setting);
        Assert.Equal(keys, table.Keys);
        Assert.Equal(weights, table.Values);
    }

    [Fact]
    public void The_double_offer_grant_credits_the_extra_diamonds_of_its_own_video_only()
    {
        MakeAds();
        Finish(20, 0, 12);
        Assert.Equal(24, game.diamond);
        // A draw of 50 falls between the running sums 20 and 70, which gives the multiplier 2.
        Assert.True(ui.gameover.PrepareDoubleOffer(50));
        Assert.Equal(2, ui.gameover.currentMultiply);
        ui.gameover.X2DiamondFinish(); // nobody asked for a video: nothing
        Assert.DoesNotContain(changes, c => c.type == "VIDEO_X2");
        ui.gameover.ShowDoubleOffer();
        ui.gameover.X2Diamond_Click();
        Assert.Single(adService.Shows);
        WatchVideo();
        // The 24 diamonds already credited stay, and the video adds another 24, so the run's
        // counter reaches 48.
        Assert.Equal((24, "VIDEO_X2"), changes.Last());
        Assert.Equal(48, game.diamond);
        Assert.False(ui.gameover.x2Diamond.ActiveSelf);
    }

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, in world units, so boxes of objects
    /// under different parents can be compared directly.
    /// </summary>
    private static (float left, float bottom, float right, float top) Box(Component c)
    {
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>
    /// Looked up on each use, so it follows ui.gameover if the screen is built again.
    /// </summary>
    private GameObject RankPill => ui.gameover.rankText.transform.parent.gameObject;

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void The_glow_behind_the_result_fades_out_downwards_with_no_edge(int stars)
    {
        Finish(20, stars, 0);
        var glow = ui.gameover.gameResultImages[0].img;
        var tex = glow.sprite.texture;
        int mid = tex.width / 2;
        // Row 0 is the opaque top of the glow and the last row its lower edge, so rows count
        // downwards here.
        Assert.True(tex.GetPixel(mid, 0).a > 0.95f);
        // Its lower edge, drawn across the whole screen, is fully transparent: no seam where it ends.
        Assert.True(tex.GetPixel(mid, tex.height - 1).a < 0.02f, "alpha at the lower edge " + tex.GetPixel(mid, tex.height - 1).a);
        var (left, _, right, _) = Box(glow);
        var (screenLeft, _, screenRight, _) = Box(ui.gameover);
        // The glow must reach both sides of the screen, or its vertical edges would show.
        Assert.True(left <= screenLeft && right >= screenRight);
    }

    [Fact]
    public void The_suggested_rows_end_at_the_top_of_the_button_bar()
    {
        Finish(20, 1, 0);
        var footer = ui.gameover.transform.Find("Footer");
        var scroll = ui.gameover.GetComponentInChildren<ScrollRect>(true);
        var (_, viewBottom, _, _) = Box(scroll.viewport);
        var (_, _, _, footerTop) = Box(footer);
        // The view clips the page at its bottom edge, so nothing scrolls under Home and Replay.
        Assert.True(viewBottom >= footerTop - 0.5f, "view bottom " + viewBottom + ", bar top " + footerTop);
        // The bar is fully opaque, so nothing behind it can shine through.
        Assert.Equal(1f, footer.GetComponent<Image>().color.a);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_rank_pill_sits_in_the_middle_without_diamonds_and_beside_them_with(int diamonds)
    {
        // Zero stars keeps star bonuses out of it, so a run with no diamonds really ends with none
        // and the diamond pill stays hidden.
        Finish(20, 0, diamonds);
        var (l, _, r, _) = Box(RankPill.transform);
        var (sl, _, sr, _) = Box(ui.gameover);
        float middle = (sl + sr) / 2f;
        var line = ui.gameover.diamondIcon.transform.parent;
        Assert.Equal(diamonds > 0, line.gameObject.ActiveSelf);
        if (diamonds == 0) Assert.Equal(middle, (l + r) / 2f, 1);
        else
        {
            // The two pills make one centred row.
            var (dl, _, dr, _) = Box(line);
            // The row runs from the left edge of the diamond pill to the right edge of the rank
            // pill, and the midpoint of that span must be the screen's middle. The next check
            // keeps the two from overlapping by more than half a unit.
            Assert.Equal(middle, (dl + r) / 2f, 1);
            Assert.True(dr <= l + 0.5f);
        }
    }
}
