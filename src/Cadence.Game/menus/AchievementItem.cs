/*
 * Runs one row in one of two modes, chosen by shareType. Achievements.Refresh fills an achievement
 * row through SetValues, and Claim pays it and moves it to RECEIVED. For a share row, Update polls
 * the 24-hour window, Claim opens the share, and CompletedShare pays the bonus and restarts the
 * window. The active flag of statusIcon links these paths: Claim and Returned read it to decide
 * whether to go on, so toggling it changes behaviour as well as looks.
 */
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Menus;

/// <summary>
/// One row of the achievements tab: an achievement with its reward, progress and claim button,
/// or one of the two share rows, which pay their bonus at most once every 24 hours.
/// </summary>
public partial class AchievementItem : Behaviour
{
    public const string TIMEFORMAT = "{0:00} : {1:00} : {2:00}";

    /// <summary>Seconds between two paid shares.</summary>
    public const int ShareWindow = 86400;

    /// <summary>The form share times are stored in.</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The clock of the share windows (local time).</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>Starts the social sign-in (tests put their own in).</summary>
    public static Action startFacebookLogin = () => { if (CoreUser.instance.IsAlive()) CoreUser.instance.FacebookLogin(); };

    public Text titleText;
    public Text diamondText, diamondClaimText;
    public Text subText;
    public Image icon;
    public Image statusIcon;
    public Image progressIcon;
    public Text progressText;
    public AchievementObj obj;
    public bool waitReturn;
    public GameObject claimBtn;
    public GameObject btnClaimed;
    /// <summary>The row kind when it is a share row (FB_SHARE or TWITTER_SHARE); NONE for an achievement row.</summary>
    public AchievementType shareType;

    /// <summary>
    /// shareType wins over obj, so a share row keeps its kind even if an achievement is attached;
    /// with neither set the result is NONE.
    /// </summary>
    private AchievementType Type => shareType != AchievementType.NONE ? shareType : obj?.type ?? AchievementType.NONE;

    public static bool IsFacebookShareAvailable() => ShareAvailable(AchievementType.FB_SHARE);

    public static bool IsTwitterAvailable() => ShareAvailable(AchievementType.TWITTER_SHARE);

    private static bool ShareAvailable(AchievementType type) => SecondsLeft(type) <= 0;

    /// <summary>Whole seconds until the share may pay again (0 or less: available).</summary>
    public static long SecondsLeft(AchievementType type)
    {
        var now = Now();
        // The fallback handed over is exactly one day back; if it is what returns, the result is
        // 86400 - 86400 = 0, which counts as available.
        var last = Configuration.GetGiftDateTime(type.ToString(), now.AddDays(-1));
        // Flooring the elapsed time keeps the window from opening early: after 86399.9 seconds the
        // floor is 86399, so 1 second is still left.
        return ShareWindow - (long)Math.Floor((now - last).TotalSeconds);
    }

    protected override void Start()
    {
        if (obj != null && obj.type != AchievementType.NONE)
        {
            obj.UpdateDiamondFromRemote();
            if (diamondClaimText != null) diamondClaimText.text = "+" + InvariantText.Format(obj.diamond);
        }
    }

    /// <summary>
    /// Rows are reused: after a sort, the same row may receive a different achievement. Each part
    /// shown for one state must therefore be switched off for the others, or it would linger from
    /// the previous occupant.
    /// </summary>
    public void SetValues(AchievementObj a)
    {
        if (a == null) return;
        a.UpdateDiamondFromRemote();
        obj = a;
        if (titleText != null) LocalizedLabel.Bind(titleText, a.type.ToString());
        // The group is the parent of the title, so hiding it for a new challenge hides the title
        // as well, leaving subText to speak for the row.
        var rewardGroup = titleText != null ? titleText.transform.parent : null;
        bool challenge = a.isNewChallenge();
        if (!challenge)
        {
            if (diamondText != null) diamondText.text = InvariantText.Format(a.diamond);
            if (diamondClaimText != null) diamondClaimText.text = "+" + InvariantText.Format(a.diamond);
            subText?.gameObject.SetActive(false);
            rewardGroup?.gameObject.SetActive(true);
        }
        else
        {
            if (subText != null)
            {
                LocalizedLabel.Bind(subText, "NEW_CHALLENGE", "New challenge");
                subText.gameObject.SetActive(true);
            }
            rewardGroup?.gameObject.SetActive(false);
        }
        if (icon != null && a.icon != null)
        {
            icon.sprite = a.icon;
            var tint = AchievementIcons.TintOf(a.type);
            icon.color = tint;
            // The image behind the icon takes the same tint at 18% opacity, so the two stay
            // matched.
            var back = icon.transform.parent != null ? icon.transform.parent.GetComponent<Image>() : null;
            if (back != null) back.color = tint.WithAlpha(0.18f);
        }
        // Off by default; only the full-progress branch below turns it on again.
        claimBtn?.SetActive(false);

        // Requiring a value above zero also protects the division that fills the progress bar.
        bool inProgress = (a.status == AchievementStatus.UNLOCK || a.status == AchievementStatus.LOCK) && a.value > 0;
        if (inProgress)
        {
            if (progressText != null) progressText.text = InvariantText.Format(a.current) + "/" + InvariantText.Format(a.value);
            // The cast forces a fractional division: 3 of 10 fills 0.3, where integer division
            // would give 0.
            if (progressIcon != null) progressIcon.fillAmount = Mathf.Clamp01(a.current / (float)a.value);
            statusIcon?.gameObject.SetActive(true);
            if (a.current == a.value && !challenge)
            {
                claimBtn?.SetActive(true);
                statusIcon?.gameObject.SetActive(false);
            }
            else if (a.current < a.value) progressIcon?.gameObject.SetActive(true);
        }
        else statusIcon?.gameObject.SetActive(false);
        btnClaimed?.SetActive(a.status == AchievementStatus.RECEIVED && !challenge);
    }

