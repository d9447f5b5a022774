using System.Numerics;

namespace Cadence.Engine.Rendering;

/// <summary>
/// Procedural art: the gradients, tiles, soft dots, noise and patterns the game paints its
/// surfaces and effects with, since it ships no image files of its own. Edges are antialiased,
/// and fully transparent pixels keep the colour of the shape next to them, so bilinear filtering
/// never pulls a dark fringe into a soft edge.
/// </summary>
public static class TextureFactory
{
    private static Texture2D defaultParticle;
    private static Texture2D white;

    /// <summary>The soft round dot particles use when they have no texture of their own.</summary>
    public static Texture2D DefaultParticle => defaultParticle ??= Halo(64, Color.white, 0.35f, "particle");

    /// <summary>A 4×4 white texture.</summary>
    public static Texture2D White => white ??= Solid(4, 4, Color.white);

    public static Texture2D Solid(int width, int height, Color color)
    {
        var t = new Texture2D(width, height) { name = "solid" };
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++) Put(t, x, y, color);
        t.Apply();
        return t;
    }

    /// <summary>Top colour at row 0 blending to the bottom colour at the last row.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color top, Color bottom) =>
        VerticalGradient(width, height, new[] { top, bottom });

    /// <summary>Evenly spaced colour stops from the top row to the bottom row.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color[] stops)
    {
        var t = new Texture2D(width, height) { name = "vgradient" };
        for (int y = 0; y < t.height; y++)
        {
            Color c = Sample(stops, t.height == 1 ? 0f : y / (float)(t.height - 1));
            for (int x = 0; x < t.width; x++) Put(t, x, y, c);
        }
        t.Apply();
        return t;
    }

    public static Texture2D HorizontalGradient(int width, int height, Color left, Color right)
    {
        var t = new Texture2D(width, height) { name = "hgradient" };
        for (int x = 0; x < t.width; x++)
        {
            Color c = Color.Lerp(left, right, t.width == 1 ? 0f : x / (float)(t.width - 1));
            for (int y = 0; y < t.height; y++) Put(t, x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>Centre colour blending to the edge colour at the inscribed circle and beyond.</summary>
    public static Texture2D RadialGradient(int size, Color center, Color edge, float power = 1f)
    {
        var t = new Texture2D(size, size) { name = "rgradient" };
        float c = (t.width - 1) * 0.5f, r = MathF.Max(0.5f, t.width * 0.5f);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float d = MathF.Min(1f, MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / r);
                Put(t, x, y, Color.Lerp(center, edge, MathF.Pow(d, MathF.Max(0.01f, power))));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A rounded rectangle tile with a border and a soft outer glow, as used for platforms and
    /// buttons. The shape is inset by <paramref name="glowWidth"/> pixels on every side so the glow
    /// fits inside the texture; <paramref name="sheen"/> lightens the top of the fill a little.
    /// </summary>
    public static Texture2D RoundedTile(int width, int height, float cornerRadius, Color fill, Color border,
        float borderWidth = 0f, Color? glow = null, float glowWidth = 0f, float sheen = 0.12f)
    {
        var t = new Texture2D(width, height) { name = "tile" };
        glowWidth = MathF.Max(0f, glowWidth);
        var half = new Vector2(t.width * 0.5f - glowWidth, t.height * 0.5f - glowWidth);
        half = Vector2.Max(half, new Vector2(1f));
        float r = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, half.Y));
        var center = new Vector2(t.width * 0.5f, t.height * 0.5f);
        Color g = glow ?? Color.clear;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - center;
                float d = RoundedBoxDistance(p, half, r);
                float inside = Coverage(d);
                float across = 1f - (y + 0.5f) / t.height;
                Color body = fill;
                if (sheen != 0f) body = Color.Lerp(body, Color.white.WithAlpha(body.a), sheen * MathF.Max(0f, across - 0.35f) / 0.65f);
                if (borderWidth > 0f) body = Color.Lerp(body, border, 1f - Coverage(d + borderWidth));
                Color halo = g;
                halo.a *= glowWidth > 0f && d > 0f ? MathF.Exp(-3f * (d / glowWidth) * (d / glowWidth)) : (d <= 0f ? 1f : 0f);
                body.a *= inside;
                Put(t, x, y, Over(body, halo));
            }
        t.Apply();
        return t;
    }

    /// <summary>A filled disc with an antialiased edge softened over <paramref name="softness"/> of its radius.</summary>
    public static Texture2D Circle(int size, Color color, float softness = 0.04f)
    {
        var t = new Texture2D(size, size) { name = "circle" };
        float c = t.width * 0.5f, r = t.width * 0.5f - 1f;
        float soft = MathF.Max(1f, softness * r);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) - r;
                Color k = color;
                k.a *= Mathf.Clamp01(0.5f - d / soft);
                Put(t, x, y, k);
            }
        t.Apply();
        return t;
    }

    /// <summary>A glow: full colour within <paramref name="core"/> of the radius, then a smooth falloff to nothing at the edge.</summary>
    public static Texture2D Halo(int size, Color color, float core = 0.2f, string name = "halo")
    {
        var t = new Texture2D(size, size) { name = name };
        float c = t.width * 0.5f, r = t.width * 0.5f;
        core = Mathf.Clamp01(core);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / r;
                float a = d <= core ? 1f : d >= 1f ? 0f : 1f - Mathf.SmoothStep(0f, 1f, (d - core) / (1f - core));
                Color k = color;
                k.a *= a * a;
                Put(t, x, y, k);
            }
        t.Apply();
        return t;
    }

    /// <summary>A ring of <paramref name="thickness"/> (fraction of the radius) at the outer edge, soft on both sides.</summary>
    public static Texture2D Ring(int size, Color color, float thickness = 0.15f, float softness = 0.05f)
    {
        var t = new Texture2D(size, size) { name = "ring" };
        float c = t.width * 0.5f, r = t.width * 0.5f - 1f;
        float w = MathF.Max(1f, thickness * r) * 0.5f, soft = MathF.Max(1f, softness * r);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float d = MathF.Abs(MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) - (r - w)) - w;
                Color k = color;
                k.a *= Mathf.Clamp01(0.5f - d / soft);
                Put(t, x, y, k);
            }
        t.Apply();
        return t;
    }

    /// <summary>A gem: a rhombus with a lighter upper facet and a soft edge.</summary>
    public static Texture2D Diamond(int size, Color color, float softness = 0.03f)
    {
        var t = new Texture2D(size, size) { name = "diamond" };
        float c = t.width * 0.5f, r = t.width * 0.5f - 1f;
        float soft = MathF.Max(1f, softness * r);
        Color light = Color.Lerp(color, Color.white.WithAlpha(color.a), 0.45f);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float px = x + 0.5f - c, py = y + 0.5f - c;
                float d = (MathF.Abs(px) + MathF.Abs(py) - r) * 0.7071f;
                Color k = py < 0f && MathF.Abs(px) < -py + r * 0.2f ? Color.Lerp(color, light, 1f - (-py / r)) : color;
                k.a *= Mathf.Clamp01(0.5f - d / soft);
                Put(t, x, y, k);
            }
        t.Apply();
        return t;
    }

    /// <summary>Smooth value noise of a few octaves, mapped between two colours; tiles seamlessly when the size is a multiple of <paramref name="cell"/>.</summary>
    public static Texture2D Noise(int width, int height, int seed, int cell, Color low, Color high, int octaves = 3)
    {
        var t = new Texture2D(width, height) { name = "noise" };
        cell = Math.Max(1, cell);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float v = 0f, amp = 0.5f, total = 0f;
                int c = cell;
                for (int o = 0; o < octaves && c >= 1; o++)
                {
                    v += amp * ValueNoise(seed + o * 101, x / (float)c, y / (float)c, Math.Max(1, t.width / c), Math.Max(1, t.height / c));
                    total += amp;
                    amp *= 0.5f;
                    c /= 2;
                }
                Put(t, x, y, Color.Lerp(low, high, total > 0f ? v / total : 0f));
            }
        t.Apply();
        return t;
    }

    /// <summary>A night sky: scattered points of light of varied size and brightness over a background.</summary>
    public static Texture2D Stars(int width, int height, int count, int seed, Color background, Color star)
    {
        var t = new Texture2D(width, height) { name = "stars" };
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++) Put(t, x, y, background);
        var rng = new System.Random(seed);
        for (int i = 0; i < count; i++)
        {
            float sx = (float)rng.NextDouble() * t.width, sy = (float)rng.NextDouble() * t.height;
            float radius = 0.6f + (float)Math.Pow(rng.NextDouble(), 3) * 2.2f;
            float bright = 0.35f + 0.65f * (float)rng.NextDouble();
            int x0 = (int)(sx - radius - 1), x1 = (int)(sx + radius + 1), y0 = (int)(sy - radius - 1), y1 = (int)(sy + radius + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    if ((uint)x >= (uint)t.width || (uint)y >= (uint)t.height) continue;
                    float d = MathF.Sqrt((x + 0.5f - sx) * (x + 0.5f - sx) + (y + 0.5f - sy) * (y + 0.5f - sy));
                    float a = Mathf.Clamp01(1f - d / radius) * bright * star.a;
                    if (a <= 0f) continue;
                    Put(t, x, y, Over(star.WithAlpha(a), t.GetPixel(x, y)));
                }
        }
        t.Apply();
        return t;
    }

    /// <summary>Alternating bands of two colours, <paramref name="stripeWidth"/> pixels wide, vertical or diagonal, with soft edges.</summary>
    public static Texture2D Stripes(int width, int height, int stripeWidth, Color a, Color b, bool diagonal = false)
    {
        var t = new Texture2D(width, height) { name = "stripes" };
        float w = Math.Max(1, stripeWidth);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float s = diagonal ? x + y + 1f : x + 0.5f;
                float phase = (s / w) % 2f;
                // Distance to the nearer band edge, for a one-pixel antialiased transition.
                float edge = MathF.Min(MathF.Abs(phase - 1f), MathF.Min(phase, 2f - phase)) * w;
                Color inBand = phase < 1f ? a : b, other = phase < 1f ? b : a;
                Put(t, x, y, Color.Lerp(other, inBand, Mathf.Clamp01(0.5f + edge)));
            }
        t.Apply();
        return t;
    }

    public static Texture2D Checker(int width, int height, int cell, Color a, Color b)
    {
        var t = new Texture2D(width, height) { name = "checker" };
        cell = Math.Max(1, cell);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                Put(t, x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite ToSprite(Texture2D texture, string name = "") => new(texture, null, name.Length > 0 ? name : texture.name);

    // --- helpers -------------------------------------------------------------------------------

    private static float Coverage(float signedDistance) => Mathf.Clamp01(0.5f - signedDistance);

    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static Color Sample(Color[] stops, float t)
    {
        if (stops == null || stops.Length == 0) return Color.white;
        if (stops.Length == 1) return stops[0];
        float f = Mathf.Clamp01(t) * (stops.Length - 1);
        int i = Math.Min(stops.Length - 2, (int)f);
        return Color.Lerp(stops[i], stops[i + 1], f - i);
    }

    /// <summary>Straight-alpha "over"; where both are transparent the top colour is kept.</summary>
    private static Color Over(Color top, Color bottom)
    {
        float a = top.a + bottom.a * (1f - top.a);
        if (a <= 1e-5f) return new Color(top.r, top.g, top.b, 0f);
        float k = bottom.a * (1f - top.a);
        return new Color((top.r * top.a + bottom.r * k) / a, (top.g * top.a + bottom.g * k) / a, (top.b * top.a + bottom.b * k) / a, a);
    }

    private static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u ^ (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u;
            h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float ValueNoise(int seed, float x, float y, int wrapX, int wrapY)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Mod(x0, wrapX), xb = Mod(x0 + 1, wrapX), ya = Mod(y0, wrapY), yb = Mod(y0 + 1, wrapY);
        float top = Mathf.LerpUnclamped(Hash(seed, xa, ya), Hash(seed, xb, ya), fx);
        float bottom = Mathf.LerpUnclamped(Hash(seed, xa, yb), Hash(seed, xb, yb), fx);
        return Mathf.LerpUnclamped(top, bottom, fy);
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static void Put(Texture2D t, int x, int y, Color c) => t.SetPixel(x, y, c);
}
