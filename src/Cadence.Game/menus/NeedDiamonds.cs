using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// Offered when the player lacks diamonds: a rewarded video covers the missing amount, so its
/// completion spends the whole balance instead of granting diamonds.
/// </summary>
public class NeedDiamonds : PopupUI
{
    public static NeedDiamonds instance;

    public string title = "";
    public int missing;
    public VIDEOREWARD rewardType;
    public Song extra;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetNeedMore(int x, VIDEOREWARD rewardType, Song extra)
    {
        missing = x;
        this.rewardType = rewardType;
        this.extra = extra;
        title = LocalizationManager.GetLocalizedValue("NEED_MORE_DIAMONDS").Replace("{0}", x.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The watch-a-video button.</summary>
    public void WatchVideo()
    {
        AnalyticHelper.NeedMore("popup_video_watch");
        if (!AdsManager.instance.IsAlive())
        {
            Log.Warning("[NeedDiamonds] no ad manager");
            return;
        }
        // The grant of a completed video ends in CompleteReward itself, after the kind's own grant.
        AdsManager.instance.ShowRewardAds(rewardType, extra, true, null);
    }

    public void CompleteReward()
    {
        var cfg = Configuration.instance;
        if (cfg.IsAlive())
        {
            if (TopBar.instance.IsAlive()) TopBar.UpdateDiamond(-cfg.diamonds, "NEED_MORE_DIAMONDS");
            else cfg.SetDiamonds(0);
        }
        CloseSelf();
    }
}
