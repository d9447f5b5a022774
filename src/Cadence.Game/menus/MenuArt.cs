using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The menus' own icons, drawn procedurally once and shared: a five-pointed star, a cut gem for
/// the diamonds, a play triangle, a pause mark, a settings cog and a soft fade. All white, so an image's colour tints them.
/// </summary>
public static class MenuArt
{
    private static Sprite Cached(string key, Func<Sprite> make) => UiSprites.Cached("menu-" + key, make);

    /// <summary>A five-pointed star pointing up.</summary>
    public static Sprite Star(int size = 128) => Cached("star" + size, () =>
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.48f : 0.2f;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            pts[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.52f + r * MathF.Sin(a));
        }
        return Polygon(size, pts, "menu-star");
    });

    /// <summary>A cut gem: a flat crown over a pointed pavilion.</summary>
    public static Sprite Diamond(int size = 96) => Cached("gem" + size, () => Polygon(size, new[]
    {
        new Vector2(0.5f, 0.06f), new Vector2(0.96f, 0.6f), new Vector2(0.78f, 0.88f),
        new Vector2(0.22f, 0.88f), new Vector2(0.04f, 0.6f),
    }, "menu-gem"));

    public static Sprite Play(int size = 96) => Cached("play" + size, () => Polygon(size, new[]
    {
        new Vector2(0.25f, 0.12f), new Vector2(0.9f, 0.5f), new Vector2(0.25f, 0.88f),
    }, "menu-play"));

    /// <summary>A cog with eight rounded-off teeth around a round hole: the settings mark.</summary>
    public static Sprite Gear(int size = 96) => Cached("gear" + size, () => Fill(size, p =>
    {
        var d = p - new Vector2(0.5f, 0.5f);
        float r = d.Length();
        if (r < 0.15f) return false;
        float a = MathF.Atan2(d.Y, d.X);
        // Teeth as a clipped wave, so their flanks slope like a cog's.
        float tooth = Math.Clamp(MathF.Cos(8f * a) * 1.6f, -1f, 1f);
        return r < 0.38f + 0.085f * tooth;
    }, "menu-gear"));

    /// <summary>
    /// A glow that is solid at its top and fades out smoothly towards its bottom, so a coloured
    /// band behind a screen ends without an edge.
    /// </summary>
    public static Sprite FadeDown(int height = 256) => Cached("fade" + height, () =>
    {
        height = Math.Clamp(height, 8, 1024);
        var tex = new Texture2D(4, height) { name = "menu-fade" };
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the top; the first third stays solid.
            float t = Mathf.Clamp01((y + 0.5f) / height * 1.5f - 0.5f);
            float a = 1f - t * t * (3f - 2f * t);
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        tex.Apply();
        return new Sprite(tex, null, "menu-fade");
    });

    /// <summary>
    /// A hand pointing up with its index finger, the other fingers curled into the palm and the
    /// thumb along its side: the mark that shows where to press and drag. The fingertip is at
    /// (0.42, 0.94) of the square.
    /// </summary>
    public static Sprite Hand(int size = 128) => Cached("hand" + size, () => Fill(size, p =>
        Capsule(p, new Vector2(0.42f, 0.5f), new Vector2(0.42f, 0.86f), 0.085f)
        || RoundedBox(p, new Vector2(0.53f, 0.3f), new Vector2(0.21f, 0.2f), 0.1f)
        || Capsule(p, new Vector2(0.56f, 0.46f), new Vector2(0.58f, 0.52f), 0.075f)
        || Capsule(p, new Vector2(0.7f, 0.42f), new Vector2(0.71f, 0.46f), 0.07f)
        || Capsule(p, new Vector2(0.3f, 0.36f), new Vector2(0.2f, 0.5f), 0.07f)
        || RoundedBox(p, new Vector2(0.55f, 0.1f), new Vector2(0.16f, 0.09f), 0.04f), "menu-hand"));

    private static bool Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) <= r;
    }

    private static bool RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) <= r;
    }

    /// <summary>Fills a polygon given in 0..1 coordinates (y up), anti-aliased by 4×4 sampling.</summary>
    public static Sprite Polygon(int size, Vector2[] pts, string name) => Fill(size, p => Inside(pts, p), name);

    /// <summary>Fills the points (0..1, y up) for which <paramref name="inside"/> holds, anti-aliased by 4×4 sampling.</summary>
    private static Sprite Fill(int size, Func<Vector2, bool> inside, string name)
    {
        size = Math.Clamp(size, 8, 512);
        var tex = new Texture2D(size, size) { name = name };
        const int ss = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int hits = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / ss) / size, 1f - (y + (sy + 0.5f) / ss) / size);
                if (inside(p)) hits++;
            }
            tex.SetPixel(x, y, new Color(1, 1, 1, hits / (float)(ss * ss)));
        }
        tex.Apply();
        return new Sprite(tex, null, name);
    }

    internal static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
