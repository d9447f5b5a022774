/*
 * Tests how AdsManager turns video signals into rewards, and what it does when no video can be
 * shown. MakeAds, from the fixture, wires a manager to a fake service; a test requests a reward,
 * takes the id of the show from the service and sends reward, close or failure signals for that
 * id. Results are read from the diamond balance, the callback list and the recorded event names.
 * The balance starts at 100 and a diamond video adds 20, so 120 means exactly one grant. Waiting,
 * placement names, the need-more popup and the choice of network are covered as well.
 */
using Cadence.Engine;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Services;

public class AdsManagerTests : AdsFixture
{
    /// <summary>
    /// Holds each result passed to a request made with this callback, so both the values and the
    /// number of calls can be checked.
    /// </summary>
    private readonly List<bool> callbacks = new();

    /// <summary>
    /// A fader that is missing or destroyed reads as no overlay, because the alive check comes
    /// before the property is touched.
    /// </summary>
    private static bool Overlay => SceneFader.instance.IsAlive() && SceneFader.instance.isOverlayShown;

    /// <summary>
    /// Availability is reported after MakeAds, because Init is what subscribes the manager's side
    /// to the service; an earlier report would have no listener.
    /// </summary>
    private AdsManager ReadyAds()
    {
        service.Ready = true;
        var ads = MakeAds();
        service.ReportAvailability(true);
        return ads;
    }

