/*
 * Checks how achievements turn saved scores, stars, themes, balls and songs into progress, a
 * status, a popup and a reward. The constructor builds the shared managers that achievement code
 * reads, and the Add and AddSong helpers fill the achievement list and the catalogue. Most tests
 * call UpdateAchievement to settle a first status, change saved state, and then evaluate again,
 * either for the whole list or for chosen types through CheckTypes. The whole-list pass opens no
 * popup in these tests, while CheckTypes can. Popups are observed through a static event, which is
 * why Dispose has to undo the subscription.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public sealed class AchievementTests : CoreFixture
{
    private readonly SongManager catalogue;
    private readonly CoreData core;
    private readonly RemoteConfig remote;
    /// <summary>
    /// Types of the achievements whose popup opened, in the order of opening.
    /// </summary>
    private readonly List<AchievementType> popups = new();
    /// <summary>
    /// Kept in a field because removing a handler needs the same delegate; a second, equal-looking
    /// lambda would not unsubscribe it.
    /// </summary>
    private readonly Action<AchievementPopUp, AchievementObj> onPopup;

    public AchievementTests()
    {
        // The list is static and outlives a test, so it is emptied both here and in Dispose to
        // keep one test's balls out of the next one's count.
        BallList.videoItems = new List<int>();
        remote = Make<RemoteConfig>();
        catalogue = Make<SongManager>();
        core = Make<CoreData>();
        // Eight entries, each a null array: the list has a length but holds no colours.
        core.ballGradient = new List<Color[]>(new Color[8][]);
        PopupManager.RegisterTemplate(new Prefab("AchievementPopUp", parent =>
        {
            var go = GameObject.CreateUI("AchievementPopUp", parent);
            go.AddComponent<AchievementPopUp>();
            return go;
        }));
        Make<PopupManager>();
        Make<HomeManager>();
        onPopup = (_, a) => popups.Add(a.type);
        AchievementObj.PopupOpened += onPopup;
    }

    public override void Dispose()
    {
        // A static event would otherwise go on calling this finished instance and keep it in
        // memory.
        AchievementObj.PopupOpened -= onPopup;
        BallList.videoItems = new List<int>();
        Log.Enabled = true;
        base.Dispose();
    }

    /// <summary>
    /// Puts the achievement in the list without evaluating it; its status is settled only by a
    /// later update or check.
    /// </summary>
    private AchievementObj Add(AchievementType type, int value)
    {
        var a = new AchievementObj(type, value);
        core.achievementList.Add(a);
        return a;
    }

    private Song AddSong(string path, bool open = false, int best = 0, int stars = 0)
    {
        // The catalogue type and the saved type are set together so that they agree without a call
        // to UpdateData.
        var s = new Song(path, path, 120, 0, 10, open ? "OPEN" : "LOCK", 0) { savedType = open ? SONGTYPE.OPEN : SONGTYPE.LOCK };
        catalogue.songs[path] = s;
        // Bests are saved only when above zero, so the defaults leave no entry at all, and they go
        // to normal mode, the one that counts towards score and star achievements.
        if (best > 0) Configuration.SetBestScore(best, path, SONG_MODE.NORMAL);
        if (stars > 0) Configuration.SetBestStars(stars, path, SONG_MODE.NORMAL);
        return s;
    }

    private int UnlockEvents() => events.Count(e => e == "unlock_achievement");

    [Fact]
    public void A_fresh_player_at_game_load_has_locked_counters_and_counted_video_balls_without_a_popup()
    {
        BallList.videoItems = new List<int> { 1, 2, 3, 4 };
        AddSong("a.mp3", open: true);
        AddSong("b.mp3");
        var login = Add(AchievementType.LOGIN_1ST, 1);
        var theme = Add(AchievementType.UNLOCK_THEME_2, 2);
        var perfect = Add(AchievementType.PERFECT_10, 10);
        var balls = Add(AchievementType.UNLOCK_BALL_5, 5);
        var songs = Add(AchievementType.UNLOCK_SONG_10, 10);

        core.UpdateAchievement();

        Assert.Equal(AchievementStatus.LOCK, login.status);
        Assert.Equal(AchievementStatus.LOCK, theme.status);
        Assert.Equal(1, theme.current);
        Assert.Equal(AchievementStatus.LOCK, perfect.status);
        // The four video balls reach the target of 5 because one ball counts from the start. In
        // the same way one theme is already counted, while the single open song accounts for the
        // song progress of 1.
        Assert.Equal(AchievementStatus.UNLOCK, balls.status);
        Assert.Equal(AchievementStatus.LOCK, songs.status);
        Assert.Equal(1, songs.current);
        // The status is saved as its number under "achie_" plus the type's name.
        Assert.Equal((int)AchievementStatus.UNLOCK, PlayerPrefs.GetInt("achie_UNLOCK_BALL_5"));
        Assert.Null(AchievementPopUp.instance);
        Assert.Empty(popups);
    }

    /// <summary>
    /// Without force, only a stored NONE is worked out from the counter: 3 of 10 gives LOCK, and 14
    /// gives UNLOCK with progress capped at 10. A stored LOCK stays even at 12, and its progress is
    /// left at 0. Force evaluates again and can take an UNLOCK back to LOCK, but it does not touch
    /// RECEIVED.
    /// </summary>
    [Theory]
    // stored status, counter, force -> status, shown progress
    [InlineData(AchievementStatus.NONE, 3, false, AchievementStatus.LOCK, 3)]
    [InlineData(AchievementStatus.NONE, 14, false, AchievementStatus.UNLOCK, 10)]
    [InlineData(AchievementStatus.UNLOCK, 3, true, AchievementStatus.LOCK, 3)]
    [InlineData(AchievementStatus.UNLOCK, 3, false, AchievementStatus.UNLOCK, 0)]
    [InlineData(AchievementStatus.LOCK, 12, false, AchievementStatus.LOCK, 0)]
    [InlineData(AchievementStatus.RECEIVED, 0, true, AchievementStatus.RECEIVED, 0)]
    public void Status_follows_the_counter_and_a_claimed_achievement_never_changes(
        AchievementStatus stored, int counter, bool force, AchievementStatus expected, int progress)
    {
        PlayerPrefs.SetInt("achie_PERFECT_10", (int)stored);
        PlayerPrefs.SetInt("perfect_count", counter);
        var a = Add(AchievementType.PERFECT_10, 10);

        a.UpdateStatus(force);

        Assert.Equal(expected, a.status);
        Assert.Equal(progress, a.current);
        Assert.Equal((int)expected, PlayerPrefs.GetInt("achie_PERFECT_10"));
    }

    [Fact]
    public void Score_progress_is_the_best_normal_score_under_the_target()
    {
        AddSong("a.mp3", best: 80);
        AddSong("b.mp3", best: 150);
        // This 900 is a HARD best. If it counted, both targets would be reached; instead the
        // highest normal best, 150, is used, shown as 100 under the first target and as 150 under
        // the second.
        PlayerPrefs.SetInt("bestscore" + SongModeManager.GetSongKey("c.mp3", SONG_MODE.HARD), 900);
        AddSong("c.mp3");
        var s100 = Add(AchievementType.SCORE_100, 100);
        var s250 = Add(AchievementType.SCORE_250, 250);

        core.UpdateAchievement();

        Assert.Equal((AchievementStatus.UNLOCK, 100), (s100.status, s100.current));
        Assert.Equal((AchievementStatus.LOCK, 150), (s250.status, s250.current));
    }

    [Fact]
    public void Only_the_catalogue_songs_normal_bests_count_for_score_and_stars()
    {
        AddSong("a.mp3", best: 80, stars: 3);
        AddSong("b.mp3", best: 40, stars: 2);
        // The bests of a song the catalogue no longer lists, and another mode's, must not count.
        PlayerPrefs.SetInt("bestscoregone.mp3", 900);
        PlayerPrefs.SetInt("beststarsgone.mp3", 3);
        PlayerPrefs.SetInt("bestscore" + SongModeManager.GetSongKey("b.mp3", SONG_MODE.HARD), 700);
        PlayerPrefs.SetInt("beststars" + SongModeManager.GetSongKey("b.mp3", SONG_MODE.HARD), 3);
        var score = Add(AchievementType.SCORE_100, 100);
        // The target is the number passed in, 2, and not the 10 in the type's name. Progress
        // counts songs with three stars, so a.mp3 counts and b.mp3 with two does not.
        var stars = Add(AchievementType.STARS_10, 2);

        core.UpdateAchievement();

        Assert.Equal((AchievementStatus.LOCK, 80), (score.status, score.current));
        Assert.Equal((AchievementStatus.LOCK, 1), (stars.status, stars.current));

        // Once the songs are listed, their bests count.
        AddSong("gone.mp3");
        // Listing the song is enough, since its bests were saved before. The score becomes 900,
        // shown as 100, and a second three-star song makes the star progress 2.
        core.UpdateAchievement();

        Assert.Equal((AchievementStatus.UNLOCK, 100), (score.status, score.current));
        Assert.Equal((AchievementStatus.UNLOCK, 2), (stars.status, stars.current));
    }

    [Fact]
    public void Only_themes_0_to_4_count_and_a_target_of_0_becomes_the_counted_total()
    {
        // One theme counts from the start. Theme 7 lies outside 0 to 4 and leaves the count at 1,
        // so the target of 2 is missed until theme 3 is opened below.
        Configuration.SetOpenTheme(7, false);
        var two = Add(AchievementType.UNLOCK_THEME_2, 2);
        var all = Add(AchievementType.UNLOCK_THEME_ALL, 0);
        var stars = Add(AchievementType.STARS_ALL, 0);
        AddSong("a.mp3", stars: 3);
        AddSong("b.mp3", stars: 2);

        core.UpdateAchievement();
        Assert.Equal(AchievementStatus.LOCK, two.status);
        // A target of 0 is filled in by the update: 5 for the themes 0 to 4, and 2 for the two
        // catalogue songs.
        Assert.Equal(5, all.value);
        Assert.Equal(2, stars.value);
        Assert.Equal(1, stars.current);

        Configuration.SetOpenTheme(3, false);
        core.UpdateAchievement();
        Assert.Equal(AchievementStatus.UNLOCK, two.status);
    }

    [Fact]
    public void An_empty_catalogue_does_not_reach_an_all_songs_achievement()
    {
        // With no songs the filled-in target is 0 as well, and 0 of 0 would pass a plain "at
        // least" comparison. It must stay locked.
        var all = Add(AchievementType.UNLOCK_SONG_ALL, 0);
        core.UpdateAchievement();
        Assert.Equal(AchievementStatus.LOCK, all.status);
    }

    [Fact]
    public void The_first_sign_in_bonus_makes_the_login_achievement_claimed_at_once()
    {
        PlayerPrefs.SetInt("bonus_fb_login", 1);
        var login = Add(AchievementType.LOGIN_1ST, 1);
        core.UpdateAchievement();
        // The status goes straight to RECEIVED, so the player has nothing left to claim for the
        // login.
        Assert.Equal((AchievementStatus.RECEIVED, 1), (login.status, login.current));
    }

    [Fact]
    public void Two_unlocks_after_one_run_open_one_popup_for_the_first_announced()
    {
        var s100 = Add(AchievementType.SCORE_100, 100);
        Add(AchievementType.SCORE_250, 250);
        Add(AchievementType.SCORE_500, 500);
        Add(AchievementType.SCORE_1000, 1000);
        var star1 = Add(AchievementType.STARS_1, 1);
        Add(AchievementType.STARS_10, 10);
        Add(AchievementType.STARS_ALL, 0);
        AddSong("a.mp3");
        AddSong("b.mp3");
        // Settles everything as LOCK before the run, so the checks below see a change from locked
        // to unlocked.
        core.UpdateAchievement();

        Configuration.SetBestScore(120, "a.mp3", SONG_MODE.NORMAL);
        Configuration.SetBestStars(3, "a.mp3", SONG_MODE.NORMAL);
        AchievementObj.CheckTypes(AchievementType.SCORE_100, AchievementType.SCORE_250, AchievementType.SCORE_500, AchievementType.SCORE_1000);
        AchievementObj.CheckTypes(AchievementType.STARS_1, AchievementType.STARS_10, AchievementType.STARS_ALL);

        // 120 points reach SCORE_100 and three stars reach STARS_1. Both are saved as unlocked,
        // but the second check adds neither a popup nor an event.
        Assert.Equal(new[] { AchievementType.SCORE_100 }, popups);
        Assert.NotNull(AchievementPopUp.instance);
        Assert.Equal(AchievementStatus.UNLOCK, s100.status);
        Assert.Equal(AchievementStatus.UNLOCK, star1.status);
        Assert.Equal(1, UnlockEvents());
    }

    [Fact]
    public void Within_one_check_the_last_given_type_is_announced_first()
    {
        Add(AchievementType.SCORE_100, 100);
        Add(AchievementType.SCORE_250, 250);
        AddSong("a.mp3");
        core.UpdateAchievement();
        Configuration.SetBestScore(300, "a.mp3", SONG_MODE.NORMAL);

        // 300 points reach both targets, and only the last argument gets the popup. The order of
        // the arguments therefore decides what the player sees, so callers should not reorder them
        // freely.
        AchievementObj.CheckTypes(AchievementType.SCORE_100, AchievementType.SCORE_250);

        Assert.Equal(new[] { AchievementType.SCORE_250 }, popups);
    }

    [Fact]
    public void Ball_count_unlocks_show_no_popup_and_send_no_event()
    {
        var five = Add(AchievementType.UNLOCK_BALL_5, 5);
        core.UpdateAchievement();
        Assert.Equal(AchievementStatus.LOCK, five.status);

        // Balls 1 to 4 raise the count from 1 to 5, and only the last call passes true. The status
        // must follow from SetOpenBall itself, as no check is called here.
        for (int id = 1; id <= 4; id++) Configuration.SetOpenBall(id, 0, id == 4);

        Assert.Equal(AchievementStatus.UNLOCK, five.status);
        Assert.Empty(popups);
        Assert.Equal(0, UnlockEvents());
    }

    [Fact]
    public void Reaching_the_new_challenge_song_count_opens_challenge_play_without_a_claim()
    {
        // The remote count equals the achievement's target of 5. Opening the fifth song then marks
        // it RECEIVED at once, with an event but no popup, and that lets the challenge check pass.
        remote.Unlock_NewChallenge = 5;
        var five = Add(AchievementType.UNLOCK_SONG_5, 5);
        for (int i = 0; i < 4; i++) AddSong("open" + i + ".mp3", open: true);
        var last = AddSong("locked.mp3");
        // The test reaches SetOpenSong through Configuration.instance, so the component has to
        // exist first.
        Make<Configuration>();
        core.UpdateAchievement();
        Assert.Equal(AchievementStatus.LOCK, five.status);
        Assert.False(CoreData.CheckNewChallenge());

        Configuration.instance.SetOpenSong(last, 0, true);

        Assert.Equal(AchievementStatus.RECEIVED, five.status);
        Assert.Empty(popups);
        Assert.Equal(1, UnlockEvents());
        Assert.True(CoreData.CheckNewChallenge());
    }

    [Fact]
    public void The_reward_comes_from_its_remote_setting_or_falls_back_to_10()
    {
        var lines = new List<string>();
        Action<LogEntry> listen = e => lines.Add(e.Message);
        Log.Written += listen;
        try
        {
            var score = new AchievementObj(AchievementType.SCORE_1000, 1000);
            score.UpdateDiamondFromRemote();
            Assert.Equal(50, score.diamond);

            var none = new AchievementObj(AchievementType.NONE, 1);
            none.UpdateDiamondFromRemote();
            Assert.Equal(10, none.diamond);
            // The setting's name is "Diamond_" plus the type's name. NONE has no such setting, so
            // the reward falls back to 10 and the miss is logged.
            Assert.Contains("Invalid: Diamond_NONE", lines);
        }
        finally { Log.Written -= listen; }
    }
}
