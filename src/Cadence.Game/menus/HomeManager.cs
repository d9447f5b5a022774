using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The home screen (scene "Home"): four content tabs of which exactly one shows, the background
/// crossfade between them, the current song with its theme disc, the achievements badge, the
/// start-up popups and the update check. Every popup opened while the home is live goes under
/// its transform, and every way back to the songs tab goes through <see cref="ShowHome"/>.
/// </summary>
public class HomeManager : Behaviour
{
    public static HomeManager instance { get => SingleInstance<HomeManager>.Value; set => SingleInstance<HomeManager>.Value = value; }

    /// <summary>Seconds of every background crossfade.</summary>
    public const float CrossfadeTime = 0.3f;

    public const string KeyCategorySelection = "CategorySelection";

    /// <summary>The theme whose disc is drawn without its backing and larger.</summary>
    public const int LargeDiscTheme = 16;

    /// <summary>
    /// Builds the songs tab's list under the given parent. The scene builder calls it once; the
    /// song list replaces the stand-in here with its own builder.
    /// </summary>
    public static Func<Transform, GameObject> songListFactory = parent => parent is RectTransform area ? SongList.Build(area)?.gameObject : null;

    /// <summary>The app's version text, compared with the announced latest version.</summary>
    public static string AppVersion { get; set; } = typeof(HomeManager).Assembly.GetName().Version?.ToString(3) ?? "1.0";

    public GameObject adminButton;
    public GameObject videoDiamondButton;
    public GameObject socialSongButton;
    /// <summary>The round button that opens the free-gifts popup.</summary>
    public GameObject freeVideoButton;
    public BallList ballList;
    public Image bg1, bg2;
    public Text songName;
    public Sprite[] bgs = Array.Empty<Sprite>();
    public GameObject[] contentTabs = Array.Empty<GameObject>();
    public int activeId;
    public Image diskMain;
    public GameObject maskProfileVip;
    public GameObject achievementBadge;
    public Text achievementBadgeText;
    public SpriteAtlas themeDiskAtlas;

    /// <summary>The tab bar that marks the shown tab; none in a bare home.</summary>
    public HomeTabBar tabBar;

    // Each crossfade takes a number; a crossfade whose number is no longer the latest was
    // replaced by a newer one and leaves the images alone.
    private int crossfadeNumber;
    private Routine crossfade;
    private static bool forceUpdateShownWithoutSettings;

    private static RemoteConfig RC => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;

    protected override void Awake()
    {
        instance = this;
        // Without the remote settings the switches read as a finished configuration load leaves them.
        socialSongButton?.SetActive((RC ?? RemoteConfig.BuiltIn).PublishSong_Enable);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        ShowHome();

        var notes = NotesManager.instance.IsAlive() ? NotesManager.instance : null;
        if (notes?.song != null && notes.song.storage == SONG_STORAGE.SOCIAL)
        {
            SocialSong_Click();
            notes.song = null;
        }

        StartupPopup();
        Check_ForceUpdate();

        maskProfileVip?.SetActive(true);
        if (((RC ?? RemoteConfig.BuiltIn).VideoDiamondAtHome_Enable) && videoDiamondButton != null)
        {
            videoDiamondButton.SetActive(true);
            videoDiamondButton.transform.Find("BtnVideo")?.gameObject.SetActive(true);
        }
    }

    /// <summary>At most one popup greets the player when the home opens (the tabbed home's too).</summary>
    public static void StartupPopup()
    {
        var rc = RC;
        if ((rc?.Enable_CategorySelection ?? false) && !PlayerPrefs.HasKey(KeyCategorySelection))
        {
            // Stored before the popup opens, so the picker is offered once even if it is dismissed.
            PlayerPrefs.SetString(KeyCategorySelection, "");
            Util.ShowPopUp("CategorySelection");
        }
        else if (!Configuration.IntroIsOn() && DailyGift.GetActiveDay() >= 0 && ((rc ?? RemoteConfig.BuiltIn).DailyGift_Enable))
        {
            Util.ShowPopUp("DailyGift");
        }
        else
        {
            RateUs.CheckAndOpenRate();
        }
    }

    // --- navigation -----------------------------------------------------------------------------