    private static bool SignedIn => CoreUser.instance.IsAlive() && CoreUser.instance.user != null;

    /// <summary>
    /// Reads the icon's own flag, which Update sets for share and sign-in rows, so it doubles as
    /// "this row can be acted on".
    /// </summary>
    private bool StatusShown => statusIcon != null && statusIcon.gameObject.ActiveSelf;

    public void Claim()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        // Share and sign-in rows return inside the switch and never reach the payout below; their
        // reward does not depend on obj.status.
        switch (Type)
        {
            case AchievementType.TWITTER_SHARE:
                if (StatusShown) TwitterShare();
                return;
            case AchievementType.FB_SHARE:
                if (StatusShown) FacebookShare();
                return;
            case AchievementType.LOGIN_1ST:
                if (StatusShown && !SignedIn) startFacebookLogin?.Invoke();
                return;
        }
        // Only UNLOCK pays, so once the status is RECEIVED another press ends here. A new
        // challenge skips the coins and diamonds but still moves on to RECEIVED.
        if (obj == null || obj.status != AchievementStatus.UNLOCK) return;
        if (!obj.isNewChallenge())
        {
            if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayCoins(0.35f);
            TopBar.UpdateDiamond(obj.diamond, "ACHIEVEMENT");
        }
        obj.SetStatus(AchievementStatus.RECEIVED);
        statusIcon?.gameObject.SetActive(false);
        claimBtn?.SetActive(false);
        btnClaimed?.SetActive(!obj.isNewChallenge());
    }

    public void FacebookShare()
    {
        AnalyticHelper.FireEvent(FIRE_EVENT.Facebook_Share);
        // Payment waits for the callback; an exception thrown by the call is logged and leaves the
        // row as it was.
        try { LinkShareServices.Facebook.ShareLink(Util.GetAppUrl(), FacebookShareBonus); }
        catch (Exception e) { Log.Warning("[FacebookShare] " + e.Message); }
    }

    public void FacebookShareBonus(LinkShareResult result)
    {
        if (result.Shared) CompletedShare();
    }

    /// <summary>The text of the Twitter share, around the product name.</summary>
    public static string TwitterText(string product)
    {
        product ??= "";
        // Spaces are stripped from the hashtag copy of the name because a hashtag ends at a space:
        // "My Game" becomes #MyGame.
        return "This trending music game is super addictive 😍 fun, exciting and challenging! 💥 \nCheck it Out! 👉" + product
            + "👈 \n#" + product.Replace(" ", "") + " #MusicGame #Playing #Mobile #Game #Fun #Trending #Quillnet";
    }

    public static string TwitterIntentUrl() =>
        "https://twitter.com/intent/tweet?url=" + Uri.EscapeDataString(Util.GetAppUrl()) + "&text=" + Uri.EscapeDataString(TwitterText(Configuration.ProductName));

    public void TwitterShare()
    {
        AnalyticHelper.FireEvent(FIRE_EVENT.Twitter_Share);
        Util.UrlOpener?.Invoke(TwitterIntentUrl());
        // Opening the link reports no result here, so this flag makes the next resume or focus go
        // through Returned, which pays.
        waitReturn = true;
    }

    /// <summary>Pays the share bonus once for this window and starts the next one.</summary>
    public void CompletedShare()
    {
        // Checked again at payment time, because the window may have closed since the share was
        // opened.
        if (!ShareAvailable(Type)) return;
        int amount = Reward();
        TopBar.UpdateDiamond(amount, "bonus_sharing");
        statusIcon?.gameObject.SetActive(false);
        // Stored under the same type name that SecondsLeft looks up; this write is what closes the
        // window, so a repeated call stops at the check above.
        Configuration.SetGiftTime(Type.ToString(), Now().ToString(TimeFormat, CultureInfo.InvariantCulture));
    }

    private int Reward()
    {
        if (obj != null) { obj.UpdateDiamondFromRemote(); return obj.diamond; }
        // A share row without an obj builds a throwaway achievement of its type just to look up
        // the amount.
        var probe = new AchievementObj(Type, 0);
        probe.UpdateDiamondFromRemote();
        return probe.diamond;
    }

    // The player comes back from the share page: the minimised app resumes, or on a desktop the
    // window gets its focus back.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Returned();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) Returned();
    }

    private void Returned()
    {
        if (!waitReturn) return;
        // Cleared before paying, since one return can raise both the resume and the focus event;
        // the second then finds nothing to do.
        waitReturn = false;
        if (StatusShown && Type == AchievementType.TWITTER_SHARE) CompletedShare();
    }

    /// <summary>
    /// Reopens a share row without a refresh once its window runs out. While time is left it shows
    /// a countdown: 3725 seconds gives 01 : 02 : 05.
    /// </summary>
    protected override void Update()
    {
        var type = Type;
        if (type == AchievementType.FB_SHARE || type == AchievementType.TWITTER_SHARE)
        {
            long left = SecondsLeft(type);
            if (left >= 1)
            {
                if (subText != null) subText.text = string.Format(CultureInfo.InvariantCulture, TIMEFORMAT, left / 3600, left % 3600 / 60, left % 60);
                statusIcon?.gameObject.SetActive(false);
            }
            else
            {
                statusIcon?.gameObject.SetActive(true);
                if (subText != null) subText.text = HomeScene.Localized("DAILY_QUEST", "Daily quest");
            }
        }
        else if (type == AchievementType.LOGIN_1ST)
        {
            statusIcon?.gameObject.SetActive(!SignedIn);
        }
    }
}
