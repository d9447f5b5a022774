using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Props;

/// <summary>
/// The procedural pieces the props and movers are made of: shapes with their own materials,
/// glowing cards, and a few painted textures (wings, sails, wakes, water, silhouettes), painted
/// once per process through the sprite cache and shared by every scene that shows them.
/// </summary>
public static class PropArt
{
    public static Sprite Painted(string key, Func<Texture2D> paint) =>
        UiSprites.Cached("prop-" + key, () => { var t = paint(); t.name = "prop-" + key; return new Sprite(t, null, t.name); });

    public static Texture2D Glow => Painted("glow", () => TextureFactory.Halo(64, Color.white, 0.15f)).texture;
    public static Sprite GlowSprite => Painted("glow", () => TextureFactory.Halo(64, Color.white, 0.15f));

    /// <summary>A shape on its own object with a material of its own.</summary>
    public static ShapeRenderer Part(Transform parent, string name, Shape shape, Vector3 position, Vector3 scale, Color color,
        Color? emission = null, bool unlit = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = shape;
        r.material = new Material(color, unlit) { name = name, emission = emission ?? Color.black };
        return r;
    }

    /// <summary>A world-space sphere emitter with the given rate, speed, size, lifetime and cap; the caller tunes the rest.</summary>
    public static ParticleSystem Particles(Transform parent, string name, float rate, float speed, float size, float life, int max, float radius = 0.3f)
    {
        var ps = new GameObject(name, parent).AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = radius;
        ps.emissionRate = rate;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startLifetime = life;
        ps.maxParticles = max;
        ps.simulationSpace = ParticleSpace.World;
        return ps;
    }

    /// <summary>A one-shot burst: a twentieth of a second of emission, played only when asked.</summary>
    public static ParticleSystem Burst(Transform parent, string name, float rate, float speed, float size, float life, int max, Vector3 pull)
    {
        var ps = Particles(parent, name, rate, speed, size, life, max);
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.05f;
        // A pull of its own, whatever the ball's hops do to the global gravity.
        ps.ownGravity = pull;
        ps.gravityModifier = 1f;
        return ps;
    }

    /// <summary>A camera-facing additive glow card of the given world size.</summary>
    public static SpriteRenderer GlowCard(Transform parent, string name, Vector3 position, float size, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var s = go.AddComponent<SpriteRenderer>();
        s.sprite = GlowSprite;
        s.pixelsPerUnit = 64f / size;
        s.color = color;
        s.additive = true;
        s.faceCamera = true;
        return s;
    }

    /// <summary>A flat card (a quad) showing a painted texture, both faces drawn.</summary>
    public static ShapeRenderer Card(Transform parent, string name, Texture2D texture, Vector3 position, Vector3 scale, Color color, bool additive = false)
    {
        var r = Part(parent, name, Shape.Quad, position, scale, color, unlit: true);
        r.material.mainTexture = texture;
        r.material.doubleSided = true;
        r.material.transparent = true;
        r.material.additive = additive;
        return r;
    }

    /// <summary>White along the four edges, fading to nothing a quarter of the way in; stretched over a screen it frames it in light.</summary>
    public static Sprite EdgeGlow => Painted("edgeglow", () => Paint(64, 64, (u, v) =>
    {
        float d = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        float a = Mathf.Clamp01(1f - d / 0.25f);
        return new Color(1f, 1f, 1f, a * a);
    }));

    public static Color Bright(Color c, float toWhite) => Color.Lerp(c, Color.white, toWhite).WithAlpha(1f);

    /// <summary>A feathered wing, its root at the left edge, tip at the right, white so a material tints it.</summary>
    public static Texture2D Wing => Painted("wing", () => Paint(128, 64, (u, v) =>
    {
        // The leading edge curves from the root up to the tip; feathers fray the trailing edge.
        float lead = 0.25f + 0.5f * MathF.Sqrt(u);
        float trail = lead - (0.55f - 0.4f * u) - 0.06f * MathF.Abs(MathF.Sin(u * 22f)) * u;
        float a = Smooth(lead - v, 0.03f) * Smooth(v - trail, 0.03f) * Smooth(1f - u, 0.02f);
        return Color.white.WithAlpha(a);
    })).texture;

    /// <summary>A bat's wing: scalloped between the finger bones.</summary>
    public static Texture2D BatWing => Painted("batwing", () => Paint(128, 64, (u, v) =>
    {
        float lead = 0.7f + 0.25f * u;
        float scallop = 0.2f + 0.25f * MathF.Abs(MathF.Sin(u * MathF.PI * 3f)) + 0.1f * u;
        float a = Smooth(lead - v, 0.02f) * Smooth(v - scallop, 0.02f) * Smooth(0.98f - u, 0.02f);
        return Color.white.WithAlpha(a);
    })).texture;