    /// <summary>Back to the songs tab, refreshed.</summary>
    public void ShowHome()
    {
        if (SongList.instance.IsAlive()) SongList.instance.ScrollChange();
        var cfg = Configuration.instance.IsAlive() ? Configuration.instance : null;
        adminButton?.SetActive(cfg != null && (cfg.enableContentTool || cfg.isDebug));
        PlaceTopIcons();
        UpdateThemeDisk();
        UpdateBadgeCount();
        if (TopBar.instance.IsAlive()) TopBar.instance.ToggleDiamond(true);
        if (Tips.instance.IsAlive()) Destroy(Tips.instance.gameObject);
        ChangeContentTo(0);
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.HOME);
    }

    /// <summary>
    /// The free-gifts button keeps its place in the top bar, between the leaderboard and the
    /// video-diamonds buttons; the switch-dependent buttons (user songs, the developer panel) stand
    /// in a row just under the bar's right end, side by side as many as show, so none covers another
    /// nor a tab's close button.
    /// </summary>
    public void PlaceTopIcons()
    {
        if (freeVideoButton != null && freeVideoButton.transform is RectTransform free)
            free.anchoredPosition = new System.Numerics.Vector2(TopIconsRight, free.anchoredPosition.Y);
        float x = SecondRowRight;
        foreach (var b in new[] { socialSongButton, adminButton })
        {
            if (b == null || !b.ActiveSelf || b.transform is not RectTransform rt) continue;
            rt.anchoredPosition = new System.Numerics.Vector2(x, SecondRowY);
            x -= TopIconStep;
        }
    }

    // The top bar left to right: diamonds, the leaderboard widget, the free-gifts button, the
    // video-diamonds pill; each stands clear of the next.
    public const float DiamondsPillWidth = 196f, VideoPillWidth = 200f;
    public const float TopIconsRight = -24f - VideoPillWidth - 6f;
    /// <summary>The second row ends left of the ball, award and settings tabs' close button (72 wide, 30 from the edge).</summary>
    public const float SecondRowRight = -30f - 72f - 10f;
    public const float SecondRowY = -92f;
    public const float TopIconStep = 76f;

    public void ShowHome_Click()
    {
        AnalyticHelper.Button_Click(BUTTON_NAME.Menu);
        ButtonSound();
        ShowHome();
    }

    public void ShowBallList()
    {
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.BALL_LIST);
        ButtonSound();
        if (TopBar.instance.IsAlive()) TopBar.instance.ToggleDiamond(true);
        ChangeContentTo(1);
        AnalyticHelper.Button_Click(BUTTON_NAME.Balls);
    }

    public void ShowAchievement()
    {
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.ACHIEVEMENT);
        ButtonSound();
        if (TopBar.instance.IsAlive()) TopBar.instance.ToggleDiamond(true);
        ChangeContentTo(2);
        AnalyticHelper.Button_Click(BUTTON_NAME.Achievement);
    }

    public void ShowSettings()
    {
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.SETTINGS);
        ButtonSound();
        ChangeContentTo(3);
        AnalyticHelper.Button_Click(BUTTON_NAME.Settings);
    }

    public void ShowDailyGift()
    {
        ButtonSound();
        Util.ShowPopUp("DailyGift");
        AnalyticHelper.Button_Click(BUTTON_NAME.DailyReward);
    }

    /// <summary>The header button that opens the overall leaderboard (and its sign-in prompt).</summary>
    public GameObject leaderBoardButton;

    public void ShowLeaderBoard()
    {
        ButtonSound();
        AnalyticHelper.Button_Click(BUTTON_NAME.LeaderBoard_Total);
        LeaderBoardUI.ShowBoard(null);
    }

    /// <summary>The play button: the current song in normal mode; the menu music stops for good.</summary>
    public void Play()
    {
        AnalyticHelper.song_start_source = "home_button_play";
        Util.GoToGamePlay(null, SONG_MODE.NORMAL);
        if (GroundMusic.instance.IsAlive()) GroundMusic.instance.StopMusic(false);
    }

    public void SocialSong_Click()
    {
        AnalyticHelper.Button_Click(BUTTON_NAME.Social_Song);
        Util.ShowPopUp("SocialSong");
    }

    public void AdminButton_click()
    {
        if (DevInfo.instance.IsAlive()) return;
        var panel = Util.ShowPopUp("DevInfo");
        var info = panel != null ? panel.GetComponent<DevInfo>() : null;
        if (info != null) DevInfo.instance = info;
    }

    /// <summary>Shows tab <paramref name="index"/>; a change of tab crossfades the background.</summary>
    public void ChangeContentTo(int index)
    {
        if (index < 0 || index >= contentTabs.Length)
        {
            if (contentTabs.Length > 0) Log.Warning("[ChangeContentTo] no tab " + index);
            activeId = Math.Max(0, index);
            return;
        }
        if (index == activeId)
        {
            contentTabs[index]?.SetActive(true);
            tabBar?.Select(index);
            return;
        }
        Sprite next = index < bgs.Length ? bgs[index] : null;
        if (gameObject.ActiveInHierarchy) crossfade = StartCoroutine(TransitionBackground(next, index));
        if (activeId >= 0 && activeId < contentTabs.Length) contentTabs[activeId]?.SetActive(false);
        contentTabs[index]?.SetActive(true);
        activeId = index;
        tabBar?.Select(index);
    }

    /// <summary>Gives tab <paramref name="index"/> another background and crossfades to it (the tag strip's VIP look).</summary>
    public void ReplaceTabBackground(int index, Sprite sprite)
    {
        if (index >= 0 && index < bgs.Length) bgs[index] = sprite;
        if (gameObject.ActiveInHierarchy) crossfade = StartCoroutine(TransitionBackground(sprite, index));
    }

    /// <summary>Crossfades the background to <paramref name="next"/> (the event background for tab 0 while the event is on).</summary>
    public IEnumerator TransitionBackground(Sprite next, int index)
    {
        int number = ++crossfadeNumber;
        if (crossfade != null) { StopCoroutine(crossfade); crossfade = null; }
        if (bg1 == null || bg2 == null) yield break;

        bool firstShown = bg1.gameObject.ActiveSelf;
        Image incoming = firstShown ? bg2 : bg1;
        Image outgoing = firstShown ? bg1 : bg2;

        incoming.gameObject.SetActive(true);
        incoming.sprite = index == 0 && EventManager.IsActive() && EventManager.instance.IsAlive() && EventManager.instance.eventBg != null
            ? EventManager.instance.eventBg
            : next;

        // A new crossfade takes over both images from an unfinished one.
        incoming.TweenKill();
        outgoing.TweenKill();
        incoming.alpha = 0f;
        incoming.TweenFade(1f, CrossfadeTime).SetEase(Ease.Linear);
        outgoing.alpha = 1f;
        outgoing.TweenFade(0f, CrossfadeTime).SetEase(Ease.Linear);

        yield return new WaitForSeconds(CrossfadeTime);
        if (number != crossfadeNumber) yield break;
        outgoing.gameObject.SetActive(false);
    }

    // --- the songs tab's header and the badge -----------------------------------------------------

    /// <summary>Shows the current song's name and its theme's disc.</summary>
    public void UpdateThemeDisk()
    {
        var song = Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong() : null;
        if (songName != null)
        {
            // A song name is data, never markup.
            songName.supportRichText = false;
            songName.text = song?.name ?? "";
        }
        int themeid = song != null ? Configuration.GetSelectedTheme(song, false) : 0;

        if (diskMain != null)
        {
            var backing = diskMain.transform.parent != null ? diskMain.transform.parent.GetComponent<Image>() : null;
            bool large = themeid == LargeDiscTheme;
            if (backing != null) backing.enabled = !large;
            float size = large ? 260f : 200f;
            diskMain.rectTransform.sizeDelta = new Vector2(size, size);
        }

        if (EventManager.IsActive()) themeid = EventManager.themeId;
        var sprite = GetThemeDisk(themeid);
        if (sprite != null && diskMain != null) diskMain.sprite = sprite;
    }

    public Sprite GetThemeDisk(int themeid) => themeDiskAtlas?.GetSprite(themeid.ToString(CultureInfo.InvariantCulture));

    /// <summary>Share achievements that may be shared again plus reached, unclaimed achievements.</summary>
    public void UpdateBadgeCount()
    {
        int count = 0;
        if (AchievementItem.IsFacebookShareAvailable()) count++;
        if (AchievementItem.IsTwitterAvailable()) count++;
        var list = CoreData.instance.IsAlive() ? CoreData.instance.achievementList : null;
        if (list != null)
            foreach (var a in list)
                if (a != null && a.status == AchievementStatus.UNLOCK && !a.isNewChallenge()) count++;

        if (achievementBadge == null) return;
        if (count <= 0) { achievementBadge.SetActive(false); return; }
        achievementBadge.SetActive(true);
        if (achievementBadgeText != null) achievementBadgeText.text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the update popup once per run when a newer version is announced.</summary>
    public void Check_ForceUpdate() => CheckForceUpdate();

    /// <summary>The update check of both homes.</summary>
    public static void CheckForceUpdate()
    {
        var rc = RC;
        if (rc == null || rc.ForceUpdate == 0) return;
        var cfg = Configuration.instance.IsAlive() ? Configuration.instance : null;
        if (cfg != null ? cfg.isShowedForceUpdate : forceUpdateShownWithoutSettings) return;
        if (!VersionNumber.TryCompare(rc.LatestVersion, AppVersion, out int cmp))
        {
            Log.Error("[Check_ForceUpdate] cannot compare versions '" + rc.LatestVersion + "' and '" + AppVersion + "'");
            return;
        }
        if (cmp <= 0) return;
        if (cfg != null) cfg.isShowedForceUpdate = true;
        else forceUpdateShownWithoutSettings = true;
        Util.ShowPopUp("ForceUpdate");
    }

    private static void ButtonSound()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }
}
