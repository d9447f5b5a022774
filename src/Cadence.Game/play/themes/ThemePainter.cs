using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Themes;

/// <summary>
/// A small raster painter for the theme art: shapes in picture units (x 0..1 left to right, y 0..1
/// bottom to top), each pixel covered by four samples so edges come out smooth, painted over what
/// is already there.
/// </summary>
internal sealed class ThemePainter
{
    public readonly int w, h;
    private readonly Color[] px;
    private static readonly (float x, float y)[] Samples = { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) };

    public ThemePainter(int width, int height)
    {
        w = width; h = height;
        px = new Color[w * h];
    }

    /// <summary>Covers the pixels of the box (x0, y0)-(x1, y1) where <paramref name="inside"/> holds.</summary>
    public ThemePainter Fill(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, Color c)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) * w)), ix1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(x0, x1) * w));
        int iy0 = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) * h)), iy1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(y0, y1) * h));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                int n = 0;
                foreach (var (sx, sy) in Samples)
                    if (inside((x + sx) / w, (y + sy) / h)) n++;
                if (n > 0) Blend(x, y, c, n / 4f);
            }
        return this;
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        int i = (h - 1 - y) * w + x;
        float a = c.a * cover;
        var d = px[i];
        float outA = a + d.a * (1f - a);
        if (outA <= 0f) return;
        px[i] = new Color((c.r * a + d.r * d.a * (1f - a)) / outA, (c.g * a + d.g * d.a * (1f - a)) / outA, (c.b * a + d.b * d.a * (1f - a)) / outA, outA);
    }

    public ThemePainter Rect(float x0, float y0, float x1, float y1, Color c) =>
        Fill(x0, y0, x1, y1, (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1, c);

    /// <summary>An ellipse in picture units; <paramref name="ry"/> is measured in the picture's height.</summary>
    public ThemePainter Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Fill(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1f, c);

    /// <summary>A circle that stays round whatever the picture's proportions (<paramref name="r"/> in widths).</summary>
    public ThemePainter Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r * w / h, c);

    public ThemePainter Ring(float cx, float cy, float r, float thickness, Color c)
    {
        float k = (float)w / h;
        return Fill(cx - r, cy - r * k, cx + r, cy + r * k, (x, y) =>
        {
            float d = MathF.Sqrt(Sq(x - cx) + Sq((y - cy) / k));
            return d <= r && d >= r - thickness;
        }, c);
    }

    public ThemePainter Poly(Color c, params (float x, float y)[] pts)
    {
        float x0 = pts.Min(p => p.x), x1 = pts.Max(p => p.x), y0 = pts.Min(p => p.y), y1 = pts.Max(p => p.y);
        return Fill(x0, y0, x1, y1, (x, y) => InPoly(pts, x, y), c);
    }

    /// <summary>A thick straight stroke from (ax, ay) to (bx, by), <paramref name="width"/> in picture widths.</summary>
    public ThemePainter Line(float ax, float ay, float bx, float by, float width, Color c)
    {
        float k = (float)w / h, r = width / 2f;
        return Fill(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r * k, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r * k, (x, y) =>
        {
            float px0 = x - ax, py0 = (y - ay) / k, dx = bx - ax, dy = (by - ay) / k;
            float len = dx * dx + dy * dy;
            float t = len > 0f ? Math.Clamp((px0 * dx + py0 * dy) / len, 0f, 1f) : 0f;
            return Sq(px0 - t * dx) + Sq(py0 - t * dy) <= r * r;
        }, c);
    }

    /// <summary>A soft round glow, brightest in the middle.</summary>
    public ThemePainter Glow(float cx, float cy, float r, Color c)
    {
        float k = (float)w / h;
        int ix0 = Math.Max(0, (int)((cx - r) * w)), ix1 = Math.Min(w - 1, (int)((cx + r) * w) + 1);
        int iy0 = Math.Max(0, (int)((cy - r * k) * h)), iy1 = Math.Min(h - 1, (int)((cy + r * k) * h) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float d = MathF.Sqrt(Sq((x + 0.5f) / w - cx) + Sq(((y + 0.5f) / h - cy) / k)) / r;
                if (d < 1f) Blend(x, y, c, Sq(1f - d));
            }
        return this;
    }

    /// <summary>A vertical gradient over the whole picture, bottom colour to top colour.</summary>
    public ThemePainter Gradient(Color bottom, Color top)
    {
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(bottom, top, (y + 0.5f) / h);
            for (int x = 0; x < w; x++) Blend(x, y, c, 1f);
        }
        return this;
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(w, h) { name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, px[y * w + x]);
        t.Apply();
        return t;
    }

    private static float Sq(float v) => v * v;

    private static bool InPoly((float x, float y)[] pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            if ((pts[i].y > y) != (pts[j].y > y) && x < (pts[j].x - pts[i].x) * (y - pts[i].y) / (pts[j].y - pts[i].y) + pts[i].x)
                inside = !inside;
        return inside;
    }
}
