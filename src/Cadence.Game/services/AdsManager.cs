using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// The ad manager: every rewarded video is asked for here with its reward kind, and the reward
/// is granted by calling back the screen that asked. Until an ad network is wired in, no video is
/// ever ready, so a request reports "not ready" to its callback and grants nothing.
/// </summary>
public class AdsManager : Behaviour
{
    public static AdsManager instance;

    public VIDEOREWARD rewardType;
    public object rewardItem;
    public int rewardCompletedStep;
    public Action<bool> OnRewardCompleted;
    /// <summary>True while a shown video may still complete; completion signals without one are ignored.</summary>
    public bool videoShowing { get; private set; }

    /// <summary>Whether a rewarded video can be shown now; the ad network replaces this.</summary>
    public Func<bool> IsVideoReady = () => false;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Asks for a video of <paramref name="kind"/>; every screen passes isFirstRequest = true.</summary>
    public void ShowRewardAds(VIDEOREWARD kind, object item, bool isFirstRequest, Action<bool> onCompleted)
    {
        OnRewardCompleted = onCompleted;
        rewardCompletedStep = 0;
        rewardItem = item;
        rewardType = kind;
        if (isFirstRequest) VideoEvent("show_ready");
        if (IsVideoReady != null && IsVideoReady())
        {
            videoShowing = true;
            VideoEvent("show");
            return; // the network reports completion through CompleteAdRewarded
        }
        videoShowing = false;
        OnRewardCompleted = null;
        VideoEvent("show_notready");
        Log.Info("[ShowRewardAds] no rewarded video ready for " + kind);
        try { onCompleted?.Invoke(false); }
        catch (Exception e) { Log.Error("[ShowRewardAds] callback failed: " + e.Message); }
    }

    /// <summary>One completion signal (rewarded, then closed); the reward is granted on the second.</summary>
    public void CompleteAdRewarded(bool isSpecial)
    {
        // A video that never showed (or already paid) cannot complete: a failed show is no reward.
        if (!videoShowing) return;
        rewardCompletedStep++;
        if (rewardCompletedStep < 2) return;
        rewardCompletedStep = 0;
        videoShowing = false;
        if (rewardType == VIDEOREWARD.CONTINUE && GameController.controller.IsAlive())
            GameController.controller.GameContinue();
        var callback = OnRewardCompleted;
        try { callback?.Invoke(true); }
        catch (Exception e) { Log.Error("[CompleteAdRewarded] callback failed: " + e.Message); }
    }

    /// <summary>The network could not show the video it said was ready: the request ends without a reward.</summary>
    public void ShowFailed(string reason)
    {
        if (!videoShowing) return;
        videoShowing = false;
        rewardCompletedStep = 0;
        VideoEvent("show_failed");
        Log.Info("[ShowRewardAds] video failed to show: " + reason);
        var callback = OnRewardCompleted;
        OnRewardCompleted = null;
        try { callback?.Invoke(false); }
        catch (Exception e) { Log.Error("[ShowFailed] callback failed: " + e.Message); }
    }

    private void VideoEvent(string state) =>
        AnalyticHelper.LogEvent("rw_" + state, new AnalyticsParams { ["type"] = rewardType.ToString().ToLowerInvariant() });
}
