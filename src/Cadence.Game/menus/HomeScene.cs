/*
 * Assembles the home screen's object tree in one pass and hands its pieces to HomeManager, which
 * runs the screen afterwards. Build enters through World.Current.Build and calls BuildScene, which
 * makes the backgrounds, adds the HomeManager, then calls the helpers for the tabs, the top bar
 * and its buttons. The manager has to exist before those helpers run, because they store
 * references in its fields and bind clicks to its methods. Event decorations travel the other way,
 * as out values that end up in the EventManager. DiscSpin is the one piece here with per-frame
 * work: it turns the theme disc in the songs header.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// Builds the home scene "Home" in code: the two background images, the four content tabs
/// (songs with the current song's header and the song list; balls, achievements and settings
/// as framed, empty panels their own screens fill), the top bar with the diamonds and the
/// video-diamonds button, the tab bar, and the seasonal event. Register it with
/// <c>World.Current.Scenes.Register("Home", HomeScene.Build)</c>.
/// </summary>
public static class HomeScene
{
    public const string SceneName = "Home";

    /// <summary>Height of the top bar on the 720 × 1280 canvas.</summary>
    public const float TopBarHeight = 120f;

    /// <summary>Builds the top bar under the given parent; the top bar's own builder can take this seam.</summary>
    public static Func<Transform, TopBar> topBarFactory = BuildTopBar;

    /// <summary>
    /// The wrapped function has to return a value, so the manager from BuildScene is dropped and 0
    /// returned; other code reaches the manager through HomeManager.instance, which its Awake sets.
    /// </summary>
    public static void Build() => World.Current.Build(() => { BuildScene(); return 0; });

    /// <summary>A localized text, or <paramref name="fallback"/> while the table lacks the key.</summary>
    public static string Localized(string key, string fallback)
    {
        string v = LocalizationManager.GetLocalizedValue(key);
        // Three results count as a missing entry: an empty text, the key itself, and the key with
        // underscores turned into spaces. For "NOW_PLAYING" both "NOW_PLAYING" and "NOW PLAYING"
        // give the fallback, so a genuine translation that reads exactly like its key is replaced
        // by the fallback too.
        return string.IsNullOrEmpty(v) || v == key || v == key.Replace('_', ' ') ? fallback : v;
    }

    /// <summary>
    /// Sibling order is drawing order, later ones on top: backgrounds first, then the content, then
    /// the top bar and the tab bar. Moving a step changes what covers what.
    /// </summary>
    private static HomeManager BuildScene()
    {
        var canvas = UiFactory.Canvas("HomeCanvas");
        var root = UiFactory.Rect(canvas.transform, "Home");
        root.Stretch();

        // Backgrounds: the two images a crossfade uses in turn.
        var bgRoot = UiFactory.Rect(root, "Background");
        bgRoot.Stretch();
        // One background per tab, under the same index as contentTabs. The array itself goes to
        // the manager, which swaps an entry in ReplaceTabBackground.
        var bgs = new Sprite[4];
        for (int i = 0; i < bgs.Length; i++) bgs[i] = HomeArt.TabBackground(i);
        var bg1 = UiFactory.Panel(bgRoot, "Bg1", Color.white, bgs[0]);
        var bg2 = UiFactory.Panel(bgRoot, "Bg2", Color.white, bgs[1]);
        bg1.raycastTarget = bg2.raycastTarget = false;
        // Exactly one of the two images must start active: TransitionBackground reads bg1's active
        // state to choose the incoming one. With bg1 on and bg2 off, the first crossfade brings in
        // bg2 and gives it a new sprite first.
        bg2.gameObject.SetActive(false);

        var content = UiFactory.Rect(root, "Content");
        content.Stretch();
        // The tabs live between the two bars: the lower edge rises by the tab bar's height and the
        // upper edge drops by the 120 of the top bar. Changing either bar's height moves this area
        // with it.
        content.offsetMin = new Vector2(0f, HomeTabBar.Height);
        content.offsetMax = new Vector2(0f, -TopBarHeight);

        // Added to the root before the tabs are built, since BuildSongsTab binds the play and gift
        // buttons to its methods and fills diskMain and songName.
        var home = root.gameObject.AddComponent<HomeManager>();
        home.bg1 = bg1;
        home.bg2 = bg2;
        home.bgs = bgs;
        home.themeDiskAtlas = HomeArt.ThemeDiskAtlas();

        var songsTab = BuildSongsTab(content, home, out var eventButton, out var activeDecor, out var inactiveDecor);
        var ballsTab = BuildFrameTab(content, "BallsTab", "BALLS", "Balls", out var ballsBody, out var ballsClose);
        var awardsTab = BuildFrameTab(content, "AchievementsTab", "ACHIEVEMENTS", "Achievements", out var awardsBody, out var awardsClose);
        var settingsTab = BuildFrameTab(content, "SettingsTab", "SETTINGS", "Settings", out var settingsBody, out var settingsClose);
        // Each view receives the frame, the empty body and the close button of its tab;
        // BuildFrameTab gives that button no click action, so it does nothing until the view adds
        // one.
        SettingListView.Build(settingsTab, settingsBody, settingsClose);
        home.ballList = BallListView.Build(ballsTab, ballsBody, ballsClose);
        AchievementsView.Build(awardsTab, awardsBody, awardsClose);
        // The order is a contract with HomeManager, whose Show methods pass fixed numbers: 0
        // songs, 1 balls, 2 achievements, 3 settings. It has to match bgs as well, whatever order
        // the tabs were built in.
        home.contentTabs = new[] { songsTab, ballsTab, awardsTab, settingsTab };
        // Leaves tab 0 as the shown one, which agrees with the manager's initial activeId of 0.
        // The first ShowHome therefore finds the tab unchanged and starts no crossfade.
        for (int i = 1; i < home.contentTabs.Length; i++) home.contentTabs[i].SetActive(false);

        var topBar = topBarFactory?.Invoke(root);
        // A missing factory, or one that returns null, still gets its buttons: they are then
        // anchored to the root instead of the bar.
        BuildTopBarButtons(topBar != null ? topBar.transform : root, home);

        home.tabBar = HomeTabBar.Build(root, home, out home.achievementBadge, out home.achievementBadgeText);
        home.tabBar.Select(0);

        // the home's menu music and previews; it starts the current song when it is created
        if (!GroundMusic.instance.IsAlive()) new GameObject("GroundMusic").AddComponent<GroundMusic>();

        var events = new GameObject("EventManager").AddComponent<EventManager>();
        events.eventButton = eventButton;
        events.eventBg = HomeArt.EventBackground();
        events.activeObjects = activeDecor;
        events.inactiveObjects = inactiveDecor;
        return home;
    }

    // --- songs tab ------------------------------------------------------------------------------

    private static GameObject BuildSongsTab(RectTransform content, HomeManager home, out GameObject eventButton,
        out GameObject[] activeDecor, out GameObject[] inactiveDecor)
    {
        var tab = UiFactory.Rect(content, "SongsTab");
        tab.Stretch();

        const float headerHeight = 300f;
        var header = UiFactory.Image(tab, "Header", HomeArt.Panel, null, UiSprites.RoundedRect(36));
        // The arguments are the two anchors, the pivot, the position and the size. On the 720 wide
        // canvas a width of 672 leaves 24 on either side.
        UiFactory.Place(header.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(672f, headerHeight));

        // The disc sits on a glowing backing; a theme with its own large disc hides the backing.
        var backing = UiFactory.Image(header.transform, "DiskBacking", Palette.Pink.WithAlpha(0.35f), new Vector2(236f, 236f), UiSprites.Circle(256));
        backing.raycastTarget = false;
        UiFactory.Place(backing.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150f, 0f), new Vector2(236f, 236f));
        // The disc must stay a direct child of the backing: UpdateThemeDisk looks for the
        // backing's Image on the disc's parent. It switches off that Image alone, not the object,
        // so the disc stays visible.
        var disk = UiFactory.Image(backing.transform, "DiskMain", Color.white, new Vector2(200f, 200f), HomeArt.Disc(0));
        disk.raycastTarget = false;
        UiFactory.Place(disk.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        disk.gameObject.AddComponent<DiscSpin>();
        home.diskMain = disk;

        var caption = UiFactory.Label(header.transform, "Caption", "", 22f, Palette.Cyan, TextAlign.MiddleLeft, "SansBold");
        LocalizedLabel.Bind(caption, "NOW_PLAYING", "NOW PLAYING");
        // With stretched anchors the size is added to the parent's: 672 - 370 gives a width of
        // 302. The text starts at 290 because the backing ends at 150 + 118 = 268 and the large
        // 260 disc at 280.
        UiFactory.Place(caption.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(290f, -46f), new Vector2(-370f, 30f));

        var name = UiFactory.Label(header.transform, "SongName", "", 40f, Color.white, TextAlign.UpperLeft, "SansBold");
        UiFactory.Place(name.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(290f, -84f), new Vector2(-390f, 100f));
        // A long song name shrinks from 40 down to 26 at the smallest, to fit its 282 × 100 box.
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 26f;
        name.resizeTextMaxSize = 40f;
        name.supportRichText = false;
        home.songName = name;

        var play = UiFactory.Button(header.transform, "PlayButton", null, new Vector2(300f, 88f), Palette.Pink, home.Play, 34f, null, UiSprites.RoundedRect(44));
        UiFactory.Place(play.GetComponent<RectTransform>(), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(290f, 34f), new Vector2(300f, 88f));
        var playIcon = UiFactory.Image(play.transform, "Icon", Color.white, new Vector2(36f, 36f), HomeArt.IconSprite(HomeArt.Icon.Play));
        playIcon.raycastTarget = false;
        UiFactory.Place(playIcon.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(54f, 0f), new Vector2(36f, 36f));
        var playText = UiFactory.Label(play.transform, "Text", "", 34f, Color.white, TextAlign.MiddleCenter, "SansBold");
        LocalizedLabel.Bind(playText, "PLAY", "Play", TEXT_CASE.UPPER_CASE);
        // The text is centred 24 to the right of the button's middle, making room for the icon:
        // the box spans 48 to 300 and the icon 54 to 90.
        UiFactory.Place(playText.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(-48f, 0f));

        // Seasonal toggle and the decorations it switches.
        var evBtn = UiFactory.Button(header.transform, "EventButton", null, new Vector2(64f, 64f), new Color(1f, 1f, 1f, 0.12f), null, 28f, null, UiSprites.Circle(128));
        UiFactory.Place(evBtn.GetComponent<RectTransform>(), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(64f, 64f));
        var evIcon = UiFactory.Image(evBtn.transform, "Icon", Color.white, new Vector2(40f, 40f), HomeArt.IconSprite(HomeArt.Icon.Snowflake));
        evIcon.raycastTarget = false;
        UiFactory.Place(evIcon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        var evActive = UiFactory.Image(evBtn.transform, "Active", new Color(0.75f, 0.92f, 1f, 1f), new Vector2(64f, 64f), UiSprites.Ring(128, 0.14f));
        evActive.raycastTarget = false;
        evActive.rectTransform.Stretch();
        evActive.gameObject.SetActive(false);
        eventButton = evBtn.gameObject;

        // The daily gift sits behind its switch; the developer panel can turn it on for a run.
        var gift = UiFactory.Button(header.transform, "DailyGiftButton", null, new Vector2(64f, 64f), new Color(1f, 1f, 1f, 0.12f), home.ShowDailyGift, 28f, null, UiSprites.Circle(128));
        // The event button takes 20 to 84 from the right edge, so starting at 96 leaves a gap of
        // 12.
        UiFactory.Place(gift.GetComponent<RectTransform>(), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-96f, -20f), new Vector2(64f, 64f));
        var giftIcon = UiFactory.Image(gift.transform, "Icon", Palette.Pink, new Vector2(38f, 38f), HomeArt.IconSprite(HomeArt.Icon.Gift));
        giftIcon.raycastTarget = false;
        UiFactory.Place(giftIcon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38f, 38f));
        gift.gameObject.SetActive((RemoteConfig.instance ?? RemoteConfig.BuiltIn).DailyGift_Enable);
        eventButton.SetActive(false);
        // The manager is looked up at the click, not now, because BuildScene creates the
        // EventManager only after this tab is finished.
        evBtn.onClick.AddListener(() => { if (EventManager.instance.IsAlive()) EventManager.instance.Button_Click(); });

        var snow = Decoration(header.transform, "Snow", HomeArt.Icon.Snowflake, new Color(0.85f, 0.95f, 1f, 0.7f),
            new[] { new Vector2(-46f, 150f), new Vector2(-30f, 96f), new Vector2(-58f, 56f) }, new[] { 30f, 20f, 16f });
        var notes = Decoration(header.transform, "Notes", HomeArt.Icon.Songs, Palette.Cyan.WithAlpha(0.45f),
            new[] { new Vector2(-44f, 130f), new Vector2(-30f, 74f) }, new[] { 30f, 20f });
        // The decorations start in the event-off state: snow hidden, notes shown. The two arrays
        // let the EventManager handle them as opposite groups.
        snow.SetActive(false);
        activeDecor = new[] { snow };
        inactiveDecor = new[] { notes };

        // The song list fills the rest of the tab.
        var listArea = UiFactory.Rect(tab, "ListArea");
        // The area covers the tab's full height, the header's place included, because the header
        // normally moves into the list below.
        listArea.Stretch();
        listArea.offsetMin = new Vector2(30f, 0f);
        listArea.offsetMax = new Vector2(-30f, 0f);
        // Without a list the header simply stays on the tab, so the current song and the play
        // button still work.
        var list = HomeManager.songListFactory?.Invoke(listArea);
        if (list == null) Log.Warning("[HomeScene] the song list builder made no list");
        // The now-playing card rides in the list's header, so it scrolls away with the list and the tag strip sticks under the top bar.
        var songList = list != null ? list.GetComponent<SongList>() ?? list.GetComponentInChildren<SongList>(true) : null;
        // Passing false keeps the local placement, so the card sits 16 below the top centre of its
        // new parent rather than holding its old screen position.
        if (songList != null && songList.header != null) header.transform.SetParent(songList.header, false);
        return tab.gameObject;
    }

    private static GameObject Decoration(Transform parent, string name, HomeArt.Icon icon, Color color, Vector2[] at, float[] sizes)
    {
        var group = UiFactory.Rect(parent, name);
        group.Stretch();
        // Positions and sizes are read in parallel and the loop runs over the positions, so sizes
        // needs at least as many entries or the index goes out of range.
        for (int i = 0; i < at.Length; i++)
        {
            var img = UiFactory.Image(group, name + i, color, new Vector2(sizes[i], sizes[i]), HomeArt.IconSprite(icon));
            img.raycastTarget = false;
            // Positions count from the parent's lower right corner to the picture's centre: (-46,
            // 150) lies 46 left of the edge and 150 up, half the header's height.
            UiFactory.Place(img.rectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), at[i], new Vector2(sizes[i], sizes[i]));
        }
        return group.gameObject;
    }

    // --- the other tabs: their frame; the ball shop, achievements and settings fill it ------------

    private static GameObject BuildFrameTab(RectTransform content, string name, string titleKey, string title, out RectTransform body, out Button close)
    {
        var tab = UiFactory.Rect(content, name);
        tab.Stretch();
        var label = UiFactory.Label(tab, "Title", title, 48f, Color.white, TextAlign.MiddleLeft, "SansBold");
        // The title ends 120 from the right edge, clear of the close button, which reaches 30 + 72
        // = 102.
        UiFactory.Place(label.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(40f, -20f), new Vector2(-160f, 80f));
        LocalizedLabel.Bind(label, titleKey, title);
        // The tab's own component adds what the close button does.
        close = UiFactory.Button(tab, "CloseButton", "X", new Vector2(72f, 72f), new Color(1f, 1f, 1f, 0.12f), null, 30f, null, UiSprites.Circle(128));
        // HomeManager.SecondRowRight is worked out from this 30 margin and 72 width; change them
        // together, or the second row of icons can run into the button.
        UiFactory.Place(close.GetComponent<RectTransform>(), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -24f), new Vector2(72f, 72f));
        var panel = UiFactory.Image(tab, "Panel", HomeArt.Panel, null, UiSprites.RoundedRect(36));
        panel.rectTransform.Stretch();
        panel.rectTransform.offsetMin = new Vector2(30f, 24f);
        // The 120 at the top clears both the title, which ends at 20 + 80 = 100, and the close
        // button, which ends at 96.
        panel.rectTransform.offsetMax = new Vector2(-30f, -120f);
        body = UiFactory.Rect(panel.transform, "Body");
        body.Stretch();
        return tab.gameObject;
    }

    // --- top bar --------------------------------------------------------------------------------

    /// <summary>The home's top bar: the diamond counter on the left; the home adds its buttons on the right.</summary>
    public static TopBar BuildTopBar(Transform parent)
    {
        var bar = UiFactory.Rect(parent, "TopBar");
        UiFactory.Place(bar, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, TopBarHeight));

        var pill = UiFactory.Image(bar, "Diamonds", new Color(0.05f, 0.04f, 0.12f, 0.7f), null, UiSprites.RoundedRect(36));
        UiFactory.Place(pill.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, -4f), new Vector2(HomeManager.DiamondsPillWidth, 72f));
        var gem = UiFactory.Image(pill.transform, "Icon", Palette.Cyan, new Vector2(44f, 44f), HomeArt.IconSprite(HomeArt.Icon.Diamond));
        gem.raycastTarget = false;
        UiFactory.Place(gem.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(44f, 44f));
        var count = UiFactory.Label(pill.transform, "Count", "0", 34f, Color.white, TextAlign.MiddleLeft, "SansBold");
        // In the 196 wide pill this leaves a box from 84 to 184, right of the gem, which ends at
        // 60.
        UiFactory.Place(count.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(36f, 0f), new Vector2(-96f, 0f));
        count.horizontalOverflow = HorizontalWrapMode.Overflow;
        MenuStyle.ShrinkToFit(count, 20f);

        var top = bar.gameObject.AddComponent<TopBar>();
        top.diamondContainer = pill.gameObject;
        top.diamiondText = count;
        return top;
    }

    private static void BuildTopBarButtons(Transform bar, HomeManager home)
    {
        var holder = UiFactory.Rect(bar, "VideoDiamond");
        UiFactory.Place(holder, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, -4f), new Vector2(HomeManager.VideoPillWidth, 80f));
        var video = VideoDiamondBtn.Build(holder, VideoDiamondBtn.Type.DEFAULT, new Vector2(HomeManager.VideoPillWidth, 80f));
        // HomeManager.Start finds this child by the name "BtnVideo" to activate it along with its
        // holder, so the two names must stay equal.
        video.gameObject.name = "BtnVideo";
        video.GetComponent<RectTransform>().Stretch();
        // Stays hidden until HomeManager.Start sees VideoDiamondAtHome_Enable switched on.
        holder.gameObject.SetActive(false);
        home.videoDiamondButton = holder.gameObject;

        // TopIconsRight is -24 - 200 - 6 = -230, which puts the button 6 left of the video pill.
        // PlaceTopIcons sets the same x again and keeps this y.
        var free = IconButton(bar, "FreeVideoButton", HomeArt.Icon.Play, new Vector2(HomeManager.TopIconsRight, -4f), FreeVideo.ShowPopUp);
        home.freeVideoButton = free;

        // This x holds only until PlaceTopIcons runs from ShowHome and moves the visible buttons
        // to the second row: social at -112 and admin at -188, or admin at -112 when it shows
        // alone.
        var social = IconButton(bar, "SocialSongButton", HomeArt.Icon.Social, new Vector2(-284f, -4f), home.SocialSong_Click);
        social.SetActive(RemoteConfig.instance.IsAlive() && RemoteConfig.instance.PublishSong_Enable);
        home.socialSongButton = social;

        // The overall leaderboard, whose prompt holds the sign-in buttons, beside the diamonds.
        var board = IconButton(bar, "LeaderBoardButton", HomeArt.Icon.Achievements, new Vector2(0f, -4f), home.ShowLeaderBoard);
        home.leaderBoardButton = board;
        // It ends the leaderboard widget: the player's picture and his rank among his friends, or the sign-in button.
        LeaderBoardPopups.BuildWidget(bar, new Vector2(24f + HomeManager.DiamondsPillWidth + 12f, -4f), board);

        var admin = IconButton(bar, "AdminButton", HomeArt.Icon.Admin, new Vector2(-364f, -4f), home.AdminButton_click);
        // ShowHome decides on each call whether it shows, from the configuration's
        // enableContentTool and isDebug.
        admin.SetActive(false);
        home.adminButton = admin;
    }

    private static GameObject IconButton(Transform parent, string name, HomeArt.Icon icon, Vector2 at, Action click)
    {
        var b = UiFactory.Button(parent, name, null, new Vector2(68f, 68f), new Color(0.05f, 0.04f, 0.12f, 0.7f), click, 28f, null, UiSprites.Circle(128));
        // Anchor and pivot are both at the right middle, so a negative x is the distance from the
        // bar's right end to the button's right edge: -230 covers 230 to 298.
        UiFactory.Place(b.GetComponent<RectTransform>(), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), at, new Vector2(68f, 68f));
        var img = UiFactory.Image(b.transform, "Icon", Color.white, new Vector2(38f, 38f), HomeArt.IconSprite(icon));
        // The icon lets the pointer through, so a press on it reaches the button beneath.
        img.raycastTarget = false;
        UiFactory.Place(img.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38f, 38f));
        return b.gameObject;
    }
}

/// <summary>Turns the home's disc slowly, as a record on a turntable.</summary>
public class DiscSpin : Behaviour
{
    /// <summary>
    /// At 24 degrees a second a full turn takes 15 seconds.
    /// </summary>
    public float degreesPerSecond = 24f;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        // Scaling by the frame time keeps the speed equal at any frame rate. The remainder keeps
        // the sign, so 5 - 12 gives -7, and it holds the angle within one turn instead of letting
        // it grow and lose precision.
        transform.localEulerAngles = new Vector3(e.X, e.Y, (e.Z - degreesPerSecond * Time.deltaTime) % 360f);
    }
}
