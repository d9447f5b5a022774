/*
 * Builds the ball shop in code: a grid with one cell per ball skin, and below it three controls
 * sharing one place, for paying diamonds, watching a video and the hint for the selected ball.
 * Taps go to the BallList added to the tab, which afterwards swaps cell backgrounds, hides locks
 * and switches the controls. BallList finds cells by child order and their parts by the names
 * "Lock", "LockIcon" and "ID", so order and names here are part of how the two work together.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>Builds the ball shop's grid and buttons into the home's framed panel and wires them to <see cref="BallList"/>.</summary>
public static class BallListView
{
    /// <summary>
    /// Sets both the number of rows and each cell's place, so the grid's size and its cells stay in
    /// step.
    /// </summary>
    public const int Columns = 5;
    private const float Cell = 112f, Gap = 14f;

    /// <summary>
    /// The order matters: BuildCell reads the normal and lockNormal sprites, so they are set first,
    /// and CollectBalls needs both the container and the finished cells.
    /// </summary>
    public static BallList Build(GameObject tab, RectTransform body, Button close)
    {
        var list = tab.AddComponent<BallList>();
        close.onClick.AddListener(list.Close);
        list.normal = CellSprite(false);
        list.selected = CellSprite(true);
        list.lockNormal = HomeArt.IconSprite(HomeArt.Icon.Lock);
        list.lockVideo = HomeArt.IconSprite(HomeArt.Icon.Play);

        // Division rounded up, so a part-filled last row still counts: 11 balls give (11 + 4) / 5
        // = 3 rows.
        int rows = (BallSkins.Count + Columns - 1) / Columns;
        // There is one gap fewer than there are cells: five columns take 5 * 112 + 4 * 14 = 616.
        float gridW = Columns * Cell + (Columns - 1) * Gap, gridH = rows * Cell + (rows - 1) * Gap;
        var grid = UiFactory.Rect(body, "Balls");
        UiFactory.Place(grid, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(gridW, gridH));
        list.ballContainer = grid.gameObject;
        // A ball's id is its child index, so cells are added in id order and nothing else may be
        // put under the grid.
        for (int i = 0; i < BallSkins.Count; i++) BuildCell(grid, list, i);
        // BallList also collects in Awake, but returns at once while the container is null;
        // without this call its array would stay empty and taps would mark nothing.
        list.CollectBalls();

        // Under the grid: the diamond unlock, the video unlock and the "selected" label, in one place.
        var purchase = MenuStyle.Button(body, "PurchaseBtn", null, new Vector2(0f, 96f), new Vector2(420f, 104f), MenuStyle.AccentPink, list.PayDiamonds, 34f, null, new Vector2(0.5f, 0f));
        var unlock = UiFactory.Label(purchase.transform, "Text", "", 32f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // The label is 420 - 170 = 250 wide and ends at 286; the price starts at 338, which leaves
        // the space between for the diamond.
        UiFactory.Place(unlock.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(-170f, 0f));
        LocalizedLabel.Bind(unlock, "UNLOCK", "Unlock", TEXT_CASE.UPPER_CASE);
        unlock.raycastTarget = false;
        var gem = MenuStyle.DiamondIcon(purchase.transform, "Diamond", new Vector2(-110f, 0f), 44f, new Vector2(1f, 0.5f));
        // Left empty here; BallList.Start writes the ball price into it.
        list.priceText = UiFactory.Label(purchase.transform, "Price", "", 36f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(list.priceText.rectTransform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(-82f, 0f), new Vector2(80f, 60f));
        list.priceText.raycastTarget = false;
        // Hidden until BallList.Click meets a locked ball that is not in videoItems.
        purchase.gameObject.SetActive(false);
        list.purchaseBtn = purchase.gameObject;
        _ = gem;

        // The ads manager is looked up at the tap, not at build time, and without a live one the
        // tap does nothing. The button stays hidden until a locked ball from videoItems is tapped.
        var video = MenuStyle.Button(body, "VideoBtn", null, new Vector2(0f, 96f), new Vector2(420f, 104f), MenuStyle.Green,
            () => { if (AdsManager.instance.IsAlive()) AdsManager.instance.ShowRewardAds(VIDEOREWARD.UNLOCKBALL, null, true, null); }, 34f, null, new Vector2(0.5f, 0f));
        MenuStyle.Icon(video.transform, "Play", MenuArt.Play(64), Color.white, new Vector2(56f, 0f), 40f, new Vector2(0f, 0.5f));
        var watch = UiFactory.Label(video.transform, "Text", "", 30f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        UiFactory.Place(watch.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(-90f, 0f));
        LocalizedLabel.Bind(watch, "WATCH_A_VIDEO", "Watch a video");
        watch.raycastTarget = false;
        video.gameObject.SetActive(false);
        list.videoBtn = video.gameObject;

        // Unlike the two buttons this one starts visible, and BallList.Click hides it when a
        // locked ball is tapped. It is only a hint: a run starts from a second tap on the ball in
        // the grid.
        var chosen = UiFactory.Image(body, "SelectedBtn", Color.white.WithAlpha(0.08f), null, UiSprites.RoundedRect(40));
        UiFactory.Place(chosen.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 96f), new Vector2(420f, 96f));
        MenuStyle.Icon(chosen.transform, "Check", HomeArt.IconSprite(HomeArt.Icon.Check), Palette.Green, new Vector2(40f, 0f), 36f, new Vector2(0f, 0.5f));
        var chosenText = UiFactory.Label(chosen.transform, "Text", "", 26f, Color.white, TextAlign.MiddleCenter, MenuStyle.Bold);
        UiFactory.Place(chosenText.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(-100f, 0f));
        // A longer translation shrinks from 26 down to 14 to stay within the 320 wide label.
        chosenText.resizeTextForBestFit = true;
        chosenText.resizeTextMinSize = 14f;
        chosenText.resizeTextMaxSize = 26f;
        chosenText.horizontalOverflow = HorizontalWrapMode.Overflow;
        LocalizedLabel.Bind(chosenText, "BALL_SELECTED_HINT", "Tap your ball to play");
        chosenText.raycastTarget = false;
        chosen.raycastTarget = false;
        list.selectedBtn = chosen.gameObject;
        return list;
    }

    private static void BuildCell(RectTransform grid, BallList list, int id)
    {
        // Fills row by row from the top left. Id 7 gives row 1, column 2, and with a step of 112 +
        // 14 = 126 lands at (252, -126).
        int r = id / Columns, c = id % Columns;
        // The handler keeps this call's own id, so each cell reports its own ball.
        var cell = UiFactory.Button(grid, "Ball" + id, null, new Vector2(Cell, Cell), Color.white, () => list.Click(id), 28f, null, list.normal);
        cell.pressedScale = 0.93f;
        UiFactory.Place(cell.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(c * (Cell + Gap), -r * (Cell + Gap)), new Vector2(Cell, Cell));
        // The first child is the ball's picture (the daily gift shows it too).
        var ball = UiFactory.Image(cell.transform, "Ball", Color.white, new Vector2(92f, 92f), BallSkins.Picture(id));
        UiFactory.Place(ball.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92f, 92f));
        ball.raycastTarget = false;

        // Each cell is built locked; BallList.Refresh hides this child, found by its name, for
        // owned balls. It covers the whole cell but lets taps through, so a locked ball can still
        // be chosen.
        var lockRoot = UiFactory.Image(cell.transform, "Lock", new Color(0.03f, 0.02f, 0.08f, 0.55f), null, UiSprites.RoundedRect(22));
        lockRoot.rectTransform.Stretch();
        lockRoot.raycastTarget = false;
        var badge = UiFactory.Image(lockRoot.transform, "Badge", new Color(0.05f, 0.04f, 0.12f, 0.9f), new Vector2(40f, 40f), UiSprites.Circle(64));
        UiFactory.Place(badge.rectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-22f, 22f), new Vector2(40f, 40f));
        badge.raycastTarget = false;
        // Must stay a direct child of "Lock": Refresh looks up "Lock/LockIcon" to swap in the
        // video picture for a locked ball from videoItems.
        var icon = UiFactory.Image(lockRoot.transform, "LockIcon", Color.white.WithAlpha(0.9f), new Vector2(24f, 24f), list.lockNormal);
        UiFactory.Place(icon.rectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-22f, 22f), new Vector2(24f, 24f));
        icon.raycastTarget = false;

        // Shown only when Refresh runs for an admin, which also writes the cell's index into it
        // again.
        var idText = UiFactory.Label(cell.transform, "ID", InvariantText.Format(id), 20f, Palette.Gold, TextAlign.UpperLeft, MenuStyle.Bold);
        UiFactory.Place(idText.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(10f, -6f), new Vector2(60f, 26f));
        idText.raycastTarget = false;
        idText.gameObject.SetActive(false);
    }

    /// <summary>A cell background: faint for a ball, with a glowing pink rim for the marked one.</summary>
    internal static Sprite CellSprite(bool marked) => marked
        ? MenuStyle.FramedCell("ballcell-marked", Palette.Pink.WithAlpha(0.22f), Palette.Pink, 5f)
        : MenuStyle.FramedCell("ballcell", Color.white.WithAlpha(0.06f), Color.white.WithAlpha(0.1f), 2f);
}
