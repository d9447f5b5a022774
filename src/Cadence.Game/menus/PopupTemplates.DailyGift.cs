/*
 * Builds one new copy of the daily gift popup and hands its parts to the DailyGift component
 * through that component's fields. The component is added before the cells and buttons, since the
 * buttons call its methods. What depends on the player's progress is left open: amounts and
 * countdown start empty, and the received marks, the glow and the Close button start inactive.
 * CellCaption labels the ball and song rewards inside a cell. GiftPreview is not run while the
 * popup is built; it is stored in two templates and runs when one of them is instantiated.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

// The daily gift: five day cells in a row, the countdown to midnight and the claim button.
public static partial class PopupTemplates
{
    private static GameObject DailyGiftPopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(DailyGift));
        var size = new Vector2(660, 640);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<DailyGift>();
        popup.bg = bg;
        MenuStyle.Icon(win, "Gift", HomeArt.IconSprite(HomeArt.Icon.Gift), MenuStyle.AccentPink, new Vector2(0, -90), 90f, new Vector2(0.5f, 1f));
        LocalizedLabel.Bind(MenuStyle.Label(win, "Title", "", 44f, Color.white, new Vector2(0, -175), new Vector2(560, 60), MenuStyle.Bold), "DAILY_GIFT", "Daily gift");

        const float cellW = 112f, cellH = 160f, gap = 10f;
        var row = UiFactory.Rect(win, "Days");
        // The row is 5 * 112 + 4 * 10 = 600 wide, which leaves 30 on each side of the 660 window.
        // The 5 and the 4 must agree with DailyGift.Days, because the loop below places a cell
        // every 122 units: 0, 122, 244, 366 and 488.
        UiFactory.Place(row, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(5 * cellW + 4 * gap, cellH));
        popup.receivedSprite = MenuStyle.FramedCell("gift-received", MenuStyle.Green.WithAlpha(0.22f), MenuStyle.Green.WithAlpha(0.8f), 3f);
        var daySprite = MenuStyle.FramedCell("gift-day", Color.white.WithAlpha(0.08f), Color.white.WithAlpha(0.12f), 2f);
        popup.days = new Image[DailyGift.Days];
        for (int d = 0; d < DailyGift.Days; d++)
        {
            var cell = UiFactory.Image(row, "Day" + (d + 1), Color.white, null, daySprite);
            UiFactory.Place(cell.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(d * (cellW + gap), 0), new Vector2(cellW, cellH));
            cell.raycastTarget = false;
            var dayLabel = UiFactory.Label(cell.transform, "DayLabel", "", 22f, MenuStyle.Muted, TextAlign.MiddleCenter, MenuStyle.Bold);
            UiFactory.Place(dayLabel.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(0, 30));
            // A for loop has a single d that all lambdas would share, so apply would later read
            // its final value. This copy gives each cell its own number.
            int dayNumber = d + 1;
            var dayLoc = dayLabel.gameObject.AddComponent<LocalizedText>();
            dayLoc.key = "DAY";
            // A value equal to the key means no translation was found, so "Day" is used instead:
            // the third cell then reads "Day 3".
            dayLoc.apply = v => dayLabel.text = (v == "DAY" ? "Day" : v) + " " + InvariantText.Format(dayNumber);
            dayLabel.text = HomeScene.Localized("DAY", "Day") + " " + InvariantText.Format(dayNumber);

            // Diamond, Ball and Song fill the same area of the cell and are all active after
            // building, so whoever shows a day has to switch off the ones that do not apply.
            var item = UiFactory.Rect(cell.transform, "Item");
            item.Stretch();
            var diamond = UiFactory.Rect(item, "Diamond");
            diamond.Stretch();
            MenuStyle.DiamondIcon(diamond, "Icon", new Vector2(0, 6), 56f);
            var amount = UiFactory.Label(diamond, "Text", "", 28f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
            UiFactory.Place(amount.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(0, 36));
            var ball = UiFactory.Rect(item, "Ball");
            ball.Stretch();
            MenuStyle.Icon(ball, "Icon", HomeArt.IconSprite(HomeArt.Icon.Balls), MenuStyle.Green, new Vector2(0, 6), 60f);
            CellCaption(ball, "BALL", "Ball");
            var song = UiFactory.Rect(item, "Song");
            song.Stretch();
            MenuStyle.Icon(song, "Icon", HomeArt.IconSprite(HomeArt.Icon.Music), MenuStyle.AccentPink, new Vector2(0, 6), 60f);
            CellCaption(song, "SONG", "Song");
            var received = MenuStyle.Icon(cell.transform, "Received", HomeArt.IconSprite(HomeArt.Icon.Check), MenuStyle.Green, new Vector2(-20, 20), 34f, new Vector2(1f, 0f));
            received.gameObject.SetActive(false);
            popup.days[d] = cell;
        }

        var glow = UiFactory.Image(row, "TodayGlow", MenuStyle.Gold.WithAlpha(0.35f), null, UiSprites.RoundedRect(24));
        glow.rectTransform.Stretch();
        // The offsets push the stretched glow 4 units past its parent on every side, so over the
        // 600 by 160 row it measures 608 by 168. They have to follow Stretch, which sets the
        // rectangle itself.
        glow.rectTransform.offsetMin = new Vector2(-4, -4);
        glow.rectTransform.offsetMax = new Vector2(4, 4);
        glow.raycastTarget = false;
        glow.TweenFade(0.35f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        glow.gameObject.SetActive(false);
        popup.diamonEffect = glow.gameObject;

        popup.countDownText = MenuStyle.Label(win, "CountDown", "", 30f, MenuStyle.Accent, new Vector2(0, -430), new Vector2(400, 44), MenuStyle.Bold);
        var buttons = UiFactory.Rect(win, "Buttons");
        UiFactory.Place(buttons, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(420, 110));
        var claim = MenuStyle.Button(buttons, "Claim", "", Vector2.Zero, new Vector2(380, 104), MenuStyle.Green, popup.Claim, 38f);
        popup.claimText = MenuStyle.LabelOf(claim);
        LocalizedLabel.Bind(popup.claimText, "CLAIM", "Claim", TEXT_CASE.UPPER_CASE);
        popup.claimBtn = claim.gameObject;
        // Close has the same position and size as Claim, so the two must not be active together;
        // Claim is the one shown at first.
        var close = MenuStyle.Button(buttons, "Close", "", Vector2.Zero, new Vector2(380, 104), MenuStyle.PanelLight, () => popup.Close(), 36f);
        LocalizedLabel.Bind(MenuStyle.LabelOf(close), "CLOSE", "Close");
        close.gameObject.SetActive(false);

        // Both are kept as builders: each instantiation runs GiftPreview under the parent it is
        // given.
        popup.ballPreview = new Prefab("BallPreview", p => GiftPreview(p, withText: false));
        popup.songPreview = new Prefab("SongPreview", p => GiftPreview(p, withText: true));
        return root;
    }

    /// <summary>
    /// Anchored along the bottom edge with no extra width, so it is as wide as the cell. Position
    /// and height match the diamond amount, which keeps the text of all reward kinds on one line.
    /// </summary>
    private static void CellCaption(Transform cell, string key, string fallback)
    {
        var t = UiFactory.Label(cell, "Caption", "", 20f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        UiFactory.Place(t.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(0, 36));
        LocalizedLabel.Bind(t, key, fallback);
    }

    /// <summary>
    /// With text it draws a note and an empty label for the caller to fill. Without text it draws a
    /// Ball icon that has no sprite yet, so the caller must supply the picture.
    /// </summary>
    private static GameObject GiftPreview(Transform parent, bool withText)
    {
        var root = UiFactory.Rect(parent, "Preview");
        root.Stretch();
        var shine = MenuStyle.Icon(root, "Shine", UiSprites.Circle(128), MenuStyle.Gold.WithAlpha(0.3f), new Vector2(0, 6), 96f);
        shine.transform.TweenScale(1.15f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        if (withText)
        {
            MenuStyle.Icon(root, "Note", HomeArt.IconSprite(HomeArt.Icon.Music), MenuStyle.AccentPink, new Vector2(0, 16), 50f);
            var t = UiFactory.Label(root, "Text", "", 18f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
            // The width of -8 is relative to the parent: in a 112 wide cell the text gets 104, and
            // best fit shrinks it from 18 down to 12 at the least.
            UiFactory.Place(t.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(-8, 40));
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 12f;
            t.resizeTextMaxSize = 18f;
        }
        else MenuStyle.Icon(root, "Ball", null, Color.white, new Vector2(0, 6), 80f);
        return root.gameObject;
    }
}
