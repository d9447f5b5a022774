using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Web;

namespace Cadence.Game.Services;

/// <summary>
/// The ad manager: every rewarded video is asked for here with its reward kind, shown through the
/// ad network under a placement name, and, once the same show has both reached its reward and
/// been closed, granted by calling back the screen that asked. It protects the grants from what
/// real ad services do: events of an earlier show arriving after a newer request, events in
/// either order or twice, and shows that fail; none of these ever grants.
/// </summary>
public class AdsManager : Behaviour
{
    public static AdsManager instance { get => SingleInstance<AdsManager>.Value; set => SingleInstance<AdsManager>.Value = value; }

    // --- the pending rewarded video ---------------------------------------------------------------

    public VIDEOREWARD rewardType;
    public object rewardItem;
    /// <summary>Completion signals accepted since the last request; the second one grants.</summary>
    public int rewardCompletedStep;
    /// <summary>The asking screen's callback: true when the reward is granted, false when the request ended without it.</summary>
    public Action<bool> OnRewardCompleted;
    /// <summary>The network has not yet reported whether rewarded videos are available.</summary>
    public bool isCachingRw = true;

    // --- the network --------------------------------------------------------------------------------

    public AdNetwork adn;
    public AdNetwork secondaryAdn;
    /// <summary>Upper-case country codes that use <see cref="secondaryAdn"/>.</summary>
    public List<string> secondaryCountries = new();
    public bool allowBanner = true;

    // Interstitial timing: kept and moved as the game asks, though no interstitial is ever shown.
    public float nextAdsTime;
    public int nextGameCount;
    public bool isCaching;

    /// <summary>Seconds between two checks of the wait for a video.</summary>
    public const float WaitStep = 0.2f;

    private int requestSerial;
    private long currentShowId;
    private bool showRewarded, showClosed;
    private Routine waitRoutine;
    private bool initialised;

    /// <summary>The show whose events count toward the pending request; 0 when none.</summary>
    public long CurrentShowId => currentShowId;

    /// <summary>True while the wait for a video behind the overlay runs.</summary>
    public bool IsWaiting => waitRoutine != null && !waitRoutine.IsDone;

