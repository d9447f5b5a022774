using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// Offered when the balance cannot pay a price: a rewarded video grants the item as if bought,
/// and the player pays with the diamonds they have. Only a video this popup asked for can charge
/// the balance, a failed or unavailable video charges nothing, and the balance never drops
/// below zero through it.
/// </summary>
public class NeedDiamonds : PopupUI
{
    public static NeedDiamonds instance { get => SingleInstance<NeedDiamonds>.Value; set => SingleInstance<NeedDiamonds>.Value = value; }

    public Text title;
    public VIDEOREWARD rewardType;
    public Song extra;
    /// <summary>The missing amount.</summary>
    public int x;

    /// <summary>The missing amount (older name).</summary>
    public int missing => x;

    /// <summary>True from the video button until that video completes or fails.</summary>
    public bool awaitingVideo { get; private set; }

    public NeedDiamonds() => destroyOnClose = true;

    protected override void Awake()
    {
        instance = this;
        AnalyticHelper.SetPopup(LOCATION_NAME.NEED_DIAMONDS);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetNeedMore(int x, VIDEOREWARD rewardType, Song extra)
    {
        this.x = x;
        this.rewardType = rewardType;
        this.extra = extra;
        if (title.IsAlive())
            title.text = LanguageRelabel.Filled("NEED_MORE_DIAMONDS", x.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The title as shown (also without a label).</summary>
    public string TitleText =>
        title.IsAlive() ? title.text : LanguageRelabel.Filled("NEED_MORE_DIAMONDS", x.ToString(CultureInfo.InvariantCulture));

    public void Video_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.NeedMore("popup_video_watch");
        if (awaitingVideo) return;
        var ads = AdsManager.instance;
        if (!ads.IsAlive())
        {
            Log.Warning("[NeedDiamonds] no ad manager; no video");
            return;
        }
        awaitingVideo = true;
        ads.ShowRewardAds(rewardType, extra, true, OnVideoResult);
    }

    private void OnVideoResult(bool completed)
    {
        if (!this.IsAlive()) return;
        if (!completed)
        {
            // A video that did not show or did not finish pays for nothing.
            awaitingVideo = false;
            return;
        }
        CompleteReward();
    }

    /// <summary>After the video this popup asked for: the whole balance pays for the item, then the popup closes.</summary>
    public void CompleteReward()
    {
        if (!awaitingVideo)
        {
            Log.Info("[NeedDiamonds] a video completed that this popup did not ask for; balance kept");
            return;
        }
        awaitingVideo = false;
        var cfg = Configuration.instance;
        int balance = cfg.IsAlive() ? cfg.diamonds : 0;
        if (balance > 0)
        {
            if (TopBar.instance.IsAlive()) TopBar.UpdateDiamond(-balance, "NEED_MORE_DIAMONDS");
            else cfg.SetDiamonds(0);
        }
        Close();
    }

    public override void Close()
    {
        if (IsClosing || !gameObject.ActiveInHierarchy) return;
        base.Close();
        RunScreens.ShowingContinueScreen()?.Cancel();
    }
}
