using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.UI;

namespace Cadence.Game.Play;

/// <summary>
/// Builds the play scenes in code, one "Theme" + id per line of <see cref="ThemeLooks"/>: run
/// controller, ball, pickups, camera rig with the collector and the death trigger, level
/// generator with its platform pool and the theme's backgrounds, the theme's scenery and
/// dressing, and the control layer on a canvas with the top bar and the run's screens. The
/// track's objects are logic only; views attach to them by name.
/// </summary>
public static class PlaySceneBuilder
{
    public const string SceneName = "Theme0";

    /// <summary>Height of a platform's top surface above the platform's origin.</summary>
    public const float TopSurface = 0.15f;

    /// <summary>The built-in platform template, registered as "Platforms/0".</summary>
    public static readonly Prefab PlatformTemplate = new("Platform", BuildPlatform);

    public static void Register(World world)
    {
        PlatformManager.Templates[string.Format(PlatformManager.ResourcePath, 0)] = PlatformTemplate;
        foreach (var look in ThemeLooks.All) world.Scenes.Register(look.SceneName, Builder(look.Id));
    }

    /// <summary>The builder of one theme's scene.</summary>
    public static Action Builder(int themeId) => () => Build(themeId);

    /// <summary>Creates theme 0's scene. Run inside a scene load or a <see cref="World.Build{T}"/>.</summary>
    public static void Build() => Build(0);

    /// <summary>Creates the objects of a theme's scene; an id the table lacks gets theme 0's look.</summary>
    public static void Build(int themeId)
    {
        var look = ThemeLooks.For(themeId);
        PlatformManager.Templates.TryAdd(string.Format(PlatformManager.ResourcePath, 0), PlatformTemplate);
        // The one check of the remote values a run divides by, once per play scene.
        PlaySettings.Sanitize(PlaySettings.RC);

        new GameObject("GameController").AddComponent<GameController>();

        var ballGo = new GameObject("Ball") { tag = "Ball" };
        ballGo.transform.position = new Vector3(0f, TopSurface + 0.75f, 0f);
        var rb = ballGo.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // The ball moves only on physics steps; drawn between them it glides at any frame rate.
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var sphere = ballGo.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        sphere.isTrigger = true;
        var model = new GameObject("Model", ballGo.transform);
        var halo = new GameObject("Halo", ballGo.transform);
        halo.transform.localPosition = new Vector3(0f, -0.45f, 0f);
        var smoke = Effect("Smoke", ballGo.transform);
        var ball = ballGo.AddComponent<Ball>();
        ball.rb = rb;
        ball.model = model.transform;
        ball.halo = halo;
        ball.smoke = smoke;

        using (FrameProfile.Time("play build: items")) BuildItems();
        HUDFPS.Place(Configuration.instance.IsAlive() && Configuration.instance.isDebug);

        var rig = new GameObject("CameraRig");
        rig.transform.position = new Vector3(0f, 8f, -7f);
        var cam = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        cam.transform.localPosition = new Vector3(0f, -4f, -10f);
        var collector = new GameObject("Colletor", rig.transform) { tag = "Collector" };
        collector.transform.localPosition = new Vector3(0f, -8f, -2f);
        collector.AddComponent<Rigidbody>().isKinematic = true;
        collector.AddComponent<BoxCollider>().size = new Vector3(400f, 6f, 2f);
        collector.AddComponent<Colletor>();
        var death = new GameObject("DeathTrigger", rig.transform);
        death.transform.localPosition = new Vector3(0f, -64f, 0f);
        death.AddComponent<BoxCollider>().size = new Vector3(400f, 100f, 400f);
        death.AddComponent<DeathTrigger>();
        rig.AddComponent<Follow>().transformCamera = cam.transform;

        var spawnerGo = new GameObject("Spawner");
        var pm = new GameObject("PlatformManager", spawnerGo.transform).AddComponent<PlatformManager>();
        var backgrounds = new GameObject("Backgrounds", spawnerGo.transform);
        var spawner = spawnerGo.AddComponent<Spawner>();
        spawner.platformManager = pm;
        using (FrameProfile.Time("play build: skins")) spawner.skinSet = BuildSkins(backgrounds.transform, look);

        Canvas canvas;
        using (FrameProfile.Time("play build: interface")) canvas = BuildUI();
        using (FrameProfile.Time("play build: scenery")) ThemeScenery.Build(look, spawner, canvas);
        if (PlayView.AutoAttach) PlayView.Attach();
    }

