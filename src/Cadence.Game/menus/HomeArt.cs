/*
 * Builds sprites by computing their pixels in code. A public method picks a key, Cached keeps the
 * result under it, and the maker fills a texture, calls Apply and wraps it in a Sprite.
 * Backgrounds start from a gradient that Blend paints lights on, icons go through IconShape and
 * Mask, and records go through Record, which asks a label function for the colours in the middle.
 * Shapes are signed distances, negative inside and positive outside, so they combine with Union
 * and Subtract and a clamp turns them into smooth edges. Icons, labels and records use centred
 * coordinates from -1 to 1 with y up, while Blend works in texture pixels. Random details come
 * from fixed seeds, so adding or reordering draws changes the picture.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The home screen's own art, drawn in code: the tab backgrounds, the seasonal background, the
/// tab and button icons and the theme discs. Icons are white masks so an image's colour tints
/// them; everything is made once per process and shared.
/// </summary>
public static class HomeArt
{
    /// <summary>The home screen's panels let its background show through.</summary>
    public static readonly Color Panel = Palette.Panel.WithAlpha(0.78f);

    /// <summary>
    /// The name of a value becomes part of the cache key and of the sprite name in IconSprite, and
    /// IconShape holds an arm for each name here. A value added without an arm falls to the default
    /// there and shows as a plain disc.
    /// </summary>
    public enum Icon { Songs, Balls, Achievements, Settings, Play, Diamond, Snowflake, Admin, Social, Music, Sound, Language, Info, Shield, Lock, Chevron, Check, Grid, Share, Star, Bulb, Gift, Home, Shop, Search, Shuffle, User, Back }

    /// <summary>
    /// The key alone decides which picture comes back, so two makers must not share one. Anything
    /// that changes the pixels, such as the tab index or the theme id, has to be part of the key.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make) => UiSprites.Cached("home-" + key, make);

    // --- backgrounds ----------------------------------------------------------------------------

    private static readonly Color[][] TabGradients =
    {
        new[] { new Color(0.29f, 0.10f, 0.45f), new Color(0.13f, 0.07f, 0.30f), new Color(0.05f, 0.04f, 0.14f) },
        new[] { new Color(0.05f, 0.30f, 0.45f), new Color(0.06f, 0.12f, 0.30f), new Color(0.03f, 0.04f, 0.13f) },
        new[] { new Color(0.45f, 0.23f, 0.08f), new Color(0.26f, 0.08f, 0.22f), new Color(0.07f, 0.04f, 0.12f) },
        new[] { new Color(0.16f, 0.20f, 0.34f), new Color(0.09f, 0.10f, 0.22f), new Color(0.04f, 0.04f, 0.10f) },
    };

    /// <summary>
    /// Runs parallel to TabGradients: entry i is the light colour for gradient i, and its alpha is
    /// the upper limit for the strength of a light. A new tab needs an entry in both arrays,
    /// because TabBackground clamps only against the length of TabGradients.
    /// </summary>
    private static readonly Color[] TabGlows =
    {
        new(1f, 0.31f, 0.60f, 0.35f), new(0.24f, 0.88f, 1f, 0.30f), new(1f, 0.79f, 0.29f, 0.30f), new(0.55f, 0.60f, 1f, 0.22f),
    };

    /// <summary>The background of a tab (0 songs, 1 balls, 2 achievements, 3 settings).</summary>
    public static Sprite TabBackground(int tab)
    {
        // An index out of range shows the nearest tab's picture instead of failing: -1 becomes 0
        // and 9 becomes 3.
        int i = Math.Clamp(tab, 0, TabGradients.Length - 1);
        // The seed is 11, 18, 25 or 32 for the four tabs, so each has its own layout of lights and
        // dots. The clamped index goes into the key, so an index out of range shares the entry of
        // the tab it was clamped to.
        return Cached("bg" + i, () => Background("home-bg-" + i, TabGradients[i], TabGlows[i], 11 + i * 7, snow: false));
    }

    /// <summary>The songs tab's background while the VIP tag is selected: deep violet with golden lights.</summary>
    public static Sprite VipBackground() => Cached("bg-vip", () => Background("home-bg-vip",
        new[] { new Color(0.36f, 0.22f, 0.06f), new Color(0.20f, 0.08f, 0.26f), new Color(0.06f, 0.03f, 0.10f) },
        Palette.Gold.WithAlpha(0.35f), 61, snow: false));

    /// <summary>The songs tab's background while the seasonal event is on: a winter night with snow.</summary>
    public static Sprite EventBackground() => Cached("bg-event", () => Background("home-bg-event",
        new[] { new Color(0.10f, 0.28f, 0.52f), new Color(0.06f, 0.12f, 0.32f), new Color(0.03f, 0.05f, 0.14f) },
        new Color(0.75f, 0.92f, 1f, 0.25f), 99, snow: true));

    /// <summary>
    /// Paints in layers, as Blend mixes with whatever is already in the texture: gradient first,
    /// then lights, then dots, so the dots stay crisp over the glow.
    /// </summary>
    private static Sprite Background(string name, Color[] stops, Color glow, int seed, bool snow)
    {
        const int w = 180, h = 320;
        var tex = TextureFactory.VerticalGradient(w, h, stops);
        tex.name = name;
        // A fixed seed makes the layout repeatable. Each light takes four numbers in the order x,
        // y, radius, strength, so the dots begin after twenty draws; one more draw in the first
        // loop would move every dot.
        var rng = new Random(seed);
        // A few large soft lights, the look of stage lights behind the screen.
        for (int k = 0; k < 5; k++)
        {
            // Light centres keep to the first 70 percent of the rows, 0 to 224 of 320. Rows run
            // from the top, so the bottom of the screen gets only the outer part of a glow.
            float cx = (float)rng.NextDouble() * w, cy = (float)rng.NextDouble() * h * 0.7f;
            float r = 30f + (float)rng.NextDouble() * 60f;
            // Each light has between 40 and 100 percent of the glow's alpha. For the first tab's
            // 0.35 that is 0.14 to 0.35.
            float a = glow.a * (0.4f + 0.6f * (float)rng.NextDouble());
            Blend(tex, cx, cy, r, glow.WithAlpha(a), soft: true);
        }
        // Snow uses more, larger and brighter dots: 140 with a radius of 0.6 to 2 pixels, against
        // 40 with a radius of 0.4 to 1.1.
        int dots = snow ? 140 : 40;
        for (int k = 0; k < dots; k++)
        {
            float cx = (float)rng.NextDouble() * w, cy = (float)rng.NextDouble() * h;
            float r = snow ? 0.6f + (float)rng.NextDouble() * 1.4f : 0.4f + (float)rng.NextDouble() * 0.7f;
            Blend(tex, cx, cy, r, Color.white.WithAlpha(snow ? 0.85f : 0.5f), soft: false);
        }
        tex.Apply();
        return new Sprite(tex, null, name);
    }

    /// <summary>
    /// Mixes a round spot into the texture. Centre and radius are in pixels with y running down,
    /// unlike the shape functions further on, and the alpha of the colour scales the strength. The
    /// radius must be above zero for a soft spot, as it is a divisor.
    /// </summary>
    private static void Blend(Texture2D tex, float cx, float cy, float r, Color c, bool soft)
    {
        // Visits only the square around the spot, cut to the texture, so a spot over the border
        // loses its outer part instead of writing outside. The extra pixel leaves room for the
        // smooth edge of a hard spot, which reaches half a pixel past the radius.
        int x0 = Math.Max(0, (int)(cx - r - 1)), x1 = Math.Min(tex.width - 1, (int)(cx + r + 1));
        int y0 = Math.Max(0, (int)(cy - r - 1)), y1 = Math.Min(tex.height - 1, (int)(cy + r + 1));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            // A soft spot falls off with the square of the distance left: at half the radius the
            // weight is 0.5 squared, or 0.25. A hard spot is full up to half a pixel inside its
            // radius and fades to nothing half a pixel outside, so even a dot of radius 0.4 leaves
            // a faint mark.
            float a = soft ? MathF.Pow(Mathf.Clamp01(1f - d / r), 2f) : Mathf.Clamp01(r - d + 0.5f);
            if (a <= 0f) continue;
            a *= c.a;
            Color o = tex.GetPixel(x, y);
            // Moves each channel towards the spot's colour by the weight and writes alpha 1, so
            // the background stays opaque however many spots overlap.
            tex.SetPixel(x, y, new Color(o.r + (c.r - o.r) * a, o.g + (c.g - o.g) * a, o.b + (c.b - o.b) * a, 1f));
        }
    }

    // --- icons ----------------------------------------------------------------------------------

    /// <summary>A white icon mask, 96 pixels square.</summary>
    public static Sprite IconSprite(Icon icon) => Cached("icon" + icon, () => Mask("home-icon-" + icon, 96, IconShape(icon)));

    /// <summary>
    /// Returns a function from a point in the square -1 to 1, y up, to a signed distance.
    /// Subtracting a constant, as in Grid and Shop, grows a shape by that amount and rounds its
    /// corners. Turning the point one way turns the shape the other way: Home rotates the point by
    /// -90 degrees, which makes the right-pointing triangle point up. Scaling the point by 3.2
    /// shrinks a shape, and dividing the result by 3.2 brings the distance back to the units its
    /// neighbours use, as in Shuffle.
    /// </summary>
    private static Func<Vector2, float> IconShape(Icon icon) => icon switch
    {
        Icon.Songs => p => Union(
            Union(Ellipse(p, new Vector2(-0.38f, -0.52f), new Vector2(0.26f, 0.2f)), Ellipse(p, new Vector2(0.40f, -0.38f), new Vector2(0.26f, 0.2f))),
            Union(Union(Box(p, new Vector2(-0.17f, 0.08f), new Vector2(0.06f, 0.6f)), Box(p, new Vector2(0.61f, 0.22f), new Vector2(0.06f, 0.6f))),
                Beam(p, new Vector2(-0.17f, 0.66f), new Vector2(0.61f, 0.80f), 0.1f))),
        Icon.Balls => p => Subtract(Circle(p, Vector2.Zero, 0.72f), Circle(p, new Vector2(-0.28f, 0.3f), 0.16f)),
        Icon.Achievements => p => Union(Union(
                Subtract(Union(Box(p, new Vector2(0f, 0.42f), new Vector2(0.46f, 0.3f)), Circle(p, new Vector2(0f, 0.12f), 0.46f)), Box(p, new Vector2(0f, 0.9f), new Vector2(1f, 0.2f))),
                Union(Ring(p, new Vector2(-0.5f, 0.38f), 0.2f, 0.07f), Ring(p, new Vector2(0.5f, 0.38f), 0.2f, 0.07f))),
            Union(Box(p, new Vector2(0f, -0.42f), new Vector2(0.08f, 0.16f)), Box(p, new Vector2(0f, -0.68f), new Vector2(0.36f, 0.1f)))),
        Icon.Settings => p => Subtract(Union(Circle(p, Vector2.Zero, 0.52f), Teeth(p, 8, 0.72f, 0.14f)), Circle(p, Vector2.Zero, 0.22f)),
        Icon.Play => p => Triangle(p),
        Icon.Diamond => p => Diamond(p),
        Icon.Snowflake => p => Snowflake(p),
        Icon.Admin => p => Subtract(Union(Circle(p, new Vector2(0.32f, 0.32f), 0.36f), Beam(p, new Vector2(0.2f, 0.2f), new Vector2(-0.62f, -0.62f), 0.13f)),
            Box(Rotate(p - new Vector2(0.46f, 0.46f), MathF.PI / 4f), Vector2.Zero, new Vector2(0.1f, 0.28f))),
        Icon.Social => p => Union(Union(Circle(p, new Vector2(-0.3f, 0.3f), 0.24f), Circle(p, new Vector2(0.32f, 0.36f), 0.2f)),
            Union(Ellipse(p, new Vector2(-0.3f, -0.4f), new Vector2(0.48f, 0.36f)), Ellipse(p, new Vector2(0.36f, -0.3f), new Vector2(0.36f, 0.3f)))),
        Icon.Music => p => Union(Union(Ellipse(p, new Vector2(-0.22f, -0.5f), new Vector2(0.3f, 0.22f)), Box(p, new Vector2(0.02f, 0.1f), new Vector2(0.07f, 0.62f))),
            Beam(p, new Vector2(0.02f, 0.7f), new Vector2(0.45f, 0.35f), 0.1f)),
        Icon.Sound => p => Union(Union(Box(p, new Vector2(-0.5f, 0f), new Vector2(0.16f, 0.22f)), Subtract(Triangle(Rotate(p - new Vector2(-0.18f, 0f), MathF.PI) * 0.9f), Box(p, new Vector2(0.6f, 0f), new Vector2(0.35f, 1f)))),
            Union(Subtract(Ring(p, new Vector2(0f, 0f), 0.5f, 0.06f), Box(p, new Vector2(-0.5f, 0f), new Vector2(0.52f, 1f))), Subtract(Ring(p, new Vector2(0f, 0f), 0.78f, 0.06f), Box(p, new Vector2(-0.5f, 0f), new Vector2(0.55f, 1f))))),
        Icon.Language => p => Union(Union(Ring(p, Vector2.Zero, 0.68f, 0.07f), Subtract(Ellipse(p, Vector2.Zero, new Vector2(0.34f, 0.72f)), Ellipse(p, Vector2.Zero, new Vector2(0.22f, 0.6f)))),
            Union(Box(p, Vector2.Zero, new Vector2(0.7f, 0.055f)), Union(Box(p, new Vector2(0f, 0.36f), new Vector2(0.58f, 0.05f)), Box(p, new Vector2(0f, -0.36f), new Vector2(0.58f, 0.05f))))),
        Icon.Info => p => Union(Ring(p, Vector2.Zero, 0.68f, 0.08f), Union(Circle(p, new Vector2(0f, 0.34f), 0.1f), Box(p, new Vector2(0f, -0.16f), new Vector2(0.08f, 0.3f)))),
        Icon.Shield => p => Subtract(Subtract(Union(Box(p, new Vector2(0f, 0.3f), new Vector2(0.56f, 0.38f)), Ellipse(p, new Vector2(0f, -0.08f), new Vector2(0.56f, 0.72f))),
            Beam(p, new Vector2(-0.26f, 0.04f), new Vector2(-0.04f, -0.2f), 0.08f)), Beam(p, new Vector2(-0.04f, -0.2f), new Vector2(0.3f, 0.3f), 0.08f)),
        Icon.Lock => p => Union(Box(p, new Vector2(0f, -0.25f), new Vector2(0.55f, 0.42f)), Subtract(Ring(p, new Vector2(0f, 0.22f), 0.34f, 0.09f), Box(p, new Vector2(0f, -0.1f), new Vector2(0.6f, 0.32f)))),
        Icon.Chevron => p => Union(Beam(p, new Vector2(-0.22f, 0.5f), new Vector2(0.26f, 0f), 0.1f), Beam(p, new Vector2(0.26f, 0f), new Vector2(-0.22f, -0.5f), 0.1f)),
        Icon.Check => p => Union(Beam(p, new Vector2(-0.5f, 0.02f), new Vector2(-0.14f, -0.36f), 0.12f), Beam(p, new Vector2(-0.14f, -0.36f), new Vector2(0.56f, 0.44f), 0.12f)),
        Icon.Grid => p => Union(Union(Box(p, new Vector2(-0.32f, 0.32f), new Vector2(0.24f, 0.24f)) - 0.04f, Box(p, new Vector2(0.32f, 0.32f), new Vector2(0.24f, 0.24f)) - 0.04f),
            Union(Box(p, new Vector2(-0.32f, -0.32f), new Vector2(0.24f, 0.24f)) - 0.04f, Box(p, new Vector2(0.32f, -0.32f), new Vector2(0.24f, 0.24f)) - 0.04f)),
        Icon.Share => p => Union(Union(Circle(p, new Vector2(0.45f, 0.5f), 0.2f), Circle(p, new Vector2(0.45f, -0.5f), 0.2f)),
            Union(Circle(p, new Vector2(-0.45f, 0f), 0.2f), Union(Beam(p, new Vector2(-0.45f, 0f), new Vector2(0.45f, 0.5f), 0.07f), Beam(p, new Vector2(-0.45f, 0f), new Vector2(0.45f, -0.5f), 0.07f)))),
        Icon.Star => p => StarShape(p),
        Icon.Bulb => p => Union(Circle(p, new Vector2(0f, 0.2f), 0.48f), Union(Box(p, new Vector2(0f, -0.42f), new Vector2(0.22f, 0.1f)), Box(p, new Vector2(0f, -0.64f), new Vector2(0.16f, 0.06f)))),
        Icon.Gift => p => Subtract(Union(Union(Box(p, new Vector2(0f, -0.22f), new Vector2(0.56f, 0.42f)), Box(p, new Vector2(0f, 0.3f), new Vector2(0.68f, 0.14f))),
            Union(Ring(p, new Vector2(-0.22f, 0.58f), 0.16f, 0.06f), Ring(p, new Vector2(0.22f, 0.58f), 0.16f, 0.06f))), Box(p, new Vector2(0f, 0f), new Vector2(0.07f, 1f))),
        Icon.Home => p => Subtract(Union(Triangle(Rotate(p - new Vector2(0f, 0.28f), -MathF.PI / 2f) * new Vector2(1.25f, 0.95f)), Box(p, new Vector2(0f, -0.28f), new Vector2(0.5f, 0.42f))),
            Box(p, new Vector2(0f, -0.44f), new Vector2(0.14f, 0.26f))),
        Icon.Shop => p => Union(Box(p, new Vector2(0f, -0.24f), new Vector2(0.6f, 0.46f)) - 0.04f,
            Subtract(Ring(p, new Vector2(0f, 0.26f), 0.3f, 0.08f), Box(p, new Vector2(0f, -0.1f), new Vector2(0.6f, 0.36f)))),
        Icon.Search => p => Union(Ring(p, new Vector2(-0.14f, 0.14f), 0.42f, 0.1f), Beam(p, new Vector2(0.2f, -0.2f), new Vector2(0.62f, -0.62f), 0.12f)),
        Icon.Shuffle => p => Union(Union(Beam(p, new Vector2(-0.7f, -0.42f), new Vector2(0.36f, 0.42f), 0.09f), Beam(p, new Vector2(-0.7f, 0.42f), new Vector2(0.36f, -0.42f), 0.09f)),
            Union(Triangle((p - new Vector2(0.5f, 0.42f)) * 3.2f) / 3.2f, Triangle((p - new Vector2(0.5f, -0.42f)) * 3.2f) / 3.2f)),
        Icon.User => p => Union(Circle(p, new Vector2(0f, 0.32f), 0.3f), Subtract(Ellipse(p, new Vector2(0f, -0.62f), new Vector2(0.62f, 0.5f)), Box(p, new Vector2(0f, -1.1f), new Vector2(1f, 0.3f)))),
        Icon.Back => p => Union(Beam(p, new Vector2(0.22f, 0.5f), new Vector2(-0.26f, 0f), 0.1f), Beam(p, new Vector2(-0.26f, 0f), new Vector2(0.22f, -0.5f), 0.1f)),
        _ => p => Circle(p, Vector2.Zero, 0.6f),
    };

    /// <summary>
    /// Gives the exact distance to the outline, so callers can subtract from it to get an even
    /// border, as the star record does.
    /// </summary>
    private static float StarShape(Vector2 p)
    {
        // Five points: the distance to the nearest of the ten edges of the star polygon, signed by a ray test.
        var v = new Vector2[10];
        // Corners lie 36 degrees apart starting straight up, with even ones at radius 0.8 as tips
        // and odd ones at 0.36 as notches. The whole star sits 0.04 low, so its top tip is at y
        // 0.76.
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.8f : 0.36f;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.04f);
        }
        float d = float.MaxValue;
        bool inside = false;
        // Index j trails i by one and starts at 9, which closes the outline with the edge from the
        // last corner to the first.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            // Projects the point on the edge and clamps the position to its ends, so past a corner
            // the distance is measured to that corner and not to the endless line.
            float h = Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, (w - e * h).Length());
            // Counts the edges crossed by a ray going right from the point; an odd count means
            // inside. The first test passes only when the two ends lie on different sides of the
            // point's height, so their Y values differ and the division cannot be by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>
    /// Samples the distance at each pixel centre and stores the coverage in alpha, leaving the
    /// colour white so that a tint shows unchanged.
    /// </summary>
    private static Sprite Mask(string name, int size, Func<Vector2, float> sdf)
    {
        var tex = new Texture2D(size, size) { name = name };
        // Width of one pixel in shape units, since the square is 2 wide: 2 / 96 is about 0.021 for
        // an icon.
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Unit square -1..1, y up (texture rows run top to bottom).
            var p = new Vector2((x + 0.5f) * px - 1f, 1f - (y + 0.5f) * px);
            float d = sdf(p);
            // Dividing by px turns the distance into pixels. A point on the outline gets alpha
            // 0.5, half a pixel inside gets 1 and half a pixel outside gets 0, so the edge is one
            // pixel wide at any size.
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(0.5f - d / px)));
        }
        tex.Apply();
        return new Sprite(tex, null, name);
    }

    /// <summary>
    /// A point is inside the union when it is inside either shape, hence the smaller distance.
    /// </summary>
    private static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Negating b swaps its inside and outside, and the larger value keeps only points in a and not
    /// in b. The order of the arguments matters.
    /// </summary>
    private static float Subtract(float a, float b) => MathF.Max(a, -b);
    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    /// <summary>
    /// The band reaches half to each side of the circle of radius r, so its full thickness is twice
    /// half.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs(Vector2.Distance(p, c) - r) - half;

    /// <summary>
    /// An approximate distance: zero falls exactly on the outline, but values elsewhere are scaled
    /// by the smaller radius. With radii 0.6 and 0.3, the point (0.9, 0) gives 0.5 * 0.3 = 0.15
    /// although it is 0.3 away, so edges look a little softer at the long ends. Both radii must be
    /// above zero.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        // The first term measures from outside, the second from inside, and one of them is always
        // zero. For half sizes 0.5 and 0.2, the centre gives -0.2, and a point 0.3 and 0.4 beyond
        // the two sides gives 0.5, the distance to the corner.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>
    /// A line with round ends that reach half beyond a and b. The two points must differ, because
    /// the squared length between them is a divisor.
    /// </summary>
    private static float Beam(Vector2 p, Vector2 a, Vector2 b, float half)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - half;
    }

    /// <summary>
    /// Turns a point anticlockwise by a radians with y up. To turn a shape by an angle, callers
    /// rotate the sample point by the negative of it.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float a) => new(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));

    /// <summary>
    /// Turns the point back by each tooth's angle, so one upright box serves for all n teeth. With
    /// reach 0.72 the box runs from 0.324 to 0.756 from the centre: its inner end hides in the
    /// gear's disc of radius 0.52 and stays clear of the hole of radius 0.22.
    /// </summary>
    private static float Teeth(Vector2 p, int n, float reach, float half)
    {
        float d = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var q = Rotate(p, -i * MathF.PI * 2f / n);
            d = MathF.Min(d, Box(q, new Vector2(0f, reach * 0.75f), new Vector2(half, reach * 0.3f)));
        }
        return d;
    }

    private static float Triangle(Vector2 p)
    {
        // Pointing right, centred a little left so it looks centred.
        var a = new Vector2(-0.45f, 0.62f); var b = new Vector2(-0.45f, -0.62f); var c = new Vector2(0.65f, 0f);
        // The corners go anticlockwise, so each Edge is negative on the inner side and the largest
        // of the three is negative only inside all of them. Reversing the order would turn the
        // shape inside out.
        float e1 = Edge(p, a, b), e2 = Edge(p, b, c), e3 = Edge(p, c, a);
        return MathF.Max(e1, MathF.Max(e2, e3));
    }

    /// <summary>
    /// Signed distance to the endless line through a and b: positive on the right of the direction
    /// from a to b, which is outside for a shape listed anticlockwise. From (-0.45, 0.62) to
    /// (-0.45, -0.62) the normal is (-1, 0), and the origin gives -0.45. The points must differ, or
    /// there is no direction to normalise.
    /// </summary>
    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
        return Vector2.Dot(p - a, n);
    }

    private static float Diamond(Vector2 p)
    {
        // A cut gem: a convex outline (edges listed anticlockwise) with the girdle line cut out.
        Vector2[] v = { new(-0.42f, 0.68f), new(-0.8f, 0.28f), new(0f, -0.8f), new(0.8f, 0.28f), new(0.42f, 0.68f) };
        float d = float.MinValue;
        // The largest edge distance describes the outline only while it is convex; a corner pushed
        // inwards would cut away more than intended. The modulo closes the shape with the top edge
        // from the last corner to the first.
        for (int i = 0; i < v.Length; i++) d = MathF.Max(d, Edge(p, v[i], v[(i + 1) % v.Length]));
        return Subtract(d, Box(p, new Vector2(0f, 0.28f), new Vector2(0.9f, 0.035f)));
    }

    private static float Snowflake(Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = 0; i < 6; i++)
        {
            // Turns the point back by 60 degrees for each arm, so the three beams below are given
            // once, for the arm pointing up. Both side twigs start on the stem at 0.45, which
            // keeps them joined to it.
            var q = Rotate(p, -i * MathF.PI / 3f);
            d = Union(d, Beam(q, Vector2.Zero, new Vector2(0f, 0.8f), 0.07f));
            d = Union(d, Beam(q, new Vector2(0f, 0.45f), new Vector2(0.22f, 0.66f), 0.06f));
            d = Union(d, Beam(q, new Vector2(0f, 0.45f), new Vector2(-0.22f, 0.66f), 0.06f));
        }
        return d;
    }

    // --- theme discs ----------------------------------------------------------------------------

    /// <summary>Themes 0 to DiscThemes - 1 get a record with a label in a colour of their own.</summary>
    public const int DiscThemes = 17;

    /// <summary>The regional themes: their records carry the theme's motif painted on the label.</summary>
    public static readonly IReadOnlyList<int> MotifDiscThemes = new[] { 18, 19, 20, 21, 22, 23, 24, 25 };

    /// <summary>
    /// The gate for both Disc and the atlas. Id 17 lies between the two groups and has no record:
    /// Disc returns the plain one for it, and the atlas returns null.
    /// </summary>
    public static bool HasDisc(int theme) => (theme >= 0 && theme < DiscThemes) || MotifDiscThemes.Contains(theme);

    /// <summary>The disc atlas: one record per theme, named by the theme id in decimal; null for an id without one.</summary>
    public static SpriteAtlas ThemeDiskAtlas() => new(id =>
        int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int t) && HasDisc(t)
            ? Disc(t) : null);

    /// <summary>A theme's record; an id without a record of its own gets the plain grey one.</summary>
    public static Sprite Disc(int theme)
    {
        // The fallback uses the one key of PlainDisc, so unknown ids do not each add an entry to
        // the cache. Past this check the theme is in one of the two groups, which MotifDisc relies
        // on.
        if (!HasDisc(theme)) return PlainDisc();
        string name = theme.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Cached("disc" + theme, () => MotifDiscThemes.Contains(theme) ? MotifDisc(theme, name) : HueDisc(theme, name));
    }

    /// <summary>The record shown for a theme the game has no record for: a grey label.</summary>
    public static Sprite PlainDisc() => Cached("disc-plain", () =>
        Record("home-disc-plain", "plain", 0.36f, q => Color.Lerp(new Color(0.62f, 0.62f, 0.66f), new Color(0.42f, 0.42f, 0.47f), Mathf.Clamp01((0.5f - q.Y * 0.5f))), Color.white, null));

    private static Sprite HueDisc(int theme, string name)
    {
        // Steps the hue by 0.137 of the colour circle per theme and wraps at 1: theme 0 gets 0.83,
        // and theme 2 gets 1.104, which becomes 0.104. Among the 17 themes the closest hues are
        // those seven ids apart, about 0.04 from each other.
        Color label = Color.HSVToRGB((theme * 0.137f + 0.83f) % 1f, 0.72f, 1f);
        Color label2 = Color.HSVToRGB((theme * 0.137f + 0.93f) % 1f, 0.8f, 0.85f);
        // The mix is 0 at the top of the label, where q.Y is 1, and 1 at the bottom, so the colour
        // runs downwards from label to label2.
        return Record("home-disc-" + theme, name, 0.36f, q => Color.Lerp(label, label2, Mathf.Clamp01((1f - q.Y) * 0.5f)), Color.white, null);
    }

    /// <summary>
    /// Dark grooved vinyl with a label. <paramref name="label"/> paints the label from label-unit
    /// coordinates (radius 1, y up); <paramref name="sheen"/> tints the light on the grooves;
    /// <paramref name="specks"/> are small things lying on the vinyl (petals, embers, confetti).
    /// </summary>
    private static Sprite Record(string texName, string name, float labelRadius, Func<Vector2, Color> label, Color sheen, Speck[] specks)
    {
        // The record's radius is 100 pixels. MotifPixel is worked out from that same 100, so a new
        // size here needs a change there to keep the label edges one pixel wide.
        const int size = 200;
        var tex = new Texture2D(size, size) { name = texName };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Measures from the centre of the record to the centre of the pixel. The rows run
            // down, so p flips the sign to have y up, and d is 1 at the rim.
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            var p = new Vector2(dx / r, -dy / r);
            float d = p.Length();
            // Coverage of the outer edge: 1 up to half a pixel inside the rim, 0.5 on it and 0
            // from half a pixel outside. Pixels with none are cleared and skip the colour work.
            float edge = Mathf.Clamp01((1f - d) * r + 0.5f);
            if (edge <= 0f) { tex.SetPixel(x, y, Color.clear); continue; }
            Color c;
            // The spindle hole comes first, so it covers the middle of the label whatever the
            // label function paints there.
            if (d < 0.06f) c = Palette.Ink;
            else if (d < labelRadius)
            {
                // Dividing by the label radius makes the label's own edge lie at 1, so the same
                // painting works at any label size.
                c = label(p / labelRadius);
                if (d > labelRadius - 0.03f) c = c * 0.8f;
            }
            else
            {
                // The sine repeats every 2 pi / 140, about 0.045 of the radius or 4.5 pixels, and
                // moves the grey between 0.08 and 0.115.
                float groove = 0.5f + 0.5f * MathF.Sin(d * 140f);
                // Doubling the angle gives four bright directions around the disc, and the twelfth
                // power narrows them to thin streaks that add at most 0.18.
                float shine = MathF.Pow(MathF.Abs(MathF.Cos(MathF.Atan2(dy, dx) * 2f - 0.6f)), 12f) * 0.18f;
                float v = 0.08f + groove * 0.035f;
                c = new Color(v + shine * sheen.r, v + shine * sheen.g, (v + shine * sheen.b) * 1.15f, 1f);
                // Specks are painted only in this vinyl branch, so one that reaches over the label
                // is cut off there. Multiplying the distance by r turns it into pixels, and a
                // later speck covers an earlier one. Null means no specks.
                if (specks != null)
                    foreach (var s in specks) c = Color.Lerp(c, s.colour, Mathf.Clamp01(0.5f - s.Distance(p) * r) * s.colour.a);
            }
            // Alpha is replaced by the edge coverage, so whatever alpha a label function returns
            // has no effect on the finished record.
            tex.SetPixel(x, y, c.WithAlpha(edge));
        }
        tex.Apply();
        return new Sprite(tex, null, name);
    }

    /// <summary>A small shape on the vinyl: an ellipse (petal, ember) or a square (confetti), turned by an angle.</summary>
    private readonly record struct Speck(Vector2 centre, Vector2 half, float angle, bool square, Color colour)
    {
        public float Distance(Vector2 p)
        {
            // Moves and turns the point into the speck's own frame, where the shape is upright at
            // the origin. Sizes are in record units, so a half size of 0.035 is 3.5 pixels.
            var q = Rotate(p - centre, -angle);
            return square ? Box(q, Vector2.Zero, half) : Ellipse(q, Vector2.Zero, half);
        }
    }

    /// <summary>
    /// Scatters count specks from a fixed seed. At least one colour is needed, since the colours
    /// are taken in turn by a modulo of their number.
    /// </summary>
    private static Speck[] Specks(int seed, int count, bool square, Vector2 half, params Color[] colours)
    {
        var rng = new Random(seed);
        var list = new Speck[count];
        for (int i = 0; i < count; i++)
        {
            // The distance from the centre lies between 0.56 and 0.92, which puts the specks'
            // centres between the motif label's edge at 0.46 and the rim.
            float a = (float)rng.NextDouble() * MathF.PI * 2f, d = 0.56f + (float)rng.NextDouble() * 0.36f;
            // Sizes vary from 0.7 to 1.3 of the given half size. The angle drawn below needs only
            // half a turn, because ellipses and boxes look the same after one.
            float k = 0.7f + (float)rng.NextDouble() * 0.6f;
            list[i] = new Speck(new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, half * k, (float)rng.NextDouble() * MathF.PI, square, colours[i % colours.Length]);
        }
        return list;
    }

    /// <summary>Lays a shape over a colour, anti-aliased over one label pixel.</summary>
    private static Color Over(Color c, float sdf, Color ink) => Color.Lerp(c, ink, Mathf.Clamp01(0.5f - sdf / MotifPixel) * ink.a);

    /// <summary>
    /// The label's radius as a part of the record's radius. MotifPixel is one texture pixel in
    /// label units: 1 / (100 * 0.46), about 0.022. Over divides by it to get edges one pixel wide.
    /// </summary>
    private const float MotifLabel = 0.46f;
    private const float MotifPixel = 1f / (100f * MotifLabel);

    /// <summary>
    /// Takes its colours from the theme's look and paints the motif back to front: each Over covers
    /// what came before, so the order of the lines is the order of depth. The label functions run
    /// for every label pixel and get points with the label's radius as 1.
    /// </summary>
    private static Sprite MotifDisc(int theme, string name)
    {
        var look = ThemeLooks.For(theme);
        var b0 = look.Backgrounds[0];
        // A look must have at least one background; with just one, b1 repeats b0 and the motif
        // uses fewer colours. A missing sky or horizon colour is replaced on the next line.
        var b1 = look.Backgrounds.Length > 1 ? look.Backgrounds[1] : b0;
        Color sky = b0.SkyTop ?? Palette.Ink, horizon = b0.Horizon ?? b0.Fire, tile = b0.Tile, fire = b0.Fire;
        Color Sky(Vector2 q) => Color.Lerp(sky, horizon, Mathf.Clamp01((1f - q.Y) * 0.5f));
        string tex = "home-disc-" + theme;
        // Has an arm for each id from 18 to 24, and the last arm draws 25. An id added to
        // MotifDiscThemes without an arm here would get that last motif as well.
        return theme switch
        {
            18 => Record(tex, name, MotifLabel, q =>
            {
                // A cherry blossom in front of a rising sun.
                var c = Over(Sky(q), Circle(q, new Vector2(0f, 0.08f), 0.78f), b1.Tile);
                float petals = Blossom(q, 0.86f);
                // The same blossom grown by 0.05 goes down first; the next line covers all but
                // this border, which remains as an outline.
                c = Over(c, petals - 0.05f, tile * 0.7f);
                c = Over(c, petals, Color.Lerp(tile, fire, 0.35f));
                c = Over(c, Blossom(q, 0.5f), fire);
                for (int i = 0; i < 5; i++)
                {
                    // The extra half step puts the dots between the petals: petals point at 90
                    // degrees plus multiples of 72, and dots sit 36 degrees further on.
                    float a = MathF.PI / 2f + (i + 0.5f) * MathF.PI * 2f / 5f;
                    c = Over(c, Circle(q, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.27f, 0.05f), b1.Tile);
                }
                return c;
            }, tile, Specks(18, 14, false, new Vector2(0.035f, 0.02f), tile, fire)),
            19 => Record(tex, name, MotifLabel, q =>
            {
                // A shrine gate against a full moon over dark ground.
                var c = Over(Sky(q), Circle(q, new Vector2(0f, 0.06f), 0.52f), fire);
                // A height minus a level works as a distance for everything below that level. Here
                // the ground lies under y = -0.62, with a wave of 0.04 up and down.
                c = Over(c, q.Y + 0.62f + 0.04f * MathF.Sin(q.X * 5f), sky * 0.6f);
                float gate = Union(Box(q, new Vector2(-0.44f, -0.28f), new Vector2(0.07f, 0.62f)), Box(q, new Vector2(0.44f, -0.28f), new Vector2(0.07f, 0.62f)));
                gate = Union(gate, Box(q, new Vector2(0f, 0.24f), new Vector2(0.66f, 0.05f)));
                gate = Union(gate, Box(q, new Vector2(0f, 0.38f), new Vector2(0.05f, 0.1f)));
                // Lowering the sample point with the square of x lifts the drawn shape towards its
                // ends. At x = 0.84 the lift is about 0.1, which curves the straight box into a
                // sweeping lintel.
                var bent = new Vector2(q.X, q.Y - 0.14f * q.X * q.X);
                float top = Box(bent, new Vector2(0f, 0.52f), new Vector2(0.84f, 0.065f));
                c = Over(c, Union(gate, top), tile);
                c = Over(c, Box(bent, new Vector2(0f, 0.6f), new Vector2(0.88f, 0.03f)), Palette.Ink);
                return c;
            }, tile, Specks(19, 12, false, new Vector2(0.035f, 0.02f), b1.Tile, b1.Fire)),
            20 => Record(tex, name, MotifLabel, q =>
            {
                // A red paper lantern lit from inside, hung on a gold cord.
                var c = Sky(q);
                c = Over(c, Box(q, new Vector2(0f, 0.74f), new Vector2(0.025f, 0.2f)), fire);
                float body = Ellipse(q, new Vector2(0f, -0.02f), new Vector2(0.66f, 0.5f));
                // Full at the centre of the label and zero from radius 0.5 outwards, so the
                // lantern looks brightest in its middle.
                float glow = Mathf.Clamp01(1f - q.Length() / 0.5f);
                c = Over(c, body, Color.Lerp(tile, fire, glow * 0.7f));
                // Each rib is the outline of a narrower ellipse, 0.22 and 0.44 wide to each side.
                // The absolute value keeps a thin band around the outline, and the maximum with
                // body clips it to the lantern.
                for (int k = 1; k <= 2; k++)
                    c = Over(c, MathF.Max(MathF.Abs(Ellipse(q, new Vector2(0f, -0.02f), new Vector2(0.66f * k / 3f, 0.5f))) - 0.02f, body), tile * 0.6f);
                c = Over(c, MathF.Max(Box(q, new Vector2(0f, -0.02f), new Vector2(0.02f, 0.5f)), body), tile * 0.6f);
                c = Over(c, Box(q, new Vector2(0f, 0.5f), new Vector2(0.3f, 0.07f)), fire);
                c = Over(c, Box(q, new Vector2(0f, -0.54f), new Vector2(0.3f, 0.07f)), fire);
                // Half the width is 0.03 at y = -0.61 and grows by 0.5 for each unit down, until
                // the box stops it at 0.11 near y = -0.77. From there the tassel hangs straight to
                // -0.95.
                float tassel = MathF.Max(Box(q, new Vector2(0f, -0.78f), new Vector2(0.11f, 0.17f)), MathF.Abs(q.X) - 0.03f - 0.5f * (-0.61f - q.Y));
                c = Over(c, tassel, fire * 0.9f);
                return c;
            }, fire, Specks(20, 16, false, new Vector2(0.018f, 0.018f), fire, tile)),
            21 => Record(tex, name, MotifLabel, q =>
            {
                // A pagoda of four roofs before misty peaks.
                var c = Sky(q);
                // Each term is the height above a tent-shaped ridge, and the smaller one joins the
                // two. The left peak tops out at -0.1 + 0.54 = 0.44 over x = -0.5, the right one
                // at 0.3 over x = 0.55.
                float peaks = MathF.Min(q.Y + 0.1f - 0.6f * MathF.Max(0f, 1f - MathF.Abs(q.X + 0.5f) / 0.6f) * 0.9f,
                    q.Y + 0.2f - 0.5f * MathF.Max(0f, 1f - MathF.Abs(q.X - 0.55f) / 0.55f));
                c = Over(c, peaks, Color.Lerp(sky, horizon, 0.45f));
                c = Over(c, q.Y + 0.8f, tile * 0.7f);
                Color wall = b1.Tile, roof = sky * 0.5f;
                // Heights and half widths of the roofs, paired by index from the lowest up. The
                // loops below run to 4, so both arrays need that many entries.
                float[] ys = { -0.42f, -0.12f, 0.18f, 0.44f }, ws = { 0.66f, 0.52f, 0.4f, 0.28f };
                float walls = Box(q, new Vector2(0f, -0.62f), new Vector2(0.32f, 0.18f));
                // Places a wall midway between two roofs, such as y = -0.27 between the first and
                // second. Its half width is 0.45 of the upper roof's, so the eaves stick out, and
                // the roofs painted later hide its ends.
                for (int i = 1; i < 4; i++) walls = Union(walls, Box(q, new Vector2(0f, (ys[i - 1] + ys[i]) * 0.5f), new Vector2(ws[i] * 0.45f, 0.15f)));
                c = Over(c, walls, wall);
                float roofs = Beam(q, new Vector2(0f, 0.44f), new Vector2(0f, 0.82f), 0.03f);
                for (int i = 0; i < 4; i++)
                {
                    float w = ws[i];
                    // Dividing x by the roof's half width lifts the tips of each roof by the same
                    // 0.16, whether the roof is wide or narrow.
                    roofs = Union(roofs, Box(new Vector2(q.X, q.Y - 0.16f * (q.X / w) * (q.X / w)), new Vector2(0f, ys[i]), new Vector2(w, 0.05f)));
                }
                c = Over(c, roofs, roof);
                return Over(c, Box(q, new Vector2(0f, -0.68f), new Vector2(0.09f, 0.12f)), roof);
            }, tile, Specks(21, 12, false, new Vector2(0.035f, 0.02f), b1.Tile, fire)),
            22 => Record(tex, name, MotifLabel, q =>
            {
                // A loudspeaker: the surround, the cone in its rings, the dust cap.
                float d = q.Length();
                var c = Color.Lerp(sky, horizon, 0.5f);
                c = Over(c, d - 0.9f, Palette.Ink);
                // The cone goes from the darker shade at the centre to the full colour at its
                // edge, 0.78 from the centre.
                c = Over(c, d - 0.78f, Color.Lerp(tile * 0.55f, tile, d / 0.78f));
                c = Over(c, Ring(q, Vector2.Zero, 0.56f, 0.02f), sky);
                c = Over(c, Ring(q, Vector2.Zero, 0.42f, 0.015f), sky);
                c = Over(c, d - 0.3f, Color.Lerp(fire, Color.white, Mathf.Clamp01((q.Y + q.X) * 1.2f)));
                for (int i = 0; i < 4; i++)
                {
                    // The four dots stand on the diagonals at radius 0.84, midway across the
                    // surround, which shows between 0.78 and 0.9.
                    float a = MathF.PI / 4f + i * MathF.PI / 2f;
                    c = Over(c, Circle(q, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.84f, 0.04f), fire * 0.8f);
                }
                return c;
            }, fire, Specks(22, 18, true, new Vector2(0.02f, 0.012f), tile, fire, b1.Tile)),
            23 => Record(tex, name, MotifLabel, q =>
            {
                // A star under stage light rays.
                float ray = MathF.Pow(MathF.Abs(MathF.Cos(MathF.Atan2(q.Y, q.X) * 6f)), 6f);
                var c = Color.Lerp(Sky(q), horizon * 1.4f, ray * 0.6f);
                // Scaling the point by 0.92 enlarges the star to a tip radius of about 0.87, and
                // the division restores the distance. The extra 0.06 leaves a white border once
                // the next star covers the middle.
                c = Over(c, StarShape(q * 0.92f) / 0.92f - 0.06f, Color.white);
                c = Over(c, StarShape(q * 0.92f) / 0.92f, fire);
                return Over(c, StarShape(q * 2f) / 2f, tile);
            }, fire, Specks(23, 18, true, new Vector2(0.02f, 0.012f), tile, fire, b1.Fire)),
            24 => Record(tex, name, MotifLabel, q =>
            {
                // A dragon boat on the river under the sun.
                var c = Over(Sky(q), Circle(q, new Vector2(-0.4f, 0.5f), 0.2f), fire);
                // Negative below a wavy surface at about y = -0.3. The value is used again below
                // to keep the lighter ripple inside the water.
                float water = q.Y + 0.3f + 0.04f * MathF.Sin(q.X * 14f);
                c = Over(c, water, tile * 0.8f);
                c = Over(c, MathF.Max(MathF.Abs(q.Y + 0.55f + 0.03f * MathF.Sin(q.X * 18f + 1f)) - 0.015f, water), fire.WithAlpha(0.6f));
                Color hull = b1.Tile, gold = b1.Fire;
                c = Over(c, Subtract(Ellipse(q, new Vector2(-0.05f, -0.12f), new Vector2(0.74f, 0.22f)), q.Y + 0.12f), hull);
                c = Over(c, MathF.Max(Ellipse(q, new Vector2(-0.05f, -0.12f), new Vector2(0.74f, 0.22f)), MathF.Abs(q.Y + 0.2f) - 0.025f), gold);
                for (int i = 0; i < 4; i++)
                {
                    // Four rowers 0.28 apart, from x = -0.5 to 0.34. Head and paddle are joined
                    // before painting, so they share one colour and one edge.
                    float x = -0.5f + i * 0.28f;
                    c = Over(c, Union(Circle(q, new Vector2(x, 0.06f), 0.06f), Beam(q, new Vector2(x, 0f), new Vector2(x - 0.14f, -0.3f), 0.018f)), sky * 0.4f);
                }
                float dragon = Union(Beam(q, new Vector2(0.6f, -0.12f), new Vector2(0.76f, 0.2f), 0.06f), Ellipse(q, new Vector2(0.84f, 0.24f), new Vector2(0.14f, 0.08f)));
                dragon = Union(dragon, Beam(q, new Vector2(0.74f, 0.3f), new Vector2(0.64f, 0.42f), 0.025f));
                dragon = Union(dragon, Beam(q, new Vector2(-0.72f, -0.1f), new Vector2(-0.88f, 0.14f), 0.035f));
                c = Over(c, dragon, hull);
                return Over(c, Circle(q, new Vector2(0.86f, 0.27f), 0.025f), Palette.Ink);
            }, fire, null),
            _ => Record(tex, name, MotifLabel, q =>
            {
                // A golden dragon coiled round the spindle, head up, tail tapering.
                var c = Sky(q);
                c = Over(c, Ring(q, Vector2.Zero, 0.9f, 0.02f), fire);
                // Keeps the distance to the nearest segment of the coil and how far along the coil
                // that segment lies, which the scale pattern needs.
                float body = float.MaxValue, along = 0f;
                const int n = 28;
                Vector2 Point(int i)
                {
                    // Runs clockwise through 315 degrees from the upper right while the radius
                    // shrinks from 0.6 to 0.38, so the tail ends inside the head's circle.
                    // Point(n) is the end of the last segment, so i may go from 0 to n.
                    float s = i / (float)n, a = MathF.PI / 2f - 0.5f - s * MathF.PI * 1.75f;
                    float rr = 0.6f - 0.22f * s;
                    return new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
                }
                for (int i = 0; i < n; i++)
                {
                    // The half width tapers from 0.16 at the head to 0.025 at the last segment.
                    // The spine loop repeats this formula and must change with it.
                    float half = 0.14f * (1f - i / (float)n) + 0.02f;
                    float d = Beam(q, Point(i), Point(i + 1), half);
                    if (d < body) { body = d; along = i / (float)n; }
                }
                // Spines along the outer side of the coil.
                float spines = float.MaxValue;
                // Leaves out both ends, so spines stand at points 2 to 24. Each starts inside the
                // body, at 0.6 of the half width, and the body painted later hides its root.
                for (int i = 2; i < n - 2; i += 2)
                {
                    var at = Point(i);
                    float half = 0.14f * (1f - i / (float)n) + 0.02f;
                    var outward = Vector2.Normalize(at);
                    spines = Union(spines, Beam(q, at + outward * half * 0.6f, at + outward * (half + 0.07f), 0.022f));
                }
                c = Over(c, spines, tile);
                var head = Point(0);
                // One segment moves the sine by 90 / 28, about 3.21, slightly more than half a
                // period. Neighbouring segments therefore fall on opposite sides of the middle
                // shade, faintly near the head and more strongly further along.
                float scales = 0.5f + 0.5f * MathF.Sin(along * 90f);
                c = Over(c, body, Color.Lerp(fire, fire * 0.7f, scales * 0.6f));
                c = Over(c, MathF.Abs(body + 0.04f) - 0.012f, tile * 0.7f);
                // Head, horns, eye and whisker are all placed from Point(0), so they follow if the
                // start of the coil moves.
                float headShape = Union(Ellipse(q, head + new Vector2(0.06f, 0.1f), new Vector2(0.2f, 0.14f)),
                    Union(Beam(q, head + new Vector2(-0.04f, 0.2f), head + new Vector2(-0.2f, 0.36f), 0.025f), Beam(q, head + new Vector2(0.06f, 0.22f), head + new Vector2(0f, 0.4f), 0.025f)));
                c = Over(c, headShape, fire);
                c = Over(c, Circle(q, head + new Vector2(0.12f, 0.14f), 0.035f), Palette.Ink);
                return Over(c, Beam(q, head + new Vector2(0.24f, 0.06f), head + new Vector2(0.34f, -0.04f), 0.018f), tile);
            }, fire, Specks(25, 16, false, new Vector2(0.018f, 0.018f), fire, tile)),
        };
    }

    private static float Blossom(Vector2 q, float scale)
    {
        // Five notched petals around the centre.
        float d = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            // Turns the point back by 72 degrees per petal and divides by the scale, so one
            // upright petal of fixed size serves for all. Multiplying the result by the scale at
            // the end returns a distance in the caller's units, which the outline of the cherry
            // blossom depends on.
            var r = Rotate(q, -i * MathF.PI * 2f / 5f) / scale;
            // The petal runs from y = 0.02 to 0.86, and the circle at 0.9 with radius 0.1 bites
            // into its tip down to 0.8, which makes the notch.
            d = Union(d, Subtract(Ellipse(r, new Vector2(0f, 0.44f), new Vector2(0.3f, 0.42f)), Circle(r, new Vector2(0f, 0.9f), 0.1f)));
        }
        return d * scale;
    }
}
