/*
 * Draws the icons from formulas instead of loading image files. Each icon method hands
 * UiSprites.Cached a key and a builder, and the builder calls Shape with a test that tells whether
 * a point lies inside the figure. The tests work in coordinates from -1 to 1 on both axes, with y
 * growing downwards, so they do not depend on the pixel size.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>Small white icons of the browser (tinted by their images): the diamond, the play triangle, a star and the endless mark.</summary>
public static class BrowserSprites
{
    /// <summary>
    /// Widest at y = -0.1, where |x| may reach 0.9 / 1.25 = 0.72, and cut flat at y = 0.45.
    /// </summary>
    public static Sprite Diamond() => UiSprites.Cached("icon-diamond", () => Shape("icon-diamond", 48, (x, y) => MathF.Abs(x) * 1.25f + MathF.Abs(y + 0.1f) <= 0.9f && y < 0.45f));

    public static Sprite PlayTriangle() => UiSprites.Cached("icon-play", () => Shape("icon-play", 48, (x, y) => x >= -0.55f && MathF.Abs(y) <= (0.75f - x) * 0.62f && x <= 0.75f));

    public static Sprite Star() => UiSprites.Cached("icon-star", () => Shape("icon-star", 48, InStar));

    public static Sprite Infinity() => UiSprites.Cached("icon-infinity", () => Shape("icon-infinity", 48, (x, y) =>
    {
        // Distances to two ring centres at x = 0.42 and x = -0.42. The outer radius is also 0.42,
        // so the rings just touch at the origin; moving the centres apart would split the mark.
        float a = MathF.Sqrt((x - 0.42f) * (x - 0.42f) + y * y), b = MathF.Sqrt((x + 0.42f) * (x + 0.42f) + y * y);
        return (a is >= 0.24f and <= 0.42f) || (b is >= 0.24f and <= 0.42f);
    }));

    public static Sprite Heart() => UiSprites.Cached("icon-heart", () => Shape("icon-heart", 48, (x, y) =>
    {
        // Negating y turns the downward axis up, which the heart equation expects.
        float hx = x * 1.25f, hy = -y * 1.25f + 0.15f;
        float a = hx * hx + hy * hy - 1f;
        return a * a * a - hx * hx * hy * hy * hy <= 0f;
    }));

    private static bool InStar(float x, float y)
    {
        // A five-pointed star: inside when the radius is below the star's outline at that angle.
        float r = MathF.Sqrt(x * x + y * y);
        float angle = MathF.Atan2(x, -y);
        float sector = MathF.PI * 2f / 5f;
        // Folds the angle into one of five equal sectors, measured from its middle. The second
        // remainder is needed because % keeps the sign and Atan2 is negative for x below 0: -90
        // degrees gives -18, then 54, then 18 off the middle, where the outline is 0.4 + 0.55 *
        // 0.5 = 0.675.
        float a = ((angle % sector) + sector) % sector - sector / 2f;
        const float tip = 0.95f, valley = 0.4f;
        return r <= valley + (tip - valley) * (1f - MathF.Abs(a) / (sector / 2f));
    }

    private static Sprite Shape(string name, int size, Func<float, float, bool> inside)
    {
        var tex = new Texture2D(size, size) { name = name };
        const int samples = 3;
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            int hits = 0;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                float x = ((px + (sx + 0.5f) / samples) / size) * 2f - 1f;
                float y = ((py + (sy + 0.5f) / samples) / size) * 2f - 1f; // row 0 is the top
                if (inside(x, y)) hits++;
            }
            // Alpha is the share of the 3 x 3 sample points inside the figure, which smooths the
            // edge: 6 hits give 0.67. The cast avoids integer division, which would leave only 0
            // or 1.
            tex.SetPixel(px, py, new Color(1f, 1f, 1f, hits / (float)(samples * samples)));
        }
        tex.Apply();
        return new Sprite(tex, null, name);
    }
}