    private void AskDiamonds(AdsManager ads) => ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, callbacks.Add);

    /// <summary>
    /// For "closed rewarded rewarded closed" the first two signals complete the pair and raise the
    /// balance to 120, and the last two find nothing left to grant. "rewarded rewarded" is one kind
    /// of signal twice, not a pair, so the balance stays at 100.
    /// </summary>
    [Theory]
    [InlineData("rewarded closed", 1)]
    [InlineData("closed rewarded", 1)]
    [InlineData("rewarded closed closed", 1)]
    [InlineData("closed rewarded rewarded closed", 1)]
    [InlineData("closed", 0)]
    [InlineData("closed closed", 0)]
    [InlineData("rewarded rewarded", 0)]
    public void A_grant_needs_both_signals_of_the_show_in_either_order_and_comes_once(string signals, int grants)
    {
        var ads = ReadyAds();
        AskDiamonds(ads);
        long show = service.LastShowId;
        foreach (var s in signals.Split(' '))
            if (s == "rewarded") service.Reward(show); else service.Close(show);
        Assert.Equal(100 + 20 * grants, cfg.diamonds);
        // With zero grants this expects an empty list: a show that is still incomplete reports
        // nothing, not false.
        Assert.Equal(Enumerable.Repeat(true, grants), callbacks);
        Assert.Equal(grants, events.Count(e => e == "videoads_finish"));
    }

    [Fact]
    public void A_failed_show_grants_nothing_reports_false_and_its_later_signals_do_not_count()
    {
        var ads = ReadyAds();
        AskDiamonds(ads);
        long show = service.LastShowId;
        // The failure settles the request with a single false. The reward and close that follow
        // carry the same id and would make a full pair if the request were still open.
        service.Fail(show, "no fill");
        service.Reward(show);
        service.Close(show);
        Assert.Equal(100, cfg.diamonds);
        Assert.Equal(new[] { false }, callbacks);
        Assert.Contains("videoads_show_failed", events);
        Assert.DoesNotContain("videoads_finish", events);
    }

    [Fact]
    public void A_network_that_starts_no_show_counts_as_a_failure()
    {
        // This service says a video is available but returns 0 as the show id. The request
        // therefore gets past the readiness check and fails at the show itself, which is why the
        // event is the failed one and not the not-ready one.
        var ads = MakeAds(new NoShowService());
        AskDiamonds(ads);
        Assert.Equal(new[] { false }, callbacks);
        Assert.Contains("videoads_show_failed", events);
    }

    [Fact]
    public void Late_signals_of_an_earlier_show_never_count_toward_a_newer_request()
    {
        var ads = ReadyAds();
        int firstGrants = 0;
        // The counter rises only on a true result, so it measures grants to the older request.
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, ok => { if (ok) firstGrants++; });
        long first = service.LastShowId;
        service.Reward(first); // the first video rewarded, but never closed before the next request
        AskDiamonds(ads);
        long second = service.LastShowId;
        Assert.NotEqual(first, second);

        service.Close(first); // would have been the second signal of the old count
        Assert.Equal(100, cfg.diamonds);
        // The older show now has both its signals and still grants nothing. The newer one has just
        // its reward after the next line, so the balance is 100 until its close lifts it to 120.
        service.Reward(first);
        service.Reward(second);
        Assert.Equal(100, cfg.diamonds);
        service.Close(second);
        Assert.Equal(120, cfg.diamonds);
        Assert.Equal(0, firstGrants);
        Assert.Equal(new[] { true }, callbacks);
    }

    /// <summary>
    /// The four flags are ball shop, free video, result and home. For a ball the shop beats free
    /// video, which beats result; for a VIDEO song free video comes first, but home beats result.
    /// PUSH and HIDE songs give trial_home whatever is open, and the doubling reward ignores the
    /// screens too. A combination with no name gives null.
    /// </summary>
    [Theory]
    [InlineData(VIDEOREWARD.UNLOCKBALL, null, true, true, true, true, "character_collection")]
    [InlineData(VIDEOREWARD.UNLOCKBALL, null, false, true, true, true, "character_freegift")]
    [InlineData(VIDEOREWARD.UNLOCKBALL, null, false, false, true, true, "character_result")]
    [InlineData(VIDEOREWARD.UNLOCKBALL, null, false, false, false, true, null)]
    [InlineData(VIDEOREWARD.UNLOCKSONG, "PUSH", false, true, true, true, "trial_home")]
    [InlineData(VIDEOREWARD.UNLOCKSONG, "HIDE", false, false, false, false, "trial_home")]
    [InlineData(VIDEOREWARD.UNLOCKSONG, "VIDEO", false, true, true, true, "stage_freegift")]
    [InlineData(VIDEOREWARD.UNLOCKSONG, "VIDEO", false, false, true, true, "stage_home")]
    [InlineData(VIDEOREWARD.UNLOCKSONG, null, false, false, true, false, "stage_result")]
    [InlineData(VIDEOREWARD.UNLOCKSONG, "LOCK", false, false, false, false, null)]
    [InlineData(VIDEOREWARD.GETDIAMOND, null, false, true, false, true, "diamond_freegift")]
    [InlineData(VIDEOREWARD.GETDIAMOND, null, false, false, false, true, null)]
    [InlineData(VIDEOREWARD.X2DIAMOND, null, false, false, false, false, "double")]
    [InlineData(VIDEOREWARD.CHALLENGE, "CHALLENGE", false, false, false, true, "challenge_home")]
    [InlineData(VIDEOREWARD.UNLOCK_HARD, "OPEN", true, true, true, true, null)]
    [InlineData(VIDEOREWARD.LUCKY_SPIN, null, false, false, true, false, null)]
    public void Placement_names_follow_the_kind_and_the_screens_up(VIDEOREWARD kind, string songType,
        bool ballShop, bool freeVideo, bool result, bool home, string expected)
    {
        // A row without a song type passes a null item, so the lookup must cope with having no
        // song at all.
        object item = songType == null ? null : new Song { path = "s.mp3", name = "S", type = songType };
        var screens = new AdsManager.AdScreens(ballShop, freeVideo, result, home);
        Assert.Equal(expected, AdsManager.GetPlacement(kind, item, screens));
    }

    [Fact]
    public void The_placement_of_the_pending_reward_reaches_the_service()
    {
        var ads = ReadyAds();
        // The live free-video screen is what makes the first placement diamond_freegift. The
        // second request replaces the first while it is pending, and its own placement must be
        // sent, not the earlier one.
        Make<FreeVideo>();
        AskDiamonds(ads);
        ads.ShowRewardAds(VIDEOREWARD.X2DIAMOND, null, true, null);
        Assert.Equal(new[] { "diamond_freegift", "double" }, service.Shows.Select(s => s.placement));
    }

    [Fact]
    public void Not_ready_for_diamonds_waits_not_at_all_and_says_no_video_is_available()
    {
        service.Ready = false;
        var ads = MakeAds(); // the network has not reported yet
        // A diamond request does not wait for the network: within this one call it shows the
        // message, records the event and reports false, with no frame stepped.
        AskDiamonds(ads);
        Assert.False(ads.IsWaiting);
        Assert.False(Overlay);
        Assert.Equal(LocalizationManager.GetLocalizedValue("REWARD_VIDEO_UNAVAILABLE"), Util.lastMessage);
        Assert.Equal(1, events.Count(e => e == "videoads_show_notready"));
        Assert.Empty(service.Shows);
        Assert.Equal(100, cfg.diamonds);
        Assert.Equal(new[] { false }, callbacks);
    }

    [Fact]
    public void A_song_unlock_waits_behind_the_overlay_until_the_network_reports_then_shows()
    {
        service.Ready = false;
        var ads = MakeAds();
        var song = new Song { path = "v.mp3", name = "V", type = "VIDEO" };
        // Unlike a diamond request, a song unlock is worth waiting for, so no result is reported
        // yet and the overlay covers the screen.
        ads.ShowRewardAds(VIDEOREWARD.UNLOCKSONG, song, true, callbacks.Add);
        Assert.True(ads.IsWaiting);
        Assert.True(Overlay);
        Step(30);
        Assert.True(ads.IsWaiting);
        service.Ready = true;
        service.ReportAvailability(true);
        Step(15); // the next 0.2 s check
        Assert.False(ads.IsWaiting);
        Assert.False(Overlay);
        Assert.Single(service.Shows);
        Assert.Equal(1, events.Count(e => e == "videoads_show_ready"));
        Assert.Equal(1, events.Count(e => e == "videoads_show"));
        // The video has been shown but neither of its signals has arrived, so the callback must
        // still be silent.
        Assert.Empty(callbacks);
    }

    /// <summary>
    /// A grant without a video needs both the remote setting and a connection. When offline the
    /// request does not wait at all but fails at once, even in the row where the unlock is allowed.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void After_the_longest_wait_a_song_unlock_is_granted_without_a_video_only_when_allowed_and_online(
        bool allowUnlock, bool internet, bool granted)
    {
        // The manual clock is installed before the request, so the wait is measured on it from the
        // start and passes its limit only when the test moves it.
        var wall = new ManualWallClock(world);
        rc.Ad_WaitMaxAllowUnlock = allowUnlock;
        rc.Ad_WaitMaxTime = 2;
        online = internet;
        service.Ready = false;
        var ads = MakeAds();
        ads.ShowRewardAds(VIDEOREWARD.UNLOCKSONG, new Song { path = "v.mp3", type = "VIDEO" }, true, callbacks.Add);
        Assert.Equal(internet, ads.IsWaiting);
        Step(10 * 60); // the network takes wall-clock time to load a video, however fast the frames run
        Assert.Equal(internet, ads.IsWaiting);
        // 2.1 seconds is just over the 2 second limit set above. The steps that follow give the
        // periodic check a chance to notice it.
        wall.Advance(2.1);
        Step(20);
        Assert.False(ads.IsWaiting);
        Assert.False(Overlay);
        Assert.Equal(granted ? new[] { true } : new[] { false }, callbacks);
        // A grant without a video has its own event and must not be counted as a finished video; a
        // refusal is recorded as not ready.
        Assert.Equal(granted, events.Contains("videoads_special"));
        Assert.DoesNotContain("videoads_finish", events);
        Assert.Equal(!granted, events.Contains("videoads_show_notready"));
    }

    [Fact]
    public void A_new_request_ends_the_wait_of_the_old_one()
    {
        service.Ready = false;
        var ads = MakeAds();
        int oldCalls = 0;
        ads.ShowRewardAds(VIDEOREWARD.UNLOCKSONG, null, true, _ => oldCalls++);
        Assert.True(ads.IsWaiting);
        service.Ready = true;
        AskDiamonds(ads);
        Assert.False(ads.IsWaiting);
        Assert.False(Overlay);
        // Fifteen times sixty frames give a leftover wait ample time to act. A second show or any
        // call to the old callback, even with false, would reveal that it survived the new
        // request.
        Step(15 * 60);
        Assert.Single(service.Shows);
        Assert.Equal(0, oldCalls);
    }

    [Fact]
    public void Debug_mode_grants_at_once_with_its_three_events()
    {
        // In debug mode the reward is granted inside the request, without asking the service for a
        // show, so 100 becomes 120 with no signal sent. The event order is part of the check.
        cfg.isDebug = true;
        var ads = MakeAds();
        AskDiamonds(ads);
        Assert.Equal(120, cfg.diamonds);
        Assert.Equal(new[] { "videoads_show_ready", "videoads_show", "videoads_finish" },
            events.Where(e => e.StartsWith("videoads_")));
        Assert.Empty(service.Shows);
    }

    [Fact]
    public void With_the_need_more_popup_open_the_reward_ends_in_it_once()
    {
        cfg.SetDiamonds(30);
        var ads = ReadyAds();
        Make<TopBar>();
        var popup = Make<NeedDiamonds>();
        // With 30 diamonds in hand and 20 missing, the video stands in for the shortfall and the
        // 30 are spent, which leaves 0.
        popup.SetNeedMore(20, VIDEOREWARD.UNLOCKBALL, null);
        popup.Video_Click();
        service.Reward(service.LastShowId);
        service.Close(service.LastShowId);
        Assert.Equal(0, cfg.diamonds);
        // One spend of the whole balance; a second CompleteReward would add a zero "earn".
        Assert.Equal(1, events.Count(e => e == "spend_virtual_currency"));
        Assert.DoesNotContain("earn_virtual_currency", events);
    }

    /// <summary>Reads the balance when the grant changes scene; optionally fails as a broken grant would.</summary>
    private sealed class BalanceAtGrant(Configuration cfg, bool fail) : ISceneChanger
    {
        /// <summary>
        /// A list, not a single value, so that a second grant would be seen as a second entry.
        /// </summary>
        public readonly List<int> balances = new();
        public void FadeTo(string scene, Song song)
        {
            // The balance is noted before the throw, so the failing case also shows what the
            // player held when the grant was tried.
            balances.Add(cfg.diamonds);
            if (fail) throw new InvalidOperationException("the scene cannot load");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_need_more_popup_charges_only_after_its_item_is_granted(bool grantFails)
    {
        var changer = new BalanceAtGrant(cfg, grantFails);
        // MakeAds puts this changer back after it creates the fader, which would otherwise install
        // itself in its place.
        Util.SceneChanger = changer;
        cfg.SetDiamonds(30);
        var ads = ReadyAds();
        Make<TopBar>();
        var popup = Make<NeedDiamonds>();
        popup.SetNeedMore(20, VIDEOREWARD.CHALLENGE, new Song { path = "c.mp3", name = "C", type = "CHALLENGE" });
        popup.Video_Click();
        service.Reward(service.LastShowId);
        service.Close(service.LastShowId);

        // The grant sees the full 30, which proves that the charge comes after it. If the grant
        // throws, the 30 stay and the popup remains open; in both cases the popup stops waiting
        // for its video, so it can be used again.
        Assert.Equal(new[] { 30 }, changer.balances);
        Assert.Equal(grantFails ? 30 : 0, cfg.diamonds);
        Assert.Equal(!grantFails, popup.IsClosing);
        Assert.False(popup.awaitingVideo);
    }

    /// <summary>
    /// Each token is a signal, r for reward or c for close, followed by 1 or 2 for the show. In "c1
    /// r1 c2" the first show gets a full pair after it was replaced, and the second has only its
    /// close, so nothing is granted. In "r1 r2 c2" the stray r1 is ignored and the pair of show 2
    /// grants once.
    /// </summary>
    [Theory]
    [InlineData("r1 c2", 0)] // a late reward of the earlier video, then an early close of the new one
    [InlineData("c1 r1 c2", 0)]
    [InlineData("r1 c1 r2", 0)]
    [InlineData("r1 r2 c2", 1)]
    [InlineData("c2 r1 r2", 1)]
    public void Only_both_signals_of_the_newest_show_grant(string signals, int grants)
    {
        var ads = ReadyAds();
        ads.ShowRewardAds(VIDEOREWARD.GETDIAMOND, null, true, null);
        long first = service.LastShowId;
        AskDiamonds(ads);
        long second = service.LastShowId;
        Assert.NotEqual(first, second);
        foreach (var s in signals.Split(' '))
        {
            long show = s[1] == '1' ? first : second;
            if (s[0] == 'r') service.Reward(show); else service.Close(show);
        }
        Assert.Equal(100 + 20 * grants, cfg.diamonds);
        Assert.Equal(Enumerable.Repeat(true, grants), callbacks);
    }

    [Fact]
    public void A_challenge_video_plays_the_song_once()
    {
        var changer = new Core.RecordingSceneChanger();
        Util.SceneChanger = changer;
        var ads = ReadyAds();
        var song = new Song { path = "c.mp3", name = "C", type = "CHALLENGE" };
        ads.ShowRewardAds(VIDEOREWARD.CHALLENGE, song, true, null);
        // The close and reward complete the pair and open the song; the extra close must not open
        // it again.
        service.Close(service.LastShowId);
        service.Reward(service.LastShowId);
        service.Close(service.LastShowId);
        Assert.Single(changer.calls);
        Assert.Same(song, changer.calls[0].song);
        Assert.Equal(SONG_MODE.NORMAL, song.currentMode);
    }

    [Fact]
    public void The_first_shown_video_counts_impressions_and_buckets()
    {
        var ads = ReadyAds();
        // No show is ever finished here: each request simply replaces the last. The counters and
        // events must therefore come from showing a video, not from rewarding it.
        for (int i = 0; i < 6; i++) AskDiamonds(ads);
        Assert.Equal(6, Cadence.Engine.Storage.PlayerPrefs.GetInt("update_videoads_show"));
        Assert.Contains("video_ads_1", events);
        Assert.Contains("video_ads_6", events);
        Assert.Contains("tad_impression_6", events);
        Assert.Equal(6, events.Count(e => e == "tad_impression"));
        Assert.Equal(1, Cadence.Engine.Storage.PlayerPrefs.GetInt("update_user_type"));
    }

    [Fact]
    public void Init_subscribes_once_and_a_listed_country_uses_the_secondary_network()
    {
        var other = new FakeAdMediationService();
        // The lower-case code has to match the upper-case entry in the list, so the comparison
        // ignores case. The value is static and is reset in the finally block.
        AnalyticHelper.DeviceCountry = "br";
        try
        {
            var go = new GameObject("Ads");
            var main = go.AddComponent<MediationAdNetwork>();
            main.Service = service;
            var second = go.AddComponent<MediationAdNetwork>();
            second.Service = other;
            var ads = go.AddComponent<AdsManager>();
            ads.adn = main;
            ads.secondaryAdn = second;
            ads.secondaryCountries = new List<string> { "BR" };
            ads.Init();
            // Neither a second Init of the manager nor a direct init of the network may subscribe
            // again, since doubled handlers would deliver each signal twice. The replaced main
            // network must not be started at all.
            ads.Init();
            second.init();
            Assert.Same(second, ads.adn);
            Assert.Equal(1, other.InitCount);
            Assert.Equal(1, other.RewardedHandlers);
            Assert.Equal(0, service.InitCount);
            Assert.False(ads.IsBannerAvaliable());
        }
        finally { AnalyticHelper.DeviceCountry = ""; }
    }

    [Fact]
    public void App_pause_reaches_the_service()
    {
        MakeAds();
        world.SendApplicationPause(true);
        Assert.True(service.LastPause);
    }

    /// <summary>
    /// Claims to have a video but starts none: 0 is the id that counts as no show. Its events exist
    /// to satisfy the interface and are not raised, hence the suppressed warning.
    /// </summary>
    private sealed class NoShowService : IAdMediationService
    {
        public void Init(string appKey, bool debug) { }
        public bool IsRewardedVideoAvailable() => true;
        public long ShowRewardedVideo(string placement) => 0;
        public bool IsInterstitialReady() => false;
        public void LoadInterstitial() { }
        public void ShowInterstitial() { }
        public void HideBanner() { }
        public void DestroyBanner() { }
        public void OnApplicationPause(bool paused) { }
#pragma warning disable CS0067
        public event Action<long> RewardedVideoRewarded;
        public event Action<long> RewardedVideoClosed;
        public event Action<long, string> RewardedVideoShowFailed;
        public event Action<long> RewardedVideoClicked;
        public event Action<long> RewardedVideoOpened;
        public event Action<long> RewardedVideoEnded;
        public event Action<bool> RewardedVideoAvailabilityChanged;
#pragma warning restore CS0067
    }
}
