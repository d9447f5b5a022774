using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>How a ball skin is painted over its body colour.</summary>
public enum BallPattern { Plain, Band, Stripes, Dots, Checker, Swirl, Split, Rings, Star }

/// <summary>One ball skin: body, accent (the pattern), glow (halo and trail).</summary>
public readonly record struct BallSkin(Color body, Color accent, Color glow, BallPattern pattern);

/// <summary>
/// The game's ball skins in ball-id order, drawn in code: the shop's pictures, the play ball's
/// surface and its trail all come from this one table, so a skin looks the same everywhere.
/// </summary>
public static class BallSkins
{
    private static Color C(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public static readonly BallSkin[] All =
    {
        new(C(0xFFF7E6), C(0xFFC46B), C(0xFFB85A), BallPattern.Band),
        new(C(0x5CD6FF), C(0xE8FAFF), C(0x3FC8FF), BallPattern.Stripes),
        new(C(0xFF5FA8), C(0xFFE0EF), C(0xFF4F9A), BallPattern.Dots),
        new(C(0x6BF29A), C(0x1E7A4A), C(0x45E88A), BallPattern.Checker),
        new(C(0xA57BFF), C(0xF0E6FF), C(0x9A6BFF), BallPattern.Swirl),
        new(C(0xFFD23F), C(0xFF7A1A), C(0xFFC21A), BallPattern.Star),
        new(C(0xFF6B5C), C(0x2B1B3D), C(0xFF5A47), BallPattern.Split),
        new(C(0x3DDCD0), C(0xFFFFFF), C(0x2FD6C6), BallPattern.Rings),
        new(C(0xF2F2F2), C(0x1A1A2E), C(0xFFFFFF), BallPattern.Checker),
        new(C(0xFF9F43), C(0xFFF0D6), C(0xFF8A1F), BallPattern.Stripes),
        new(C(0x4D7CFF), C(0xFFD23F), C(0x5C8AFF), BallPattern.Star),
        new(C(0xC6FF4D), C(0x3D5C00), C(0xB8FF2E), BallPattern.Dots),
        new(C(0xFF4DD8), C(0x4DF2FF), C(0xFF3DD0), BallPattern.Split),
        new(C(0x2E2A4F), C(0x8CF2FF), C(0x7AE6FF), BallPattern.Rings),
        new(C(0xFFE6A8), C(0xD98A1A), C(0xFFCF66), BallPattern.Swirl),
        new(C(0xFF3B5C), C(0xFFFFFF), C(0xFF2E50), BallPattern.Band),
        new(C(0x8AFFC9), C(0xFF7AC2), C(0x6BFFBD), BallPattern.Stripes),
        new(C(0x1C1C28), C(0xFF4DA6), C(0xFF3D9E), BallPattern.Swirl),
        new(C(0xB3E5FF), C(0x3D6BFF), C(0x9AD8FF), BallPattern.Checker),
        new(C(0xFFB3C7), C(0xFF4D7A), C(0xFF8CA8), BallPattern.Dots),
        new(C(0xE0C3FF), C(0x5A2E99), C(0xC79AFF), BallPattern.Rings),
        new(C(0x40FFB3), C(0x0B3D2E), C(0x2EFFA8), BallPattern.Star),
        new(C(0xFFCC00), C(0x1A1A1A), C(0xFFD400), BallPattern.Stripes),
        new(C(0xFFFFFF), C(0xFF3DAE), C(0xFF9AD6), BallPattern.Split),
    };

    public static int Count => All.Length;

    /// <summary>The skin of a ball id; an id outside the table (a bad stored or remote value) gives skin 0.</summary>
    public static BallSkin Of(int id) => id >= 0 && id < All.Length ? All[id] : All[0];

    /// <summary>The balls a gift can still hand out: every id but ball 0 that the player does not own, in id order.</summary>
    public static List<int> Unowned()
    {
        var ids = new List<int>();
        for (int id = 1; id < Count; id++) if (!Configuration.IsOpenBall(id)) ids.Add(id);
        return ids;
    }

    /// <summary>The trail of a ball: its glow fading out.</summary>
    public static Color[] Trail(int id)
    {
        var g = Of(id).glow;
        return new[] { g.WithAlpha(0.85f), g.WithAlpha(0f) };
    }

    /// <summary>
    /// How much of the accent colour covers a point of the ball, from its direction (unit vector,
    /// y up). The same rule paints the play ball's surface and the shop's picture.
    /// </summary>
    public static float AccentAt(BallPattern pattern, Vector3 n)
    {
        float lon = MathF.Atan2(n.Z, n.X); // -pi..pi around the ball
        float lat = MathF.Asin(Math.Clamp(n.Y, -1f, 1f)); // -pi/2..pi/2
        float Smooth(float d, float w = 0.06f) => Mathf.Clamp01(0.5f - d / w);
        switch (pattern)
        {
            case BallPattern.Band: return Smooth(MathF.Abs(lat) - 0.22f);
            case BallPattern.Stripes: return Smooth(MathF.Abs(MathF.Sin(lat * 4f)) - 0.42f, 0.15f);
            case BallPattern.Dots:
            {
                float best = 9f;
                foreach (var c in DotCentres) best = MathF.Min(best, Vector3.Distance(n, c));
                return Smooth(best - 0.32f);
            }
            case BallPattern.Checker:
                return (MathF.Floor(lon / (MathF.PI / 4f)) + MathF.Floor(lat / (MathF.PI / 4f))) % 2f == 0f ? 1f : 0f;
            case BallPattern.Swirl: return Smooth(MathF.Abs(MathF.Sin(lon * 2f + lat * 3f)) - 0.4f, 0.2f);
            case BallPattern.Split: return Smooth(-n.Y - 0.0f, 0.05f);
            case BallPattern.Rings: return Smooth(MathF.Abs(MathF.Sin(MathF.Acos(Math.Clamp(n.Z, -1f, 1f)) * 5f)) - 0.35f, 0.15f);
            case BallPattern.Star:
            {
                // A five-pointed star on the face toward the viewer (and its twin behind).
                float r = MathF.Sqrt(n.X * n.X + n.Y * n.Y);
                float a = MathF.Atan2(n.Y, n.X) - MathF.PI / 2f;
                float k = MathF.Cos(2.5f * a);
                float reach = 0.32f + 0.26f * MathF.Pow(MathF.Abs(k), 6f) * (k > 0 ? 1f : 0.2f);
                return Smooth(r - reach, 0.05f);
            }
            default: return 0f;
        }
    }

    private static readonly Vector3[] DotCentres = MakeDots();

    private static Vector3[] MakeDots()
    {
        var list = new List<Vector3> { Vector3.UnitY, -Vector3.UnitY };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            list.Add(Vector3.Normalize(new Vector3(MathF.Cos(a), 0.45f, MathF.Sin(a))));
            list.Add(Vector3.Normalize(new Vector3(MathF.Cos(a + MathF.PI / 6f), -0.45f, MathF.Sin(a + MathF.PI / 6f))));
        }
        return list.ToArray();
    }

