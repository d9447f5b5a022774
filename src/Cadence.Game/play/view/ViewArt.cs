using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.View;

/// <summary>
/// The play scene's procedural art, painted once per process and shared by every scene and
/// renderer that shows it: painting a texture costs milliseconds, so nothing here is ever made
/// during a run, and a colour-keyed texture asked for again comes back from the cache.
/// </summary>
public static class ViewArt
{
    private static readonly Dictionary<string, Texture2D> cache = new();

    /// <summary>Width over depth of a platform top (the template's 1 × 0.6 footprint).</summary>
    public const float TileAspect = 1f / 0.6f;

    /// <summary>Textures painted so far in this process (tests check a run paints none).</summary>
    public static int PaintedCount { get { lock (cache) return cache.Count; } }

    public static Texture2D Halo => Get("halo", () => TextureFactory.Halo(128, Color.white, 0.12f));
    public static Texture2D SoftDot => Get("softdot", () => TextureFactory.Halo(64, Color.white, 0.3f));
    public static Texture2D Ring => Get("ring", () => TextureFactory.Ring(128, Color.white, 0.14f, 0.08f));
    public static Texture2D Star => Get("star", () => PaintStar(128));
    public static Texture2D Beam => Get("beam", () => PaintBeam(32, 128));
    public static Texture2D Road => Get("road", () => PaintRoad(128, 128));
    public static Texture2D BallSurface => Get("ball", () => PaintBall(128, 64));

    /// <summary>The surface of a ball skin, by ball id.</summary>
    public static Texture2D BallSkin(int id) => Get("ballskin" + Math.Clamp(id, 0, BallSkins.Count - 1).ToString(CultureInfo.InvariantCulture),
        () => BallSkins.Surface(Math.Clamp(id, 0, BallSkins.Count - 1)));
    public static Texture2D SkyStars => Get("skystars", () => TextureFactory.Stars(512, 512, 320, 11, Color.white.WithAlpha(0f), Color.white));
    public static Texture2D Windows => Get("windows", () => PaintWindows(64, 128));
    public static Texture2D Shadow => Get("shadow", () => TextureFactory.Halo(64, Color.black, 0.25f));

    /// <summary>The glow laid over a platform top when its flame is lit.</summary>
    public static Texture2D FlameGlow => Get("flame", () => TextureFactory.RoundedTile(256, 154, 34f,
        Color.white.WithAlpha(0.18f), Color.white, 9f, Color.white.WithAlpha(0.9f), 16f, 0f));

    /// <summary>A neutral tile a custom platform tints with its own colour.</summary>
    public static Texture2D NeutralTile => Tile(Color.white, new Color(0.85f, 0.85f, 0.9f));

    /// <summary>A platform top painted in a background's colours: a filled rounded tile with a bright rim and a soft edge glow.</summary>
    public static Texture2D Tile(Color fill, Color rim)
    {
        fill.a = 1f; rim.a = 1f;
        return Get("tile" + Key(fill) + Key(rim), () =>
        {
            Color body = Color.Lerp(fill, Color.white, 0.08f);
            return TextureFactory.RoundedTile(256, 154, 30f, body, Color.Lerp(rim, Color.white, 0.35f), 8f,
                rim.WithAlpha(0.75f), 12f, 0.28f);
        });
    }

    /// <summary>
    /// A sky from top to bottom: deep zenith, the background's colour, the horizon glow at
    /// <paramref name="horizon"/> (fraction of the height from the top), the mist below it.
    /// </summary>
    public static Texture2D Sky(ThemeMood m, float horizon) =>
        Get("sky" + Key(m.skyTop) + Key(m.skyMid) + Key(m.horizon) + Key(m.fog) + "_" + ((int)(horizon * 1000f)).ToString(CultureInfo.InvariantCulture), () =>
        {
            float h = Mathf.Clamp(horizon, 0.1f, 0.9f);
            var stops = new (float at, Color c)[]
            {
                (0f, m.skyTop), (h * 0.45f, Color.Lerp(m.skyTop, m.skyMid, 0.5f)), (h * 0.8f, m.skyMid),
                (h * 0.95f, Color.Lerp(m.skyMid, m.horizon, 0.7f)), (h, m.horizon), (h + 0.03f, Color.Lerp(m.horizon, m.fog, 0.6f)),
                (h + 0.08f, m.fog), (h + 0.3f, Color.Lerp(m.fog, m.skyTop, 0.7f)), (1f, m.skyTop * 0.7f),
            };
            var t = new Texture2D(4, 512);
            for (int y = 0; y < t.height; y++)
            {
                float f = (y + 0.5f) / t.height;
                int i = 0;
                while (i < stops.Length - 2 && f > stops[i + 1].at) i++;
                float span = MathF.Max(1e-4f, stops[i + 1].at - stops[i].at);
                Color c = Color.Lerp(stops[i].c, stops[i + 1].c, Mathf.SmoothStep(0f, 1f, (f - stops[i].at) / span));
                c.a = 1f;
                for (int x = 0; x < t.width; x++) t.SetPixel(x, y, c);
            }
            t.Apply();
            return t;
        });