    /// <summary>An ad manager with the mediation network on one object kept across scenes (the start-up scene's builder).</summary>
    public static AdsManager Create(Transform parent = null, string appKey = "")
    {
        var go = new GameObject("AdsManager", parent);
        var network = go.AddComponent<MediationAdNetwork>();
        network.androidAppKey = appKey ?? "";
        var manager = go.AddComponent<AdsManager>();
        if (manager.IsAlive()) manager.adn = network;
        return manager;
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance == this) Init();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (adn.IsAlive()) adn.appPause(paused);
    }

    // --- start-up -------------------------------------------------------------------------------

    public void Init()
    {
        if (initialised) return;
        initialised = true;
        allowBanner = false; // this game shows no banner
        if (secondaryCountries != null && secondaryCountries.Count > 0 && secondaryAdn.IsAlive())
        {
            string country = CountryCode();
            if (!string.IsNullOrEmpty(country) && secondaryCountries.Contains(country.ToUpperInvariant())) adn = secondaryAdn;
        }
        if (!adn.IsAlive())
        {
            Log.Warning("[AdsManager] no ad network set; rewarded videos are never available");
            return;
        }
        adn.init();
        StartCoroutine(CacheSoon());
    }

    private IEnumerator CacheSoon()
    {
        float until = Time.unscaledTime + 0.3f;
        while (Time.unscaledTime < until) yield return null;
        if (adn.IsAlive() && !adn.isAdVideoAvailable()) adn.cacheAdVideo();
    }

    private static string CountryCode() =>
        AnalyticHelper.GetCountryCode() ?? "";

    // --- rewarded videos ------------------------------------------------------------------------

    /// <summary>Asks for a video of <paramref name="kind"/> for <paramref name="item"/>; every screen passes isFirstRequest = true.</summary>
    public void ShowRewardAds(VIDEOREWARD kind, object item, bool isFirstRequest, Action<bool> onCompleted)
    {
        // A new request: nothing the earlier one's show reports from now on counts.
        requestSerial++;
        if (IsWaiting)
        {
            StopCoroutine(waitRoutine);
            waitRoutine = null;
            SceneFader.instance?.HideOverlay();
        }
        currentShowId = 0;
        showRewarded = showClosed = false;
        OnRewardCompleted = onCompleted;
        rewardCompletedStep = 0;
        rewardItem = item;
        rewardType = kind;
        if (isFirstRequest) AnalyticHelper.Rad(AD_STATE.show_ready, kind, item);

        if (Configuration.instance.IsAlive() && Configuration.instance.isDebug)
        {
            AnalyticHelper.Rad(AD_STATE.show, kind, item);
            rewardCompletedStep = 1;
            CompleteAdRewarded(false);
            return;
        }

        if (adn.IsAlive() && adn.isAdVideoAvailable())
        {
            AnalyticHelper.Rad(AD_STATE.show, kind, item);
            AnalyticHelper.Screen(LOCATION_NAME.REWARD_AD.ToString(), "ads");
            long id = adn.showAdVideo(GetPlacement());
            if (id <= 0) ShowFailed("the network started no video");
            else currentShowId = id;
            return;
        }

        if (adn.IsAlive()) adn.cacheAdVideo();
        // With no network there is nothing to wait for.
        if (isFirstRequest && adn.IsAlive())
        {
            SceneFader.instance?.ShowOverlay();
            waitRoutine = StartCoroutine(WaitForVideo(requestSerial));
            if (waitRoutine == null) { SceneFader.instance?.HideOverlay(); NotAvailable(); }
            return;
        }
        NotAvailable();
    }

    private void NotAvailable()
    {
        Util.ShowMessage(LocalizationManager.GetLocalizedValue("REWARD_VIDEO_UNAVAILABLE"), 0, true);
        AnalyticHelper.Rad(AD_STATE.show_notready, rewardType, rewardItem);
        Notify(false);
    }

    /// <summary>
    /// Early in a run the network may not have reported yet: wait behind the overlay for it (only
    /// for song unlocks and continues), then show the video, grant without one when allowed, or
    /// say that none is available. A newer request ends the wait.
    /// </summary>
    private IEnumerator WaitForVideo(int request)
    {
        // The network loads its video in wall-clock time, whatever the frames do.
        double start = Time.wallTime;
        bool networkAtStart = NetworkReachability.IsInternetReachable;
        if (rewardType != VIDEOREWARD.UNLOCKSONG && rewardType != VIDEOREWARD.CONTINUE) isCachingRw = false;
        int maxWait = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.Ad_WaitMaxTime : 10;
        while (networkAtStart && isCachingRw && Time.wallTime - start < maxWait)
        {
            float next = Time.unscaledTime + WaitStep;
            while (Time.unscaledTime < next) yield return null;
            if (request != requestSerial) yield break;
        }
        SceneFader.instance?.HideOverlay();
        waitRoutine = null;
        if (request != requestSerial) yield break;

        bool allowUnlock = RemoteConfig.instance.IsAlive() && RemoteConfig.instance.Ad_WaitMaxAllowUnlock;
        bool ready = adn.IsAlive() && adn.isAdVideoAvailable();
        if (isCachingRw && !ready && NetworkReachability.IsInternetReachable && allowUnlock)
        {
            AnalyticHelper.Rad(AD_STATE.special, rewardType, rewardItem);
            rewardCompletedStep = 1;
            CompleteAdRewarded(true);
        }
        else
        {
            ShowRewardAds(rewardType, rewardItem, false, OnRewardCompleted);
        }
    }

    /// <summary>
    /// One completion signal. The second since the request grants (a rewarded and a closed event
    /// of the current show, in either order); the debug and no-video grants set the step to 1
    /// first so their single call grants. Any further signal grants nothing.
    /// The kind's own grant comes first and the screen that asked hears of it after, because the
    /// need-more popup pays with the whole balance when it hears: a grant that fails must leave
    /// the player uncharged, so the screen then hears of a video that gave nothing.
    /// </summary>
    public void CompleteAdRewarded(bool isSpecial)
    {
        int before = rewardCompletedStep;
        rewardCompletedStep++;
        if (before != 1) return;
        if (!isSpecial) AnalyticHelper.Rad(AD_STATE.finish, rewardType, rewardItem);
        try { Grant(rewardType, rewardItem); }
        catch (Exception e)
        {
            Log.Error("[AdsManager] grant of " + rewardType + " failed: " + e);
            Notify(false);
            return;
        }
        Notify(true);
        if (NeedDiamonds.instance.IsAlive())
        {
            try { NeedDiamonds.instance.CompleteReward(); }
            catch (Exception e) { Log.Error("[AdsManager] need-more reward failed: " + e); }
        }
    }

    private void Notify(bool completed)
    {
        var callback = OnRewardCompleted;
        if (callback == null) return;
        try { callback(completed); }
        catch (Exception e) { Log.Error("[AdsManager] reward callback failed: " + e); }
    }

    /// <summary>What a completed video of <paramref name="kind"/> gives: a call back into the screen that asked.</summary>
    private static void Grant(VIDEOREWARD kind, object item)
    {
        var play = UIController.ui.IsAlive() ? UIController.ui : null;
        var result = play != null && play.gameover.IsAlive() ? play.gameover : null;
        switch (kind)
        {
            case VIDEOREWARD.UNLOCKBALL:
                if (FreeVideo.instance.IsAlive()) FreeVideo.instance.CompletedVideoAds();
                else if (BallList.instance.IsAlive()) BallList.instance.UnlockBall(0);
                else if (BallListUI2.instance.IsAlive()) BallListUI2.instance.UnlockBall();
                break;
            case VIDEOREWARD.UNLOCKSONG:
                if (FreeVideo.instance.IsAlive()) FreeVideo.instance.CompletedVideoAds();
                else if ((SongList.instance.IsAlive() || UIManager.instance.IsAlive()) && item is Song song) SongList.OpenSongAndPlay(song, 0);
                else if (result != null) result.NextSong_VideoCompleted();
                break;
            case VIDEOREWARD.GETDIAMOND:
                TopBar.UpdateDiamond(TakeDiamondsVideoBonus(), Income_Type.VIDEO.ToString());
                if (VideoDiamondBtn.instance.IsAlive()) VideoDiamondBtn.instance.IncreaseDiamondsVideoBonus();
                break;
            case VIDEOREWARD.X2DIAMOND:
                if (X2Diamond.instance.IsAlive()) X2Diamond.instance.X2DiamondFinish();
                else if (result != null) result.X2DiamondFinish();
                break;
            case VIDEOREWARD.LUCKY_SPIN:
                if (LuckySpin.instance.IsAlive()) LuckySpin.instance.Spin();
                break;
            case VIDEOREWARD.CHALLENGE:
                if (item is Song challenge) Util.GoToGamePlay(challenge, SONG_MODE.NORMAL);
                break;
            case VIDEOREWARD.CONTINUE:
                if (GameController.controller.IsAlive()) GameController.controller.GameContinue();
                break;
            case VIDEOREWARD.UNLOCK_HARD:
            case VIDEOREWARD.UNLOCK_ENDLESS:
                // Asked for by the need-more popup over a diamond-priced mode; the song-mode
                // popup's own videos open their mode in its callback.
                if (NeedDiamonds.instance.IsAlive() && NeedDiamonds.instance.awaitingVideo && item is Song modeSong)
                    SongModeManager.OpenModeByNeedMore(modeSong, kind);
                break;
            // UNLOCK_ZEND: the song-mode popup's callback starts the zen run.
            // SKIPABLE, UNLOCKTHEME, UPLOADSONG, SKIPABLE_ENDGAME, RANDOMSONG: asked for by no screen.
        }
    }

    /// <summary>The diamonds a diamonds video grants now; the first setting when the game load has not set it yet.</summary>
    private static int TakeDiamondsVideoBonus()
    {
        var cfg = Configuration.instance;
        if (!cfg.IsAlive()) return VideoDiamondBtn.FirstBonus;
        if (cfg.diamondsVideoBonus <= 0) cfg.diamondsVideoBonus = VideoDiamondBtn.FirstBonus;
        return cfg.diamondsVideoBonus;
    }

    // --- network events -------------------------------------------------------------------------

    private bool IsCurrentShow(long showId, string what)
    {
        if (showId > 0 && showId == currentShowId) return true;
        Log.Info("[AdsManager] " + what + " of show " + showId + " ignored (current show " + currentShowId + ")");
        return false;
    }

    public void RewardedVideoAdRewardedEvent(long showId)
    {
        if (!IsCurrentShow(showId, "rewarded") || showRewarded) return;
        showRewarded = true;
        CompleteAdRewarded(false);
    }

    public void RewardedVideoAdClosedEvent(long showId)
    {
        if (adn.IsAlive()) adn.cacheAdVideo();
        AnalyticHelper.ScreenBack();
        SetNextAdsTime(AdDelayOption.BetweenRVAndFS);
        if (!IsCurrentShow(showId, "closed") || showClosed) return;
        showClosed = true;
        CompleteAdRewarded(false);
    }

    public void RewardedVideoAdShowFailedEvent(long showId, string error)
    {
        if (!IsCurrentShow(showId, "show failure")) return;
        Log.Warning("[AdsManager] rewarded video failed: " + error);
        ShowFailed(error);
    }

    // A failed show is over: nothing it reports later counts, and the screen learns it got nothing.
    private void ShowFailed(string error)
    {
        currentShowId = 0;
        AnalyticHelper.ScreenBack();
        AnalyticHelper.Rad(AD_STATE.show_failed, rewardType, rewardItem);
        Notify(false);
    }

    public void RewardedVideoClickedEvent(long showId) => AnalyticHelper.Rad(AD_STATE.click, rewardType, rewardItem);

    public void RewardedVideoAvailabilityChangedEvent(bool available) => isCachingRw = false;

    public void RewardedVideoAdOpenedEvent(long showId) { }

    public void RewardedVideoAdEndedEvent(long showId) { }

    // --- placements -----------------------------------------------------------------------------

    /// <summary>Which screens are up, as far as the placement names care.</summary>
    public readonly record struct AdScreens(bool ballShopActive, bool freeVideoOpen, bool resultActive, bool homeExists)
    {
        public static AdScreens Current()
        {
            var ui = UIController.ui.IsAlive() ? UIController.ui : null;
            return new AdScreens(
                BallList.instance.IsAlive() && BallList.instance.gameObject.ActiveInHierarchy,
                FreeVideo.instance.IsAlive(),
                ui != null && ui.gameover.IsAlive() && ui.gameover.gameObject.ActiveInHierarchy,
                HomeManager.instance.IsAlive());
        }
    }

    /// <summary>Placement name of the pending reward, or none (the network's default placement).</summary>
    public string GetPlacement() => GetPlacement(rewardType, rewardItem, AdScreens.Current());

    public static string GetPlacement(VIDEOREWARD kind, object item, AdScreens screens)
    {
        switch (kind)
        {
            case VIDEOREWARD.UNLOCKBALL:
                if (screens.ballShopActive) return "character_collection";
                if (screens.freeVideoOpen) return "character_freegift";
                if (screens.resultActive) return "character_result";
                return null;
            case VIDEOREWARD.UNLOCKSONG:
                if (item is Song song && IsCatalogueTrial(song)) return "trial_home";
                if (screens.freeVideoOpen) return "stage_freegift";
                if (screens.homeExists) return "stage_home";
                if (screens.resultActive) return "stage_result";
                return null;
            case VIDEOREWARD.GETDIAMOND:
                return screens.freeVideoOpen ? "diamond_freegift" : null;
            case VIDEOREWARD.X2DIAMOND:
                return "double";
            case VIDEOREWARD.CHALLENGE:
                return "challenge_home";
            default:
                return null;
        }
    }

    private static bool IsCatalogueTrial(Song song)
    {
        if (song.type != nameof(SONGTYPE.PUSH) && song.type != nameof(SONGTYPE.HIDE)) return false;
        return !(SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(song.path));
    }

    // --- banners and interstitials: nothing of them is shown in this game ------------------------

    public void DelayLoadBanner()
    {
        allowBanner = RemoteConfig.instance.IsAlive() && RemoteConfig.instance.BannerAd_Enable;
        if (adn.IsAlive()) adn.loadBanner();
    }

    public void ShowBanner() { }

    public bool IsBannerAvaliable() => false;

    public void HideBanner()
    {
        if (adn.IsAlive()) adn.hideBanner();
    }

    public void SetNextAdsTime(AdDelayOption option)
    {
        nextGameCount = 0;
        float delay = option switch
        {
            AdDelayOption.BeforeFirstFS => 60f,
            AdDelayOption.BetweenRVAndFS => 30f,
            _ => 45f,
        };
        nextAdsTime = Time.time + delay;
    }

    public void RequestInterstitialVideo() { }

    public void ChangeSecondaryAdn()
    {
        if (!secondaryAdn.IsAlive()) { Log.Error("Please set SecondaryAdn"); return; }
        adn = secondaryAdn;
        adn.init();
        adn.loadBanner();
    }
}
