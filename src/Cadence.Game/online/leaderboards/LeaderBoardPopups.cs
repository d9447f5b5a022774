/*
 * Builds the leaderboard interface entirely in code, with no scene asset behind it. Register hands
 * BuildPopup to the popup manager under a name, and LeaderBoardUI.ShowBoard later opens the popup
 * by that name and sets up its board. Each builder follows one pattern: create the objects, add
 * the controlling component, then store in its fields the parts it will fill, show or hide.
 * BuildRow serves the list's template, the row factory and the player's own row, so a change to it
 * reaches all three. BuildWidget makes the home's pill, whose visible half LeaderBoardUI.Refresh
 * chooses by sign-in state. Layout numbers depend on each other, so moving one part usually means
 * recomputing its neighbours.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Leaderboards;

/// <summary>The leaderboard popup's template and its rows, and the home's leaderboard widget, built in code.</summary>
public static class LeaderBoardPopups
{
    /// <summary>
    /// LeaderBoardUI.ShowBoard asks for the popup with the literal "LeaderBoard", not this
    /// constant, so the two must be changed together.
    /// </summary>
    public const string PopupName = "LeaderBoard";
    public static readonly Vector2 WindowSize = new(660, 1060);
    /// <summary>
    /// At 600 wide, a row leaves 10 free on each side of the 620 wide list.
    /// </summary>
    public static readonly Vector2 RowSize = new(600, 96);
    /// <summary>
    /// Insets of the list: ListTop is measured down from the window's top edge, ListBottom up from
    /// its bottom edge. In the 1060 high window the list runs from 150 to 824 above the bottom, 674
    /// high.
    /// </summary>
    private const float ListTop = -236f, ListBottom = 150f;

    /// <summary>
    /// Passes the build method itself, not a finished object. This has to happen before ShowBoard
    /// can find the popup by name.
    /// </summary>
    public static void Register() => PopupManager.RegisterTemplate(new Prefab(PopupName, BuildPopup));

    private static string Text(string key, string fallback) => HomeScene.Localized(key, fallback);

    /// <summary>
    /// Builds the whole popup under the given parent and returns its root, which carries the
    /// BoardManager that ShowBoard fetches with GetComponent. No board is loaded or chosen here;
    /// parts that depend on one start hidden or with default content.
    /// </summary>
    public static GameObject BuildPopup(Transform parent)
    {
        var root = MenuStyle.FullScreen(parent, PopupName).gameObject;
        var bg = MenuStyle.Dim(root.transform);
        var win = MenuStyle.Window(root.transform, WindowSize);
        // Added before the controls because the tabs and sign-in buttons below bind to methods of
        // this instance.
        var popup = root.AddComponent<BoardManager>();
        popup.bg = bg;
        popup.bgMe = LeaderBoardArt.RowMe();
        popup.bgDefault = LeaderBoardArt.RowDefault();
        popup.avatarDefault = LeaderBoardArt.Avatar();
        popup.rankBgDefault = LeaderBoardArt.RankBackground();
        // The second argument separates the two medal sets: true for the overall board, false for
        // a song's board.
        popup.total_rank1 = LeaderBoardArt.Medal(1, true);
        popup.total_rank2 = LeaderBoardArt.Medal(2, true);
        popup.total_rank3 = LeaderBoardArt.Medal(3, true);
        popup.song_rank1 = LeaderBoardArt.Medal(1, false);
        popup.song_rank2 = LeaderBoardArt.Medal(2, false);
        popup.song_rank3 = LeaderBoardArt.Medal(3, false);

        var trophy = MenuStyle.Icon(win, "Trophy", LeaderBoardArt.Medal(1, true), Color.white, new Vector2(0, -72), 64f, new Vector2(0.5f, 1f));
        trophy.raycastTarget = false;
        popup.titleIcon = trophy;
        popup.titleText = MenuStyle.Label(win, "Title", Text("LEADERBOARD", "Leaderboard"), 40f, Color.white,
            new Vector2(0, -138), new Vector2(520, 56), MenuStyle.Bold);
        // A long title shrinks from 40 down to 26 to stay within its 520 by 56 box.
        popup.titleText.resizeTextForBestFit = true;
        popup.titleText.resizeTextMinSize = 26f;
        popup.titleText.resizeTextMaxSize = 40f;

        // Tab menu: two halves of one pill, the marker behind the chosen half.
        var menu = UiFactory.Image(win, "TabMenu", Palette.Night.WithAlpha(0.45f), null, UiSprites.RoundedRect(30));
        UiFactory.Place(menu.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(440, 60));
        popup.objMenuLeaderBoard = menu.gameObject;
        // Each half of the 440 wide menu is 220, so the halves are centred at -110 and 110. The
        // markers are created before the buttons so that the labels lie over them.
        popup.friendButton = TabMarker(menu.transform, "FriendsMarker", -110f);
        popup.globalButton = TabMarker(menu.transform, "GlobalMarker", 110f);
        TabButton(menu.transform, "FriendsTab", Text("FRIENDS", "Friends"), -110f, popup.ShowFriendsBoard);
        TabButton(menu.transform, "GlobalTab", Text("GLOBAL", "World"), 110f, popup.ShowGlobalBoard);
        menu.gameObject.SetActive(false);

        // The list between the tabs and the player's own row, on a backing of its own.
        var backing = UiFactory.Image(win, "ListBacking", Palette.Ink, null, UiSprites.RoundedRect(24));
        // The anchors span the window's height, so the size's y is a difference from that height:
        // -362 gives 698. With the centre 45 below the window's, the backing runs from 136 to 834
        // above the bottom, 14 past the list's lower end and 10 past its upper end.
        UiFactory.Place(backing.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f),
            new Vector2(0, (ListBottom - 14f + ListTop + 10f) / 2f), new Vector2(628, ListTop + 10f - ListBottom + 14f));
        backing.raycastTarget = false;
        var scroll = UiFactory.ScrollView(win, "List", new Vector2(620, 100));
        // Same stretched anchoring as the backing: a y of -43 and a size of -386 yield exactly the
        // span between ListBottom and ListTop, even if WindowSize changes.
        UiFactory.Place(scroll.GetComponent<RectTransform>(), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f),
            new Vector2(0, (ListBottom + ListTop) / 2f), new Vector2(620, ListTop - ListBottom));
        scroll.movementType = MovementType.Clamped;
        popup.scroll = scroll;
        popup.container = scroll.content;
        // The template lives inside the scroll content but is switched off, so it never shows as
        // an empty row.
        var template = BuildRow(scroll.content);
        template.gameObject.name = "RowTemplate";
        template.gameObject.SetActive(false);
        popup.boardItem = template;
        // Gives the popup a way to build a fresh row under any parent, with the same layout as the
        // template.
        popup.SetRowFactory(p => BuildRow(p));

        // The sign-in prompt fills the first 180 of the list while nobody is signed in.
        var form = UiFactory.Image(win, "LoginForm", Palette.Night.WithAlpha(0.35f), null, UiSprites.RoundedRect(24));
        // Hangs from its top edge, starting 8 above the list's top and reaching 156 into it.
        UiFactory.Place(form.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, ListTop + 8f), new Vector2(600, 164));
        popup.loginForm = form.gameObject;
        // A longer language takes two smaller lines in the room above the buttons.
        var prompt = MenuStyle.Label(form.transform, "Prompt", Text("LEADERBOARD_SIGN_IN", "Sign in to see your rank and your friends"), 26f, Palette.Muted,
            new Vector2(0, -38), new Vector2(560, 56));
        MenuStyle.ShrinkToFit(prompt, 18f);
        popup.btnLoginFacebook = MenuStyle.Button(form.transform, "Facebook", "Facebook", new Vector2(-140, 52), new Vector2(260, 76),
            Palette.Blue, popup.btnLoginFacebookOnClick, 30f, Color.white, new Vector2(0.5f, 0f)).gameObject;
        popup.btnLoginGoogle = MenuStyle.Button(form.transform, "Google", "Google", new Vector2(140, 52), new Vector2(260, 76),
            Palette.Pink, popup.btnLoginGoogleOnClick, 30f, Color.white, new Vector2(0.5f, 0f)).gameObject;

        // Loading indicator and the empty-board note, over the list.
        var loading = UiFactory.Rect(win, "Loading");
        UiFactory.Place(loading, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(300, 160));
        var ring = UiFactory.Image(loading, "Ring", Palette.Cyan, new Vector2(72, 72), UiSprites.Ring(128, 0.16f));
        // A full ring would look still while turning; filling only 0.72 leaves a gap that makes
        // the spin visible.
        ring.type = ImageType.Filled;
        ring.fillAmount = 0.72f;
        ring.raycastTarget = false;
        UiFactory.Place(ring.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(72, 72));
        // At 300 degrees a second, one turn takes 1.2 seconds.
        ring.gameObject.AddComponent<DiscSpin>().degreesPerSecond = 300f;
        MenuStyle.Label(loading, "Text", Text("LOADING", "Loading..."), 26f, Palette.Muted, new Vector2(0, -120), new Vector2(300, 40));
        loading.gameObject.SetActive(false);
        popup.loading = loading.gameObject;
        popup.emptyText = MenuStyle.CentredLabel(win, "Empty", Text("LEADERBOARD_EMPTY", "No scores on this board yet"), 28f, Palette.Muted,
            new Vector2(0, 40), new Vector2(560, 60));
        popup.emptyText.gameObject.SetActive(false);
        popup.loadFailed = BoardLoadFailure.Build(win, new Vector2(0, 40));

        // The player's own row, fixed under the list.
        var own = BuildRow(win);
        own.gameObject.name = "Me";
        // Replaces the top anchoring BuildRow gave it. Centred 82 above the window's bottom and 96
        // high, it covers 34 to 130, which keeps it clear of the backing that begins at 136.
        UiFactory.Place(own.GetComponent<RectTransform>(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 82), RowSize);
        // BuildRow leaves owner unset, so this link has to be made separately for the player's own
        // row.
        own.owner = popup;
        own.bg.sprite = popup.bgMe;
        // BuildRow colours name and score for the default background; this row has bgMe instead
        // and uses white.
        own.nameText.color = Color.white;
        own.scoreText.color = Color.white;
        own.gameObject.SetActive(false);
        popup.boardItemMe = own;

        MenuStyle.Button(win, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, () => popup.Close(), 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));
        return root;
    }

    /// <summary>
    /// Makes the highlight for one tab, hidden until that tab is chosen. At 212 by 52 it leaves a
    /// margin of 4 inside its 220 by 60 half.
    /// </summary>
    private static GameObject TabMarker(Transform menu, string name, float x)
    {
        var m = UiFactory.Image(menu, name, Palette.Cyan, null, UiSprites.RoundedRect(26));
        UiFactory.Place(m.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(212, 52));
        m.raycastTarget = false;
        m.gameObject.SetActive(false);
        return m.gameObject;
    }

    /// <summary>
    /// Makes a transparent button the size of the marker, so the marker shows through it. The click
    /// sound is skipped when there is no live SoundManager, but the action runs either way.
    /// </summary>
    private static void TabButton(Transform menu, string name, string label, float x, Action click)
    {
        var b = MenuStyle.Button(menu, name, label, new Vector2(x, 0), new Vector2(212, 52), Color.clear, () =>
        {
            if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
            click();
        }, 26f, Color.white);
        b.pressedScale = 0.97f;
    }

    /// <summary>One row: rank or medal on the left, the picture, the name, the score on the right.</summary>
    public static BoardItem BuildRow(Transform parent)
    {
        var bg = UiFactory.Image(parent, "Row", Color.white, RowSize, LeaderBoardArt.RowDefault());
        bg.type = ImageType.Sliced;
        // A starting position 6 below the parent's top edge; BuildPopup overrides it for the
        // player's own row.
        UiFactory.Place(bg.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -6), RowSize);
        var item = bg.gameObject.AddComponent<BoardItem>();
        item.bg = bg;

        item.rankBg = UiFactory.Image(bg.transform, "RankBg", Palette.Night.WithAlpha(0.45f), new Vector2(64, 64), LeaderBoardArt.RankBackground());
        // Left-hand positions are centres or edges measured from the row's left side: the badge
        // covers 18 to 82, the picture 98 to 162, and the name starts at 178, giving gaps of 16.
        UiFactory.Place(item.rankBg.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(64, 64));
        item.rankBg.raycastTarget = false;
        item.rankText = UiFactory.Label(item.rankBg.transform, "Rank", "", 30f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        item.rankText.rectTransform.Stretch();
        // A rank too wide for the 64 badge runs past its edges instead of wrapping onto a second
        // line.
        item.rankText.horizontalOverflow = HorizontalWrapMode.Overflow;

        item.avatarImage = UiFactory.Image(bg.transform, "Avatar", Color.white, new Vector2(64, 64), LeaderBoardArt.Avatar());
        UiFactory.Place(item.avatarImage.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(130, 0), new Vector2(64, 64));
        item.avatarImage.raycastTarget = false;
        item.avatarInitial = UiFactory.Label(item.avatarImage.transform, "Initial", "", 30f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        item.avatarInitial.rectTransform.Stretch();

        item.nameText = UiFactory.Label(bg.transform, "Name", "", 30f, LeaderBoardArt.RankText, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(item.nameText.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(178, 0), new Vector2(240, 50));
        item.nameText.horizontalOverflow = HorizontalWrapMode.Overflow;
        item.nameText.resizeTextForBestFit = true;
        item.nameText.resizeTextMinSize = 20f;
        item.nameText.resizeTextMaxSize = 30f;
        // Names come from players, so markup in one is shown as typed rather than changing the
        // row's look.
        item.nameText.supportRichText = false;

        item.scoreText = UiFactory.Label(bg.transform, "Score", "", 28f, LeaderBoardArt.RankText, TextAlign.MiddleRight, MenuStyle.Bold);
        UiFactory.Place(item.scoreText.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(170, 50));

        // Built with no click action and hidden below; whoever shows it through deleteBtn must
        // also attach the action.
        var del = UiFactory.Button(bg.transform, "Delete", "x", new Vector2(40, 40), Palette.Pink, null, 24f, Color.white, UiSprites.Circle(64));
        // Its centre is 8 inside the row's top right corner, so the 40 wide circle sticks out 12
        // beyond both edges.
        UiFactory.Place(del.GetComponent<RectTransform>(), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-8, -8), new Vector2(40, 40));
        del.gameObject.SetActive(false);
        item.deleteBtn = del;
        return item;
    }

    public const float WidgetWidth = 184f;

    /// <summary>
    /// The home's widget: one pill with the player's picture and his rank among his friends (or a
    /// sign-in button while nobody is signed in), ending in the home's leaderboard button when one
    /// is given.
    /// </summary>
    public static LeaderBoardUI BuildWidget(Transform bar, Vector2 leftAt, GameObject boardButton = null)
    {
        var pill = UiFactory.Rect(bar, "LeaderBoardUI");
        UiFactory.Place(pill, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), leftAt, new Vector2(WidgetWidth, 72));
        // Refresh checks each of these fields with IsAlive before using it, so a sign-in notice
        // arriving while they are still unset does no harm.
        var widget = pill.gameObject.AddComponent<LeaderBoardUI>();

        var frameBg = UiFactory.Image(pill, "Background", new Color(0.05f, 0.04f, 0.12f, 0.7f), null, UiSprites.RoundedRect(36));
        frameBg.rectTransform.Stretch();
        var frame = UiFactory.Image(frameBg.transform, "Frame", Palette.Cyan, new Vector2(60, 60), UiSprites.Ring(128, 0.1f));
        // Centred at 36, half the pill's height of 72, so the ring sits evenly in the rounded end
        // and covers 6 to 66.
        UiFactory.Place(frame.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(36, 0), new Vector2(60, 60));
        frame.raycastTarget = false;
        widget.pictureFrame = frame.gameObject;
        // A child of the frame, so hiding pictureFrame on sign-out hides the picture and its
        // initial as well.
        var pic = UiFactory.Image(frame.transform, "Picture", Palette.Muted.WithAlpha(0.6f), new Vector2(52, 52), LeaderBoardArt.Avatar());
        UiFactory.Place(pic.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52));
        pic.raycastTarget = false;
        widget.profileImage = pic;
        widget.profileInitial = UiFactory.Label(pic.transform, "Initial", "", 26f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        widget.profileInitial.rectTransform.Stretch();

        // The middle of the pill: the rank (a tap opens the overall board) or the sign-in button.
        float buttonRoom = boardButton != null ? 68f : 6f;
        // With a board button the rank gets 184 - 70 - 68 = 46, covering 70 to 116; without one it
        // gets 108, covering 70 to 178.
        var textArea = new Vector2(WidgetWidth - 70f - buttonRoom, 64f);
        var textAt = new Vector2(70f + textArea.X / 2f, 0f);
        var rank = UiFactory.Button(pill, "Rank", null, textArea, Color.clear, widget.Board_Click, 28f, null, UiSprites.RoundedRect(30));
        UiFactory.Place(rank.GetComponent<RectTransform>(), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), textAt, textArea);
        widget.rankGroup = rank.gameObject;
        // Shows "--" until FriendLoadedTrigger writes the rank, such as "#12"; best fit shrinks
        // longer ranks for the narrow area.
        widget.profileText = UiFactory.Label(rank.transform, "Text", "--", 30f, Palette.Gold, TextAlign.MiddleCenter, MenuStyle.Bold);
        widget.profileText.rectTransform.Stretch();
        widget.profileText.resizeTextForBestFit = true;
        widget.profileText.resizeTextMinSize = 18f;
        widget.profileText.resizeTextMaxSize = 30f;

        // Signed out, the sign-in text takes the picture's room too: a one-word text of another
        // language ("Connexion") keeps to one line at a readable size.
        var loginArea = new Vector2(WidgetWidth - 16f - buttonRoom, 64f);
        var login = UiFactory.Button(pill, "Login", null, loginArea, Color.clear, widget.FacebookLogin_Click, 24f, null, UiSprites.RoundedRect(30));
        UiFactory.Place(login.GetComponent<RectTransform>(), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10f + loginArea.X / 2f, 0f), loginArea);
        var loginText = UiFactory.Label(login.transform, "Text", Text("SIGN_IN", "Sign in"), 22f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        loginText.rectTransform.Stretch();
        loginText.resizeTextForBestFit = true;
        loginText.resizeTextMinSize = 14f;
        loginText.resizeTextMaxSize = 22f;
        widget.loginButton = login.gameObject;

        if (boardButton != null)
        {
            // Moves the caller's existing button into the pill rather than making a new one, so it
            // then belongs to the widget. Its former position and size are replaced on the next
            // step.
            boardButton.transform.SetParent(pill, false);
            UiFactory.Place(boardButton.GetComponent<RectTransform>(), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(64f, 64f));
        }
        return widget;
    }
}