    /// <summary>
    /// For tests and headless runs only: creates the services that the start-up scene creates in the
    /// shipped game, so a play scene can be built without it. The remote settings are finished as
    /// the start-up finishes them before any song can be played: the switches that the end of the
    /// load always turns off are off, and the music start offset is the one the music player fixes.
    /// The scene's own build never calls this, so a broken start-up shows instead of being papered over.
    /// </summary>
    public static void EnsureServices()
    {
        if (!RemoteConfig.instance.IsAlive())
        {
            var rc = Keep(new GameObject(nameof(RemoteConfig))).AddComponent<RemoteConfig>();
            rc.ApplyForcedOff();
            rc.FixLatency = SuperpoweredSDK.StartLatency;
        }
        if (!Configuration.instance.IsAlive()) Keep(new GameObject(nameof(Configuration))).AddComponent<Configuration>();
        if (NotesManager.instance == null || !NotesManager.instance.IsAlive()) Keep(new GameObject(nameof(NotesManager))).AddComponent<NotesManager>();
        if (!SongManager.instance.IsAlive()) Keep(new GameObject(nameof(SongManager))).AddComponent<SongManager>();
        // The ball's skin and trail are read from the start-up scene's look data.
        if (!CoreData.instance.IsAlive())
        {
            var core = Keep(new GameObject(nameof(CoreData))).AddComponent<CoreData>();
            core.FillDefaultBalls();
        }
        _ = SuperpoweredSDK.instanceSafe;
        _ = SoundManager.instanceSafe;
        // Messages and popups of the run (Util.ShowMessage, Util.ShowPopUp) need the templates.
        if (!PopupManager.instance.IsAlive())
        {
            var popups = new GameObject(nameof(PopupManager)).AddComponent<PopupManager>();
            popups.SetKeepAcrossScenes();
        }
    }

    private static GameObject Keep(GameObject go)
    {
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    private static PlayEffect Effect(string name, Transform parent, float gravity = 0f)
    {
        var fx = new GameObject(name, parent).AddComponent<PlayEffect>();
        fx.gravityModifier = gravity;
        return fx;
    }

    private static void BuildItems()
    {
        var go = new GameObject("GameItems");
        var items = go.AddComponent<GameItems>();

        var starGo = new GameObject("StarManager", go.transform);
        starGo.transform.localPosition = new Vector3(0f, 2f, 0f);
        var star = starGo.AddComponent<StarManager>();
        string[] names = { "Left", "Middle", "Right" };
        for (int i = 0; i < 3; i++)
        {
            star.stars[i] = new GameObject(names[i], starGo.transform);
            star.stars[i].SetActive(false);
            star.effects[i] = Effect(names[i] + "Effect", starGo.transform);
        }

        var diamondGo = new GameObject("Diamond", go.transform);
        diamondGo.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        diamondGo.AddComponent<SphereCollider>().radius = 0.6f;
        var diamond = diamondGo.AddComponent<Diamond>();
        diamond.mesh = new GameObject("Mesh", diamondGo.transform);
        diamond.effect = Effect("Effect", diamondGo.transform);
        diamondGo.SetActive(false);

        items.starManager = star;
        items.diamond = diamond;
        items.trailParticleSystem = Effect("Trail", go.transform);
        items.brokenEffect = Effect("Broken", go.transform);
        items.brustEffect = Effect("Burst", go.transform);
        items.burnedEffect = Effect("Burned", go.transform);
        items.shadowBall = new GameObject("ShadowBall", go.transform);
        items.shadowBall.transform.localPosition = new Vector3(0f, TopSurface + 0.01f, 0f);
    }

    private static SkinSet[] BuildSkins(Transform holder, ThemeLook look)
    {
        // One skin per background of the look; art ids name generated assets.
        var palette = look.Backgrounds.Length > 0 ? look.Backgrounds : ThemeLooks.For(0).Backgrounds;
        string id = "theme" + look.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        var skins = new SkinSet[palette.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            var bg = new GameObject("Background" + i, holder).AddComponent<FadeImage>();
            bg.image = id + "bg" + i;
            bg.gameObject.SetActive(i == 0);
            skins[i] = new SkinSet
            {
                bg = bg,
                psTexture = id + "stroke" + i,
                ps2Texture = id + "effect" + i,
                blockSprite = id + "tile" + i,
                strokeLarge = id + "stroke_large" + i,
                effectLarge = id + "effect_large" + i,
                blockLarge = id + "tile_large" + i,
                tileColor = palette[i].Tile,
                fireColor = palette[i].Fire,
                skyTop = palette[i].SkyTop,
                skyHorizon = palette[i].Horizon,
            };
        }
        return skins;
    }

    private static GameObject BuildPlatform(Transform parent)
    {
        var root = new GameObject("Platform", parent);
        var container = new GameObject("Container", root.transform);
        var top = new GameObject("Top", container.transform) { tag = "Block" };
        top.transform.localScale = new Vector3(1f, 2f * TopSurface, 0.6f);
        // The collider reaches well below the top so a fast short hop cannot pass through it between two steps.
        var box = top.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 10f, 1f);
        box.center = new Vector3(0f, -4.5f, 0f);
        var labelGo = new GameObject("Label", root.transform);
        labelGo.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        var label = labelGo.AddComponent<LineBreak>();
        labelGo.SetActive(false);
        var hits = new GameObject("Hits", root.transform);
        var p = root.AddComponent<Platform>();
        p.container = container.transform;
        p.sq = top;
        p.sqTransCache = top.transform;
        p.transCache = root.transform;
        p.text = label;
        p.psHit1 = Effect("Hit1", hits.transform);
        p.psHit2 = Effect("Hit2", root.transform);
        p.psHit3 = new[] { Effect("Hit3", root.transform, 1f), Effect("Hit3b", root.transform, 0.5f) };
        p.psSnow = Effect("Snow", root.transform);
        p.perfectAnim = Effect("PerfectAnim", root.transform);
        p.perfectAnim.gameObject.SetActive(false);
        p.brustEffect = Effect("Burst", root.transform);
        return root;
    }

