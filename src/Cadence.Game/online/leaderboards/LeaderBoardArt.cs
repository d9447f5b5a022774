/*
 * Medals and avatars are painted in code: each passes a colour function to Draw, which samples it
 * over a unit square and builds the texture. UiSprites.Cached wraps that work under a string key,
 * so a key must carry each input that changes the picture, as the medal's does with place and
 * board kind. Row frames and the rank background come from the shared MenuStyle and UiSprites
 * helpers instead, while the colour helpers return plain values.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Leaderboards;

/// <summary>The leaderboard's own sprites, drawn once and cached: medals, the avatar placeholder and the row frames.</summary>
public static class LeaderBoardArt
{
    public static readonly Color Silver = Color.Lerp(Palette.Muted, Color.white, 0.55f);
    public static readonly Color Bronze = Color.Lerp(Palette.Orange, Palette.Dusk, 0.3f);
    public static readonly Color RankText = Color.Lerp(Palette.Muted, Color.white, 0.35f);

    /// <summary>
    /// Anything other than 1 or 2 gives bronze, so callers must filter ranks first, as
    /// BoardManagerUI2 does by leaving out ranks outside 1 to 3.
    /// </summary>
    public static Color MedalColor(int place) => place switch { 1 => Palette.Gold, 2 => Silver, _ => Bronze };

    /// <summary>A round medal with a ribbon; the overall board's carry a star, the songs' a note.</summary>
    public static Sprite Medal(int place, bool total) => UiSprites.Cached("lb-medal-" + place + (total ? "t" : "s"), () =>
    {
        const int size = 96;
        var metal = MedalColor(place);
        var ribbon = total ? Palette.Pink : Palette.Cyan;
        var star = StarPoints(new Vector2(0.5f, 0.42f), 0.17f, 0.075f);
        return Draw(size, "lb-medal", p =>
        {
            // Ribbon tails behind the disc.
            bool tail = p.Y > 0.55f && (MathF.Abs(p.X - 0.36f - (p.Y - 0.55f) * 0.3f) < 0.09f || MathF.Abs(p.X - 0.64f + (p.Y - 0.55f) * 0.3f) < 0.09f);
            float d = Vector2.Distance(p, new Vector2(0.5f, 0.42f));
            // The disc is tested before the tails are used, so it covers the ribbon wherever the
            // two overlap.
            if (d < 0.34f)
            {
                bool inner = d < 0.26f;
                // Within the inner disc p.Y runs from 0.16 to 0.68, so the blend towards white
                // fades from about 10% to under 1% and never turns negative.
                var c = inner ? Color.Lerp(metal, Color.white, 0.18f * (0.42f - p.Y + 0.3f)) : Color.Lerp(metal, Palette.Night, 0.25f);
                if (inner && (total ? MenuArt.Inside(star, p) : Note(p))) c = Color.Lerp(metal, Palette.Night, 0.45f);
                return c;
            }
            return tail ? ribbon : Color.clear;
        });
    });

    /// <summary>A round placeholder of a player's picture: a head and shoulders on a disc (white, tinted per row).</summary>
    public static Sprite Avatar() => UiSprites.Cached("lb-avatar", () => Draw(96, "lb-avatar", p =>
    {
        float disc = Vector2.Distance(p, new Vector2(0.5f, 0.5f));
        if (disc > 0.5f) return Color.clear;
        bool head = Vector2.Distance(p, new Vector2(0.5f, 0.62f)) < 0.17f;
        bool body = p.Y < 0.4f && Vector2.Distance(p, new Vector2(0.5f, 0.08f)) < 0.33f;
        // Only alpha separates the figure from its disc; keeping both white lets one tint colour
        // the whole picture.
        return head || body ? new Color(1f, 1f, 1f, 0.92f) : new Color(1f, 1f, 1f, 0.35f);
    }));

    /// <summary>A soft tint per name, so placeholder pictures tell rows apart.</summary>
    public static Color AvatarTint(string name)
    {
        var tints = new[] { Palette.Pink, Palette.Cyan, Palette.Gold, Palette.Green, Palette.Blue, Palette.Orange };
        int h = 17;
        foreach (char ch in name ?? "") h = unchecked(h * 31 + ch);
        // The cast to uint keeps the index from going negative after the hash overflows. For "A"
        // the hash is 17 * 31 + 65 = 592, and 592 % 6 = 4 picks Blue.
        return Color.Lerp(tints[(int)((uint)h % tints.Length)], Palette.PanelLight, 0.35f);
    }

    public static Sprite RowDefault() => MenuStyle.FramedCell("lb-row", Palette.PanelLight.WithAlpha(0.9f), Palette.PanelLight.WithAlpha(0.9f), 0f);

    public static Sprite RowMe() => MenuStyle.FramedCell("lb-row-me", Color.Lerp(Palette.Pink, Palette.Dusk, 0.35f), Palette.Pink, 3f);

    public static Sprite RankBackground() => UiSprites.Circle(96);

    private static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points in steps of 36 degrees alternate outer and inner radius. They start at 90
            // degrees, and the sine is subtracted because y grows downwards, so the first tip lies
            // above the centre.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(c.X + MathF.Cos(a) * r, c.Y - MathF.Sin(a) * r);
        }
        return pts;
    }

    private static bool Note(Vector2 p) =>
        Vector2.Distance(p, new Vector2(0.45f, 0.5f)) < 0.07f || (p.X > 0.49f && p.X < 0.54f && p.Y > 0.28f && p.Y < 0.5f)
        || (p.X > 0.49f && p.X < 0.62f && p.Y > 0.28f && p.Y < 0.34f);

    /// <summary>Paints a square sprite from a colour function over 0..1 coordinates (y down), 3×3 samples a pixel.</summary>
    private static Sprite Draw(int size, string name, Func<Vector2, Color> colour)
    {
        var tex = new Texture2D(size, size) { name = name };
        const int ss = 3;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var c = colour(new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size));
                        // Colours are weighted by alpha so that clear samples do not darken the
                        // edges. With three of nine samples opaque, the pixel keeps their average
                        // colour at alpha 1/3; a pixel with no alpha skips the division by zero.
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                var px = a > 0 ? new Color(r / a, g / a, b / a, a / (ss * ss)) : Color.clear;
                tex.SetPixel(x, y, px);
            }
        tex.Apply();
        return new Sprite(tex, null, name);
    }
}
