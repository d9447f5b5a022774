/*
 * Assembles the home scene's object tree and components entirely in code, with no scene asset to
 * load here. BuildScene runs the steps in order: bar height, canvas, backgrounds, home panel, the
 * panels above it, then the UIManager that receives references to them. Each builder creates its
 * objects under the parent it is given and hands back the component or label that its caller must
 * wire. Creation order matters throughout, because later siblings lie over earlier ones and
 * because components added to an inactive object wake only when it is activated. Positions are
 * worked out for a canvas 720 wide and 1280 high.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// Builds the tabbed home scene "HomeUI2" in code: the two crossfading backgrounds, the home panel
/// (header, main content, search and shop panels, bottom bar or floating button), and the profile,
/// achievements and settings panels over it, all wired to the navigator <see cref="UIManager"/>.
/// The game opens it instead of "Home" while the tabbed-home switch is on.
/// </summary>
public static partial class HomeUI2Scene
{
    public const string SceneName = "HomeUI2";
    /// <summary>
    /// Used twice, for the header's own height and for the top inset of the main area, so the
    /// sliding panels start exactly where the header ends.
    /// </summary>
    public const float HeaderHeight = 120f;
    /// <summary>The bottom bar's height on the 720 × 1280 canvas.</summary>
    public const float BarHeight = 120f;

    /// <summary>Builds the main content's songs (the tab strip and its panels) under the main panel.</summary>
    public static Func<RectTransform, HomeUI2Script, TabsController> songTabsFactory = BuildSongTabs;

    /// <summary>
    /// The UIManager from BuildScene is dropped here, and the lambda returns 0 merely as a result
    /// for the world's build call. Code that needs the navigator calls BuildScene itself.
    /// </summary>
    public static void Build() => World.Current.Build(() => { BuildScene(); return 0; });

    private static string L(string key, string fallback) => HomeScene.Localized(key, fallback);

    /// <summary>
    /// Returns the navigator with its panel references filled in. The home panel has already been
    /// woken by the time the UIManager is added, so nothing in the home's Awake or OnEnable can
    /// count on this scene's navigator.
    /// </summary>
    public static UIManager BuildScene()
    {
        // Must come before BuildHomePanel: activating the home runs HomeUI2Script.OnEnable, which
        // reads this static height to set the bottom edge of the main area.
        BottomMenuScript.heightBottomMenu = BarHeight;
        var canvas = UiFactory.Canvas("HomeUI2Canvas");
        var root = MenuStyle.FullScreen(canvas.transform, "HomeUI2");

        // Backgrounds are created before the Panels holder so that they lie behind it.
        var bgs = BuildBackgrounds(root);
        var panels = MenuStyle.FullScreen(root, "Panels");

        // The home goes in first, so the profile, achievements and settings panels, added to the
        // same holder afterwards, cover it when they slide in.
        var home = BuildHomePanel(panels, out var main, out var search, out var shop);
        var profile = BuildProfile(panels);
        var awards = BuildAchievements(panels);
        var settings = BuildSettings(panels);

        var ui = root.gameObject.AddComponent<UIManager>();
        ui.homeUI2Script = home;
        ui.shopUI2Script = shop;
        ui.profilePopup = profile;
        ui.achievementsUI2 = awards;
        ui.settingListUI2 = settings;
        _ = bgs;

        // Music is created only when no live instance exists, so building the scene again does not
        // start a second one. The object is not parented to this scene's root.
        if (!GroundMusic.instance.IsAlive()) new GameObject("GroundMusic").AddComponent<GroundMusic>();
        return ui;
    }

    private static HomeUI2Bgs BuildBackgrounds(RectTransform root)
    {
        // Both images fill the same holder and start with the normal one visible and the VIP one
        // inactive. HomeUI2Bgs gets both references, and HomeUI2Script later asks it to switch
        // when the player navigates. Neither image takes raycasts, so the backgrounds never catch
        // a tap.
        var holder = MenuStyle.FullScreen(root, "Backgrounds");
        var normal = UiFactory.Panel(holder, "BgNormal", Color.white, HomeArt.TabBackground(0));
        var vip = UiFactory.Panel(holder, "BgVip", Color.white, HomeArt.VipBackground());
        normal.raycastTarget = vip.raycastTarget = false;
        vip.gameObject.SetActive(false);
        var bgs = holder.gameObject.AddComponent<HomeUI2Bgs>();
        bgs.bgNormal = normal;
        bgs.bgVip = vip;
        return bgs;
    }

    // --- the home panel -------------------------------------------------------------------------

    private static HomeUI2Script BuildHomePanel(RectTransform parent, out MainHomeScript main, out SearchScript search, out ShopUI2Script shop)
    {
        // The object stays inactive during the whole wiring. HomeUI2Script.Awake attaches its
        // handlers through null checks, so a button assigned after the wake would get no handler
        // and raise no error.
        var go = GameObject.CreateUI("HomePanel", parent);
        go.rectTransform.Stretch();
        go.SetActive(false); // wired first, woken once every reference is set
        var home = go.AddComponent<HomeUI2Script>();

        var mainRect = MenuStyle.FullScreen(go.transform, "Main");
        // The main area is the screen less header and bar: 1280 - 120 - 120 = 1040 high. The
        // bottom inset is provisional, since OnEnable sets it to 0 when the bottom bar is switched
        // off, which gives 1160.
        mainRect.offsetMax = new Vector2(0f, -HeaderHeight);
        mainRect.offsetMin = new Vector2(0f, BarHeight);
        home.rectTransformMain = mainRect;

        // Main content, search and shop share mainRect as their parent, so they slide across the
        // same area and leave the header and bar in place.
        main = Panel<MainHomeScript>(mainRect, "MainHome");
        home.mainHomeScript = main;
        // The factory can be replaced or set to null. With null there is no tabs controller, which
        // HomeUI2Script accepts by skipping its GoHome call.
        home.tabsController = songTabsFactory?.Invoke(main.rectTransform, home);

        search = BuildSearch(mainRect, home);
        home.searchScript = search;
        shop = BuildShop(mainRect, main);
        home.homeShopUI2 = shop;

        // Header, bar and floating button are created after the main area so that they stay on top
        // of the panels sliding inside it.
        BuildHeader(go.transform, home);
        home.bottomMenuScript = BuildBottomBar(go.transform);
        home.menuFloatButtonScript = BuildFloatButton(go.transform, home, search);
        // Wakes the home and the components beneath it; every reference assigned above has to be
        // in place by now.
        go.SetActive(true);
        return home;
    }

    /// <summary>A full-screen sliding panel of <typeparamref name="T"/>, active.</summary>
    internal static T Panel<T>(Transform parent, string name) where T : TabScript, new()
    {
        // The component is added at once, so under an active parent it may wake before the caller
        // has set its fields. Under the home panel this is no concern, because that parent is
        // still inactive.
        var rt = MenuStyle.FullScreen(parent, name);
        return rt.gameObject.AddComponent<T>();
    }

    private static void BuildHeader(Transform parent, HomeUI2Script home)
    {
        // The header is anchored to the top edge and stretched sideways, so its width of 0 means
        // no difference from the parent's width. On the 720 canvas the avatar takes x 24 to 104,
        // the balance pill 124 to 344 and the random button 476 to 696.
        var bar = UiFactory.Rect(parent, "Header");
        UiFactory.Place(bar, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, HeaderHeight));

        // The profile: a round avatar with the player's initial, and the achievements badge on it.
        var avatar = UiFactory.Button(bar, "BtnProfile", null, new Vector2(80f, 80f), Palette.Panel.WithAlpha(0.9f), null, 28f, null, UiSprites.Circle(128));
        UiFactory.Place(avatar.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, -4f), new Vector2(80f, 80f));
        var ring = UiFactory.Image(avatar.transform, "Ring", Palette.Pink, null, UiSprites.Ring(128, 0.08f));
        ring.rectTransform.Stretch();
        // Decorations inside a button have raycasts off, here and below, so that the button's own
        // image is what a tap hits.
        ring.raycastTarget = false;
        var face = MenuStyle.Icon(avatar.transform, "Avatar", HomeArt.IconSprite(HomeArt.Icon.User), Color.white.WithAlpha(0.85f), Vector2.Zero, 48f);
        home.userAvatar = face;
        home.userInitial = UiFactory.Label(avatar.transform, "Initial", "", 40f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        home.userInitial.rectTransform.Stretch();
        home.userInitial.raycastTarget = false;
        home.btnProfile = avatar;
        home.achievementBadgeText = Badge(avatar.transform, new Vector2(-6f, -6f));

        // The balance: a tap opens the shop on its diamonds.
        var pill = UiFactory.Button(bar, "BtnDiamonds", null, new Vector2(220f, 72f), new Color(0.05f, 0.04f, 0.12f, 0.7f), null, 28f, null, UiSprites.RoundedRect(36));
        UiFactory.Place(pill.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(124f, -4f), new Vector2(220f, 72f));
        MenuStyle.Icon(pill.transform, "Icon", HomeArt.IconSprite(HomeArt.Icon.Diamond), Palette.Cyan, new Vector2(38f, 0f), 44f, new Vector2(0f, 0.5f));
        home.txtCountDiamond = UiFactory.Label(pill.transform, "Count", "0", 34f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(home.txtCountDiamond.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(36f, 0f), new Vector2(-96f, 0f));
        home.txtCountDiamond.raycastTarget = false;
        var plus = UiFactory.Image(pill.transform, "Plus", Palette.Green, new Vector2(40f, 40f), UiSprites.Circle(64));
        UiFactory.Place(plus.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(40f, 40f));
        plus.raycastTarget = false;
        var plusText = UiFactory.Label(plus.transform, "Text", "+", 34f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        plusText.rectTransform.Stretch();
        plusText.raycastTarget = false;
        home.btnDiamonds = pill;

        // Random play: a pink pill with the shuffle mark.
        var random = UiFactory.Button(bar, "BtnPlayRandom", null, new Vector2(220f, 72f), Palette.Pink, null, 28f, null, UiSprites.RoundedRect(36));
        UiFactory.Place(random.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, -4f), new Vector2(220f, 72f));
        random.pressedScale = 0.94f;
        MenuStyle.Icon(random.transform, "Icon", HomeArt.IconSprite(HomeArt.Icon.Shuffle), Color.white, new Vector2(40f, 0f), 40f, new Vector2(0f, 0.5f));
        var randomText = UiFactory.Label(random.transform, "Text", "", 28f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        // Stretched anchors make the size relative: the text is 220 - 70 = 150 wide, and the shift
        // of 28 puts it at x 63 to 213. The shuffle icon, centred on 40 and 40 wide, ends at 60,
        // so the two do not meet.
        UiFactory.Place(randomText.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(28f, 0f), new Vector2(-70f, 0f));
        randomText.horizontalOverflow = HorizontalWrapMode.Overflow;
        MenuStyle.ShrinkToFit(randomText, 16f);
        LocalizedLabel.Bind(randomText, "RANDOM", "Random", TEXT_CASE.UPPER_CASE);
        randomText.raycastTarget = false;
        random.gameObject.AddComponent<ImpressionAnalytics>().SetAttriubltes("btn_random", "random");
        home.btnPlayRandom = random;
    }

    /// <summary>A red count badge at a corner of its parent; it shows only with a count.</summary>
    internal static Text Badge(Transform parent, Vector2 fromTopRight)
    {
        // The caller receives the count label, not the badge. Since the badge starts inactive,
        // code that sets a count must also activate the label's parent. The badge is centred on
        // the parent's top right corner, moved by fromTopRight, so (-6, -6) pulls it slightly
        // inward.
        var badge = UiFactory.Image(parent, "Badge", new Color(1f, 0.25f, 0.3f, 1f), new Vector2(34f, 34f), UiSprites.Circle(64));
        badge.raycastTarget = false;
        UiFactory.Place(badge.rectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), fromTopRight, new Vector2(34f, 34f));
        var count = UiFactory.Label(badge.transform, "Count", "", 20f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        count.rectTransform.Stretch();
        count.raycastTarget = false;
        badge.gameObject.SetActive(false);
        return count;
    }

    private static BottomMenuScript BuildBottomBar(Transform parent)
    {
        var bar = UiFactory.Image(parent, "BottomMenu", new Color(0.06f, 0.05f, 0.14f, 0.94f), null, UiSprites.RoundedRect(36));
        // The image is 156 high and sits 36 below the screen's edge, which hides its rounded
        // bottom corners and leaves the 120 of BarHeight visible. Children that must stay in view
        // are therefore anchored to the bar's top.
        UiFactory.Place(bar.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -36f), new Vector2(0f, BarHeight + 36f));
        var edge = UiFactory.Image(bar.transform, "Edge", new Color(1f, 1f, 1f, 0.06f), null, UiSprites.White());
        edge.raycastTarget = false;
        UiFactory.Place(edge.rectTransform, new Vector2(0.05f, 1f), new Vector2(0.95f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 2f));

        // The bar is inactive while its menu component is added and filled, so the component wakes
        // with its buttons and icons set.
        bar.gameObject.SetActive(false);
        // Needed before the loop below, which reads colorOff and localYIconOff from it to give the
        // icons their unselected look.
        var menu = bar.gameObject.AddComponent<BottomMenuScript>();
        // Created ahead of the buttons so that it shines behind their icons and labels.
        var glow = UiFactory.Image(bar.transform, "Highlight", Palette.Pink.WithAlpha(0.9f), null, UiSprites.RoundedRect(32));
        glow.raycastTarget = false;
        // Deep and wide enough to hold the chosen tab's title below its icon, the longest of the table included.
        UiFactory.Place(glow.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(120f, -14f), new Vector2(164f, 104f));
        menu.tfHighlightButton = glow.transform;

        (HomeArt.Icon icon, string key, string fallback)[] defs =
        {
            (HomeArt.Icon.Home, "HOME", "Home"),
            (HomeArt.Icon.Shop, "SHOP", "Shop"),
            (HomeArt.Icon.Search, "SEARCH", "Search"),
        };
        // The order of defs fixes both the place on screen and the meaning of each index, so it
        // must agree with the assignments after the loop. Reordering the table alone would attach
        // the shop's handler to another button.
        var buttons = new Button[defs.Length];
        var icons = new Image[defs.Length];
        // Slots divide the canvas width of 720, not the measured width of the bar. Three entries
        // give 240 each, with centres at 120, 360 and 600.
        float slot = 720f / defs.Length;
        for (int i = 0; i < defs.Length; i++)
        {
            var b = UiFactory.Button(bar.transform, "Btn" + defs[i].fallback, null, new Vector2(slot, BarHeight), Color.clear);
            UiFactory.Place(b.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(slot * (i + 0.5f), 0f), new Vector2(slot, BarHeight));
            var icon = UiFactory.Image(b.transform, "Icon", menu.colorOff, new Vector2(52f, 52f), HomeArt.IconSprite(defs[i].icon));
            icon.raycastTarget = false;
            UiFactory.Place(icon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, menu.localYIconOff), new Vector2(52f, 52f));
            var label = UiFactory.Label(b.transform, "Label", "", 20f, Color.white.WithAlpha(0.8f), TextAlign.MiddleCenter, MenuStyle.Bold);
            UiFactory.Place(label.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(-10f, 28f));
            LocalizedLabel.Bind(label, defs[i].key, defs[i].fallback);
            label.raycastTarget = false;
            buttons[i] = b;
            icons[i] = icon;
        }
        menu.btnHome = buttons[0]; menu.btnShop = buttons[1]; menu.btnSearch = buttons[2];
        menu.imgIconHome = icons[0]; menu.imgIconShop = icons[1]; menu.imgIconSearch = icons[2];
        // the glow starts under Home
        glow.rectTransform.anchoredPosition = new Vector2(slot * 0.5f, -14f);
        bar.gameObject.SetActive(true);
        return menu;
    }

    /// <summary>
    /// Leaves the button inactive; HomeUI2Script.OnEnable shows it when the bottom bar is off. It
    /// starts with the search icon and holds the home and search sprites, so its picture can follow
    /// the panel on screen.
    /// </summary>
    private static MenuFloatButtonScript BuildFloatButton(Transform parent, HomeUI2Script home, SearchScript search)
    {
        var area = MenuStyle.FullScreen(parent, "FloatArea");
        var b = UiFactory.Image(area, "MenuFloatButton", Palette.Pink, new Vector2(120f, 120f), UiSprites.Circle(128));
        // Measured from the screen's centre: x is 360 + 250 = 610 and the height above the bottom
        // edge is 640 - 520 = 120, so the button spans x 550 to 670.
        UiFactory.Place(b.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(250f, -520f), new Vector2(120f, 120f));
        b.gameObject.SetActive(false);
        var icon = MenuStyle.Icon(b.transform, "Icon", HomeArt.IconSprite(HomeArt.Icon.Search), Color.white, Vector2.Zero, 60f);
        var button = b.gameObject.AddComponent<MenuFloatButtonScript>();
        button.imgButton = icon;
        button.sprHome = HomeArt.IconSprite(HomeArt.Icon.Home);
        button.sprSearch = HomeArt.IconSprite(HomeArt.Icon.Search);
        button.homeUI2Script = home;
        button.searchScript = search;
        return button;
    }

    // --- header of the full-screen panels --------------------------------------------------------

    /// <summary>A panel's title row: a back button on the left, the title, and optionally the balance on the right.</summary>
    internal static Button TitleRow(Transform panel, string key, string fallback, out Text balance, bool withBalance = true)
    {
        // The back button is returned without a handler, so the caller has to attach one.
        var back = UiFactory.Button(panel, "BtnBack", null, new Vector2(72f, 72f), new Color(1f, 1f, 1f, 0.12f), null, 30f, null, UiSprites.Circle(128));
        UiFactory.Place(back.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(72f, 72f));
        MenuStyle.Icon(back.transform, "Icon", HomeArt.IconSprite(HomeArt.Icon.Back), Color.white, Vector2.Zero, 36f);
        var title = UiFactory.Label(panel, "Title", "", 44f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // The title starts at x 116, right of the back button that ends at 96. Its width is 720 -
        // 370 = 350, so it ends at 466, before the balance pill that starts at 496. The width is
        // the same without a pill.
        UiFactory.Place(title.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(116f, -20f), new Vector2(-370f, 80f));
        LocalizedLabel.Bind(title, key, fallback);
        // Stays null when no balance is wanted, so callers passing false must not use the label.
        balance = null;
        if (withBalance)
        {
            var pill = UiFactory.Image(panel, "Diamonds", new Color(0.05f, 0.04f, 0.12f, 0.7f), null, UiSprites.RoundedRect(36));
            UiFactory.Place(pill.rectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(200f, 72f));
            MenuStyle.Icon(pill.transform, "Icon", HomeArt.IconSprite(HomeArt.Icon.Diamond), Palette.Cyan, new Vector2(38f, 0f), 40f, new Vector2(0f, 0.5f));
            balance = UiFactory.Label(pill.transform, "Count", "0", 32f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
            UiFactory.Place(balance.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(36f, 0f), new Vector2(-90f, 0f));
        }
        return back;
    }

    /// <summary>The rounded body under a panel's title row.</summary>
    internal static RectTransform Body(Transform panel, float top = 120f, float bottom = 24f)
    {
        var body = UiFactory.Image(panel, "Panel", HomeArt.Panel, null, UiSprites.RoundedRect(36));
        // Stretching comes first so that the offsets act as insets from the panel's edges. The
        // right and top insets are negated because offsetMax points inward with negative values.
        // With the defaults, a 1280 high panel gets a body 1136 high.
        body.rectTransform.Stretch();
        body.rectTransform.offsetMin = new Vector2(24f, bottom);
        body.rectTransform.offsetMax = new Vector2(-24f, -top);
        return body.rectTransform;
    }

    /// <summary>An opaque backing for a panel that slides over the home, so the home does not show through.</summary>
    internal static void Backing(Transform panel, Sprite sprite = null)
    {
        // Create this before the panel's other content, or it will cover it. A null sprite falls
        // back to the tab background with index 2.
        var bg = UiFactory.Panel(panel, "Backing", Color.white, sprite ?? HomeArt.TabBackground(2));
        // Kept on, unlike the decorative images, so that taps on empty parts of the panel do not
        // reach the home underneath.
        bg.raycastTarget = true;
    }
}
