/*
 * Creates the pause, continue, result and zen intro screens as object trees under one canvas, each
 * with a component that receives the button and tap callbacks. Build runs the private builders in
 * turn, gathers the components in a RunScreens and copies four of them into the live UI
 * controller's slots. Each builder follows the same order: root, component, visuals, references
 * into the component's fields, then the root is deactivated. The components therefore depend on
 * these assignments to find their own labels and buttons. The touch tip is built separately, by
 * its own public method.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// Builds the screens around a run for a play scene: pause overlay, continue screen, result
/// screen, zen intro (and on request the top bar and the touch tip), all hidden, and hands them
/// to the scene's UI controller when one exists. The play scene calls <see cref="Build"/> once.
/// </summary>
public sealed class RunScreens
{
    /// <summary>
    /// Build fills these fields. topBar stays null unless Build was asked for a top bar, so check
    /// it before use.
    /// </summary>
    public PauseUI pause;
    public ContinueUI continueScreen;
    public GameCompletedUI result;
    public ZenIntro zenIntro;
    public TopBar topBar;

    /// <summary>The continue screen when it is showing in the play scene, else null.</summary>
    public static ContinueUI ShowingContinueScreen()
    {
        var ui = UIController.ui;
        // ActiveInHierarchy also takes the parents into account: a continue screen that is active
        // itself but sits under a hidden parent counts as not showing.
        if (!ui.IsAlive() || !ui.continueui.IsAlive() || !ui.continueui.gameObject.ActiveInHierarchy) return null;
        return ui.continueui;
    }

    /// <summary>
    /// The lookup happens once per call, while a screen is being built, and the label receives the
    /// finished string.
    /// </summary>
    private static string T(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>Builds the screens under <paramref name="canvas"/> (in drawing order) and fills the UI controller's slots.</summary>
    public static RunScreens Build(Transform canvas, bool withTopBar = false)
    {
        var s = new RunScreens();
        // The order of these calls is the sibling order under the canvas, and later siblings draw
        // over earlier ones. Moving a line changes which screen covers which: the optional top bar
        // lies over pause and continue but under the result and the zen intro.
        s.pause = World.Current.Build(() => BuildPause(canvas));
        s.continueScreen = World.Current.Build(() => BuildContinue(canvas));
        if (withTopBar) s.topBar = TopBarLayout.Build(canvas, withButtons: false);
        s.result = World.Current.Build(() => BuildResult(canvas));
        s.zenIntro = World.Current.Build(() => BuildZenIntro(canvas));
        var ui = UIController.ui;
        // Without a live controller the screens are still built, and the returned object is then
        // the way to reach them. The top bar is not handed to the controller in either case.
        if (ui.IsAlive())
        {
            ui.pauseui = s.pause;
            ui.continueui = s.continueScreen;
            ui.gameover = s.result;
            ui.zenIntro = s.zenIntro;
        }
        return s;
    }

    // --- pause --------------------------------------------------------------------------------

    private static PauseUI BuildPause(Transform canvas)
    {
        var root = MenuStyle.FullScreen(canvas, "PauseUI").gameObject;
        var overlay = MenuStyle.Dim(root.transform, "Overlay", new Color(0.02f, 0.02f, 0.07f, 0.8f));
        var pause = root.AddComponent<PauseUI>();
        // The catcher sits on the full-screen root, so the tap action covers the whole pause
        // screen rather than one button.
        root.AddComponent<TapCatcher>().onTap = pause.OverlayTap;

        var title = MenuStyle.CentredLabel(root.transform, "TutorialTitle", T("GUIDE_1"), 40f, MenuStyle.Accent, new Vector2(0, 330), new Vector2(640, 80), MenuStyle.Bold);
        // Ring, bars and both captions hang under this one group, which becomes pauseText, so a
        // single SetActive switches them together. The title stays outside it and can be switched
        // separately.
        var textGroup = UiFactory.Rect(root.transform, "Text");
        UiFactory.Place(textGroup, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(600, 320));
        var ring = MenuStyle.Icon(textGroup, "Ring", UiSprites.Ring(256, 0.1f), MenuStyle.Accent.WithAlpha(0.9f), new Vector2(0, 60), 200f);
        // The two bars form the pause sign: centres at -22 and 22 are 44 apart, and with a width
        // of 24 each that leaves a gap of 20.
        var barL = UiFactory.Image(ring.transform, "BarL", Color.white, new Vector2(24, 80), UiSprites.RoundedRect(6));
        barL.rectTransform.anchoredPosition = new Vector2(-22, 0);
        var barR = UiFactory.Image(ring.transform, "BarR", Color.white, new Vector2(24, 80), UiSprites.RoundedRect(6));
        barR.rectTransform.anchoredPosition = new Vector2(22, 0);
        // The bars are decoration, so they must not take taps meant for the screen behind them.
        barL.raycastTarget = barR.raycastTarget = false;
        MenuStyle.CentredLabel(textGroup, "Paused", T("PAUSED"), 64f, Color.white, new Vector2(0, -110), new Vector2(600, 90), MenuStyle.Bold);
        MenuStyle.CentredLabel(textGroup, "Hint", T("TAP_TO_START"), 32f, MenuStyle.Muted, new Vector2(0, -180), new Vector2(600, 60));

        var quit = MenuStyle.Button(root.transform, "EndGame", T("QUIT"), new Vector2(0, 180), new Vector2(360, 100), MenuStyle.AccentPink,
            pause.EndGame_Click, 36f, Color.white, new Vector2(0.5f, 0f));

        // PauseUI gets its parts here. A renamed or regrouped object above still works as long as
        // these four references point to the right things.
        pause.overlay = overlay;
        pause.pauseText = textGroup.gameObject;
        pause.pauseTitle = title.gameObject;
        pause.endGameButton = quit.gameObject;
        root.SetActive(false);
        return pause;
    }

    // --- continue -----------------------------------------------------------------------------

    private static ContinueUI BuildContinue(Transform canvas)
    {
        var root = MenuStyle.FullScreen(canvas, "ContinueUI").gameObject;
        MenuStyle.Dim(root.transform, "Overlay", new Color(0.02f, 0.02f, 0.07f, 0.78f));
        var c = root.AddComponent<ContinueUI>();
        // As on the pause screen, the catcher covers the full root, so a tap outside the buttons
        // goes to OverlayCancel.
        root.AddComponent<TapCatcher>().onTap = c.OverlayCancel;

        var window = UiFactory.Rect(root.transform, "Window");
        UiFactory.Place(window, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(600, 560));
        MenuStyle.CentredLabel(window, "Title", T("CONTINUE") + "?", 58f, Color.white, new Vector2(0, 230), new Vector2(600, 90), MenuStyle.Bold);
        // This faint ring stays whole behind the coloured one of the same sprite, size and place,
        // so the track remains visible where the coloured ring is only partly filled.
        var ringBack = MenuStyle.Icon(window, "RingBack", UiSprites.Ring(384, 0.12f), new Color(1, 1, 1, 0.12f), new Vector2(0, -40), 340f);
        var ring = MenuStyle.Icon(window, "Ring", UiSprites.Ring(384, 0.12f), MenuStyle.Accent, new Vector2(0, -40), 340f);
        // A radial fill starting at the top and running clockwise lets the ring be drawn as an
        // arc. It is passed on as countDownImg, the picture belonging to the countdown.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.RadialTop;
        ring.fillClockwise = true;
        // An empty holder centred on the ring. The dot sits 150 units above its centre, so
        // rotating the holder carries the dot round a circle of radius 150; rotating the dot
        // itself would only spin it in place.
        var spinner = UiFactory.Rect(window, "EffectRunning", new Vector2(340, 340));
        spinner.anchoredPosition = new Vector2(0, -40);
        var dot = MenuStyle.Icon(spinner, "Dot", UiSprites.Circle(64), Color.white, new Vector2(0, 150), 34f);
        dot.rectTransform.anchorMin = dot.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        var count = MenuStyle.CentredLabel(window, "CountDown", "3", 150f, Color.white, new Vector2(0, -40), new Vector2(260, 200), MenuStyle.Bold);
        var left = MenuStyle.CentredLabel(window, "RevivesLeft", "", 28f, MenuStyle.Muted, new Vector2(0, -250), new Vector2(500, 50));

        // Anchored to the bottom edge while the window is anchored to the centre, so on a taller
        // canvas the two groups move apart instead of keeping a fixed distance.
        var bottom = UiFactory.Rect(root.transform, "Bottom");
        UiFactory.Place(bottom, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(600, 320));
        var cont = MenuStyle.Button(bottom, "Continue", T("CONTINUE"), new Vector2(0, 230), new Vector2(440, 120), MenuStyle.Green, c.Continue, 44f);
        // Breathes between the normal size and 1.05 without end. SetUnscaled keeps it moving when
        // game time is slowed or stopped.
        cont.transform.TweenScale(1.05f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        var second = MenuStyle.Button(bottom, "Second", "", new Vector2(0, 110), new Vector2(440, 100), MenuStyle.PanelLight, null, 36f);
        var close = MenuStyle.Button(bottom, "Close", T("NO_THANKS"), new Vector2(0, 30), new Vector2(320, 76), new Color(1, 1, 1, 0.08f),
            c.Cancel, 30f, MenuStyle.Muted);

        c.continueButton = cont;
        c.continueLabel = MenuStyle.LabelOf(cont);
        c.secondButton = second.gameObject;
        c.revivesLeft = left.gameObject;
        c.closeButton = close.gameObject;
        c.countDownText = count;
        c.countDownImg = ring;
        c.effectRunning = spinner;
        c.windowGroup = window;
        c.bottomGroup = bottom;
        // The back ring needs no reference in the component; the discard only marks the local as
        // used.
        _ = ringBack;
        root.SetActive(false);
        return c;
    }

    // --- result -------------------------------------------------------------------------------

    /// <summary>Where the suggested songs start under the result's top (canvas units, negative is lower).</summary>
    public const float ResultSuggestionsTop = -930f;

    /// <summary>Height of the result's footer with the replay, home and share buttons.</summary>
    public const float FooterHeight = 180f;

    /// <summary>
    /// Everything on the scrolling page is placed by its distance below the page top: title at
    /// -190, stars -350, score block -470, best -740, diamonds and rank -830, suggestions from
    /// -930. Moving one block means checking its neighbours. The pills, 72 high and centred at
    /// -830, end at -866 and so leave 64 units before the suggestions.
    /// </summary>
    private static GameCompletedUI BuildResult(Transform canvas)
    {
        var root = MenuStyle.FullScreen(canvas, "GameCompletedUI").gameObject;
        var back = UiFactory.Panel(root.transform, "Background", new Color(0.04f, 0.05f, 0.11f, 0.93f));
        // The background takes raycasts so that taps on empty areas do not fall through to
        // whatever lies under the result.
        back.raycastTarget = true;
        var r = root.AddComponent<GameCompletedUI>();

        // A glow over the top of the screen that fades out downwards, so it ends without a seam.
        var header = UiFactory.Image(root.transform, "Header", MenuStyle.Accent.WithAlpha(0.22f), null, MenuArt.FadeDown());
        // The anchors span the full width, so a size of 0 in x means exactly as wide as the
        // parent; only the height of 760 is fixed.
        UiFactory.Place(header.rectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 760));
        header.raycastTarget = false;
        // Both outcomes use the same fade, and only the tint tells them apart: accent for a win,
        // pink for a run that is over.
        r.gameResultImages.Add(new GameResultImage
        {
            img = header, win = MenuArt.FadeDown(), over = MenuArt.FadeDown(),
            winColor = MenuStyle.Accent.WithAlpha(0.24f), overColor = MenuStyle.AccentPink.WithAlpha(0.16f),
        });

        // The result scrolls as one page: the run's result on top, the suggested songs under it.
        // The buttons stay on a footer over the page.
        var scroll = UiFactory.ScrollView(root.transform, "Scroll", new Vector2(Canvas.DefaultReferenceResolution.X, Canvas.DefaultReferenceResolution.Y));
        scroll.rectTransform.Stretch();
        // The page ends at the footer's top edge: rows scrolled lower are cut off there, not drawn under the buttons.
        scroll.rectTransform.offsetMin = new Vector2(0f, FooterHeight);
        scroll.horizontal = false;
        scroll.movementType = MovementType.Elastic;
        // Gives the scroll view a surface to catch drags that start between the rows or on plain
        // text.
        scroll.GetComponent<Image>().raycastTarget = true;
        var content = scroll.content;
        content.name = "Content";
        // A first height of one reference screen. The same content rectangle is passed to the
        // suggestions below, together with a minimum height.
        content.sizeDelta = new Vector2(0f, Canvas.DefaultReferenceResolution.Y);
        r.scrollContainer = content;

        // One line that leaves the heart room at its right: a long title shrinks, then ends in "…".
        var name = MenuStyle.Label(content, "SongName", "", 42f, Color.white, new Vector2(0, -190), new Vector2(2 * GameCompletedUI.TitleHalfWidth, 70), MenuStyle.Bold);
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        MenuStyle.ShrinkToFit(name, 28f);
        name.ellipsis = true;
        r.songName = name;
        var favHolder = UiFactory.Rect(content, "Favorite");
        // Pivot on the left edge: the heart starts a small gap after the end of the title.
        UiFactory.Place(favHolder, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(GameCompletedUI.TitleHalfWidth + 15, -190), new Vector2(64, 64));
        // The object is called Heart, but the sprite it draws is a star. favoriteImage and the
        // button's target graphic are this same image.
        var fav = UiFactory.Image(favHolder, "Heart", MenuStyle.Muted, new Vector2(52, 52), MenuArt.Star(96));
        var favButton = fav.gameObject.AddComponent<Button>();
        favButton.targetGraphic = fav;
        favButton.onClick.AddListener(r.FavoriteButton_Click);
        r.favoriteImage = fav;
        // fadeOut is off because the effect plays on the favourite button itself, which has to
        // stay visible afterwards.
        var favPop = fav.gameObject.AddComponent<PopEffect>();
        favPop.fadeOut = false;
        favPop.punch = 0.25f;
        favPop.duration = 0.8f;
        r.favoriteBtnAnim = favPop;

        // Stars: empty slots with the earned stars landing on them.
        var starRow = UiFactory.Rect(content, "Stars");
        UiFactory.Place(starRow, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -350), new Vector2(520, 180));
        // At its largest (x1.12) the ring stays between the title and the score's caption.
        var glow = MenuStyle.Icon(starRow, "WinningEffect", UiSprites.Ring(256, 0.08f), MenuStyle.Gold.WithAlpha(0.55f), Vector2.Zero, 200f);
        // A turn of -360 degrees ends at the orientation it began with, so the shortest way would
        // be no movement at all; shortest: false forces the full turn. Linear easing keeps the
        // speed even where one loop joins the next.
        glow.transform.TweenLocalRotate(new Vector3(0, 0, -360f), 6f, shortest: false).SetLoops(-1).SetEase(Ease.Linear).SetUnscaled();
        glow.transform.TweenScale(1.12f, 0.9f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        r.winningEffect = glow.gameObject;
        // Position and size of each star: the middle one is larger, 150 against 120, and sits 30
        // units higher than its neighbours.
        var slots = new[] { (new Vector2(-160, -10), 120f), (new Vector2(0, 20), 150f), (new Vector2(160, -10), 120f) };
        var earned = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            MenuStyle.Star(starRow, "Slot" + (i + 1), MenuStyle.StarEmpty, slots[i].Item1, slots[i].Item2);
            // The gold star shares its slot's place and size and is created after it, so it covers
            // the empty star once shown. All three start hidden, which leaves only the empty slots
            // to see.
            var star = MenuStyle.Star(starRow, "Star" + (i + 1), MenuStyle.Gold, slots[i].Item1, slots[i].Item2);
            star.gameObject.SetActive(false);
            earned[i] = star.gameObject;
        }
        r.star1 = earned[0]; r.star2 = earned[1]; r.star3 = earned[2];

        // Score and best.
        var scoreBlock = UiFactory.Rect(content, "ScoreBlock");
        UiFactory.Place(scoreBlock, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(600, 240));
        MenuStyle.Label(scoreBlock, "ScoreCaption", T("SCORE"), 30f, MenuStyle.Muted, new Vector2(0, -20), new Vector2(400, 40));
        r.scoreText = MenuStyle.Label(scoreBlock, "Score", "0", 160f, Color.white, new Vector2(0, -130), new Vector2(600, 180), MenuStyle.Bold);
        // Caption and number are children of this block, so it can be switched or moved as one
        // piece.
        r.scoreBlock = scoreBlock.gameObject;
        var best = MenuStyle.Label(content, "Best", "", 40f, MenuStyle.Gold, new Vector2(0, -740), new Vector2(500, 60), MenuStyle.Bold);
        r.bestScoreText = best;

        // Diamonds and rank.
        var line = UiFactory.Image(content, "DiamondLine", new Color(0.05f, 0.06f, 0.12f, 0.7f), null, UiSprites.RoundedRect(32));
        // The diamond pill is centred at -110 and the rank pill at 110, each 220 wide, so side by
        // side they fill x -220 to 220 around the page centre.
        UiFactory.Place(line.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-110, -830), new Vector2(220, 72));
        line.raycastTarget = false;
        // The icon begins 45 units left of its resting place at x -15.
        var gem = MenuStyle.DiamondIcon(line.transform, "DiamondIcon", new Vector2(-15 - 45, 0), 46f);
        r.diamondIcon = gem.gameObject;
        // The count starts right of where the icon settles (x −15), so the two never overlap.
        r.diamondText = MenuStyle.CentredLabel(line.transform, "Diamonds", "+0", 40f, MenuStyle.Gem, new Vector2(75, 0), new Vector2(130, 60), MenuStyle.Bold, TextAlign.MiddleLeft);
        // A child of the diamond pill, so its centre on the page is -110 + 190 = 80. That lies
        // inside the span of the rank pill as built here, so the two need different places when
        // both are shown.
        var x2 = MenuStyle.Button(line.transform, "X2Diamond", "", new Vector2(190, 0), new Vector2(150, 64), MenuStyle.Green, r.X2Diamond_Click, 28f);
        r.x2Diamond = x2.gameObject;
        r.x2DiamondText = MenuStyle.LabelOf(x2);
        var rank = MenuStyle.Button(content, "Rank", null, new Vector2(110, -830), new Vector2(220, 72), new Color(0.05f, 0.06f, 0.12f, 0.7f),
            r.Rank_Click, 28f, null, new Vector2(0.5f, 1f));
        r.rankPill = rank.rectTransform;
        // Repeats the x the rank pill was just built with, so change both together.
        r.rankBesideDiamondsX = 110f;
        // The caption box is only 110 wide, so a long translation may shrink from 26 down to 14.
        MenuStyle.ShrinkToFit(MenuStyle.CentredLabel(rank.transform, "Caption", T("RANK"), 26f, MenuStyle.Muted, new Vector2(-45, 0), new Vector2(110, 60)), 14f);
        r.rankText = MenuStyle.CentredLabel(rank.transform, "Value", "--", 36f, Color.white, new Vector2(50, 0), new Vector2(100, 60), MenuStyle.Bold);

        // Suggested songs under the result.
        var suggestions = ResultSuggestions.Build(content, NotesManager.instance.IsAlive() ? NotesManager.instance.song : null, 640f, ResultSuggestionsTop);
        suggestions.scroll = scroll;
        suggestions.content = content;
        // The scroll area ends at the footer's top edge, so the minimum page height is the
        // reference height less the footer.
        suggestions.minContentHeight = Canvas.DefaultReferenceResolution.Y - FooterHeight;
        // The variable item is new in each pass, so each row's click handler keeps its own
        // SongItem. The handler ignores the second argument.
        foreach (var row in suggestions.cachedItemList)
        {
            var item = row.GetComponent<SongItem>();
            row.onClick = (song, _) => r.SongItem_ResultClick(song, item);
            r.cachedItemList.Add(row.gameObject);
        }
        r.suggestions = suggestions;

        // Bottom buttons, on a footer that keeps taps off the rows scrolling under it.
        var footer = UiFactory.Image(root.transform, "Footer", new Color(0.04f, 0.05f, 0.11f, 1f));
        UiFactory.Place(footer.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, FooterHeight));
        footer.raycastTarget = true;
        var bottom = UiFactory.Rect(footer.transform, "BottomMenu");
        bottom.Stretch();
        r.bottomMenuInfinity = bottom.gameObject;
        // Replay and ReplayEndless lie on the same spot and call the same method. Only one may be
        // active at a time; the normal one is until GameCompletedUI, which gets both, changes
        // that.
        var replay = MenuStyle.Button(bottom, "Replay", T("REPLAY"), Vector2.Zero, new Vector2(300, 112), MenuStyle.Accent, r.Replay, 42f, MenuStyle.Panel);
        var endless = MenuStyle.Button(bottom, "ReplayEndless", T("ENDLESS_MODE"), Vector2.Zero, new Vector2(300, 112), MenuStyle.AccentPink, r.Replay, 34f);
        endless.gameObject.SetActive(false);
        r.replayButtonNormal = replay.gameObject;
        r.replayButtonInfinity = endless.gameObject;
        // Home covers x -330 to -160, replay -150 to 150 and share 195 to 295, so a wider replay
        // button has just 10 units to grow on the left.
        MenuStyle.Button(bottom, "Home", T("HOME"), new Vector2(-245, 0), new Vector2(170, 96), MenuStyle.PanelLight, r.Back, 32f);
        // The score is passed as a function, so it is read when the share button asks for it. A
        // plain value would be frozen at build time, before the run has a result.
        var share = ResultShare.Build(bottom, () => r.scoreCounted, 100f);
        share.gameObject.name = "Share";
        UiFactory.Place(share.GetComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(245, 0), new Vector2(100, 100));
        r.shareButton = share;

        root.SetActive(false);
        return r;
    }

    // --- zen intro ----------------------------------------------------------------------------

    private static ZenIntro BuildZenIntro(Transform canvas)
    {
        var root = MenuStyle.FullScreen(canvas, "ZenIntro").gameObject;
        var bg = MenuStyle.Dim(root.transform);
        var size = new Vector2(600, 560);
        var win = MenuStyle.Window(root.transform, size);
        var z = root.AddComponent<ZenIntro>();
        var halo = MenuStyle.Icon(win, "Halo", UiSprites.Ring(256, 0.06f), MenuStyle.Accent.WithAlpha(0.7f), new Vector2(0, -150), 170f, new Vector2(0.5f, 1f));
        // The halo swells from 170 to about 195 units and back without end, around the still core
        // placed on the same centre.
        halo.transform.TweenScale(1.15f, 1.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUnscaled();
        MenuStyle.Icon(win, "Core", UiSprites.Circle(128), MenuStyle.Accent.WithAlpha(0.35f), new Vector2(0, -150), 90f, new Vector2(0.5f, 1f));
        MenuStyle.Label(win, "Title", T("ZEN_MODE"), 54f, Color.white, new Vector2(0, -290), new Vector2(520, 80), MenuStyle.Bold);
        var body = MenuStyle.Label(win, "Body", T("ZEN_MODE_INFO"), 30f, MenuStyle.Muted, new Vector2(0, -370), new Vector2(520, 80));
        // The explanation may take more than one line, so it wraps at its 520 unit width.
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        MenuStyle.Button(win, "Play", T("PLAY"), new Vector2(0, 90), new Vector2(380, 110), MenuStyle.Accent, z.PlayClick, 44f, MenuStyle.Panel,
            new Vector2(0.5f, 0f));
        z.bg = bg;
        root.SetActive(false);
        return z;
    }

    // --- touch tip ----------------------------------------------------------------------------

    /// <summary>A touch tip for the play scene, hidden until the scene shows it.</summary>
    public static TouchTip BuildTouchTip(Transform canvas, string title, string text) => World.Current.Build(() =>
    {
        var root = MenuStyle.FullScreen(canvas, "TouchTip").gameObject;
        var overlay = MenuStyle.Dim(root.transform, "Overlay", new Color(0.02f, 0.02f, 0.07f, 0.7f));
        var tip = root.AddComponent<TouchTip>();
        tip.overlay = overlay;
        tip.title = MenuStyle.CentredLabel(root.transform, "Title", title ?? "", 56f, MenuStyle.Accent, new Vector2(0, 80), new Vector2(640, 90), MenuStyle.Bold);
        tip.text = MenuStyle.CentredLabel(root.transform, "Text", text ?? "", 34f, Color.white, new Vector2(0, -20), new Vector2(600, 120));
        tip.text.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Hidden last, once the component holds its overlay and both labels.
        root.SetActive(false);
        return tip;
    });
}