    /// <summary>Half the width of the hand hint's sway, in canvas units.</summary>
    public const float HandSway = 150f;
    /// <summary>Seconds of one sway there and back.</summary>
    public const float HandSwayPeriod = 2.2f;
    public const int HandRipples = 6;

    /// <summary>
    /// The hand hint above the start label: a hand that sways from side to side to show the drag,
    /// its two effects at the fingertip and the ripples they leave behind it. The hand's holder,
    /// the hint that the overlay shows and hides, is the hand's parent.
    /// </summary>
    private static HandEffect BuildHandHint(Transform overlay)
    {
        var holder = GameObject.CreateUI("HandEffect", overlay);
        UiFactory.Place(holder.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 400f), new Vector2(2f * HandSway + 160f, 200f));
        var trail = GameObject.CreateUI("Trail", holder.transform);
        trail.rectTransform.Stretch();
        var ripples = new Image[HandRipples];
        for (int i = 0; i < ripples.Length; i++)
        {
            var r = UiFactory.Image(trail.transform, "Ripple" + i, Color.white, new Vector2(110f, 110f), UiSprites.Ring(128, 0.12f));
            r.raycastTarget = false;
            r.gameObject.SetActive(false);
            ripples[i] = r;
        }
        var hand = UiFactory.Image(holder.transform, "Hand", Color.white.WithAlpha(0.92f), new Vector2(150f, 150f), MenuArt.Hand(192));
        hand.raycastTarget = false;
        var fx = hand.gameObject.AddComponent<HandEffect>();
        fx.left = TipEffect("Left", hand.transform, new Color(1f, 1f, 1f));
        fx.right = TipEffect("Right", hand.transform, new Color(1f, 1f, 1f));
        var view = trail.AddComponent<HandTrail>();
        view.ripples = ripples;
        view.left = fx.left;
        view.right = fx.right;