    /// <summary>A sail: a triangle with a slight belly and faint seams.</summary>
    public static Texture2D Sail => Painted("sail", () => Paint(64, 128, (u, v) =>
    {
        float edge = (1f - v) * 0.95f + 0.08f * MathF.Sin(v * MathF.PI);
        float a = Smooth(edge - u, 0.02f) * Smooth(u - 0.02f, 0.02f) * Smooth(v - 0.04f, 0.02f);
        float seam = MathF.Abs(MathF.Sin(v * 24f)) < 0.08f ? 0.85f : 1f;
        return new Color(seam, seam, seam, a);
    })).texture;

    /// <summary>A boat's wake: a soft V of foam fading behind the boat (v 0 at the boat).</summary>
    public static Texture2D Wake => Painted("wake", () => Paint(64, 128, (u, v) =>
    {
        float spread = 0.08f + 0.4f * v;
        float d = MathF.Abs(MathF.Abs(u - 0.5f) - spread * 0.8f);
        float foam = MathF.Exp(-d * d / 0.004f) + 0.35f * Smooth(spread - MathF.Abs(u - 0.5f), 0.05f);
        return Color.white.WithAlpha(Mathf.Clamp01(foam) * (1f - v) * (1f - v));
    })).texture;

    /// <summary>Water: soft bands of ripples with glints, tiling in both directions.</summary>
    public static Texture2D Water => Painted("water", () => Paint(128, 128, (u, v) =>
    {
        float w = MathF.Sin((v + 0.08f * MathF.Sin(u * MathF.PI * 4f)) * MathF.PI * 8f);
        float glint = MathF.Pow(MathF.Max(0f, w), 12f);
        float k = 0.55f + 0.2f * w + 0.5f * glint;
        return new Color(k, k, Mathf.Clamp01(k + 0.05f), 1f);
    })).texture;

    /// <summary>A sleigh pulled by two reindeer, in silhouette, flying to the right (turned about y it flies left).</summary>
    public static Sprite Sleigh => Painted("sleigh", () => Paint(256, 96, (u, v) =>
    {
        // Drawn facing left in these coordinates, then read mirrored.
        float x = (1f - u) * 256f, y = (1f - v) * 96f; // y up from the bottom
        float a = 0f;
        // Sleigh body and its curled runner, on the right.
        if (x > 168f && x < 236f && y > 22f && y < 52f + (x - 168f) * 0.25f) a = 1f;
        if (Ring(x, y, 236f, 40f, 12f, 3f) && x > 232f) a = 1f;
        if (y > 12f && y < 17f && x > 160f && x < 240f) a = 1f;
        if (Ring(x, y, 160f, 24f, 10f, 2.5f) && x < 160f) a = 1f;
        // The figure in the sleigh, and a sack.
        if (Disc(x, y, 206f, 62f, 11f) || Disc(x, y, 206f, 80f, 7f) || Disc(x, y, 228f, 60f, 9f)) a = 1f;
        // Two reindeer ahead, each a body, legs, neck, head and antlers.
        for (int i = 0; i < 2; i++)
        {
            float cx = 118f - i * 62f;
            if (Ellipse(x, y, cx, 44f, 20f, 8f)) a = 1f;
            for (int l = 0; l < 4; l++)
            {
                float lx = cx - 14f + l * 9f + (l % 2 == 0 ? 2f : -2f);
                if (MathF.Abs(x - lx - (y - 30f) * 0.3f) < 2f && y > 24f && y < 40f) a = 1f;
            }
            if (MathF.Abs(x - (cx - 18f) + (y - 50f) * 0.4f) < 3f && y > 44f && y < 62f) a = 1f;
            if (Ellipse(x, y, cx - 26f, 64f, 7f, 4.5f)) a = 1f;
            if ((MathF.Abs(x - (cx - 22f) - (y - 70f) * 0.3f) < 1.5f || MathF.Abs(x - (cx - 16f) - (y - 72f) * 0.6f) < 1.5f) && y > 66f && y < 82f) a = 1f;
        }
        // The reins.
        if (MathF.Abs(y - (44f + (x - 118f) * 0.15f)) < 1f && x > 118f && x < 200f) a = 1f;
        return new Color(0.08f, 0.07f, 0.12f, a);
    }));

    private static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;
    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry) =>
        (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) < 1f;
    private static bool Ring(float x, float y, float cx, float cy, float r, float w)
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return MathF.Abs(d - r) < w;
    }

    private static float Smooth(float d, float width) => Mathf.Clamp01(d / width + 0.5f);

    /// <summary>Paints a texture from a function of (u, v), u left to right, v top to bottom, both 0..1.</summary>
    private static Texture2D Paint(int w, int h, Func<float, float, Color> f)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, f((x + 0.5f) / w, (y + 0.5f) / h));
        t.Apply();
        return t;
    }
}
