/*
 * Supplies the built-in popups as named templates and the helpers that their builders share.
 * PopupManager.Awake walks BuiltIn and adds only names it does not have yet; a later GetPopup then
 * runs the matching builder. A builder calls Root for the full-screen object and backdrop, puts a
 * window on it, adds the component and connects labels and buttons to it. The small message is the
 * exception: it is a toast without Root. Builders keep nothing between calls, so copies do not
 * share objects.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The menus' popup templates, built in code: each builder makes one fresh copy of its popup
/// (backdrop, rounded window, title and body text, labelled buttons) with its component wired.
/// <see cref="PopupManager"/> offers them under their names unless the game registered its own.
/// </summary>
public static partial class PopupTemplates
{
    /// <summary>
    /// Runs lazily, and the order counts: if two entries have the same name, the manager keeps the
    /// first. The two message entries use lambdas because one builder serves both and needs the
    /// name and the size; the rest pass a method or a ready template.
    /// </summary>
    public static IEnumerable<Prefab> BuiltIn()
    {
        yield return new Prefab("MessagePopup", p => Message(p, "MessagePopup", small: false));
        yield return new Prefab("SmallMessagePopup", p => Message(p, "SmallMessagePopup", small: true));
        yield return new Prefab("NeedDiamonds", NeedDiamondsPopup);
        yield return new Prefab("X2Diamond", X2DiamondPopup);
        yield return new Prefab("Tips", TipsPopup);
        yield return new Prefab(nameof(PermissionNeeded), PermissionNeededPopup);
        // The song popups open in the play scene too, which can start without the home's list.
        foreach (var p in BrowserPopups.SongPopups()) yield return p;
        yield return GameSettingsPopup.Template;
        yield return DevInfoTemplate.Prefab();
        yield return FreeVideoTemplate.Prefab();
        foreach (var p in SmallPopups()) yield return p;
    }

    /// <summary>
    /// Reads the text at the moment of the call, so a builder gets the wording of the language in
    /// use when the copy is made.
    /// </summary>
    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>A full-screen popup root with its dim backdrop.</summary>
    private static (GameObject root, Image bg) Root(Transform parent, string name)
    {
        var root = MenuStyle.FullScreen(parent, name).gameObject;
        // The backdrop is created before the window so that it is the first child of the root. It
        // is returned because each component needs it in its bg field.
        var bg = MenuStyle.Dim(root.transform);
        return (root, bg);
    }

    /// <summary>
    /// Hangs from the window's top right corner, so the same offset of 44 fits every window size.
    /// The button is returned for popups that need to reach it later, as Tips does.
    /// </summary>
    private static Button CloseCross(Transform window, Vector2 windowSize, Action onClick)
    {
        var b = MenuStyle.Button(window, "Close", "X", new Vector2(-44, -44), new Vector2(64, 64), MenuStyle.PanelLight, onClick, 30f,
            MenuStyle.Muted, new Vector2(1f, 1f));
        return b;
    }

    /// <summary>Why the music import needs the storage permission, with a button that asks for it.</summary>
    private static GameObject PermissionNeededPopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(PermissionNeeded));
        var size = new Vector2(600, 460);
        var win = MenuStyle.Window(root.transform, size);
        var msg = MenuStyle.Label(win, "Message", T("PERMISSION_NEEDED"), 32f, Color.white, new Vector2(0, -170), new Vector2(520, 250));
        msg.horizontalOverflow = HorizontalWrapMode.Wrap;
        var popup = root.AddComponent<PermissionNeeded>();
        popup.bg = bg;
        // GetPopup sets this on the copies it hands out; setting it here makes it hold for a copy
        // instantiated directly from the template as well.
        popup.destroyOnClose = true;
        MenuStyle.Button(win, "Confirm", T("OK"), new Vector2(0, 80), new Vector2(300, 96), MenuStyle.Accent, popup.Confirm, 36f,
            MenuStyle.Panel, new Vector2(0.5f, 0f));
        CloseCross(win, size, () => popup.Close());
        return root;
    }

    /// <summary>
    /// Builds one of two different trees around the same MessagePopup component. Both leave the
    /// message empty and fill in message and closeBtn, so the component can treat them alike, but
    /// only the large one has a backdrop in bg.
    /// </summary>
    private static GameObject Message(Transform parent, string name, bool small)
    {
        if (small)
        {
            // A toast near the bottom: no backdrop, the popup itself slides.
            var toast = UiFactory.Rect(parent, name);
            // Stands 200 above the bottom edge and is 150 high, so its top is at 350. The moveY of
            // -400 set below is larger than that; changing the height or position calls for
            // checking it again.
            UiFactory.Place(toast, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(600, 150));
            var shadow = UiFactory.Image(toast, "Shadow", new Color(0, 0, 0, 0.5f), null, UiSprites.SoftShadow(24, 18));
            // The size is relative to the toast: 600 + 36 by 150 + 36, so the shadow reaches 18
            // past each side, and it is shifted down by 6.
            UiFactory.Place(shadow.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(36, 36));
            shadow.raycastTarget = false;
            var panel = UiFactory.Image(toast, "Panel", MenuStyle.Panel, null, UiSprites.RoundedRect(24));
            panel.rectTransform.Stretch();
            var bar = UiFactory.Image(toast, "Accent", MenuStyle.Accent, null, UiSprites.RoundedRect(4));
            UiFactory.Place(bar.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(8, 90));
            bar.raycastTarget = false;
            // The label spans -245 to 225 from the centre, which leaves the accent bar free on the
            // left and 75 units for the close button on the right.
            var label = MenuStyle.CentredLabel(toast, "Message", "", 30f, Color.white, new Vector2(-10, 0), new Vector2(470, 120));
            var m = toast.gameObject.AddComponent<MessagePopup>();
            var close = MenuStyle.Button(toast, "Close", "X", new Vector2(-40, 0), new Vector2(56, 56), MenuStyle.PanelLight, () => m.Close(), 26f,
                MenuStyle.Muted, new Vector2(1f, 0.5f));
            // Auto close lets the toast go away without a tap, after an autoCloseTime of 2.5.
            m.animate = PopUpAnimate.AUTO_CLOSE;
            m.autoCloseTime = 2.5f;
            m.moveY = -400f;
            m.animateTime = 0.35f;
            m.message = label;
            m.closeBtn = close.gameObject;
            toast.gameObject.AddComponent<TapCatcher>().onTap = m.OnBodyTap;
            return toast.gameObject;
        }

        var (root, bg) = Root(parent, name);
        var size = new Vector2(600, 430);
        var win = MenuStyle.Window(root.transform, size);
        var msg = MenuStyle.Label(win, "Message", "", 34f, Color.white, new Vector2(0, -170), new Vector2(520, 240));
        msg.horizontalOverflow = HorizontalWrapMode.Wrap;
        var popup = root.AddComponent<MessagePopup>();
        var ok = MenuStyle.Button(win, "OK", T("OK"), new Vector2(0, 80), new Vector2(300, 96), MenuStyle.Accent, () => popup.Close(), 36f,
            MenuStyle.Panel, new Vector2(0.5f, 0f));
        popup.bg = bg;
        popup.message = msg;
        popup.closeBtn = ok.gameObject;
        // The catcher sits on the full-screen root and not on the window, and passes its taps to
        // OnBodyTap as the toast does.
        root.AddComponent<TapCatcher>().onTap = popup.OnBodyTap;
        return root;
    }

    private static GameObject NeedDiamondsPopup(Transform parent)
    {
        var (root, bg) = Root(parent, "NeedDiamonds");
        var size = new Vector2(620, 640);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<NeedDiamonds>();
        // Glow and gem have the same centre, and the glow comes first among the two. At 230
        // against 140 it leaves a ring 45 wide.
        var gemGlow = MenuStyle.Icon(win, "Glow", UiSprites.Circle(128), MenuStyle.Gem.WithAlpha(0.16f), new Vector2(0, -190), 230f, new Vector2(0.5f, 1f));
        var gem = MenuStyle.DiamondIcon(win, "Diamond", new Vector2(0, -190), 140f, new Vector2(0.5f, 1f));
        gem.transform.TweenScale(1.08f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        var title = MenuStyle.Label(win, "Title", "", 38f, Color.white, new Vector2(0, -350), new Vector2(540, 110), MenuStyle.Bold);
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        var video = MenuStyle.Button(win, "Video", T("WATCH_A_VIDEO"), new Vector2(0, 110), new Vector2(420, 110), MenuStyle.Green,
            () => popup.Video_Click(), 36f, Color.white, new Vector2(0.5f, 0f));
        var play = MenuStyle.Icon(video.transform, "Play", MenuArt.Play(64), Color.white, new Vector2(60, 0), 44f, new Vector2(0f, 0.5f));
        var label = MenuStyle.LabelOf(video);
        // Moves the label's left edge in by 60 to make room for the play icon on that side. The
        // test covers a button for which LabelOf finds no label.
        if (label != null) label.rectTransform.offsetMin = new Vector2(60, 0);
        CloseCross(win, size, () => popup.Close());
        popup.bg = bg;
        popup.title = title;
        _ = gemGlow; _ = play;
        return root;
    }

    private static GameObject X2DiamondPopup(Transform parent)
    {
        var (root, bg) = Root(parent, "X2Diamond");
        var size = new Vector2(620, 600);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<X2Diamond>();
        MenuStyle.Label(win, "Title", "x2", 96f, MenuStyle.Gold, new Vector2(0, -120), new Vector2(400, 120), MenuStyle.Bold);
        MenuStyle.DiamondIcon(win, "Diamond", new Vector2(-90, -280), 90f, new Vector2(0.5f, 1f));
        // Left aligned, so a longer amount grows to the right, away from the gem. The component
        // replaces the "+0".
        var count = MenuStyle.Label(win, "Diamonds", "+0", 72f, Color.white, new Vector2(40, -280), new Vector2(260, 100), MenuStyle.Bold, TextAlign.MiddleLeft);
        MenuStyle.Button(win, "Video", LanguageRelabel.Filled("GET_X2", "2"), new Vector2(0, 110), new Vector2(420, 110), MenuStyle.Green,
            () => popup.X2Diamond_Click(), 36f, Color.white, new Vector2(0.5f, 0f));
        CloseCross(win, size, () => popup.Close());
        popup.bg = bg;
        popup.diamondText = count;
        return root;
    }

    /// <summary>
    /// Localization keys, one row each in this order.
    /// </summary>
    private static readonly string[] TipLines = { "TIP_STEER", "TIP_PERFECT", "TIP_REWARDS" };

    private static GameObject TipsPopup(Transform parent)
    {
        var (root, bg) = Root(parent, "Tips");
        var size = new Vector2(640, 720);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<Tips>();
        var title1 = MenuStyle.Label(win, "Title1", T("TIPS"), 48f, MenuStyle.Accent, new Vector2(0, -80), new Vector2(540, 80), MenuStyle.Bold);
        // The table may hold a line break as the two characters backslash and n; Replace turns
        // them into a real one. Both titles occupy nearly the same place, so the component gets
        // both objects and has to show just one.
        var title2 = MenuStyle.Label(win, "Title2", T("TIPS_LOADING").Replace("\\n", "\n"), 32f, MenuStyle.Accent, new Vector2(0, -90), new Vector2(560, 110), MenuStyle.Bold);
        title2.horizontalOverflow = HorizontalWrapMode.Wrap;
        for (int i = 0; i < TipLines.Length; i++)
        {
            // Rows are 150 apart, at -230, -380 and -530. A fourth would sit at -680 in a window
            // 720 high, so more tips need a taller window.
            float y = -230 - i * 150;
            MenuStyle.Icon(win, "Bullet" + i, MenuArt.Star(64), MenuStyle.Gold, new Vector2(70, y), 40f, new Vector2(0f, 1f));
            // The text box is centred 40 right of the middle, so it runs from 130 to 590 in the
            // 640 window and clears the bullet at 70.
            var line = MenuStyle.Label(win, "Tip" + i, T(TipLines[i]), 28f, Color.white, new Vector2(40, y), new Vector2(460, 130), MenuStyle.Regular, TextAlign.MiddleLeft);
            line.horizontalOverflow = HorizontalWrapMode.Wrap;
        }
        var close = CloseCross(win, size, () => popup.Close());
        popup.bg = bg;
        popup.title1 = title1.gameObject;
        popup.title2 = title2.gameObject;
        // The component keeps the cross so that it can decide when the player may close the tips.
        popup.closeBtn = close.gameObject;
        return root;
    }
}
