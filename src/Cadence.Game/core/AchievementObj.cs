using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

/// <summary>
/// One achievement of the start-up scene's list: its target, its progress and its stored status.
/// Progress is always computed from the player's stored results and counters, never kept on its
/// own, so a restore or a reset cannot leave it out of step. A claimed achievement (RECEIVED)
/// never changes again; an unclaimed one can fall back to LOCK when its progress drops.
/// </summary>
public class AchievementObj
{
    /// <summary>Prefix of the stored status: "achie_" + type name, an integer (absent reads 0).</summary>
    public const string PRE_STATUS = "achie_";

    public const string KeyLoginBonus = "bonus_fb_login";
    public const string KeyPerfect = "perfect_count";
    public const string KeyRetry = "retry";
    public const string KeyRevive = "revive";
    public const string KeyTop1 = "istop1";

    /// <summary>The reward when its remote setting is missing.</summary>
    public const int DefaultDiamond = 10;

    /// <summary>Themes that count towards the theme achievements: ids 0 to 4 only.</summary>
    public const int CountedThemes = 5;

    public AchievementType type;
    public Sprite icon;
    public Sprite iconUI2;
    /// <summary>The target; 0 stands for "all" in the count achievements and is replaced by the computed count.</summary>
    public int value;

    public int diamond;
    public AchievementStatus status;
    public int current;

    /// <summary>Raised each time achievements are re-checked, with the types in the order given.</summary>
    public static event Action<AchievementType[]> Checked;

    /// <summary>
    /// Raised when the unlock popup opened for an achievement; the popup fills itself from it.
    /// At most one unlock popup is open at a time.
    /// </summary>
    public static event Action<AchievementPopUp, AchievementObj> PopupOpened;

    public AchievementObj() { }

    public AchievementObj(AchievementType type, int value)
    {
        this.type = type;
        this.value = value;
    }

    private string StatusKey => PRE_STATUS + type;

    /// <summary>The first achievement of that type in the start-up scene's list, or null.</summary>
    public static AchievementObj GetByType(AchievementType type)
    {
        var list = CoreData.instance.IsAlive() ? CoreData.instance.achievementList : null;
        if (list == null) return null;
        foreach (var a in list)
            if (a != null && a.type == type) return a;
        return null;
    }

    /// <summary>
    /// Re-evaluates the given locked achievements, the last given first, and announces a fresh
    /// unlock in the unlock popup when none is open. Song- and ball-count unlocks are not
    /// announced here; they show on the badge and in the list.
    /// </summary>
    public static void CheckTypes(params AchievementType[] types)
    {
        if (types == null) return;
        Checked?.Invoke(types);
        for (int i = types.Length - 1; i >= 0; i--)
        {
            var a = GetByType(types[i]);
            if (a == null)
            {
                Log.Warning("[Achievement] no achievement of type " + types[i]);
                continue;
            }
            if (a.status != AchievementStatus.LOCK) continue;
            a.UpdateStatus(true);
            string name = a.type.ToString();
            if (a.status == AchievementStatus.UNLOCK)
            {
                if (AchievementPopUp.instance.IsAlive() || name.Contains("UNLOCK_SONG") || name.Contains("UNLOCK_BALL")) continue;
                OpenPopup(a);
                AnalyticHelper.FB_Standard_Unlock_Achievement(name);
            }
            else if (a.isNewChallenge() && a.status == AchievementStatus.RECEIVED)
            {
                AnalyticHelper.FB_Standard_Unlock_Achievement(name);
            }
        }
    }

    private static void OpenPopup(AchievementObj a)
    {
        var popup = Util.ShowPopUp("AchievementPopUp")?.GetComponent<AchievementPopUp>();
        if (popup == null) return;
        AchievementPopUp.instance = popup;
        try { PopupOpened?.Invoke(popup, a); }
        catch (Exception e) { Log.Error("[Achievement] popup of " + a.type + ": " + e.Message); }
    }

    /// <summary>Recomputes progress and status; without force a stored status other than NONE is kept as it is.</summary>
    public void UpdateStatus(bool forceChange)
    {
        var stored = (AchievementStatus)PlayerPrefs.GetInt(StatusKey, 0);
        AchievementStatus result;
        if (stored == AchievementStatus.RECEIVED) result = AchievementStatus.RECEIVED;
        else if (stored == AchievementStatus.NONE || forceChange) result = Evaluate();
        else result = stored;
        // Reaching the new-challenge achievement opens challenge play: there is nothing to claim.
        if (result == AchievementStatus.UNLOCK && isNewChallenge()) result = AchievementStatus.RECEIVED;
        SetStatus(result);
    }

    public void SetStatus(AchievementStatus newStatus)
    {
        status = newStatus;
        PlayerPrefs.SetInt(StatusKey, (int)newStatus);
        if (HomeManager.instance.IsAlive()) HomeManager.instance.UpdateBadgeCount();
    }

    /// <summary>The achievement whose reach opens challenge play: a song-count one whose target is the remote <c>Unlock_NewChallenge</c>.</summary>
    public bool isNewChallenge()
    {
        if (type != AchievementType.UNLOCK_SONG_5 && type != AchievementType.UNLOCK_SONG_10) return false;
        int target = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.Unlock_NewChallenge : 5;
        return value == target;
    }

    public void UpdateDiamondFromRemote()
    {
        try
        {
            diamond = RemoteConfig.instance.GetValueByKey<int>("Diamond_" + type);
        }
        catch (Exception)
        {
            Log.Error("Invalid: Diamond_" + type);
            diamond = DefaultDiamond;
        }
    }

