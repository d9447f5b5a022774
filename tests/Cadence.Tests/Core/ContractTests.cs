/*
 * Pins behaviour that crosses several game classes: the diamond balance, reward videos, sign-in
 * scores, analytics events, enum names and popups. Each test makes the components it needs in the
 * fixture's fresh world, calls them, then reads the balance, the stored preferences or the
 * recorded event names. Where an effect takes time, as with the bar counter or a closing popup,
 * the test steps frames before it looks. Components have to exist before the call under test,
 * since several outcomes depend on whether a TopBar or a signed-in user is present.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Tests.Doubles;
using Xunit;

namespace Cadence.Tests.Core;

public class ContractTests : CoreFixture
{
    /// <summary>
    /// Each row starts from 100, so a change of -40 leaves 60. The sign of the change picks the
    /// earn or spend event, and a null sound means that nothing was played.
    /// </summary>
    [Theory]
    [InlineData(10, 110, "coins", "earn_virtual_currency")]
    [InlineData(3, 103, null, "earn_virtual_currency")]
    [InlineData(-40, 60, "buy", "spend_virtual_currency")]
    public void UpdateDiamond_stores_the_balance_sounds_reports_and_raises_once(int change, int balance, string sound, string evt)
    {
        var cfg = Make<Configuration>();
        cfg.SetDiamonds(100);
        var sm = SoundManager.instanceSafe;
        int raised = 0;
        Action h = () => raised++;
        TopBar.onUpdateDiamond += h;
        // The event is static, so the handler is removed even if the call throws; otherwise it
        // would stay attached during later tests.
        try { TopBar.UpdateDiamond(change, "SONG"); }
        finally { TopBar.onUpdateDiamond -= h; }
        Assert.Equal(balance, cfg.diamonds);
        Assert.Equal(balance, PlayerPrefs.GetInt("diamonds"));
        Assert.Equal(1, raised);
        Assert.Equal(sound, sm.lastPlayed);
        Assert.Contains(evt, events);
    }

    [Fact]
    public void UpdateDiamond_feeds_the_bar_counter_when_a_bar_exists()
    {
        var cfg = Make<Configuration>();
        cfg.SetDiamonds(5);
        var bar = Make<TopBar>();
        TopBar.UpdateDiamond(20, Income_Type.COLLECT_DIAMOND.ToString());
        // The balance changes at once, but the bar catches up over frames: 20 is pending first,
        // and after 60 steps (one second) nothing is pending and 5 + 20 = 25 is shown.
        Assert.Equal(20, TopBar.updateAmount);
        Step(60);
        Assert.Equal(0, TopBar.updateAmount);
        Assert.Equal(25, bar.shownDiamonds);
    }

    [Fact]
    public void Reward_video_reports_not_ready_and_grants_nothing()
    {
        var ads = Make<AdsManager>();
        var gc = Make<GameController>();
        bool? result = null;
        // No ad network is attached here. The callback must still run before the call returns,
        // because a result left at null would fail the assertion too.
        ads.ShowRewardAds(VIDEOREWARD.CONTINUE, null, true, ok => result = ok);
        Assert.False(result);
        Assert.Equal(0, gc.continueCount);
    }

    [Fact]
    public void A_completed_continue_video_continues_the_run_once()
    {
        var ads = Make<AdsManager>();
        var service = new FakeAdMediationService { Ready = true };
        var network = ads.gameObject.AddComponent<MediationAdNetwork>();
        network.Service = service;
        ads.adn = network;
        network.init();
        var gc = Make<GameController>();
        int granted = 0;
        ads.ShowRewardAds(VIDEOREWARD.CONTINUE, null, true, ok => { if (ok) granted++; });
        // One viewing produces two callbacks, the reward and then the close, yet the grant and the
        // continue must each be counted once.
        service.Reward(service.LastShowId);
        service.Close(service.LastShowId);
        Assert.Equal(1, granted);
        Assert.Equal(1, gc.continueCount);
    }

    /// <summary>A need-more popup whose own video request has been shown and completed.</summary>
    private NeedDiamonds NeedMoreAfterItsVideo()
    {
        var service = new FakeAdMediationService();
        Services.FakeAds.Make(service);
        var popup = Make<NeedDiamonds>();
        // The click has to come before Watch, since it makes the video request that Watch then
        // completes.
        popup.Video_Click();
        Services.FakeAds.Watch(service); // rewarded, then closed
        return popup;
    }

    [Fact]
    public void NeedDiamonds_reward_without_a_bar_sets_the_balance_to_zero()
    {
        var cfg = Make<Configuration>();
        cfg.SetDiamonds(30);
        var popup = NeedMoreAfterItsVideo();
        Assert.Equal(0, cfg.diamonds);
        // The balance is already zero at this point, but the popup is only expected to be gone
        // after 30 frames.
        Step(30);
        Assert.False(popup.IsAlive());
    }

    [Fact]
    public void NeedDiamonds_reward_with_a_bar_spends_the_whole_balance()
    {
        var cfg = Make<Configuration>();
        cfg.SetDiamonds(30);
        // The bar is the only difference from the test above. With it, the 30 diamonds leave as a
        // reported spend.
        Make<TopBar>();
        NeedMoreAfterItsVideo();
        Assert.Equal(0, cfg.diamonds);
        Assert.Contains("spend_virtual_currency", events);
    }

    [Fact]
    public void CoreUser_reports_scores_only_when_signed_in_and_raises_its_events()
    {
        PlayerPrefs.SetInt("bestscoreTotal", 500);
        var cu = CoreUser.instanceSafe;
        cu.ReportScore(10, "Song.mp3", SONG_MODE.NORMAL); // nobody signed in: nothing
        int logged = 0, loggedOut = 0, friends = 0;
        cu.onLogged += () => logged++;
        cu.onLogout += () => loggedOut++;
        cu.onFriendLoaded += () => friends++;
        FakeSignIn.Player(cu, "u1");
        // Signing out clears cu.user, so the reference is kept to read the scores afterwards.
        var me = cu.user;
        cu.ReportScore(42, "Song.mp3", SONG_MODE.NORMAL);
        cu.ReportScore(7, "Song.mp3", SONG_MODE.HARD);
        // Even an empty friend list must raise onFriendLoaded.
        cu.CompletedLoadFriend(new List<UserEntry>());
        FakeSignIn.Out(cu);
        Assert.Equal((1, 1, 1), (logged, loggedOut, friends));
        // Keys are the song's file name without its extension, with a HARD_ prefix for that mode.
        // Total is the stored 500, not the sum 42 + 7 = 49.
        Assert.Equal(42, me.scores["Song"]);
        Assert.Equal(7, me.scores["HARD_Song"]);
        Assert.Equal(500, me.scores["Total"]);
        Assert.Null(cu.user);
    }

    [Fact]
    public void Analytics_song_events_follow_their_rules()
    {
        Make<AnalyticHelper>();
        var song = new Song { path = "S.mp3", name = "S", type = "VIDEO" };
        var seen = new List<(string name, AnalyticsParams p)>();
        // Replaces the fixture's sink to capture parameters as well as names, so the events list
        // stays empty here. Dispose puts the earlier sink back.
        AnalyticHelper.EventSink = (n, p) => seen.Add((n, p));
        // The song has never been played, so a single replay call must first report the unlock,
        // click and load that would normally precede it.
        AnalyticHelper.Song(SONG_STATUS.song_replay, song, null);
        // A first play counts: the level goes from "none played" (-1) to 0 and is reported before the unlock.
        Assert.Equal(new[] { "level_up", "new_lvup_0", "song_unlock", "song_click", "song_loaded", "song_replay" }, seen.Select(e => e.name));
        Assert.Equal(0, Configuration.GetGameLevel());

        seen.Clear();
        AnalyticHelper.Song(SONG_STATUS.song_start, song);
        // The key holds the full path, extension included, unlike the score keys of CoreUser.
        Assert.True(PlayerPrefs.HasKey("bestscoreS.mp3"));
        Assert.Equal(new[] { "select_content", "song_start" }, seen.Select(e => e.name));
        // The label comes from the song's VIDEO type.
        Assert.Equal("Ad", seen.Last().p["unlock"]);

        seen.Clear();
        AnalyticHelper.Endless(3, song, true);
        // This call must report nothing: Single below throws unless exactly one event was
        // recorded, the one for 3.
        AnalyticHelper.Endless(11, song, false);
        Assert.Equal("song_endless_3_fail", seen.Single().name);
        Assert.Equal("S.mp3", seen.Single().p["item_id"]);
    }

    /// <summary>
    /// A type without a label of its own, such as PUSH, gives empty text and not null.
    /// </summary>
    [Theory]
    [InlineData("OPEN", "Default")]
    [InlineData("VIDEO", "Ad")]
    [InlineData("LOCK", "Currency")]
    [InlineData("VIP", "Vip")]
    [InlineData("PUSH", "")]
    public void Unlock_type_labels(string type, string expected) =>
        Assert.Equal(expected, AnalyticHelper.GetUnlockTypeString(new Song { type = type }));

    [Fact]
    public void Vocabulary_names_are_the_stored_and_reported_names()
    {
        // Both the numbers and the spellings are fixed, so inserting, reordering or renaming enum
        // members breaks these checks.
        Assert.Equal(4, (int)VIDEOREWARD.CONTINUE);
        Assert.Equal("song_unlock", ((SONG_STATUS)17).ToString());
        Assert.Equal("Step_SongConfigLoadedFail", ((GAME_STEP)7).ToString());
        Assert.Equal("COLLECT_DIAMOND", ((Income_Type)9).ToString());
        Assert.Equal("SONG", ((Buy_Type)1).ToString());
        Assert.Equal("PAUSE_GAME", ((LOCATION_NAME)33).ToString());
    }

    [Fact]
    public void Tips_style_and_popup_close()
    {
        var tips = Make<Tips>();
        // SetStyle switches these objects on and off, so they are assigned before it is called.
        tips.title1 = new GameObject("t1"); tips.title2 = new GameObject("t2"); tips.closeBtn = new GameObject("x");
        tips.SetStyle(2);
        Assert.False(tips.closeBtn.ActiveSelf);
        Assert.True(tips.title2.ActiveSelf);
        // After closing, the popup must be destroyed and the static instance released too.
        tips.Close();
        Step(30);
        Assert.False(tips.IsAlive());
        Assert.Null(Tips.instance);
    }
}
