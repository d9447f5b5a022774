/*
 * Lists the templates of the small popups and holds the builders for most of them. SmallPopups
 * only pairs a name with a builder; the builder runs when PopupManager instantiates the template.
 * The builders here follow one order: root and backdrop, window, component, then texts and
 * buttons, because the buttons call methods of the component. Most texts are looked up through T
 * while building, so each new copy reads the localization table again. Texts that depend on the
 * occasion are handed to the component through its fields.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

// The small popups of the home and the run: rate prompt, quit confirmation, credits and the
// challenge notices.
public static partial class PopupTemplates
{
    /// <summary>
    /// The names come from the component classes, so renaming a class also changes the name that
    /// callers must pass to PopupManager.GetPopup. BuiltIn appends this list last, and the manager
    /// skips a name it already has.
    /// </summary>
    private static IEnumerable<Prefab> SmallPopups()
    {
        yield return new Prefab(nameof(RateUs), RateUsPopup);
        yield return new Prefab(nameof(ExitPopUp), ExitPopup);
        yield return new Prefab(nameof(Credit), CreditPopup);
        yield return new Prefab(nameof(Challenge), ChallengePopup);
        yield return new Prefab(nameof(UnlockChallenge), UnlockChallengePopup);
        yield return new Prefab(nameof(ChangeNotice), ChangeNoticePopup);
        yield return new Prefab(nameof(LanguageSelection), LanguagePopup);
        yield return new Prefab(nameof(AchievementPopUp), AchievementUnlockedPopup);
        yield return new Prefab(nameof(DailyGift), DailyGiftPopup);
        yield return new Prefab(nameof(LuckySpin), LuckySpinPopup);
    }

    /// <summary>
    /// A label whose text breaks at the width of its box, for messages whose length varies with the
    /// language. The box must be high enough for the longest translation.
    /// </summary>
    private static Text Wrapped(Transform parent, string name, string text, float size, Color color, Vector2 fromTop, Vector2 box, string font = MenuStyle.Regular)
    {
        var t = MenuStyle.Label(parent, name, text, size, color, fromTop, box, font);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    private static GameObject RateUsPopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(RateUs));
        var size = new Vector2(620, 760);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<RateUs>();
        popup.bg = bg;
        MenuStyle.Label(win, "Title", T("RATE_TITLE"), 44f, Color.white, new Vector2(0, -80), new Vector2(540, 70), MenuStyle.Bold);
        for (int i = 0; i < 5; i++)
        {
            var star = MenuStyle.Star(win, "Star" + i, MenuStyle.Gold, new Vector2(-180 + i * 90, 0), 76f);
            // Place replaces the position given to Star: the star now hangs from the window's top
            // centre by its own middle. The five stand at x = -180, -90, 0, 90 and 180.
            UiFactory.Place(star.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-180 + i * 90, -180), new Vector2(76, 76));
            // Each star starts 0.08 after the one before it, up to 0.32 for the last, so the pulse
            // runs along the row as a wave. Unscaled time keeps it moving while game time stands
            // still.
            star.transform.TweenScale(1.1f, 0.6f).SetDelay(i * 0.08f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        }
        Wrapped(win, "Message", T("RATE_DESC"), 30f, Color.white.WithAlpha(0.85f), new Vector2(0, -320), new Vector2(520, 140));
        MenuStyle.Button(win, "Rate", T("RATE_NOW"), new Vector2(0, 290), new Vector2(420, 100), MenuStyle.Accent, popup.Rate, 36f, MenuStyle.Panel, new Vector2(0.5f, 0f));
        MenuStyle.Button(win, "Later", T("LATER"), new Vector2(-110, 160), new Vector2(200, 84), MenuStyle.PanelLight, popup.RateLater, 30f, Color.white, new Vector2(0.5f, 0f));
        MenuStyle.Button(win, "DontAsk", T("DONT_ASK"), new Vector2(110, 160), new Vector2(200, 84), MenuStyle.PanelLight, popup.DontAsk, 26f, MenuStyle.Muted, new Vector2(0.5f, 0f));
        // Closing by the cross counts as "later", so it takes the same path as the Later button
        // and not a plain Close.
        CloseCross(win, size, () => popup.RateLater());
        return root;
    }

    private static GameObject ExitPopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(ExitPopUp));
        var size = new Vector2(600, 420);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<ExitPopUp>();
        popup.bg = bg;
        // The question is wrapped because it is set larger than other messages, at 38, in a box
        // 520 wide.
        Wrapped(win, "Message", T("EXIT_GAME"), 38f, Color.white, new Vector2(0, -140), new Vector2(520, 160), MenuStyle.Bold);
        MenuStyle.Button(win, "Quit", T("YES"), new Vector2(-130, 90), new Vector2(220, 96), MenuStyle.AccentPink, popup.QuitApplication, 36f, Color.white, new Vector2(0.5f, 0f));
        // Stay and the cross both only close the popup; QuitApplication is reached from the Quit
        // button alone.
        MenuStyle.Button(win, "Stay", T("NO"), new Vector2(130, 90), new Vector2(220, 96), MenuStyle.Accent, () => popup.Close(), 36f, MenuStyle.Panel, new Vector2(0.5f, 0f));
        CloseCross(win, size, () => popup.Close());
        return root;
    }

    /// <summary>
    /// Both parts of a pair are localization keys, the names included, so T has to resolve each of
    /// them before it is shown.
    /// </summary>
    private static readonly (string role, string names)[] CreditLines =
    {
        ("CREDIT_GAME", "CREDIT_GAME_BY"),
        ("CREDIT_MUSIC", "CREDIT_MUSIC_BY"),
        ("CREDIT_ART", "CREDIT_ART_BY"),
    };

    private static GameObject CreditPopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(Credit));
        var size = new Vector2(620, 700);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<Credit>();
        popup.bg = bg;
        popup.animate = PopUpAnimate.FADEIN;
        MenuStyle.Label(win, "Title", T("CREDITS"), 48f, MenuStyle.Accent, new Vector2(0, -80), new Vector2(540, 80), MenuStyle.Bold);
        MenuStyle.Label(win, "Product", Configuration.ProductName, 64f, Color.white, new Vector2(0, -180), new Vector2(540, 90), MenuStyle.Bold);
        for (int i = 0; i < CreditLines.Length; i++)
        {
            // Rows are 110 apart, at -290, -400 and -510, with the names 40 below each role. A
            // fourth pair would start at -620 and run into the version line at -640, so adding one
            // means moving that line and enlarging the window.
            float y = -290 - i * 110;
            MenuStyle.Label(win, "Role" + i, T(CreditLines[i].role), 24f, MenuStyle.Muted, new Vector2(0, y), new Vector2(540, 36));
            var line = MenuStyle.Label(win, "Line" + i, T(CreditLines[i].names), 30f, Color.white, new Vector2(0, y - 40), new Vector2(540, 44));
            // Names can be longer than the line, so best fit reduces them from 30 to no less than
            // 18.
            line.resizeTextForBestFit = true;
            line.resizeTextMinSize = 18f;
            line.resizeTextMaxSize = 30f;
        }
        // Starts as a bare "V"; the component receives the label to complete it.
        popup.versionText = MenuStyle.Label(win, "Version", "V", 26f, MenuStyle.Muted, new Vector2(0, -640), new Vector2(300, 40));
        return root;
    }

    private static GameObject ChallengePopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(Challenge));
        var size = new Vector2(600, 520);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<Challenge>();
        popup.bg = bg;
        // Setting anchoredPosition afterwards moves the badge but keeps the anchors and pivot that
        // Star gave it.
        MenuStyle.Star(win, "Badge", MenuStyle.AccentPink, Vector2.Zero, 110f).rectTransform.anchoredPosition = new Vector2(0, 130);
        MenuStyle.Label(win, "Title", T("CHALLENGE"), 44f, MenuStyle.AccentPink, new Vector2(0, -220), new Vector2(520, 70), MenuStyle.Bold);
        Wrapped(win, "Message", T("CHALLENGE_DESC"), 30f, Color.white, new Vector2(0, -310), new Vector2(520, 110));
        MenuStyle.Button(win, "OK", T("OK"), new Vector2(0, 80), new Vector2(300, 96), MenuStyle.Accent, () => popup.Close(), 36f, MenuStyle.Panel, new Vector2(0.5f, 0f));
        return root;
    }

    private static GameObject UnlockChallengePopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(UnlockChallenge));
        var size = new Vector2(600, 520);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<UnlockChallenge>();
        popup.bg = bg;
        MenuStyle.Star(win, "Badge", MenuStyle.Gold, Vector2.Zero, 110f).rectTransform.anchoredPosition = new Vector2(0, 130);
        MenuStyle.Label(win, "Title", T("NEW_CHALLENGE"), 44f, MenuStyle.Gold, new Vector2(0, -220), new Vector2(520, 70), MenuStyle.Bold);
        // Created empty and passed to the component, since the text depends on which challenge was
        // unlocked. The fixed notice in ChallengePopup takes its message from a key instead.
        popup.desc = Wrapped(win, "Desc", "", 30f, Color.white, new Vector2(0, -310), new Vector2(520, 110));
        MenuStyle.Button(win, "OK", T("OK"), new Vector2(0, 80), new Vector2(300, 96), MenuStyle.Accent, () => popup.Close(), 36f, MenuStyle.Panel, new Vector2(0.5f, 0f));
        return root;
    }

    private static GameObject ChangeNoticePopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(ChangeNotice));
        var size = new Vector2(600, 400);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<ChangeNotice>();
        popup.bg = bg;
        CloseCross(win, size, () => popup.Close());
        return root;
    }

    private static GameObject AchievementUnlockedPopup(Transform parent)
    {
        var (root, bg) = Root(parent, nameof(AchievementPopUp));
        var size = new Vector2(600, 620);
        var win = MenuStyle.Window(root.transform, size);
        var popup = root.AddComponent<AchievementPopUp>();
        popup.bg = bg;
        // Glow and cup share one centre; at 220 against 130 the glow shows as a ring 45 wide. Only
        // the cup pulses.
        var glow = MenuStyle.Icon(win, "Glow", UiSprites.Circle(128), MenuStyle.Gold.WithAlpha(0.16f), new Vector2(0, -170), 220f, new Vector2(0.5f, 1f));
        var cup = MenuStyle.Icon(win, "Cup", HomeArt.IconSprite(HomeArt.Icon.Achievements), MenuStyle.Gold, new Vector2(0, -170), 130f, new Vector2(0.5f, 1f));
        cup.transform.TweenScale(1.08f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        // Bound to a key with an English fallback, unlike the labels filled through T, and shown
        // in upper case.
        LocalizedLabel.Bind(MenuStyle.Label(win, "Title", "", 30f, MenuStyle.Accent, new Vector2(0, -310), new Vector2(520, 44), MenuStyle.Bold),
            "ACHIEVEMENT_UNLOCKED", "Achievement unlocked", TEXT_CASE.UPPER_CASE);
        popup.achievementName = MenuStyle.Label(win, "Name", "", 40f, Color.white, new Vector2(0, -366), new Vector2(540, 60), MenuStyle.Bold);
        popup.achievementName.resizeTextForBestFit = true;
        popup.achievementName.resizeTextMinSize = 24f;
        popup.achievementName.resizeTextMaxSize = 40f;
        // The button has no text of its own. The diamond and the amount are children of the
        // button, so they stay with it wherever it moves.
        var claim = MenuStyle.Button(win, "Claim", null, new Vector2(0, 100), new Vector2(360, 110), MenuStyle.Green, popup.Claim, 40f, null, new Vector2(0.5f, 0f));
        MenuStyle.DiamondIcon(claim.transform, "Diamond", new Vector2(-70, 0), 50f);
        // Starts at "+0" and is passed to the component, which has to write the real reward.
        popup.diamondText = MenuStyle.CentredLabel(claim.transform, "Amount", "+0", 44f, Color.white, new Vector2(30, 0), new Vector2(180, 80), MenuStyle.Bold);
        _ = glow;
        return root;
    }
}
