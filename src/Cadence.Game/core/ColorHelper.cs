using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>A few shared colours and the lightening rule used to shade theme colours.</summary>
public struct ColorHelper
{
    public static readonly Color black = new(0f, 0f, 0f, 1f);
    public static readonly Color white = new(1f, 1f, 1f, 1f);
    public static readonly Color yellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color whiteAlpha = new(1f, 1f, 1f, 0.7f);

    /// <summary>Adds <paramref name="percent"/> to the HSV value (negative darkens; no clamping) and returns an opaque colour.</summary>
    public static Color Lighter(Color c, float percent)
    {
        RGBToHSV(c, out float h, out float s, out float v);
        var result = Color.HSVToRGB(h, s, v + percent);
        result.a = 1f;
        return result;
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        if (d <= 0f) { h = 0f; return; }
        if (max == c.r) h = (c.g - c.b) / d + (c.g < c.b ? 6f : 0f);
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f;
    }
}
