namespace Cadence.Game.PlatformServices;

/// <summary>
/// The ad mediation service as the game sees it: rewarded videos (ready test, show, and the
/// events of each show), the interstitial and banner calls this game never makes visible, and the
/// application-pause notification. Every show gets its own id and every event of a show carries
/// it, so a late event of an earlier show can be told from one of the current show.
/// Events are raised on the engine's main thread, never during the call that caused them.
/// </summary>
public interface IAdMediationService
{
    /// <summary>Starts the service for the given application key; safe to call more than once.</summary>
    void Init(string appKey, bool debug);

    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video for a placement (none: the default placement); returns the show's id (above 0).</summary>
    long ShowRewardedVideo(string placement);

    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial();
    void HideBanner();
    void DestroyBanner();
    void OnApplicationPause(bool paused);

    /// <summary>The video of show <c>id</c> reached its reward.</summary>
    event Action<long> RewardedVideoRewarded;
    /// <summary>The video of show <c>id</c> was closed (after its reward or before).</summary>
    event Action<long> RewardedVideoClosed;
    /// <summary>Show <c>id</c> could not be shown; no reward follows.</summary>
    event Action<long, string> RewardedVideoShowFailed;
    event Action<long> RewardedVideoClicked;
    event Action<long> RewardedVideoOpened;
    event Action<long> RewardedVideoEnded;
    /// <summary>Whether a rewarded video is ready has been (re)assessed.</summary>
    event Action<bool> RewardedVideoAvailabilityChanged;
}