    // --- progress -------------------------------------------------------------------------------

    private AchievementStatus Evaluate()
    {
        bool reached;
        int progress;
        switch (type)
        {
            case AchievementType.LOGIN_1ST:
                if (PlayerPrefs.GetInt(KeyLoginBonus, 0) == 1)
                {
                    // The sign-in bonus was paid when it happened.
                    current = 1;
                    return AchievementStatus.RECEIVED;
                }
                current = 0;
                return AchievementStatus.LOCK;
            case AchievementType.SCORE_100:
            case AchievementType.SCORE_250:
            case AchievementType.SCORE_500:
            case AchievementType.SCORE_1000:
                reached = IsReachScore(value, out progress);
                break;
            case AchievementType.STARS_1:
            case AchievementType.STARS_10:
            case AchievementType.STARS_ALL:
                if (value == 0) value = Catalogue().Count;
                reached = IsReachStars(value, out progress);
                break;
            case AchievementType.UNLOCK_SONG_5:
            case AchievementType.UNLOCK_SONG_10:
            case AchievementType.UNLOCK_SONG_ALL:
                if (value == 0) value = Catalogue().Count;
                reached = IsReachUnlocks(value, out progress);
                break;
            case AchievementType.UNLOCK_BALL_5:
            case AchievementType.UNLOCK_BALL_10:
            case AchievementType.UNLOCK_BALL_ALL:
                if (value == 0) value = BallCount();
                reached = IsReachBalls(value, out progress);
                break;
            case AchievementType.UNLOCK_THEME_2:
            case AchievementType.UNLOCK_THEME_ALL:
                if (value == 0) value = CountedThemes;
                reached = IsReachThemes(value, out progress);
                break;
            case AchievementType.PERFECT_10:
                reached = IsReachCounter(KeyPerfect, value, out progress);
                break;
            case AchievementType.RETRY_50:
            case AchievementType.RETRY_100:
                reached = IsReachCounter(KeyRetry, value, out progress);
                break;
            case AchievementType.REVIVE_20:
            case AchievementType.REVIVE_50:
                reached = IsReachCounter(KeyRevive, value, out progress);
                break;
            case AchievementType.HIGHEST_SCORE:
                reached = IsReachCounter(KeyTop1, value, out progress);
                break;
            default:
                // Share rows are timed gifts of the achievement screen, never reached here.
                return AchievementStatus.LOCK;
        }
        current = reached ? value : progress;
        return reached ? AchievementStatus.UNLOCK : AchievementStatus.LOCK;
    }

    private static IReadOnlyCollection<Song> Catalogue() =>
        SongManager.instance.IsAlive() ? SongManager.instance.songs.Values : Array.Empty<Song>();

    private static int BallCount() =>
        CoreData.instance.IsAlive() && CoreData.instance.ballGradient != null ? CoreData.instance.ballGradient.Count : 0;

    // A count target of 0 means the list it counts was empty: there is nothing to reach yet.
    private static bool CountReached(int count, int target) => target > 0 && count >= target;

    /// <summary>Reached when any catalogue song's NORMAL best score is at least the target; else the highest best under it.</summary>
    public bool IsReachScore(int target, out int progress)
    {
        progress = 0;
        foreach (int best in Configuration.CatalogueBestScores())
        {
            if (best >= target)
            {
                progress = target;
                return true;
            }
            if (best > progress) progress = best;
        }
        return false;
    }

    /// <summary>Catalogue songs with three or more NORMAL best stars.</summary>
    public bool IsReachStars(int target, out int progress)
    {
        progress = 0;
        foreach (int stars in Configuration.CatalogueBestStars())
            if (stars >= 3) progress++;
        return Finish(CountReached(progress, target), target, ref progress);
    }

    /// <summary>Catalogue songs whose saved type is OPEN.</summary>
    public bool IsReachUnlocks(int target, out int progress)
    {
        progress = 0;
        // By index: the map's value enumerator costs several times as much at 100,000 songs.
        var songs = SongManager.instance.IsAlive() ? SongManager.instance.songs : null;
        for (int i = 0, n = songs?.Count ?? 0; i < n; i++)
            if (songs.GetAt(i).Value is { savedType: SONGTYPE.OPEN }) progress++;
        return Finish(CountReached(progress, target), target, ref progress);
    }

    /// <summary>Open balls among the ids below the number of ball trails.</summary>
    public bool IsReachBalls(int target, out int progress)
    {
        progress = 0;
        int n = BallCount();
        for (int id = 0; id < n; id++)
            if (Configuration.IsOpenBall(id)) progress++;
        return Finish(CountReached(progress, target), target, ref progress);
    }

    /// <summary>Open themes among the ids 0 to 4.</summary>
    public bool IsReachThemes(int target, out int progress)
    {
        progress = 0;
        for (int id = 0; id < CountedThemes; id++)
            if (Configuration.IsOpenTheme(id)) progress++;
        return Finish(CountReached(progress, target), target, ref progress);
    }

    private static bool IsReachCounter(string key, int target, out int progress)
    {
        int counter = PlayerPrefs.GetInt(key, 0);
        progress = Math.Min(counter, target);
        return counter >= target;
    }

    private static bool Finish(bool reached, int target, ref int progress)
    {
        if (reached) progress = target;
        return reached;
    }
}
