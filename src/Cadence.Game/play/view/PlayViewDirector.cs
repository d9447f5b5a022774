using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.View;

/// <summary>
/// Binds the play scene's view once the logic objects exist, and keeps the scene-wide look in
/// step with the run each frame: the camera and sun, the fog and light of the current background
/// (blended across a switch), the sky, the road and scenery, and the colour shared by all plinths.
/// Runs its frame step after the camera rig, so everything it places sees the final camera.
/// </summary>
public sealed class PlayViewDirector : Behaviour
{
    /// <summary>Degrees the camera looks down from the horizontal, so the track ahead fills the picture.</summary>
    public const float CameraPitch = 9f;
    public const float FieldOfView = 64f;

    public Camera cam;
    public Light sun;
    public SkyView sky;
    public TrackScenery scenery;
    public HitEffects effects;
    public BallView ball;
    public PickupView pickups;
    public readonly List<PlatformView> platforms = new();

    /// <summary>Shared by every plinth: one colour write per frame reaches all of them.</summary>
    public readonly Material plinthMaterial = new(Color.white) { name = "plinth", brightness = 1f };

    /// <summary>The mood of each background, in skin order.</summary>
    public ThemeMood[] moods = Array.Empty<ThemeMood>();
    /// <summary>The mood being shown this frame.</summary>
    public ThemeMood mood;

    /// <summary>Backgrounds of the running (or last) switch; <see cref="toBg"/> is the one shown once it ends.</summary>
    public int fromBg, toBg;
    public int bgChanges;
    private readonly Dictionary<string, Texture2D> tileBySprite = new();
    private bool bound;

    protected override void Awake() => Bind();

    protected override void OnDestroy()
    {
        Spawner.onBgChange -= OnBgChange;
        effects?.Unbind();
    }

    /// <summary>Finds the logic objects and gives each its renderers; safe to call again (only what is missing is added).</summary>
    public void Bind()
    {
        if (!bound)
        {
            bound = true;
            using (FrameProfile.Time("play view: camera, light and moods"))
            {
                BindCamera();
                BindLight();
                BuildMoods();
            }
            Spawner.onBgChange += OnBgChange;
            // Parts are set up by Init rather than Awake: a part added while the scene wakes wakes at once, before any field could be set.
            using (FrameProfile.Time("play view: hit effects"))
            {
                effects = new GameObject("HitEffects", transform).AddComponent<HitEffects>();
                effects.Init(this);
            }
            using (FrameProfile.Time("play view: scenery"))
            {
                scenery = new GameObject("Scenery", transform).AddComponent<TrackScenery>();
                scenery.Init(this);
            }
            if (cam != null)
            {
                using var _ = FrameProfile.Time("play view: sky");
                sky = new GameObject("Sky", cam.transform).AddComponent<SkyView>();
                sky.Init(this);
            }
        }
        using (FrameProfile.Time("play view: platforms")) BindPlatforms();
        if (ball == null && Ball.b.IsAlive())
        {
            using var _ = FrameProfile.Time("play view: ball");
            ball = Ball.b.gameObject.AddComponent<BallView>();
            ball.Init(this);
        }
        if (pickups == null && GameItems.instance.IsAlive())
        {
            using var _ = FrameProfile.Time("play view: pickups");
            pickups = GameItems.instance.gameObject.AddComponent<PickupView>();
            pickups.Init(this);
        }
        ApplyMood(CurrentMood());
    }

    private void BindCamera()
    {
        Transform t = Follow.instance.IsAlive() ? Follow.instance.transformCamera : null;
        var go = t != null && t.gameObject.name == "Main Camera" ? t.gameObject : GameObject.Find("Main Camera");
        if (go == null) { Log.Warning("[PlayView] the scene has no \"Main Camera\"; nothing will be drawn"); return; }
        go.tag = Camera.MainCameraTag;
        cam = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 260f;
        go.transform.localRotation = Quat.Euler(CameraPitch, 0f, 0f);
    }

    private void BindLight()
    {
        var go = new GameObject("Sun", transform);
        go.transform.rotation = Quat.Euler(48f, 28f, 0f);
        sun = go.AddComponent<Light>();
        sun.intensity = 0.85f;
    }