    /// <summary>The colour of a skin at a direction on the ball, before lighting.</summary>
    public static Color ColourAt(BallSkin skin, Vector3 n) => Color.Lerp(skin.body, skin.accent, AccentAt(skin.pattern, n));

    /// <summary>The play ball's surface: longitude across, latitude down, in the skin's colours.</summary>
    public static Texture2D Surface(int id)
    {
        var skin = Of(id);
        const int w = 128, h = 64;
        var t = new Texture2D(w, h) { name = "ball-skin-" + id };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float lon = ((x + 0.5f) / w) * MathF.PI * 2f - MathF.PI;
                float lat = MathF.PI / 2f - ((y + 0.5f) / h) * MathF.PI;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                t.SetPixel(x, y, ColourAt(skin, n).WithAlpha(1f));
            }
        t.Apply();
        return t;
    }

    private const int PictureColumns = 8;

    /// <summary>
    /// The shop's picture of a ball: a lit sphere with a soft rim glow. Every ball's picture at a
    /// size is one cell of a shared sheet, painted once, so a screen of balls is one texture to
    /// bring to the GPU and no picture waits for a later frame's upload.
    /// </summary>
    public static Sprite Picture(int id, int size = 128)
    {
        if (id < 0 || id >= Count) id = 0;   // as Of: an unknown ball shows the first
        return UiSprites.Cached("ball-skin-" + id + "_" + size, () =>
        {
            var sheet = PictureSheet(size);
            int col = id % PictureColumns, row = id / PictureColumns;
            return new Sprite(sheet, new Rect(col * size, row * size, size, size), "ball-picture-" + id);
        });
    }

    private static Texture2D PictureSheet(int size) => UiSprites.Cached("ball-pictures_" + size, () =>
    {
        int rows = (Count + PictureColumns - 1) / PictureColumns;
        var tex = new Texture2D(PictureColumns * size, Math.Max(1, rows) * size) { name = "ball-pictures-" + size };
        for (int id = 0; id < Count; id++) PaintPicture(tex, Of(id), (id % PictureColumns) * size, (id / PictureColumns) * size, size);
        tex.Apply();
        return new Sprite(tex, null, tex.name);
    }).texture;

    private static void PaintPicture(Texture2D tex, BallSkin skin, int ox, int oy, int size)
    {
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.66f));
        float r = size * 0.40f, c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f - c) / r, py = (c - (y + 0.5f)) / r;
                float d2 = px * px + py * py;
                Color outCol;
                if (d2 <= 1f)
                {
                    var n = new Vector3(px, py, MathF.Sqrt(1f - d2));
                    // Turned a little, so patterns read as round.
                    var turned = Vector3.Normalize(new Vector3(n.X * 0.94f + n.Z * 0.34f, n.Y, -n.X * 0.34f + n.Z * 0.94f));
                    var baseCol = ColourAt(skin, turned);
                    float diffuse = MathF.Max(0f, Vector3.Dot(n, light));
                    float highlight = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Normalize(light + Vector3.UnitZ), n)), 40f);
                    float shade = 0.45f + 0.6f * diffuse;
                    var lit = new Color(baseCol.r * shade + highlight * 0.7f, baseCol.g * shade + highlight * 0.7f, baseCol.b * shade + highlight * 0.7f, 1f);
                    float edge = Mathf.Clamp01((1f - MathF.Sqrt(d2)) * r / 1.2f);
                    outCol = lit.WithAlpha(edge);
                }
                else
                {
                    float glow = MathF.Max(0f, 1f - (MathF.Sqrt(d2) - 1f) / 0.22f);
                    outCol = skin.glow.WithAlpha(0.45f * glow * glow);
                }
                tex.SetPixel(ox + x, oy + y, outCol);
            }
    }
}
