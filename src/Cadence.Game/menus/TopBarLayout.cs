/*
 * Assembles the top bar's object tree in code and returns its TopBar component. Build makes the
 * diamond pill first, then the score block with the streak number and the two burst labels, and
 * after that adds TopBar to the root and hands it references to those parts. The optional buttons
 * come last because their clicks are bound to methods of that bar. Plate and Burst supply the dark
 * backing and the burst labels. Once built, TopBar and XNumber drive what the labels show.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>Builds the top bar: the diamond pill on the left, the score and streak in the middle, the leaderboard and free-video buttons on the right.</summary>
public static class TopBarLayout
{
    public static TopBar Build(Transform canvas, bool withButtons = true) => World.Current.Build(() =>
    {
        var root = UiFactory.Rect(canvas, "TopBar");
        UiFactory.Place(root, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 150));

        // Diamonds.
        var pill = UiFactory.Image(root, "Diamonds", new Color(0.05f, 0.06f, 0.12f, 0.78f), null, UiSprites.RoundedRect(30));
        UiFactory.Place(pill.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24, -28), new Vector2(210, 64));
        pill.raycastTarget = false;
        MenuStyle.DiamondIcon(pill.transform, "Icon", new Vector2(34, 0), 46f, new Vector2(0f, 0.5f));
        var balance = UiFactory.Label(pill.transform, "Balance", "0", 34f, Color.white, TextAlign.MiddleLeft, MenuStyle.Bold);
        // The label stretches with the pill: 210 wide less 80 leaves 130, and the shift of 34 puts
        // it from 74 to 204, which keeps the left end free for the icon.
        UiFactory.Place(balance.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(34, 0), new Vector2(-80, 0));
        // Hangs just below the pill's lower left corner. TopBar sets its text, plays the pop and
        // switches the label off again after PopSeconds.
        var plus = UiFactory.Label(pill.transform, "Plus", "+0", 30f, MenuStyle.Gold, TextAlign.MiddleLeft, MenuStyle.Bold);
        UiFactory.Place(plus.rectTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(70, -4), new Vector2(160, 40));
        var plusAnim = plus.gameObject.AddComponent<PopEffect>();
        plusAnim.fadeOut = false;

        // Score and streak.
        var scoreBlock = UiFactory.Rect(root, "Score");
        // The score parts need this block of their own: TopBar.ToggleScore switches the score
        // label's parent, and skips it when that parent is the bar itself.
        UiFactory.Place(scoreBlock, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(320, 200));
        var score = MenuStyle.Label(scoreBlock, "ScoreText", "0", 88f, Color.white, new Vector2(0, -60), new Vector2(320, 110), MenuStyle.Bold);
        // Shares the plain label's place and size, so the score does not jump when TopBar.Awake
        // swaps to this one, which it does if Perfect_Enable is on.
        var scoreNew = MenuStyle.Label(scoreBlock, "ScoreTextNew", "0", 88f, Color.white, new Vector2(0, -60), new Vector2(320, 110), MenuStyle.Bold);
        scoreNew.gameObject.SetActive(false);
        var scorePop = score.gameObject.AddComponent<PopEffect>();
        scorePop.fadeOut = false;
        scorePop.punch = 0.18f;

        var streak = UiFactory.Rect(scoreBlock, "XNumber");
        UiFactory.Place(streak, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(200, 56));
        var x = streak.gameObject.AddComponent<XNumber>();
        Plate(streak, new Vector2(200, 60));
        MenuStyle.CentredLabel(streak, "X", "x", 34f, MenuStyle.Gold, new Vector2(-78, 0), new Vector2(40, 56), MenuStyle.Bold);
        // The slot centres are -34, 0 and 34. XNumber fills from slot 0, so 7 takes the left slot
        // alone and 42 takes slots 0 and 1.
        for (int i = 0; i < 3; i++)
            x.numeralRow[i] = MenuStyle.CentredLabel(streak, "Digit" + i, "0", 46f, MenuStyle.Gold, new Vector2(-34 + i * 34, 0), new Vector2(34, 56), MenuStyle.Bold);
        var xPop = streak.gameObject.AddComponent<PopEffect>();
        xPop.fadeOut = false;
        xPop.punch = 0.25f;
        x.effect = xPop;

        // Both bursts occupy the same spot; TopBar.UpdateScore clears the two before it plays one
        // of them.
        var perfectFx = Burst(scoreBlock, "Perfect", "PERFECT", 40f, MenuStyle.Accent);
        var greatFx = Burst(scoreBlock, "Great", "GREAT", 36f, Color.white);

        var bar = root.gameObject.AddComponent<TopBar>();
        // TopBar.Awake uses these references to write the stored balance, hide the plus label and
        // pick the score label, so they must be set by the time it runs.
        bar.diamiondText = balance;
        bar.diamondContainer = pill.gameObject;
        bar.diamondPlusText = plus;
        bar.diamondPlusAnim = plusAnim;
        bar.scoreText = score;
        bar.scorePlusAnim = scorePop;
        bar.scoreTextNew = scoreNew;
        bar.xNumber = x;
        bar.perfectEffect = perfectFx;
        bar.greatEffect = greatFx;

        if (withButtons)
        {
            var board = MenuStyle.Button(root, "LeaderBoard", null, new Vector2(-150, -60), new Vector2(72, 72), new Color(0.05f, 0.06f, 0.12f, 0.78f),
                bar.ShowLeaderBoard, 28f, null, new Vector2(1f, 1f));
            MenuStyle.Icon(board.transform, "Icon", MenuArt.Star(96), MenuStyle.Gold, Vector2.Zero, 44f);
            var free = MenuStyle.Button(root, "FreeVideo", null, new Vector2(-60, -60), new Vector2(72, 72), new Color(0.05f, 0.06f, 0.12f, 0.78f),
                bar.ShowFreeVideo, 28f, null, new Vector2(1f, 1f));
            MenuStyle.Icon(free.transform, "Icon", MenuArt.Play(64), MenuStyle.Green, new Vector2(3, 0), 36f);
        }
        return bar;
    });

    /// <summary>The dark plate behind the run's labels: they stay legible over the palest sky and the poster's light.</summary>
    public static readonly Color PlateColor = new(0.03f, 0.02f, 0.08f, 0.62f);

    internal static Image Plate(Transform parent, Vector2 size)
    {
        var plate = UiFactory.Image(parent, "Plate", PlateColor, null, UiSprites.RoundedRect(28));
        UiFactory.Place(plate.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        plate.raycastTarget = false;
        return plate;
    }

    // A burst label on its plate; both pop and fade together.
    private static PopEffect Burst(RectTransform block, string name, string text, float size, Color color)
    {
        var holder = UiFactory.Rect(block, name + "Plate");
        UiFactory.Place(holder, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(320, 50));
        Plate(holder, new Vector2(240, 54));
        var label = MenuStyle.Label(holder, name, text, size, color, Vector2.Zero, new Vector2(320, 50), MenuStyle.Bold);
        // Centres the label on the holder, where the plate also sits, overriding the placement
        // MenuStyle.Label gave it.
        UiFactory.Place(label.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 50));
        label.raycastTarget = false;
        return holder.gameObject.AddComponent<PopEffect>();
    }
}
