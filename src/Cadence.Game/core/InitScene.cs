using System.Numerics;
using System.Reflection;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>
/// The start-up scene "Init": the process-wide services, each on its own object kept across
/// scene loads (a second copy, as when a developer reset reloads this scene, removes itself),
/// and the loading screen, which lives only in this scene.
/// </summary>
public static class InitScene
{
    public const string Name = "Init";

    /// <summary>Set before the scene loads to change the least loading time (tests use short ones).</summary>
    public static float LoadingTime = 0.5f;

    public static void Build()
    {
        Service<Configuration>("Configuration");
        Service<RemoteConfig>("RemoteConfig");
        Service<LocalizationManager>("LocalizationManager");
        Service<SongManager>("SongManager");
        Service<FirebaseSDK>("FirebaseSDK");
        if (!CoreUser.instance.IsAlive()) Service<CoreUser>("CoreUser");
        SceneFader.Create();
        if (!CoreData.instance.IsAlive())
        {
            var core = new GameObject("CoreData").AddComponent<CoreData>();
            core.isDontDestroy = true;
            core.FillDefaultBalls();
            core.FillDefaultAchievements();
        }
        if (!SuperpoweredSDK.instance.IsAlive()) new GameObject("SuperpoweredSDK").AddComponent<SuperpoweredSDK>();
        if (!SoundManager.instance.IsAlive()) new GameObject("SoundManager").AddComponent<SoundManager>();
        if (!NoteLocalController.instance.IsAlive()) Service<NoteLocalController>("NoteLocalController");
        if (!NotesManager.instance.IsAlive() && GameObject.FindObjectOfType<NotesManager>(true) == null) Service<NotesManager>("NotesManager");
        // The country must be known before the analytics hub reads it.
        if (GameObject.FindObjectOfType<DeviceCarrierInfo>() == null) Service<DeviceCarrierInfo>("DeviceCarrierInfo");
        if (!AnalyticHelper.instance.IsAlive()) Service<AnalyticHelper>("AnalyticHelper");
        _ = AttributionTracker.instanceSafe;
        LogViewerSwitch.Create();
        FpsUtils.Create();
        if (!PopupManager.instance.IsAlive())
        {
            var popups = new GameObject("PopupManager").AddComponent<PopupManager>();
            popups.isDontDestroy = true;
        }
        // Every rewarded video of the game goes through the one ad manager; it starts its network
        // once the objects of this scene exist.
        if (!AdsManager.instance.IsAlive()) AdsManager.Create();
        BuildLoadingScreen();
    }

