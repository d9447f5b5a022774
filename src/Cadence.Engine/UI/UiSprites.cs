using System.Numerics;
using Cadence.Engine.Rendering;

namespace Cadence.Engine.UI;

/// <summary>
/// Procedural sprites the screens are built from: a nine-slice rounded rectangle, a circle, a
/// ring and a soft shadow, all white so a graphic's colour tints them. Made once and shared.
/// </summary>
public static class UiSprites
{
    // One lazy entry per key: a sprite is painted once, by whichever thread asks first, and a
    // thread asking for it meanwhile waits for that one picture only. Painting takes no lock that
    // other keys need, so a worker painting ahead never holds up a scene asking for another sprite.
    private static readonly Dictionary<string, Lazy<Sprite>> cache = new();
    private static readonly object gate = new();

    [ThreadStatic] private static int paintDepth;

    /// <summary>
    /// The one cache of generated sprites: the sprite made for <paramref name="key"/> the first
    /// time, the same one after. Makers outside this class prefix their keys with their own name.
    /// Safe to call from workers that paint ahead.
    /// </summary>
    public static Sprite Cached(string key, Func<Sprite> make)
    {
        Lazy<Sprite> entry;
        lock (gate)
        {
            if (!cache.TryGetValue(key, out entry))
                cache[key] = entry = new Lazy<Sprite>(() => Paint(key, make), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        try { return entry.Value; }
        catch
        {
            // A failed paint is not kept: the next request tries again, as before any was made.
            lock (gate)
                if (cache.TryGetValue(key, out var kept) && ReferenceEquals(kept, entry)) cache.Remove(key);
            throw;
        }
    }

    private static Sprite Paint(string key, Func<Sprite> make)
    {
        // Sprites painted from others' pieces nest; the profile counts the outermost paint.
        using (paintDepth++ == 0 && FrameProfile.Enabled ? FrameProfile.Time("paint UI sprite " + key) : default)
        {
            try { return make(); }
            finally { paintDepth--; }
        }
    }

    /// <summary>A rounded rectangle with corner radius <paramref name="radius"/> pixels, sliced so the corners keep their size.</summary>
    public static Sprite RoundedRect(int radius = 24) => Cached("rr" + radius, () =>
    {
        radius = Math.Clamp(radius, 1, 256);
        int size = radius * 2 + 4;
        var tex = new Texture2D(size, size) { name = "ui-rounded-" + radius };
        float c0 = radius, c1 = size - radius;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float dx = px < c0 ? c0 - px : px > c1 ? px - c1 : 0f;
            float dy = py < c0 ? c0 - py : py > c1 ? py - c1 : 0f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(radius - d + 0.5f)));
        }
        tex.Apply();
        return new Sprite(tex, null, tex.name) { border = new Vector4(radius + 1, radius + 1, radius + 1, radius + 1) };
    });

    /// <summary>A filled, anti-aliased circle.</summary>
    public static Sprite Circle(int diameter = 128) => Cached("circle" + diameter, () => RingTexture(diameter, 0f, "ui-circle-" + diameter));

    /// <summary>A ring whose thickness is <paramref name="thickness"/> of the radius (0..1); with a radial fill it is a countdown ring.</summary>
    public static Sprite Ring(int diameter = 128, float thickness = 0.18f) =>
        Cached("ring" + diameter + "_" + thickness, () => RingTexture(diameter, 1f - Mathf.Clamp01(thickness), "ui-ring-" + diameter));

    private static Sprite RingTexture(int diameter, float innerFraction, string name)
    {
        diameter = Math.Clamp(diameter, 4, 1024);
        var tex = new Texture2D(diameter, diameter) { name = name };
        float r = diameter / 2f, inner = r * innerFraction;
        for (int y = 0; y < diameter; y++)
        for (int x = 0; x < diameter; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Mathf.Clamp01(r - d);
            if (innerFraction > 0f) a = MathF.Min(a, Mathf.Clamp01(d - inner));
            tex.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        tex.Apply();
        return new Sprite(tex, null, name);
    }

    /// <summary>A soft shadow: a rounded rectangle blurred at its edges, sliced so it stretches under panels.</summary>
    public static Sprite SoftShadow(int radius = 24, int blur = 16) => Cached("shadow" + radius + "_" + blur, () =>
    {
        int edge = radius + blur;
        int size = edge * 2 + 4;
        var tex = new Texture2D(size, size) { name = "ui-shadow" };
        float c0 = edge, c1 = size - edge;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float dx = px < c0 ? c0 - px : px > c1 ? px - c1 : 0f;
            float dy = py < c0 ? c0 - py : py > c1 ? py - c1 : 0f;
            float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
            float t = blur <= 0 ? (d <= 0 ? 1f : 0f) : Mathf.Clamp01(1f - d / blur);
            tex.SetPixel(x, y, new Color(0, 0, 0, t * t * (3f - 2f * t)));
        }
        tex.Apply();
        return new Sprite(tex, null, "ui-shadow") { border = new Vector4(edge + 1, edge + 1, edge + 1, edge + 1) };
    });

    /// <summary>A plain white pixel, for code that wants a sprite rather than a colour.</summary>
    public static Sprite White() => Cached("white", () =>
    {
        var tex = new Texture2D(2, 2) { name = "ui-white" };
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) tex.SetPixel(x, y, Color.white);
        tex.Apply();
        return new Sprite(tex, null, "ui-white");
    });
}
