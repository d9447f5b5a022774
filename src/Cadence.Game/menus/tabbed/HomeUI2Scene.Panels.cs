/*
 * Builds UI trees in code and hands back the script that drives each one, with that script's
 * fields filled in as the parts are made. BuildShop nests the ball and diamond sub-tabs in its own
 * area and BuildProfile lays the leaderboard over itself, while small helpers make the repeated
 * cells, cards and rows. The shop, profile, achievements and settings panels are switched off just
 * before they are returned, so they must be activated to be seen. Placement calls give anchors,
 * pivot, position and size in that order, and a negative y goes down from a top anchor.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

// The panels around the home panel: search, shop with its balls and diamonds, profile,
// achievements, settings, and the song tabs of the main panel.
public static partial class HomeUI2Scene
{
    // --- the main panel's songs ------------------------------------------------------------------

    /// <summary>
    /// The tab strip and its song panels in the main panel, the my-songs tab among them, and the
    /// current-song disc above the strip.
    /// </summary>
    private static TabsController BuildSongTabs(RectTransform main, HomeUI2Script home)
    {
        var songs = TabbedSongsView.Build(main, top: 0f);
        // The my-songs tab is built under the same rect as the song data tabs, so it shares their
        // space. It starts hidden and is reached through dataTabs.tabMySongsScript.
        var mySongs = BuildMySongs(songs.dataTabs.rectTransformDataTabs);
        mySongs.gameObject.SetActive(false);
        songs.dataTabs.tabMySongsScript = mySongs;
        // The disc belongs to the songs view but is driven from the home script, which gets its
        // reference here.
        home.selectedSongScript = songs.selectedSong;
        return songs.tabs;
    }

    /// <summary>
    /// Makes the tab for imported songs from a row template, a recycling list and a hint for when
    /// there are no songs. It leaves the tab active; BuildSongTabs hides it.
    /// </summary>
    private static TabMySongsScript BuildMySongs(RectTransform parent)
    {
        var rt = MenuStyle.FullScreen(parent, "TabMySongs");
        var tab = rt.gameObject.AddComponent<TabMySongsScript>();
        tab.prefSongItem = SongItemUI2.Template("SongItemUI2");
        var list = RecyclingListView.Create(rt, "List");
        list.paddingStart = 8f;
        list.paddingEnd = 24f;
        list.scrollRect.content.name = "Container";
        tab.scrollerFavorite = list;
        // The container is the very content rect that the recycling list scrolls, not a second
        // holder, so a change to its size or children also affects the list.
        tab.container = list.scrollRect.content;
        tab.emptyHint = SongListTab.AddEmptyHint(rt, "MY_SONGS_EMPTY", "Import an MP3 from this computer and play it here");
        tab.uiAnimation = rt.gameObject.AddComponent<UIAnimation>();
        tab.uiAnimation.isStaticUI = false;
        return tab;
    }

    // --- search ----------------------------------------------------------------------------------

    private static SearchScript BuildSearch(RectTransform parent, HomeUI2Script home) =>
        TabbedSongsView.BuildSearch(parent, home.mainHomeScript);

    // --- shop ------------------------------------------------------------------------------------

    private static ShopUI2Script BuildShop(RectTransform parent, MainHomeScript main)
    {
        // The script gets the main home script and both sub-tabs through its fields, because the
        // sub-tabs are created here and not looked up later.
        var shop = Panel<ShopUI2Script>(parent, "Shop");
        shop.mainHomeScript = main;
        shop.btnClose = TitleRow(shop.transform, "SHOP", "Shop", out shop.txtCountDiamond);

        // The two sub-tab buttons over one sliding highlight.
        var strip = UiFactory.Image(shop.transform, "SubTabs", new Color(0.05f, 0.04f, 0.12f, 0.7f), null, UiSprites.RoundedRect(36));
        // The strip hangs 118 units below the panel's top and is 76 high, so it ends at 194. The
        // sub-tab area below relies on that figure.
        UiFactory.Place(strip.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(520f, 76f));
        var hl = UiFactory.Image(strip.transform, "Highlight", Palette.Pink, null, UiSprites.RoundedRect(32));
        hl.raycastTarget = false;
        // The highlight starts under the balls button, at the same x of -128 and with the same 252
        // x 64 size. At -128 and 128 the two places span -254 to -2 and 2 to 254, which fits the
        // 520-wide strip with 6 units to spare at each end. Change the positions and sizes
        // together.
        UiFactory.Place(hl.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-128f, 0f), new Vector2(252f, 64f));
        shop.tfBGHightline = hl.rectTransform;
        shop.btnBalls = SubTabButton(strip.transform, "BtnBalls", "BALLS", "Balls", -128f);
        shop.btnDiamonds = SubTabButton(strip.transform, "BtnDiamonds", "DIAMONDS", "Diamonds", 128f);

        var area = MenuStyle.FullScreen(shop.transform, "SubTabArea");
        // Lowers the area's top edge to 210, which leaves 16 units under the strip's lower edge at
        // 194. A taller or lower strip needs a larger value here.
        area.offsetMax = new Vector2(0f, -210f);
        shop.ballListUI2 = BuildBalls(area);
        shop.diamondListUI2 = BuildDiamonds(area);
        // Both sub-tabs are already off at this point, so activating the shop alone shows only its
        // title row and strip; one sub-tab has to be activated as well.
        shop.gameObject.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Makes one half of the strip, with x as the offset of its centre from the strip's middle. The
    /// click handler is left to the owner of the returned button.
    /// </summary>
    private static Button SubTabButton(Transform strip, string name, string key, string fallback, float x)
    {
        // The button face is clear so that the highlight behind it shows through.
        var b = UiFactory.Button(strip, name, null, new Vector2(252f, 64f), Color.clear);
        UiFactory.Place(b.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(252f, 64f));
        var label = UiFactory.Label(b.transform, "Text", "", 28f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        label.rectTransform.Stretch();
        // The label covers the whole button, so it must let the pointer pass through to it.
        label.raycastTarget = false;
        LocalizedLabel.Bind(label, key, fallback, TEXT_CASE.UPPER_CASE);
        return b;
    }

    /// <summary>
    /// Lays out one cell per ball skin in a scrolling grid of five columns. Lock and selection
    /// states are not decided here: BallListUI2.Refresh sets them whenever the list is enabled.
    /// </summary>
    private static BallListUI2 BuildBalls(RectTransform parent)
    {
        var list = Panel<BallListUI2>(parent, "BallList");
        var body = Body(list.transform, 10f, 24f);
        const int columns = 5;
        const float cell = 112f, gap = 14f;
        // Rounds up so that a part-filled last row still counts: 11 balls give (11 + 4) / 5 = 3
        // rows, while 10 give 14 / 5 = 2.
        int rows = (BallSkins.Count + columns - 1) / columns;
        var scroll = UiFactory.ScrollView(body, "Scroll", Vector2.Zero);
        scroll.GetComponent<RectTransform>().Stretch();
        scroll.GetComponent<RectTransform>().offsetMax = new Vector2(0f, -20f);
        var grid = UiFactory.Rect(scroll.content, "Balls");
        // Gaps lie only between columns, so the width is 5 * 112 + 4 * 14 = 616.
        float gridW = columns * cell + (columns - 1) * gap;
        // Each row takes 126 units, its gap included, so three rows make the grid 378 high with
        // one unused gap at the end.
        UiFactory.Place(grid, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(gridW, rows * (cell + gap)));
        // The scroll range comes from this height, which must grow with the rows or the last balls
        // cannot be reached. Three rows give 378 + 40 = 418, which covers the 6-unit offset at the
        // top and leaves space below.
        scroll.content.sizeDelta = new Vector2(0f, rows * (cell + gap) + 40f);
        // The id is also the grid position: ball 7 goes to row 7 / 5 = 1 and column 7 % 5 = 2,
        // both counted from zero.
        for (int id = 0; id < BallSkins.Count; id++) BallCell(grid, id, id / columns, id % columns, cell, gap);
        // BallListUI2.CollectCells looks only at the direct children of each container, so the
        // cells must stay directly under the grid. An extra holder around them would leave the
        // list without balls.
        list.ballContainers = new[] { grid.gameObject };
        list.gameObject.SetActive(false);
        return list;
    }

    /// <summary>
    /// Builds one ball's button with its picture, selection frame and lock overlay, from back to
    /// front. The cell must sit below the BallListUI2 object, because CharacterUI2Script finds its
    /// owner among its parents.
    /// </summary>
    private static void BallCell(RectTransform grid, int id, int r, int c, float size, float gap)
    {
        var go = UiFactory.Button(grid, "Ball" + id, null, new Vector2(size, size), Color.white,
            null, 28f, null, MenuStyle.FramedCell("ballcell", Color.white.WithAlpha(0.06f), Color.white.WithAlpha(0.1f), 2f));
        go.pressedScale = 0.93f;
        // Cells are placed from the grid's top left corner in steps of 112 + 14 = 126, so row 1,
        // column 2 lands at (252, -126).
        UiFactory.Place(go.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(c * (size + gap), -r * (size + gap)), new Vector2(size, size));
        var cell = go.gameObject.AddComponent<CharacterUI2Script>();
        cell.id = id;
        // No click action is passed to the button above, since CharacterUI2Script.Awake adds its
        // own listener to this field. It skips a null field silently, so the field has to be set
        // by the time Awake runs.
        cell.btnSelectPlayer = go;
        var ball = UiFactory.Image(go.transform, "Ball", Color.white, new Vector2(88f, 88f), BallSkins.Picture(id));
        UiFactory.Place(ball.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(88f, 88f));
        ball.raycastTarget = false;
        cell.prefPlayer = ball.gameObject;

        var mark = UiFactory.Image(go.transform, "Select", Color.white, null, MenuStyle.FramedCell("ballcell-marked", Palette.Pink.WithAlpha(0.22f), Palette.Pink, 5f));
        mark.rectTransform.Stretch();
        mark.raycastTarget = false;
        // The frame starts hidden, and SetSelected switches it on for the chosen ball.
        mark.gameObject.SetActive(false);
        cell.objSelect = mark.gameObject;

        var lockRoot = UiFactory.Image(go.transform, "Lock", new Color(0.03f, 0.02f, 0.08f, 0.55f), null, UiSprites.RoundedRect(22));
        lockRoot.rectTransform.Stretch();
        // A locked ball must still take taps, because the tap is what buys it, so the overlay that
        // covers the cell lets the pointer through.
        lockRoot.raycastTarget = false;
        cell.objLock = lockRoot.gameObject;
        var video = MenuStyle.Icon(lockRoot.transform, "LockVideo", HomeArt.IconSprite(HomeArt.Icon.Play), Color.white.WithAlpha(0.9f), new Vector2(-22f, 22f), 26f, new Vector2(1f, 0f));
        // The video icon and the price tag are both children of the lock overlay. SetLock shows
        // one of them for a locked ball, and for an owned ball it only has to hide the overlay.
        cell.objLockVideo = video.gameObject;
        var price = UiFactory.Image(lockRoot.transform, "LockPurchase", new Color(0.05f, 0.04f, 0.12f, 0.9f), null, UiSprites.RoundedRect(14));
        UiFactory.Place(price.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(92f, 30f));
        price.raycastTarget = false;
        MenuStyle.DiamondIcon(price.transform, "Gem", new Vector2(18f, 0f), 20f, new Vector2(0f, 0.5f));
        // The text stays empty until SetLock writes the configured price, which it does only for a
        // locked ball.
        cell.txtPriceBall = UiFactory.Label(price.transform, "Price", "", 20f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        // The label stretches with the 92-wide tag, less 28, and is moved 12 to the right. It
        // therefore spans 26 to 90, which keeps the left end free for the gem.
        UiFactory.Place(cell.txtPriceBall.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(12f, 0f), new Vector2(-28f, 0f));
        cell.txtPriceBall.raycastTarget = false;
        cell.objLockPurchase = price.gameObject;
    }

    /// <summary>
    /// DiamondListUI2 has no code of its own, so the content and click actions of this sub-tab have
    /// to be supplied here.
    /// </summary>
    private static DiamondListUI2 BuildDiamonds(RectTransform parent)
    {
        var list = Panel<DiamondListUI2>(parent, "DiamondList");
        var body = Body(list.transform, 10f, 24f);
        MenuStyle.Icon(body, "BigGem", MenuArt.Diamond(256), MenuStyle.Gem, new Vector2(0f, -170f), 190f, new Vector2(0.5f, 1f));
        var title = MenuStyle.Label(body, "Title", L("FREE_DIAMONDS", "Free diamonds"), 40f, Color.white, new Vector2(0f, -320f), new Vector2(560f, 60f), MenuStyle.Bold);
        title.raycastTarget = false;
        var text = MenuStyle.Label(body, "Text", L("FREE_DIAMONDS_HINT", "Watch a short video to earn diamonds for songs and balls"), 26f, Palette.Muted, new Vector2(0f, -392f), new Vector2(540f, 80f));
        text.raycastTarget = false;
        var holder = UiFactory.Rect(body, "VideoDiamond");
        UiFactory.Place(holder, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -500f), new Vector2(360f, 100f));
        var video = VideoDiamondBtn.Build(holder, VideoDiamondBtn.Type.DEFAULT, new Vector2(360f, 100f));
        // The video button is stretched to fill its holder, so the holder's rect sets its place
        // and size.
        video.GetComponent<RectTransform>().Stretch();
        // The popup call is passed straight to the button, as the panel's script has no field or
        // handler for it.
        var gifts = MenuStyle.Button(body, "FreeGifts", null, new Vector2(0f, -630f), new Vector2(360f, 90f), Color.white.WithAlpha(0.1f), FreeVideo.ShowPopUp, 28f, null, new Vector2(0.5f, 1f));
        MenuStyle.Icon(gifts.transform, "Gift", HomeArt.IconSprite(HomeArt.Icon.Gift), Palette.Pink, new Vector2(44f, 0f), 40f, new Vector2(0f, 0.5f));
        var giftText = UiFactory.Label(gifts.transform, "Text", "", 28f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        UiFactory.Place(giftText.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(-70f, 0f));
        LocalizedLabel.Bind(giftText, "FREE_GIFTS", "Free gifts");
        giftText.raycastTarget = false;
        list.gameObject.SetActive(false);
        return list;
    }

    // --- profile ---------------------------------------------------------------------------------

    private static ProfilePopupScript BuildProfile(RectTransform parent)
    {
        var p = Panel<ProfilePopupScript>(parent, "Profile");
        Backing(p.transform);
        p.btnBack = TitleRow(p.transform, "PROFILE", "Profile", out p.txtCountDiamond);
        var body = Body(p.transform);

        var avatar = UiFactory.Image(body, "Avatar", Palette.Panel, new Vector2(160f, 160f), UiSprites.Circle(256));
        UiFactory.Place(avatar.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(160f, 160f));
        var ring = UiFactory.Image(avatar.transform, "Ring", Palette.Pink, null, UiSprites.Ring(256, 0.06f));
        ring.rectTransform.Stretch();
        ring.raycastTarget = false;
        p.userAvatar = MenuStyle.Icon(avatar.transform, "Face", HomeArt.IconSprite(HomeArt.Icon.User), Color.white.WithAlpha(0.85f), Vector2.Zero, 96f);
        // The initial and the face icon share the middle of the avatar and both start active. With
        // its empty text the initial shows nothing until a letter is set.
        p.userInitial = UiFactory.Label(avatar.transform, "Initial", "", 72f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        p.userInitial.rectTransform.Stretch();
        p.userInitial.raycastTarget = false;
        p.userNameText = MenuStyle.Label(body, "UserName", "", 40f, Color.white, new Vector2(0f, -240f), new Vector2(560f, 60f), MenuStyle.Bold);
        // Shows a player's name as typed, so tags inside it cannot change the label's colour or
        // size.
        p.userNameText.supportRichText = false;

        // Signed out: the sign-in buttons, grouped.
        var signIn = UiFactory.Rect(body, "SignIn");
        // This group spans 230 to 490 below the top, across the space of the totals box at 300 to
        // 450. The signed-in and signed-out parts must therefore not be shown together.
        UiFactory.Place(signIn, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(560f, 260f));
        var hint = MenuStyle.Label(signIn, "Hint", L("LOGIN_HINT", "Sign in to save your progress and climb the leaderboards"), 26f, Palette.Muted, new Vector2(0f, -34f), new Vector2(540f, 70f));
        hint.raycastTarget = false;
        p.btnLoginByFacebook = MenuStyle.Button(signIn, "BtnFacebook", L("LOGIN_FACEBOOK", "Sign in with Facebook"), new Vector2(0f, -124f), new Vector2(480f, 88f), Palette.Blue, null, 28f, null, new Vector2(0.5f, 1f));
        p.btnLoginByGoogle = MenuStyle.Button(signIn, "BtnGoogle", L("LOGIN_GOOGLE", "Sign in with Google"), new Vector2(0f, -224f), new Vector2(480f, 88f), Color.white, null, 28f, new Color(0.16f, 0.14f, 0.24f), new Vector2(0.5f, 1f));

        // Signed in: the totals, two cards in one box (the totals texts' grandparent).
        var totals = UiFactory.Rect(body, "Totals");
        UiFactory.Place(totals, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(600f, 150f));
        // TotalCard returns the number's text, whose parent is the card and whose grandparent is
        // the totals box. Another layer inside the card would break that relation.
        p.textTotalStars = TotalCard(totals, "Stars", -152f, MenuArt.Star(128), Palette.Gold, "TOTAL_STARS", "Stars");
        p.textTotalScore = TotalCard(totals, "Score", 152f, HomeArt.IconSprite(HomeArt.Icon.Achievements), Palette.Cyan, "TOTAL_SCORE", "Score");

        // The ways on: leaderboard, achievements (with the badge), settings.
        p.btnProfileFuncGlobalLeaderBoard = FuncRow(body, "BtnLeaderBoard", HomeArt.Icon.Achievements, Palette.Gold, "LEADERBOARD", "Leaderboard", -540f);
        // The three rows are 104 apart and 88 high, leaving 16 units between them. A further row
        // would go at -852.
        p.btnProfileFuncArch = FuncRow(body, "BtnAchievements", HomeArt.Icon.Star, Palette.Pink, "ACHIEVEMENTS", "Achievements", -644f);
        p.achievementBadgeText = Badge(p.btnProfileFuncArch.transform, new Vector2(-70f, -46f));
        p.btnProfileFuncSettings = FuncRow(body, "BtnSettings", HomeArt.Icon.Settings, Palette.Cyan, "SETTINGS", "Settings", -748f);
        p.btnLogout = MenuStyle.Button(body, "BtnLogout", L("LOGOUT", "Sign out"), new Vector2(0f, 60f), new Vector2(300f, 72f), Color.white.WithAlpha(0.1f), null, 26f, Palette.Muted, new Vector2(0.5f, 0f));
        // The board is created after the body and under the panel itself, so it lies over
        // everything built above.
        var board = BuildBoard(p.transform);
        p.boardManagerUI2 = board;
        // Opening goes through a delegate that holds the board built here. The null song asks for
        // the overall board and not that of one song.
        p.openGlobalBoard = () => board.SetupBoard(null, SONG_MODE.NORMAL);
        p.gameObject.SetActive(false);
        return p;
    }

    /// <summary>The overall leaderboard over the profile's body: title, list, loading ring, the player's own row.</summary>
    private static BoardManagerUI2 BuildBoard(Transform profile)
    {
        var root = MenuStyle.FullScreen(profile, "BoardManagerUI2");
        // Switched off before the script is added and never switched on here, so the board cannot
        // appear while its fields are still being filled.
        root.gameObject.SetActive(false);
        var board = root.gameObject.AddComponent<BoardManagerUI2>();
        Backing(root);
        // This title row has no balance, so its text result is discarded.
        var back = TitleRow(root, "LEADERBOARD", "Leaderboard", out _, withBalance: false);
        back.onClick.AddListener(() => board.Close());
        // The title is looked up by name, so this depends on TitleRow naming its label exactly
        // "Title" directly under the root.
        board.titleText = root.Find("Title").GetComponent<Text>();
        var body = Body(root, 120f, 150f);
        MenuStyle.Icon(root, "Trophy", LeaderBoardArt.Medal(1, true), Color.white, new Vector2(-60f, -60f), 64f, new Vector2(1f, 1f));
        var scroll = UiFactory.ScrollView(body, "List", new Vector2(620f, 100f));
        scroll.GetComponent<RectTransform>().Stretch();
        scroll.GetComponent<RectTransform>().offsetMax = new Vector2(0f, -16f);
        scroll.movementType = MovementType.Clamped;
        board.scroll = scroll;
        board.container = scroll.content;
        var template = LeaderBoardPopups.BuildRow(scroll.content);
        template.gameObject.name = "RowTemplate";
        UiFactory.Place(template.GetComponent<RectTransform>(), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), LeaderBoardPopups.RowSize);
        // The template stays hidden and lives in the same content as the list's rows, so code that
        // clears or counts the content's children must leave it out.
        template.gameObject.SetActive(false);
        board.boardItem = template;

        var loading = UiFactory.Rect(body, "Loading");
        UiFactory.Place(loading, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 160f));
        var ring = UiFactory.Image(loading, "Ring", Palette.Cyan, new Vector2(72f, 72f), UiSprites.Ring(128, 0.16f));
        ring.type = ImageType.Filled;
        // The ring has to be a filled image for this to apply. At 0.72 it covers about 259 of 360
        // degrees, and the gap is what makes the turning visible; at 300 degrees a second one turn
        // takes 1.2 seconds.
        ring.fillAmount = 0.72f;
        ring.raycastTarget = false;
        ring.gameObject.AddComponent<DiscSpin>().degreesPerSecond = 300f;
        loading.gameObject.SetActive(false);
        board.loading = loading.gameObject;
        board.emptyText = MenuStyle.CentredLabel(body, "Empty", L("LEADERBOARD_EMPTY", "No scores on this board yet"), 28f, Palette.Muted, Vector2.Zero, new Vector2(560f, 60f));
        board.emptyText.gameObject.SetActive(false);
        board.loadFailed = BoardLoadFailure.Build(body, Vector2.Zero);

        // The player's own row is a child of the root and not of the scroll content, so it keeps
        // its place at the bottom while the list moves.
        var own = LeaderBoardPopups.BuildRow(root);
        own.gameObject.name = "Me";
        UiFactory.Place(own.GetComponent<RectTransform>(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), LeaderBoardPopups.RowSize);
        own.bg.sprite = LeaderBoardArt.RowMe();
        own.nameText.color = Color.white;
        own.scoreText.color = Color.white;
        own.gameObject.SetActive(false);
        board.boardItemMe = own;
        return board;
    }

    /// <summary>
    /// Makes a card with an icon, a number and a caption, and returns only the number's text, which
    /// is what changes later. The caption follows its localization key. At x of -152 and 152 the
    /// 288-wide cards leave 16 units between them.
    /// </summary>
    private static Text TotalCard(RectTransform totals, string name, float x, Sprite icon, Color tint, string key, string fallback)
    {
        var card = UiFactory.Image(totals, name, Color.white.WithAlpha(0.06f), null, UiSprites.RoundedRect(26));
        UiFactory.Place(card.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(288f, 150f));
        card.raycastTarget = false;
        MenuStyle.Icon(card.transform, "Icon", icon, tint, new Vector2(48f, 20f), 48f, new Vector2(0f, 0.5f));
        var value = UiFactory.Label(card.transform, "Value", "0", 40f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // The width is the card's 288 less 100, so the number runs from 88 to 276 and clears the
        // icon on its left.
        UiFactory.Place(value.rectTransform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(88f, 20f), new Vector2(-100f, 56f));
        value.raycastTarget = false;
        var label = UiFactory.Label(card.transform, "Label", "", 24f, Palette.Muted, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(label.rectTransform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, -38f), new Vector2(-40f, 36f));
        LocalizedLabel.Bind(label, key, fallback);
        label.raycastTarget = false;
        return value;
    }

    /// <summary>
    /// Makes one navigation row, with y as its top edge measured from the body's top. It attaches
    /// no action, so the caller's script must add one to the returned button.
    /// </summary>
    private static Button FuncRow(RectTransform body, string name, HomeArt.Icon icon, Color tint, string key, string fallback, float y)
    {
        var row = UiFactory.Button(body, name, null, new Vector2(612f, 88f), Color.white.WithAlpha(0.06f), null, 28f, null, UiSprites.RoundedRect(26));
        row.pressedScale = 0.98f;
        UiFactory.Place(row.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(612f, 88f));
        var disc = UiFactory.Image(row.transform, "IconBack", tint.WithAlpha(0.18f), new Vector2(60f, 60f), UiSprites.Circle(128));
        disc.raycastTarget = false;
        UiFactory.Place(disc.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(60f, 60f));
        MenuStyle.Icon(disc.transform, "Icon", HomeArt.IconSprite(icon), tint, Vector2.Zero, 36f);
        var label = UiFactory.Label(row.transform, "Label", "", 30f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // The label starts at 96, past the icon disc that ends at 78, and is 612 - 160 = 452 wide.
        // It ends at 548 and leaves 64 units for the chevron.
        UiFactory.Place(label.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(-160f, 0f));
        LocalizedLabel.Bind(label, key, fallback);
        label.raycastTarget = false;
        var chevron = MenuStyle.Icon(row.transform, "Chevron", HomeArt.IconSprite(HomeArt.Icon.Chevron), Palette.Muted, new Vector2(-38f, 0f), 28f, new Vector2(1f, 0.5f));
        _ = chevron;
        return row;
    }

    // --- achievements and settings ----------------------------------------------------------------

    private static AchievementsUI2 BuildAchievements(RectTransform parent)
    {
        var a = Panel<AchievementsUI2>(parent, "Achievements");
        Backing(a.transform);
        var back = TitleRow(a.transform, "ACHIEVEMENTS", "Achievements", out a.txtCountDiamond);
        var body = Body(a.transform);
        // The classic rows keep their rules; their own close button is the title row's back button.
        var rows = MenuStyle.FullScreen(body, "Rows");
        // The classic view's builder takes a close button, so it is given a clear one of 1 x 1
        // unit that the player never uses.
        var dummyClose = UiFactory.Button(rows, "ClassicClose", null, Vector2.One, Color.clear);
        a.rows = AchievementsView.Build(rows.gameObject, rows, dummyClose);
        // This must follow the build so that it also removes listeners attached during it. Hiding
        // the button then leaves the title row's button as the way to close.
        dummyClose.onClick.RemoveAllListeners();
        dummyClose.gameObject.SetActive(false);
        // AchievementsUI2.Awake hooks its closing code to this button and skips a null one without
        // an error, so it must be set by then.
        a.btnClose = back;
        a.uiAnimation = a.gameObject.AddComponent<UIAnimation>();
        a.uiAnimation.isStaticUI = false;
        // The animation works on the classic rows' container, the same rect that
        // AchievementsUI2.OnEnable resizes to the number of items, so the rows have to be built
        // first.
        a.uiAnimation.SetParentUIList(a.rows.container);
        a.gameObject.SetActive(false);
        return a;
    }

    /// <summary>
    /// The script sits on a full-screen root that holds the dimmer and the content panel as
    /// siblings. The content can slide on its own while the dimmer stays in place.
    /// </summary>
    private static SettingListUI2 BuildSettings(RectTransform parent)
    {
        var root = MenuStyle.FullScreen(parent, "Settings");
        var s = root.gameObject.AddComponent<SettingListUI2>();
        // The dimmer starts fully transparent, so it darkens nothing until its alpha is raised.
        s.imgBackground = MenuStyle.Dim(root, "Dim", Palette.Night.WithAlpha(0f));
        s.tabContent = Panel<TabScript>(root, "Content");
        var frame = UiFactory.Image(s.tabContent.transform, "Frame", Palette.Panel, null, UiSprites.RoundedRect(36));
        frame.rectTransform.Stretch();
        // Set after Stretch, these offsets inset the frame from the full panel: 24 units at the
        // sides, 150 at the bottom and 60 at the top.
        frame.rectTransform.offsetMin = new Vector2(24f, 150f);
        frame.rectTransform.offsetMax = new Vector2(-24f, -60f);
        var title = UiFactory.Label(frame.transform, "Title", "", 44f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // The title begins 36 from the left and is 160 narrower than the frame, so it ends 124
        // from the right edge. The close button takes 24 to 96 there.
        UiFactory.Place(title.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(36f, -20f), new Vector2(-160f, 80f));
        LocalizedLabel.Bind(title, "SETTINGS", "Settings");
        var close = UiFactory.Button(frame.transform, "BtnClose", "X", new Vector2(72f, 72f), new Color(1f, 1f, 1f, 0.12f), null, 30f, null, UiSprites.Circle(128));
        UiFactory.Place(close.rectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(72f, 72f));
        var body = MenuStyle.FullScreen(frame.transform, "Body");
        // The title reaches 100 units down (20 + 80), so the rows start 10 units below it.
        body.offsetMax = new Vector2(0f, -110f);
        var dummyClose = UiFactory.Button(body, "ClassicClose", null, Vector2.One, Color.clear);
        s.rows = SettingListView.Build(body.gameObject, body, dummyClose);
        dummyClose.onClick.RemoveAllListeners();
        dummyClose.gameObject.SetActive(false);
        s.btnClose = close;
        // These are the classic rows' own text objects, not copies, so a text set through either
        // script shows in the same label.
        s.langText = s.rows.langText;
        s.versionText = s.rows.versionText;
        root.gameObject.SetActive(false);
        return s;
    }
}