    private static T Service<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.AddComponent<KeepAcrossScenes>();
        return go.AddComponent<T>();
    }

    // --- the loading screen -------------------------------------------------------------------

    private static readonly Color Top = Palette.Dusk;
    private static readonly Color Middle = Palette.Ink;
    private static readonly Color Bottom = Palette.Night;
    private static readonly Color Accent = Palette.Pink;
    private static readonly Color Cool = Palette.Cyan;

    /// <summary>The "UICanvas" of this scene (popups open under it) with the loading screen inside.</summary>
    public static LoadingScript BuildLoadingScreen()
    {
        var canvas = UiFactory.Canvas("UICanvas", 0);
        canvas.scaleMode = CanvasScaleMode.Expand;
        var screen = UiFactory.Rect(canvas.transform, "LoadingScreen");
        screen.Stretch();
        var loading = screen.gameObject.AddComponent<LoadingScript>();
        loading.loadingTime = LoadingTime;

        var bg = screen.gameObject.AddComponent<RawImage>();
        bg.texture = GradientTexture();
        bg.raycastTarget = true;

        // Soft glows: stacked faint discs fall off like a radial gradient.
        Glow(screen, Accent, new Vector2(0, 160), 1100f, 0.32f);
        Glow(screen, Cool, new Vector2(-160, -320), 800f, 0.18f);

        var ring = UiFactory.Image(screen, "PulseRing", Accent, new Vector2(150, 150), PulseRingSprite());
        Centre(ring.rectTransform, new Vector2(0, 40));
        ring.raycastTarget = false;
        loading.pulseRing = ring;

        var halo = UiFactory.Image(screen, "BallHalo", Accent.WithAlpha(0.35f), new Vector2(130, 130), BallSprite());
        Centre(halo.rectTransform, new Vector2(0, 40));
        halo.raycastTarget = false;
        var ball = UiFactory.Image(halo.transform, "Ball", new Color(1f, 0.97f, 0.94f), new Vector2(84, 84), BallSprite());
        Centre(ball.rectTransform, Vector2.Zero);
        ball.raycastTarget = false;
        loading.ball = halo.rectTransform;

        var title = UiFactory.Label(screen, "Title", "Cadence", 128f, Color.white, TextAlign.MiddleCenter, "SansBold", new Vector2(700, 170));
        Centre(title.rectTransform, new Vector2(0, 300));
        var tagline = UiFactory.Label(screen, "Tagline", "hop to the beat", 32f, Color.white.WithAlpha(0.55f), TextAlign.MiddleCenter, "Sans", new Vector2(700, 50));
        Centre(tagline.rectTransform, new Vector2(0, 205));

        var (track, fill) = ProgressBar.Build(screen, "ProgressTrack", "ProgressFill", Accent, 0.12f, 4);
        UiFactory.Place(track, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 210), new Vector2(440, 8));
        loading.progressFill = fill;

        var status = UiFactory.Label(screen, "Status", "", 26f, Color.white.WithAlpha(0.7f), TextAlign.MiddleCenter, "Sans", new Vector2(600, 40));
        UiFactory.Place(status.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(600, 40));
        loading.statusText = status;

        var version = UiFactory.Label(screen, "Version", "v" + VersionText(), 22f, Color.white.WithAlpha(0.4f), TextAlign.MiddleCenter, "Sans", new Vector2(400, 36));
        UiFactory.Place(version.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(400, 36));
        return loading;
    }

    private static Sprite PulseRingSprite() => UiSprites.Ring(256, 0.08f);
    private static Sprite BallSprite() => UiSprites.Circle(256);

    /// <summary>
    /// Paints the loading screen's pictures on a worker; call before the window opens, so the
    /// first picture only uploads them (painting them there was a tenth of its own time).
    /// </summary>
    public static Task PaintLoadingScreenAhead() => Task.Factory.StartNew(() =>
    {
        try
        {
            PulseRingSprite();
            BallSprite();
            GradientTexture();
            SoftGlowTexture();
        }
        catch (Exception e) { Log.Warning("[InitScene] painting the loading screen ahead failed: " + e.Message); }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    // The loading screen's own pictures are made once, by whichever thread asks first.
    private static readonly object picturesGate = new();

    private static void Glow(RectTransform parent, Color color, Vector2 centre, float size, float strength)
    {
        var go = GameObject.CreateUI("Glow", parent);
        var glow = go.AddComponent<RawImage>();
        glow.texture = SoftGlowTexture();
        glow.color = color.WithAlpha(strength);
        glow.raycastTarget = false;
        go.rectTransform.sizeDelta = new Vector2(size, size);
        Centre(go.rectTransform, centre);
    }

    private static Texture2D softGlow;

    /// <summary>A white disc whose alpha falls smoothly from the centre to nothing at the rim.</summary>
    public static Texture2D SoftGlowTexture()
    {
        lock (picturesGate) return softGlow ??= MakeSoftGlow();
    }

    private static Texture2D MakeSoftGlow()
    {
        const int n = 128;
        var tex = new Texture2D(n, n) { name = "soft-glow" };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float d = Mathf.Clamp01(MathF.Sqrt(dx * dx + dy * dy));
            float a = (1f - d) * (1f - d);
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        tex.Apply();
        return tex;
    }

    private static void Centre(RectTransform rt, Vector2 offset) =>
        UiFactory.Place(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, rt.sizeDelta);

    /// <summary>The app's version as the build states it, without build metadata.</summary>
    public static string VersionText()
    {
        var asm = typeof(InitScene).Assembly;
        string info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info.Substring(0, plus) : info;
        }
        var v = asm.GetName().Version;
        return v == null ? "1.0.0" : v.Major + "." + v.Minor + "." + Math.Max(0, v.Build);
    }

    private static Texture2D gradient;

    /// <summary>A tall vertical gradient, deep violet at the top to near-black at the bottom.</summary>
    public static Texture2D GradientTexture()
    {
        lock (picturesGate) return gradient ??= MakeGradient();
    }

    private static Texture2D MakeGradient()
    {
        const int h = 256;
        var tex = new Texture2D(4, h) { name = "loading-gradient" };
        for (int y = 0; y < h; y++)
        {
            float v = 1f - y / (float)(h - 1); // row 0 is the top
            Color c = v > 0.55f ? Color.Lerp(Middle, Top, (v - 0.55f) / 0.45f) : Color.Lerp(Bottom, Middle, v / 0.55f);
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }
}