    /// <summary>Paints, on the calling thread, the textures every play scene shares.</summary>
    public static void PaintShared()
    {
        _ = Halo; _ = SoftDot; _ = Ring; _ = Star; _ = Beam; _ = Road;
        _ = BallSurface; _ = SkyStars; _ = Windows; _ = Shadow; _ = FlameGlow; _ = NeutralTile;
    }

    /// <summary>
    /// Paints, on the calling thread, the platform tiles and sky gradients a built-in look's scene
    /// binds its views with (one of each per background), so the scene's first frame finds them.
    /// </summary>
    public static void PaintLook(ThemeLook look)
    {
        var palette = look.Backgrounds.Length > 0 ? look.Backgrounds : ThemeLooks.For(0).Backgrounds;
        foreach (var bg in palette)
        {
            var skin = new SkinSet { tileColor = bg.Tile, fireColor = bg.Fire, skyTop = bg.SkyTop, skyHorizon = bg.Horizon };
            Tile(skin.tileColor, skin.fireColor);
            Sky(ThemeMood.From(skin), SkyView.Horizon);
        }
    }

    private static Texture2D Get(string key, Func<Texture2D> paint)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var t)) return t;
            t = paint();
            t.name = key;
            cache[key] = t;
            return t;
        }
    }

    private static string Key(Color c) => string.Format(CultureInfo.InvariantCulture, "_{0:X2}{1:X2}{2:X2}", c.R8, c.G8, c.B8);

    private static Texture2D PaintStar(int size)
    {
        var t = new Texture2D(size, size);
        float c = size * 0.5f, outer = size * 0.46f, inner = outer * 0.45f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = c - (y + 0.5f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float ang = MathF.Atan2(dx, dy); // 0 at the top point
                float sector = MathF.PI * 2f / 5f;
                float a = MathF.Abs(((ang % sector) + sector) % sector - sector * 0.5f) / (sector * 0.5f); // 1 at a point, 0 between
                float edge = Mathf.Lerp(inner, outer, MathF.Pow(a, 1.6f));
                float cover = Mathf.Clamp01((edge - r) / 1.5f + 0.5f);
                float glow = Mathf.Clamp01(1f - r / (size * 0.5f)) * 0.35f;
                float shade = 1f - 0.25f * Mathf.Clamp01(r / outer);
                var k = new Color(shade, shade, shade * 0.92f, MathF.Max(cover, glow * glow));
                t.SetPixel(x, y, k);
            }
        t.Apply();
        return t;
    }

    /// <summary>A column of light: bright at the bottom, fading upward and toward both sides.</summary>
    private static Texture2D PaintBeam(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = 1f - (y + 0.5f) / h; // v 0 at the bottom
                float across = MathF.Sin(u * MathF.PI);
                float a = MathF.Pow(across, 2.2f) * MathF.Pow(1f - v, 1.4f);
                t.SetPixel(x, y, Color.white.WithAlpha(a));
            }
        t.Apply();
        return t;
    }

    /// <summary>The road surface: glowing rails at both edges, a faint lane grid between; white so a material tints it.</summary>
    private static Texture2D PaintRoad(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                float edge = MathF.Min(u, 1f - u);
                float rail = MathF.Exp(-MathF.Pow(edge / 0.018f, 2f)) + 0.35f * MathF.Exp(-MathF.Pow(edge / 0.08f, 2f));
                float lane = MathF.Abs(u - 0.5f) < 0.004f ? 0.18f : 0f;
                float third = MathF.Abs(u - 1f / 3f) < 0.003f || MathF.Abs(u - 2f / 3f) < 0.003f ? 0.1f : 0f;
                float cross = (y % 32) < 2 ? 0.12f : 0f;
                float a = Mathf.Clamp01(rail + lane + third + cross * (1f - rail) + 0.05f);
                t.SetPixel(x, y, Color.white.WithAlpha(a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Tower faces: rows of small lit windows, some dark, over a dim wall; white so a material tints it.</summary>
    private static Texture2D PaintWindows(int w, int h)
    {
        var t = new Texture2D(w, h);
        var rng = new System.Random(3);
        const int cw = 8, ch = 8;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color(0.32f, 0.32f, 0.36f, 1f));
        for (int cy = 0; cy < h / ch; cy++)
            for (int cx = 0; cx < w / cw; cx++)
            {
                double r = rng.NextDouble();
                float k = r < 0.45 ? 0.42f : 0.65f + 0.35f * (float)rng.NextDouble();
                for (int y = cy * ch + 2; y < cy * ch + ch - 2; y++)
                    for (int x = cx * cw + 2; x < cx * cw + cw - 2; x++) t.SetPixel(x, y, new Color(k, k, k * 0.95f, 1f));
            }
        t.Apply();
        return t;
    }

    /// <summary>The ball's skin: a bright band round the equator and soft stripes, so its spin shows.</summary>
    private static Texture2D PaintBall(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = (y + 0.5f) / h, u = (x + 0.5f) / w;
                float band = MathF.Exp(-MathF.Pow((v - 0.5f) / 0.07f, 2f));
                float stripe = 0.5f + 0.5f * MathF.Cos(u * MathF.PI * 8f);
                float k = 0.78f + 0.22f * band + 0.06f * stripe * (1f - band);
                t.SetPixel(x, y, new Color(k, k, k, 1f));
            }
        t.Apply();
        return t;
    }
}
