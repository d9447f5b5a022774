/*
 * Builds and runs an endless demo in which a ball hops along platforms in front of a following
 * camera. Start registers the scene builder and loads it, and the builder creates the objects,
 * wires the ball to its track, sparks and camera, and installs the overlay. Ball and platforms
 * agree on positions because both compute them from a platform index through DemoTrack.XAt. Each
 * new hop counts a landing, emits sparks and moves passed platforms ahead, and the overlay reads
 * the landing count when it is built.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game;

// Stand-in for the lead's game entry point, so the desktop program builds and shows something on
// this branch. Its "Init" scene is a small demo of the drawing model. Deleted when merged.

public sealed class LaunchOptions
{
    public bool Headless, Autoplay;
    public string Song, DataFolder, RemoteConfig;
    public int Frames;
}

public static class GameBootstrap
{
    public static void Start(LaunchOptions o)
    {
        // The name has to be registered before it is loaded, since loading finds the builder by
        // that name.
        World.Current.Scenes.Register("Init", DemoScene.Build);
        World.Current.Scenes.LoadImmediate("Init");
    }
}

internal static class DemoScene
{
    /// <summary>
    /// Shared by the fog, the camera background and the last sky gradient stop, so distant objects
    /// fade into the backdrop without a visible edge. Change it here rather than in one of those
    /// places.
    /// </summary>
    public static readonly Color Night = new(0.05f, 0.04f, 0.13f, 1f);

    public static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = Night;
        RenderSettings.fogStartDistance = 14f;
        RenderSettings.fogEndDistance = 46f;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.backgroundColor = Night;
        cam.farClipPlane = 200f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.9f);
        light.intensity = 0.9f;
        light.ambientColor = new Color(0.35f, 0.32f, 0.5f);

        // Sky card carried by the camera, beyond the fog.
        var sky = new GameObject("Sky", camGo.transform);
        // At 90 units the card lies past the fog end of 46 but inside the far clip of 200. The
        // material therefore turns fog off; otherwise the card would show as flat fog colour.
        sky.transform.localPosition = new Vector3(0, 6f, 90f);
        sky.transform.localScale = new Vector3(150f, 110f, 1f);
        var skyR = sky.AddComponent<ShapeRenderer>();
        skyR.shape = Shape.Quad;
        skyR.sharedMaterial = new Material
        {
            unlit = true, fog = false, renderQueue = 1000,
            mainTexture = Compose(TextureFactory.VerticalGradient(8, 256, new[] { new Color(0.02f, 0.02f, 0.08f), new Color(0.10f, 0.05f, 0.25f), new Color(0.45f, 0.12f, 0.42f), Night }),
                TextureFactory.Stars(512, 512, 260, 7, Color.clear, Color.white)),
        };

        var tile = TextureFactory.RoundedTile(256, 256, 44f, new Color(0.05f, 0.42f, 0.62f), new Color(0.6f, 0.97f, 1f), 12f, new Color(0.2f, 0.85f, 1f, 0.85f), 20f);
        var track = new GameObject("Track").AddComponent<DemoTrack>();
        track.tileTexture = tile;

        // Side pillars: cool on the left (−x), warm on the right (+x), to show the sides come out right.
        for (int i = 0; i < 14; i++)
        {
            foreach (int side in new[] { -1, 1 })
            {
                var p = new GameObject("Pillar");
                // The remainder varies the heights without random numbers: i = 0 to 4 gives 0, 2,
                // 4, 1, 3, so h runs 1.5, 3.3, 5.1, 2.4, 4.2 and then repeats.
                float h = 1.5f + (i * 7 % 5) * 0.9f;
                // Adding half of h to the centre offsets the growth in height, so taller pillars
                // rise instead of also reaching further down.
                p.transform.position = new Vector3(side * 6.5f, h * 0.5f - 3f, i * 6f + 3f);
                p.transform.localScale = new Vector3(0.6f, h, 0.6f);
                var r = p.AddComponent<ShapeRenderer>();
                r.shape = Shape.Cylinder;
                r.sharedMaterial = new Material(side < 0 ? new Color(0.25f, 0.35f, 0.9f) : new Color(1f, 0.45f, 0.25f))
                {
                    emission = (side < 0 ? new Color(0.05f, 0.1f, 0.35f) : new Color(0.35f, 0.1f, 0.02f)),
                };
            }
        }

        var ball = new GameObject("Ball");
        var ballR = ball.AddComponent<ShapeRenderer>();
        ballR.shape = Shape.Sphere;
        ballR.sharedMaterial = new Material(new Color(1f, 0.97f, 0.92f)) { emission = new Color(0.25f, 0.2f, 0.2f) };
        ball.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
        var halo = new GameObject("Halo", ball.transform);
        var haloR = halo.AddComponent<SpriteRenderer>();
        haloR.sprite = TextureFactory.ToSprite(TextureFactory.Halo(128, new Color(1f, 0.55f, 0.85f, 0.85f), 0.15f));
        // 128 pixels at 40 per unit make the halo 3.2 units wide before the ball's 0.7 scale
        // applies.
        haloR.pixelsPerUnit = 128f / 3.2f;
        haloR.faceCamera = true;
        haloR.additive = true;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = 0.45f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 0.5f, 0.85f, 0.75f);
        trail.endColor = new Color(0.4f, 0.3f, 1f, 0f);
        trail.additive = true;
        var sparks = new GameObject("Sparks");
        var ps = sparks.AddComponent<ParticleSystem>();
        // Nothing is emitted on start; DemoBall triggers a burst at each landing it detects.
        ps.playOnAwake = false;
        // World space leaves live sparks at their landing spot when the emitter moves to the next
        // one.
        ps.simulationSpace = ParticleSpace.World;
        ps.shape = ParticleShape.Sphere;
        ps.startSpeed = 3.2f;
        ps.startSize = 0.22f;
        ps.startLifetime = 0.7f;
        ps.randomness = 0.4f;
        ps.gravityModifier = 0.6f;
        ps.startColor = new Color(0.6f, 0.95f, 1f);

        var mover = ball.AddComponent<DemoBall>();
        // DemoBall uses these three references without null checks, so they must be set before its
        // first update.
        mover.track = track;
        mover.sparks = ps;
        mover.cam = cam;

        Overlay2D.Provider = DemoOverlay.Build;
    }

    /// <summary>
    /// Lays the stars over the gradient at the star texture's size. The result is opaque, because
    /// the star alpha is used up in the blend.
    /// </summary>
    private static Texture2D Compose(Texture2D gradient, Texture2D stars)
    {
        var t = new Texture2D(stars.width, stars.height) { name = "sky" };
        for (int y = 0; y < t.height; y++)
        {
            // Integer scaling maps each star row to a gradient row: with heights 512 and 256, y =
            // 511 gives row 255, the last valid one. Column 0 is enough because the gradient
            // varies vertically.
            Color g = gradient.GetPixel(0, y * gradient.height / t.height);
            // Stars keep full strength at y = 0 and fade to 1/512 of it in the last row.
            float starFade = 1f - y / (float)t.height;
            for (int x = 0; x < t.width; x++)
            {
                Color s = stars.GetPixel(x, y);
                float a = s.a * starFade;
                // Moves each channel towards white by a: a gradient value of 0.2 with a = 0.5
                // becomes 0.6, and a = 0 leaves it unchanged. The star's own colour is not read.
                t.SetPixel(x, y, new Color(g.r + (1 - g.r) * a, g.g + (1 - g.g) * a, g.b + (1 - g.b) * a, 1f));
            }
        }
        // Apply comes after the pixel writes so that the finished image is what gets uploaded.
        t.Apply();
        return t;
    }
}

/// <summary>Platforms along +z, one per beat, with sideways offsets.</summary>
internal sealed class DemoTrack : Behaviour
{
    public Texture2D tileTexture;
    public const float Spacing = 4f;
    public readonly List<Transform> tiles = new();

    /// <summary>
    /// Depends on the index alone, so a recycled platform and the ball's path match without a
    /// stored list of offsets. Results stay within 2.2 of the centre; index 1 gives about 2.18.
    /// </summary>
    public static float XAt(int i) => i == 0 ? 0f : MathF.Sin(i * 1.7f) * 2.2f;

    protected override void Awake()
    {
        var shared = new Material(Color.white) { mainTexture = tileTexture, transparent = true, emission = new Color(0.02f, 0.08f, 0.12f) };
        var plinth = new Material(new Color(0.10f, 0.22f, 0.42f));
        // Sixteen platforms at spacing 4 cover z = 0 to 60, which reaches past the fog end.
        // DemoBall reads the list's count when recycling, so this number can change alone.
        for (int i = 0; i < 16; i++)
        {
            var go = new GameObject("Platform" + i, transform);
            go.transform.position = new Vector3(XAt(i), 0f, i * Spacing);
            var top = new GameObject("Top", go.transform);
            top.transform.localScale = new Vector3(1.9f, 1f, 1.9f);
            top.transform.localPosition = new Vector3(0, 0.01f, 0);
            top.AddComponent<ShapeRenderer>().shape = Shape.Plane;
            top.GetComponent<ShapeRenderer>().sharedMaterial = shared;
            var body = new GameObject("Body", go.transform);
            body.transform.localScale = new Vector3(1.45f, 0.22f, 1.45f);
            body.transform.localPosition = new Vector3(0, -0.12f, 0);
            var br = body.AddComponent<ShapeRenderer>();
            br.shape = Shape.Cube;
            br.sharedMaterial = plinth;
            // The parent is stored, so moving one entry carries both the top and the body.
            tiles.Add(go.transform);
        }
    }
}

internal sealed class DemoBall : Behaviour
{
    public DemoTrack track;
    public ParticleSystem sparks;
    public Camera cam;
    public const float HopTime = 0.5f;
    public int landings;
    private int lastHop = -1;

    /// <summary>
    /// Position comes from the clock rather than from accumulated steps, so frame rate does not
    /// make the ball drift off the platforms.
    /// </summary>
    protected override void Update()
    {
        float t = Time.time / HopTime;
        // The whole part is the platform being left and the rest is progress to the next: at 1.25
        // s, t is 2.5, so hop is 2 and f is 0.5.
        int hop = (int)MathF.Floor(t);
        float f = t - hop;
        Vector3 a = new(DemoTrack.XAt(hop), 0f, hop * DemoTrack.Spacing);
        Vector3 b = new(DemoTrack.XAt(hop + 1), 0f, (hop + 1) * DemoTrack.Spacing);
        Vector3 p = Vector3.Lerp(a, b, f);
        // The parabola f(1 - f) is zero at both ends and 0.25 midway, so y starts at 0.35, peaks
        // at 2.55 and returns to 0.35.
        p.Y = 0.35f + 4f * 2.2f * f * (1f - f);
        transform.position = p;
        // Runs once per change of hop, not per frame. A frame long enough to span several hops
        // still counts a single landing.
        if (hop != lastHop)
        {
            // The initial -1 keeps the first frame from counting as a landing.
            if (lastHop >= 0)
            {
                landings++;
                // Here a is the start of the new hop, which is the platform just reached.
                sparks.transform.position = a + new Vector3(0, 0.2f, 0);
                sparks.Emit(24);
            }
            lastHop = hop;
            // Recycle passed platforms ahead so the demo runs forever.
            var tiles = track.tiles;
            for (int i = 0; i < tiles.Count; i++)
            {
                // The index is recovered from z; rounding absorbs small float errors that a plain
                // cast could turn into the index below.
                int idx = (int)MathF.Round(tiles[i].position.Z / DemoTrack.Spacing);
                // One platform behind the ball is kept. At hop 2, index 0 becomes 16 and moves to
                // z = 64, directly after index 15, so the row stays without gaps.
                if (idx < hop - 1)
                {
                    idx += tiles.Count;
                    tiles[i].position = new Vector3(DemoTrack.XAt(idx), 0f, idx * DemoTrack.Spacing);
                }
            }
        }
    }

    /// <summary>
    /// Follows in the late phase because it needs the position that Update sets in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        var ct = cam.transform;
        Vector3 p = transform.position;
        // Taking a fraction of the ball's x softens the sway: at x = 2.2 the camera shifts 0.77
        // and its target 1.21.
        ct.position = new Vector3(p.X * 0.35f, 5.2f, p.Z - 7.5f);
        ct.LookAt(new Vector3(p.X * 0.55f, 0.4f, p.Z + 5f));
    }
}

/// <summary>The demo's UI: a title, the hop count and a rounded button, drawn over the world.</summary>
internal static class DemoOverlay
{
    private static readonly DrawList2D list = new();
    private static Texture2D button;

    public static DrawList2D Build(Vector2 window)
    {
        // The same list is refilled and returned on each call, so a caller must not keep it across
        // builds.
        list.Clear();
        // Reference width 1080, height following the window's aspect.
        list.CanvasSize = new Vector2(1080f, 1080f * window.Y / MathF.Max(1f, window.X));
        float w = list.CanvasSize.X, h = list.CanvasSize.Y;
        var ball = GameObject.FindObjectOfType<DemoBall>();
        list.Add(new TextCommand { Text = "CADENCE", TopLeft = new Vector2(w * 0.5f - 250f, h - 90f), Size = 100f, LineHeight = 120f, Color = Color.white, FontName = "SansBold" });
        list.Add(new TextCommand { Text = (ball?.landings ?? 0).ToString(), TopLeft = new Vector2(w * 0.5f - 40f, h - 240f), Size = 110f, LineHeight = 130f, Color = new Color(1f, 1f, 1f, 0.9f), FontName = "SansBold" });
        // Made on the first build and reused afterwards, which avoids drawing a new texture for
        // each build.
        button ??= TextureFactory.RoundedTile(256, 96, 40f, new Color(1f, 0.35f, 0.6f), Color.white, 5f, new Color(1f, 0.4f, 0.7f, 0.7f), 10f);
        float bw = 520f, bh = 190f, bx = (w - bw) * 0.5f, by = 150f;
        // Corners run bottom left, top left, top right, bottom right, with y growing upwards.
        list.Add(new QuadCommand { P0 = new(bx, by), P1 = new(bx, by + bh), P2 = new(bx + bw, by + bh), P3 = new(bx + bw, by), Color = Color.white, Texture = button });
        list.Add(new TextCommand { Text = "Tap to play", TopLeft = new Vector2(bx + 112f, by + 128f), Size = 56f, LineHeight = 68f, Color = Color.white, FontName = "Sans" });
        return list;
    }
}
