using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Doubles;

/// <summary>
/// Test double of the ad mediation service: the test decides readiness and fires each show's
/// events itself, in any order and at any time, so late and repeated events can be played.
/// </summary>
public sealed class FakeAdMediationService : IAdMediationService
{
    private long nextShowId;

    public bool Ready { get; set; } = true;
    public int InitCount { get; private set; }
    public int PauseCalls { get; private set; }
    public bool? LastPause { get; private set; }
    public List<(long id, string placement)> Shows { get; } = new();
    public long LastShowId => Shows.Count > 0 ? Shows[^1].id : 0;

    public event Action<long> RewardedVideoRewarded;
    public event Action<long> RewardedVideoClosed;
    public event Action<long, string> RewardedVideoShowFailed;
    public event Action<long> RewardedVideoClicked;
    public event Action<long> RewardedVideoOpened;
    public event Action<long> RewardedVideoEnded;
    public event Action<bool> RewardedVideoAvailabilityChanged;

    /// <summary>How many handlers are attached to the rewarded event (a second init must not add more).</summary>
    public int RewardedHandlers => RewardedVideoRewarded?.GetInvocationList().Length ?? 0;

    public void Init(string appKey, bool debug) => InitCount++;
    public bool IsRewardedVideoAvailable() => Ready;

    public long ShowRewardedVideo(string placement)
    {
        long id = ++nextShowId;
        Shows.Add((id, placement));
        return id;
    }

    public void Reward(long id) => RewardedVideoRewarded?.Invoke(id);
    public void Close(long id) => RewardedVideoClosed?.Invoke(id);
    public void Fail(long id, string error = "failed") => RewardedVideoShowFailed?.Invoke(id, error);
    public void Click(long id) => RewardedVideoClicked?.Invoke(id);
    public void Open(long id) => RewardedVideoOpened?.Invoke(id);
    public void End(long id) => RewardedVideoEnded?.Invoke(id);
    public void ReportAvailability(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);

    public bool IsInterstitialReady() => false;
    public void LoadInterstitial() { }
    public void ShowInterstitial() { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public void OnApplicationPause(bool paused) { PauseCalls++; LastPause = paused; }
}