        var sway = new AnimationClip("sway");
        float q = HandSwayPeriod * 0.25f;
        sway.Float<RectTransform>("Hand", (t, v) => t.anchoredPosition = new Vector2(v, 0f), (0f, 0f), (q, HandSway), (3f * q, -HandSway), (4f * q, 0f));
        // A little lean into the drag, as a wrist would.
        sway.Float<RectTransform>("Hand", (t, v) => t.localEulerAngles = new Vector3(0f, 0f, v), (0f, 0f), (q, -8f), (3f * q, 8f), (4f * q, 0f));
        var animator = holder.AddComponent<StateAnimator>();
        animator.AddState("Sway", sway, loop: true);
        animator.Play("Sway");
        return fx;
    }

    private static PlayEffect TipEffect(string name, Transform hand, Color color)
    {
        // At the fingertip of the hand's picture, where the finger presses.
        var go = GameObject.CreateUI(name, hand);
        UiFactory.Place(go.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-12f, 62f), Vector2.Zero);
        var fx = go.AddComponent<PlayEffect>();
        fx.startColor = color;
        return fx;
    }

    /// <summary>The "tap to start" line: white on a dark plate, legible over every theme's road and sky.</summary>
    internal static Text StartHint(Transform overlay)
    {
        var bar = GameObject.CreateUI("bar", overlay);
        UiFactory.Place(bar.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(520f, 80f));
        var hint = MenuStyle.CentredLabel(bar.transform, "Hint", LocalizationManager.GetLocalizedValue("TAP_TO_START"), 36f, Color.white, Vector2.Zero, new Vector2(520f, 80f));
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        MenuStyle.ShrinkToFit(hint, 22f);
        hint.raycastTarget = false;
        float width = Math.Min(520f, hint.preferredWidth + 64f);
        var plate = TopBarLayout.Plate(bar.transform, new Vector2(width, 68f));
        plate.transform.SetAsFirstSibling();
        return hint;
    }

    /// <summary>
    /// The control layer on the scene's canvas: the tap-to-start overlay, song name, song-details
    /// and pause buttons, the top bar and the run's screens (pause, continue, result, zen intro).
    /// Popups of the scene open under the controller.
    /// </summary>
    private static Canvas BuildUI()
    {
        var canvas = UiFactory.Canvas("UICanvas", 0);
        canvas.referenceResolution = Canvas.DefaultReferenceResolution;
        canvas.scaleMode = CanvasScaleMode.Expand;
        var root = GameObject.CreateUI("UIController", canvas.transform);
        root.rectTransform.Stretch();
        var ui = root.AddComponent<UIController>();

        var overlay = GameObject.CreateUI("GameUI", root.transform);
        overlay.rectTransform.Stretch();
        // The whole screen catches the start press; what lies above it keeps its own presses.
        var catcher = MenuStyle.Dim(overlay.transform, "Catcher", Color.clear);
        _ = catcher;
        StartHint(overlay.transform);
        var hand = BuildHandHint(overlay.transform);
        var gameUI = overlay.AddComponent<GameUI>();
        gameUI.handEffect = hand.transform.parent.gameObject;
        gameUI.left = hand.left;
        gameUI.right = hand.right;
        // Settings open only before a start, so the button lives on the overlay and goes with it.
        var settings = MenuStyle.Button(overlay.transform, "SettingsButton", "", new Vector2(60f, -200f), new Vector2(72f, 72f), MenuStyle.PanelLight,
            ui.ShowGameSetting, 30f, null, new Vector2(0f, 1f));
        MenuStyle.Icon(settings.transform, "Gear", MenuArt.Gear(96), Color.white, Vector2.Zero, 46f);
        ui.settingsButton = settings.gameObject;
        ui.gameui = overlay;

        // Between the gear and "i" buttons on the left and the pause button's mirror place on the
        // right: a long title shrinks and then ends in "…" instead of running under them.
        var name = MenuStyle.Label(root.transform, "SongName", "", 44f, Color.white, new Vector2(0f, -200f), new Vector2(340f, 70f), MenuStyle.Bold);
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        MenuStyle.ShrinkToFit(name, 26f);
        name.ellipsis = true;
        name.raycastTarget = false;
        ui.songName = name;
        var details = MenuStyle.Button(root.transform, "SongDetailButton", "i", new Vector2(146f, -200f), new Vector2(64f, 64f), MenuStyle.PanelLight,
            ui.ShowSongDetails, 34f, null, new Vector2(0f, 1f));
        ui.songDetailButton = details.gameObject;
        var pause = MenuStyle.Button(root.transform, "PauseButton", "II", new Vector2(-60f, -200f), new Vector2(72f, 72f), MenuStyle.PanelLight,
            ui.PauseClick, 30f, null, new Vector2(1f, 1f));
        ui.pauseButton = pause.gameObject;
        ui.pauseButton.SetActive(false);

        // The controller wakes only when the scene's build ends, so its slots are filled here.
        var screens = RunScreens.Build(root.transform, withTopBar: true);
        ui.pauseui = screens.pause;
        ui.continueui = screens.continueScreen;
        ui.gameover = screens.result;
        ui.zenIntro = screens.zenIntro;
        return canvas;
    }
}
