/*
 * Builds the song popups of the browser from code: song details, the push-song offer and the
 * song-mode chooser. SongPopups lists the ones opened by name as prefabs, whose build methods run
 * only when a prefab is instantiated, while BuildSongModes makes its popup directly and returns
 * the component. Each builder starts from Dialog, adds the popup's component to the root, lays out
 * the window and then stores the parts in the component's fields. The buttons call back into that
 * component or, in the mode rows, into the row's own SongModeItem.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

public static partial class BrowserPopups
{
    /// <summary>The browser's popups that open by name in any scene: song details, the push-song offer and the first-start picker.</summary>
    public static IEnumerable<Prefab> SongPopups()
    {
        // The prefab name follows the class name, so renaming the class also changes the name the
        // popup is opened by. The picker's name is a literal because its component has a different
        // name.
        yield return new Prefab(nameof(SongDetails), BuildSongDetails);
        yield return new Prefab(nameof(UnlockPushSong), BuildUnlockPushSong);
        yield return new Prefab("SlideManager", BuildSlideManager);
    }

    /// <summary>
    /// Looks the text up at the moment of the call, so a popup gets the wording that is current
    /// when it is built.
    /// </summary>
    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>
    /// Common frame of the dialogs: a full-screen root, a dimming image over it and the window on
    /// top, in that order so the window is drawn above the dimming. The component goes on the root
    /// and the contents go in the window; the image is handed out because each popup keeps it in
    /// its bg field.
    /// </summary>
    private static (GameObject root, RectTransform window) Dialog(Transform parent, string name, Vector2 size, out Image bg)
    {
        var root = MenuStyle.FullScreen(parent, name).gameObject;
        bg = MenuStyle.Dim(root.transform);
        var win = MenuStyle.Window(root.transform, size);
        return (root, win);
    }

    /// <summary>
    /// Anchored to the window's top right corner, so it keeps its place whatever the size of the
    /// window. Callers add it after the main contents, which keeps it on top of the full-size
    /// containers.
    /// </summary>
    private static void CloseButton(Transform window, Action onClick) =>
        MenuStyle.Button(window, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, onClick, 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));

    /// <summary>
    /// Starts empty, for the popup to fill with a song's name. A long name shrinks from 40 down to
    /// 26 to stay inside the 500 by 100 box.
    /// </summary>
    private static Text Title(Transform parent, float y) 
    {
        var t = MenuStyle.Label(parent, "Title", "", 40f, Color.white, new Vector2(0, y), new Vector2(500, 100), MenuStyle.Bold);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 26f;
        t.resizeTextMaxSize = 40f;
        return t;
    }

    /// <summary>
    /// Holds two layouts in one window, one for a song from the player's own music and one for a
    /// catalogue song. Both are built and handed to SongDetails, so the same popup can serve either
    /// kind.
    /// </summary>
    private static GameObject BuildSongDetails(Transform parent)
    {
        var size = new Vector2(600, 560);
        var (root, win) = Dialog(parent, nameof(SongDetails), size, out var bg);
        var popup = root.AddComponent<SongDetails>();
        popup.bg = bg;

        var disc = MenuStyle.Icon(win, "Disc", HomeArt.Disc(0), Color.white, new Vector2(0, -110), 120f, new Vector2(0.5f, 1f));
        _ = disc;

        // The Local and Remote containers both cover the whole window and have their titles at the
        // same height, so they would overlap if shown together.
        var local = MenuStyle.FullScreen(win, "Local");
        var localTitle = Title(local, -230);
        var from = MenuStyle.Label(local, "From", T("FROM_YOUR_MUSIC"), 28f, MenuStyle.Muted, new Vector2(0, -300), new Vector2(500, 50));
        _ = from;
        var remove = MenuStyle.Button(local, "Remove", T("REMOVE_SONG"), new Vector2(0, 90), new Vector2(340, 96), MenuStyle.AccentPink,
            () => popup.Remove(), 34f, Color.white, new Vector2(0.5f, 0f));
        _ = remove;

        var remote = MenuStyle.FullScreen(win, "Remote");
        var remoteTitle = Title(remote, -230);
        var link = MenuStyle.Button(remote, "Video", T("WATCH_THE_VIDEO"), new Vector2(0, -320), new Vector2(360, 84), MenuStyle.Green,
            () => popup.ShowYouTube(), 30f, Color.white, new Vector2(0.5f, 1f));
        MenuStyle.Icon(link.transform, "Play", MenuArt.Play(64), Color.white, new Vector2(44, 0), 34f, new Vector2(0f, 0.5f));
        var info = MenuStyle.Label(remote, "Info", T("SONG_INFO_DEFAULT"), 28f, Color.white.WithAlpha(0.85f), new Vector2(0, -470),
            new Vector2(520, 160));
        info.horizontalOverflow = HorizontalWrapMode.Wrap;

        CloseButton(win, () => popup.Close());
        // Index 0 is the local title and index 1 the remote one; the order has to match what
        // SongDetails expects.
        popup.title = new[] { localTitle, remoteTitle };
        popup.songLocalContainer = local.gameObject;
        popup.songRemoteContainer = remote.gameObject;
        popup.youtubeButton = link.gameObject;
        popup.info = info;
        return root;
    }

    /// <summary>
    /// Builds the offer to unlock a song by watching a video. The title is left empty here and
    /// reached through the popup's title field, and the two buttons lead to Unlock_Click and
    /// Cancel.
    /// </summary>
    private static GameObject BuildUnlockPushSong(Transform parent)
    {
        var size = new Vector2(620, 600);
        var (root, win) = Dialog(parent, nameof(UnlockPushSong), size, out var bg);
        var popup = root.AddComponent<UnlockPushSong>();
        popup.bg = bg;
        // The glow shares the disc's centre and is 60 wider, so a rim of 30 shows around it. It
        // has to be made first to lie behind the disc.
        MenuStyle.Icon(win, "Glow", UiSprites.Circle(128), MenuStyle.Green.WithAlpha(0.18f), new Vector2(0, -150), 210f, new Vector2(0.5f, 1f));
        MenuStyle.Icon(win, "Disc", HomeArt.Disc(1), Color.white, new Vector2(0, -150), 150f, new Vector2(0.5f, 1f));
        var badge = UiFactory.Image(win, "New", MenuStyle.AccentPink, null, UiSprites.RoundedRect(20));
        // The badge sits at the disc's upper right, and its lower left corner reaches over the
        // disc's edge, so it must be made after the disc to be drawn on top.
        UiFactory.Place(badge.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(96, -84), new Vector2(96, 40));
        badge.raycastTarget = false;
        MenuStyle.CentredLabel(badge.transform, "Text", T("NEW"), 22f, Color.white, Vector2.Zero, new Vector2(96, 40), MenuStyle.Bold);
        var title = MenuStyle.Label(win, "Title", "", 34f, Color.white, new Vector2(0, -330), new Vector2(540, 120), MenuStyle.Bold);
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        popup.title = title;
        var unlock = MenuStyle.Button(win, "Unlock", T("WATCH_A_VIDEO"), new Vector2(0, 110), new Vector2(420, 110), MenuStyle.Green,
            () => popup.Unlock_Click(), 34f, Color.white, new Vector2(0.5f, 0f));
        MenuStyle.Icon(unlock.transform, "Play", MenuArt.Play(64), Color.white, new Vector2(56, 0), 44f, new Vector2(0f, 0.5f));
        var label = MenuStyle.LabelOf(unlock);
        // The label gives up 60 units on its left side, which moves the text away from the play
        // icon. The same is done for the icon buttons in the mode rows.
        if (label != null) label.rectTransform.offsetMin = new Vector2(60, 0);
        CloseButton(win, () => popup.Cancel());
        return root;
    }

    /// <summary>
    /// The position in this table becomes the item's index and its place in the window, from top to
    /// bottom. A new mode needs an entry here and room below the last row.
    /// </summary>
    private static readonly (SONG_MODE mode, string key, Color color)[] ModeRows =
    {
        (SONG_MODE.NORMAL, "NORMAL_MODE", Palette.Cyan),
        (SONG_MODE.HARD, "HARD_MODE", Palette.Pink),
        (SONG_MODE.ENDLESS, "ENDLESS_MODE", Palette.Gold),
        (SONG_MODE.ZEND, "ZEN_MODE", Palette.Green),
    };

    /// <summary>
    /// The song-mode popup of the home list, built once and shown again for each song: a row per
    /// mode at a fixed place, so a hidden mode leaves the others where they are.
    /// </summary>
    public static SongModeManager BuildSongModes(Transform parent)
    {
        // Build is given the whole construction as one function, and its result is the component,
        // not the root object, so the caller can keep it and reuse the popup.
        return World.Current.Build(() =>
        {
            var size = new Vector2(640, 880);
            var (root, win) = Dialog(parent, "SongMode", size, out var bg);
            // The root is switched off before the component is added and stays off, so the popup
            // is returned hidden and has to be shown for a song.
            root.SetActive(false);
            var popup = root.AddComponent<SongModeManager>();
            popup.bg = bg;
            MenuStyle.Label(win, "Caption", T("CHOOSE_A_MODE"), 24f, Palette.Cyan, new Vector2(0, -60), new Vector2(480, 36), MenuStyle.Bold);
            popup.songName = Title(win, -115);
            popup.songName.supportRichText = true;
            var items = new List<SongModeItem>();
            for (int i = 0; i < ModeRows.Length; i++)
                items.Add(ModeRow(win, i, ModeRows[i].mode, T(ModeRows[i].key), ModeRows[i].color));
            // The array follows ModeRows, so modes[i] is the item whose index is i.
            popup.modes = items.ToArray();
            CloseButton(win, () => popup.Close());
            return popup;
        });
    }

    /// <summary>
    /// Builds one mode's row with every look it can take: stars and score or a description on the
    /// left, and a play, buy or video button on the right. SongModeItem receives all of them and
    /// can change the row by switching objects on and off, without building anything again.
    /// </summary>
    private static SongModeItem ModeRow(Transform window, int index, SONG_MODE mode, string title, Color color)
    {
        var panel = UiFactory.Image(window, mode.ToString(), Palette.PanelLight.WithAlpha(0.9f), null, UiSprites.RoundedRect(24));
        // Rows are 140 high at steps of 160, so their centres lie at -260, -420, -580 and -740.
        // The last one ends at 810 of the window's 880, and a fifth at -900 would fall outside.
        UiFactory.Place(panel.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f),
            new Vector2(0, -260 - index * 160), new Vector2(580, 140));
        var item = panel.gameObject.AddComponent<SongModeItem>();
        item.mode = mode;
        item.index = index;
        var p = panel.rectTransform;

        var strip = UiFactory.Image(p, "Accent", color, null, UiSprites.RoundedRect(4));
        UiFactory.Place(strip.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(8, 96));
        strip.raycastTarget = false;
        var name = UiFactory.Label(p, "Name", title, 34f, color, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(name.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40, -18), new Vector2(300, 48));

        // Best stars and score of an open mode; the trophy opens the mode's board.
        var score = UiFactory.Rect(p, "Score");
        // The score block and the description below take nearly the same spot at the lower left of
        // the row, so only one of them should be visible at a time.
        UiFactory.Place(score, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40, 18), new Vector2(330, 60));
        var starObjs = new GameObject[3];
        for (int s = 0; s < 3; s++)
        {
            UiFactory.Image(score, "StarBack" + s, MenuStyle.StarEmpty, new Vector2(38, 38), MenuArt.Star(64)).raycastTarget = false;
            // The rectangle is found again by name, so the name here must stay the same as the one
            // given to the image just above.
            var back = score.Find("StarBack" + s) as RectTransform;
            UiFactory.Place(back, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(s * 42, 0), new Vector2(38, 38));
            var star = UiFactory.Image(back, "Star", MenuStyle.Gold, new Vector2(38, 38), MenuArt.Star(64));
            // The gold star is a child that covers the empty one exactly. Hiding it leaves the
            // empty star in view, so two stars earned means the third gold star is off. Only the
            // gold ones are passed on.
            star.rectTransform.Stretch();
            star.raycastTarget = false;
            starObjs[s] = star.gameObject;
        }
        var best = UiFactory.Label(score, "Best", "--", 30f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // Three stars at steps of 42 end at 122, the score runs from 140 to 260 and the board
        // button from 268 to 320, all within the block's 330.
        UiFactory.Place(best.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(140, 0), new Vector2(120, 50));
        var board = UiFactory.Button(score, "Board", null, new Vector2(52, 52), Color.white.WithAlpha(0.1f), item.Detail_Click, 20f, null, UiSprites.Circle(96));
        UiFactory.Place(board.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(268, 0), new Vector2(52, 52));
        MenuStyle.Icon(board.transform, "Trophy", HomeArt.IconSprite(HomeArt.Icon.Achievements), MenuStyle.Gold, Vector2.Zero, 34f);

        // The zen row describes the mode itself; the other rows say that a video unlocks them.
        var desc = UiFactory.Label(p, "Desc", T(mode == SONG_MODE.ZEND ? "ZEN_MODE_DESC" : "UNLOCK_BY_VIDEO"), 24f, MenuStyle.Muted, TextAlign.MiddleLeft);
        UiFactory.Place(desc.rectTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40, 22), new Vector2(330, 50));
        // Two lines, smaller, where another language needs them.
        desc.horizontalOverflow = HorizontalWrapMode.Wrap;
        MenuStyle.ShrinkToFit(desc, 16f);

        // The three buttons share this place, size and anchor, so the row keeps its shape
        // whichever one is shown. All of them call Button_Click, which leaves it to the item to
        // act by its own state.
        var at = new Vector2(-110, 0);
        var buttonSize = new Vector2(180, 76);
        var anchor = new Vector2(1f, 0.5f);
        var play = MenuStyle.Button(p, "Play", LanguageRelabel.Upper("PLAY"), at, buttonSize, MenuStyle.Green, item.Button_Click, 28f, Color.white, anchor);
        var buy = MenuStyle.Button(p, "Buy", "", at, buttonSize, Palette.Blue, item.Button_Click, 30f, Color.white, anchor);
        MenuStyle.DiamondIcon(buy.transform, "Diamond", new Vector2(40, 0), 30f, new Vector2(0f, 0.5f));
        var price = MenuStyle.LabelOf(buy);
        // Room for the diamond on the left. The button is built with an empty caption, and its
        // label is handed over below as priceText to receive the price.
        if (price != null) price.rectTransform.offsetMin = new Vector2(40, 0);
        var video = MenuStyle.Button(p, "Video", T("VIDEO"), at, buttonSize, Palette.Pink, item.Button_Click, 28f, Color.white, anchor);
        MenuStyle.Icon(video.transform, "Play", MenuArt.Play(64), Color.white, new Vector2(34, 0), 28f, new Vector2(0f, 0.5f));
        var videoLabel = MenuStyle.LabelOf(video);
        if (videoLabel != null) videoLabel.rectTransform.offsetMin = new Vector2(36, 0);

        item.scoreObj = score.gameObject;
        // Stars are numbered from left to right, so star1 is the leftmost.
        item.star1 = starObjs[0];
        item.star2 = starObjs[1];
        item.star3 = starObjs[2];
        item.bestScoreText = best;
        item.priceText = price;
        item.descText = desc;
        item.playButton = play.gameObject;
        item.buyButton = buy.gameObject;
        item.videoButton = video.gameObject;
        // The template look, which the zen row keeps: every zen play takes a video.
        score.gameObject.SetActive(false);
        // With play and buy off, the video button is the only one of the three left on, next to
        // the description. An item that shows another button must also switch this one off, or the
        // two would lie on top of each other.
        play.gameObject.SetActive(false);
        buy.gameObject.SetActive(false);
        return item;
    }
}
