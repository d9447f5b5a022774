/*
 * Builds one copy of the lucky spin popup and gives the LuckySpin component what it needs to run
 * the draw: the prize cells in wheel order, the frame and glow that mark a cell, the spin label
 * and the close button. The position in the at array, the object name and the index in popup.items
 * are the same number for a cell, so the three must stay in step. Nothing is drawn by lot here;
 * amounts, the special prize's picture and the spin text are left for the component to fill.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

// The lucky spin: four prizes around a square wheel, the running highlight and the spin button.
public static partial class PopupTemplates
{
    private static GameObject LuckySpinPopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(LuckySpin));
        var size = new Vector2(640, 800);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<LuckySpin>();
        popup.bg = bg;
        LocalizedLabel.Bind(MenuStyle.Label(win, "Title", "", 46f, MenuStyle.Gold, new Vector2(0, -80), new Vector2(560, 70), MenuStyle.Bold), "LUCKY_SPIN", "Lucky spin");

        var wheel = UiFactory.Rect(win, "Wheel");
        UiFactory.Place(wheel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(440, 440));
        // Wheel order runs clockwise: top left, top right, bottom right, bottom left (the special prize).
        Vector2[] at = { new(-110, 110), new(110, 110), new(110, -110), new(-110, -110) };
        var cellSprite = MenuStyle.FramedCell("spin-prize", Color.white.WithAlpha(0.08f), MenuStyle.Gold.WithAlpha(0.35f), 3f);
        // Cells are 200 wide and centred 110 from the middle, so neighbours are 20 apart and the
        // outer edges reach 210 of the wheel's 220.
        for (int k = 0; k < 4; k++)
        {
            var prize = UiFactory.Image(wheel, InvariantText.Format(k), Color.white, null, cellSprite);
            UiFactory.Place(prize.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at[k], new Vector2(200, 200));
            // The cell at SpecialIndex can be tapped and carries both a Ball picture, still
            // without a sprite, and a Song block. Both are active after building, so one has to be
            // hidden when the prize is known. The other cells get a diamond.
            if (k == LuckySpin.SpecialIndex)
            {
                var button = prize.gameObject.AddComponent<Button>();
                button.targetGraphic = prize;
                button.onClick.AddListener(popup.BallSong_Click);
                var ball = UiFactory.Image(prize.transform, "Ball", Color.white, new Vector2(130, 130), null);
                UiFactory.Place(ball.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(130, 130));
                ball.raycastTarget = false;
                var song = UiFactory.Rect(prize.transform, "Song");
                song.Stretch();
                MenuStyle.Icon(song, "Note", HomeArt.IconSprite(HomeArt.Icon.Music), MenuStyle.AccentPink, new Vector2(0, 24), 90f);
                var name = UiFactory.Label(song, "Text", "", 24f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
                UiFactory.Place(name.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(-16, 40));
                name.resizeTextForBestFit = true;
                name.resizeTextMinSize = 14f;
                name.resizeTextMaxSize = 24f;
            }
            else MenuStyle.DiamondIcon(prize.transform, "Diamond", new Vector2(0, 26), 80f);
            // This amount is a direct child of the cell, in the special cell too. The song's name
            // is also called "Text" but sits under "Song", so a lookup by path keeps them apart.
            var amount = UiFactory.Label(prize.transform, "Text", "", 40f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
            UiFactory.Place(amount.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(0, 50));
            amount.raycastTarget = false;
            // A dark cover with a check over the whole cell, inactive until the prize is to be
            // shown as used up. It is added after the cell's other children.
            var off = UiFactory.Image(prize.transform, "Deactive", new Color(0.03f, 0.02f, 0.08f, 0.75f), null, UiSprites.RoundedRect(24));
            off.rectTransform.Stretch();
            off.raycastTarget = false;
            MenuStyle.Icon(off.transform, "Check", HomeArt.IconSprite(HomeArt.Icon.Check), MenuStyle.Green, Vector2.Zero, 70f);
            off.gameObject.SetActive(false);
            // Must be added in loop order, since the list index is what ties a prize to its place
            // on the wheel.
            popup.items.Add(prize.gameObject);
        }

        var frame = UiFactory.Image(wheel, "ActiveBg", MenuStyle.Gold, null, MenuStyle.FramedCell("spin-frame", Color.clear, MenuStyle.Gold, 7f));
        // At 216 the frame stands out 8 units around a 200 cell. Frame and glow both start on cell
        // 0, but only the frame is visible from the start.
        UiFactory.Place(frame.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at[0], new Vector2(216, 216));
        frame.raycastTarget = false;
        popup.activeBg = frame.gameObject;
        var glow = MenuStyle.Icon(wheel, "Effect", UiSprites.Circle(128), MenuStyle.Gold.WithAlpha(0.3f), at[0], 230f);
        glow.transform.TweenScale(1.12f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        glow.gameObject.SetActive(false);
        popup.effect = glow.gameObject;

        var block = UiFactory.Rect(win, "SpinBlock");
        UiFactory.Place(block, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(420, 110));
        var spin = MenuStyle.Button(block, "Spin", "", Vector2.Zero, new Vector2(400, 104), MenuStyle.Green, popup.Spin_Click, 38f);
        MenuStyle.Icon(spin.transform, "Play", MenuArt.Play(64), Color.white, new Vector2(-60, 0), 40f, new Vector2(1f, 0.5f));
        // The button is created with empty text and the label is not bound to a key, so the
        // component has to write it.
        popup.spinText = MenuStyle.LabelOf(spin);
        // Close is a child of the window and not of SpinBlock, so it can be shown while the whole
        // block is hidden. The two take up nearly the same place, hence it starts inactive.
        var close = MenuStyle.Button(win, "Close", "", new Vector2(0, 102), new Vector2(400, 104), MenuStyle.PanelLight, () => popup.Close(), 36f, null, new Vector2(0.5f, 0f));
        LocalizedLabel.Bind(MenuStyle.LabelOf(close), "CLOSE", "Close");
        close.gameObject.SetActive(false);
        popup.closeBtn = close.gameObject;
        return root;
    }
}