    private void BuildMoods()
    {
        var skins = Spawner.s?.skinSet ?? Array.Empty<SkinSet>();
        moods = new ThemeMood[Math.Max(1, skins.Length)];
        for (int i = 0; i < moods.Length; i++) moods[i] = ThemeMood.From(i < skins.Length ? skins[i] : null);
        tileBySprite.Clear();
        foreach (var sk in skins)
            if (sk?.blockSprite != null) tileBySprite[sk.blockSprite] = ViewArt.Tile(sk.tileColor, sk.fireColor);
        int cur = Spawner.s != null ? Math.Clamp(Spawner.s.currentBg, 0, moods.Length - 1) : 0;
        fromBg = toBg = cur;
    }

    private void BindPlatforms()
    {
        var pm = Spawner.s?.platformManager;
        if (pm == null) return;
        foreach (var list in new[] { pm.Blocks, pm.Clones })
            foreach (var p in list)
            {
                if (!p.IsAlive() || p.GetComponent<PlatformView>() != null) continue;
                var v = p.gameObject.AddComponent<PlatformView>();
                v.Build(this, p);
                platforms.Add(v);
            }
    }

    /// <summary>The top texture for a platform sprite id: the background's tile when known, else a neutral tile.</summary>
    public Texture2D TileFor(string sprite, bool custom)
    {
        if (custom || sprite == null) return ViewArt.NeutralTile;
        if (tileBySprite.TryGetValue(sprite, out var t)) return t;
        // A skin whose sprite was swapped (large tiles) after binding: find it by id again.
        var skins = Spawner.s?.skinSet;
        if (skins != null)
            foreach (var sk in skins)
                if (sk != null && sk.blockSprite == sprite) return tileBySprite[sprite] = ViewArt.Tile(sk.tileColor, sk.fireColor);
        return ViewArt.NeutralTile;
    }

    private void OnBgChange(int current, int next, float duration)
    {
        bgChanges++;
        int n = moods.Length;
        if (n == 0) return;
        next = Math.Clamp(next, 0, n - 1);
        current = Math.Clamp(current, 0, n - 1);
        // A reset (zero duration) shows the new background at once.
        fromBg = duration > 0f ? current : next;
        toBg = next;
    }

    /// <summary>How far the running switch has come, 0..1, read from the incoming background's fade; 1 when none runs.</summary>
    public float SwitchProgress
    {
        get
        {
            if (fromBg == toBg) return 1f;
            var skins = Spawner.s?.skinSet;
            if (skins == null || fromBg >= skins.Length || toBg >= skins.Length) return 1f;
            var from = skins[fromBg].bg;
            var to = skins[toBg].bg;
            if (from == null || !from.gameObject.ActiveSelf) return 1f;
            return to != null ? Mathf.Clamp01(to.alpha) : 1f;
        }
    }

    public ThemeMood CurrentMood()
    {
        if (moods.Length == 0) return ThemeMood.From(null);
        float t = SwitchProgress;
        if (t >= 1f) fromBg = toBg;
        return fromBg == toBg ? moods[toBg] : ThemeMood.Lerp(moods[fromBg], moods[toBg], t);
    }

    protected override void LateUpdate()
    {
        ApplyMood(CurrentMood());
        var c = Platform.plinthColor;
        plinthMaterial.color = Color.Lerp(new Color(0.04f, 0.03f, 0.1f), c, 0.42f).WithAlpha(1f);
        plinthMaterial.emission = (c * 0.08f).WithAlpha(1f);
    }

    private void ApplyMood(in ThemeMood m)
    {
        mood = m;
        RenderSettings.fog = true;
        RenderSettings.fogColor = m.fog;
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 150f;
        RenderSettings.ambientLight = m.ambient;
        if (cam != null) cam.backgroundColor = m.skyTop;
        if (sun != null)
        {
            sun.color = m.light;
            sun.ambientColor = m.ambient;
        }
    }

    /// <summary>The camera's position, or a point behind the ball when there is no camera.</summary>
    public Vector3 CameraPosition =>
        cam != null ? cam.transform.position : (Ball.b.IsAlive() ? Ball.b.transform.position - new Vector3(0f, -3f, 17f) : Vector3.Zero);
}
