/*
 * Builds theme pictures out of simple shapes instead of loading image files. ArtPalette.Of reduces
 * a theme background to four opaque colours; a method per sort of picture turns kind and colours
 * into a key and hands Get a drawing callback, and Get runs it on a fresh ThemePainter only when
 * the key is not cached. PaintAhead fills the same cache from a worker by calling PaintTheme, so
 * calling it first is optional: a picture still missing is painted on the thread that asks. The
 * cache and the table of painters each have their own lock, since both threads use them. A key
 * must name whatever changes the pixels, because cached pictures are not replaced.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Themes;

/// <summary>The colours a painter works with: one background of a theme.</summary>
internal readonly record struct ArtPalette(Color tile, Color fire, Color sky, Color horizon, int index)
{
    /// <summary>
    /// Worked out from the sky on each read: 55% of the way to black, so a sky channel of 0.4 gives
    /// 0.18.
    /// </summary>
    public Color Dark => Color.Lerp(sky, Color.black, 0.55f).WithAlpha(1f);
    /// <summary>
    /// Runs from Dark at t = 0 to the tile colour at t = 1, and is opaque at both ends.
    /// </summary>
    public Color Mid(float t) => Color.Lerp(Dark, tile, t).WithAlpha(1f);

    /// <summary>
    /// Fills in what a background leaves out, so painters need no null checks on colours.
    /// </summary>
    public static ArtPalette Of(ThemeBackground b, int index)
    {
        // Without a sky of its own, a background gets a near-black violet with 16% of its tile
        // colour; without a horizon, a blend 60% of the way from tile to fire.
        var sky = b.SkyTop ?? Color.Lerp(new Color(0.035f, 0.025f, 0.11f), b.Tile, 0.16f);
        var horizon = b.Horizon ?? Color.Lerp(b.Tile, b.Fire, 0.6f);
        // Alpha is forced to 1 because the cache key holds only red, green and blue: two palettes
        // differing in alpha alone would otherwise share one picture. Translucency is added by the
        // painters.
        return new ArtPalette(b.Tile.WithAlpha(1f), b.Fire.WithAlpha(1f), sky.WithAlpha(1f), horizon.WithAlpha(1f), index);
    }
}

/// <summary>
/// The painted art of the theme scenes: roadside pieces, lamps, crowds, far skylines, road
/// patterns, posters and equaliser bars, each painted once per kind and background colours and
/// kept for the process (painting takes milliseconds; a scene asks for its art while it is built).
/// </summary>
public static class ThemeArt
{
    /// <summary>
    /// Finished pictures by key, touched only while holding the lock on this dictionary. Nothing is
    /// removed or repainted, so a key that misses an input would hand out the wrong picture until
    /// the process ends.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new();

    // Painting happens outside the lock, so a scene being built never waits for the painter that
    // works ahead; when both paint the same picture, the first one kept is the one everybody gets.
    private static Sprite Get(string key, int w, int h, Action<ThemePainter> paint)
    {
        // The quick path: a picture that exists costs one lookup under the lock, which is let go
        // before any painting starts.
        lock (cache)
            if (cache.TryGetValue(key, out var kept)) return kept;
        Sprite s;
        using (FrameProfile.Time("paint theme art"))
        {
            // The painter is local to the call, so two threads painting at once share no canvas.
            var p = new ThemePainter(w, h);
            paint(p);
            s = new Sprite(p.ToTexture(key), null, key);
        }
        // The key is looked up again because another thread may have stored it during the
        // painting. The later sprite is then dropped, and callers of one key hold the same
        // instance.
        lock (cache)
        {
            if (cache.TryGetValue(key, out var first)) return first;
            cache[key] = s;
            return s;
        }
    }

    /// <summary>
    /// Paints the art of one theme on a worker, once per process, so opening that theme's scene
    /// only looks its pictures up; later calls for the same theme return the same task. A scene
    /// change starts it for the theme it goes to and waits for it behind its fade. Only the themes
    /// a player goes to are painted: all of them would hold about 50 MB for the whole run.
    /// </summary>
    public static Task PaintAhead(ThemeLook look)
    {
        // Lookup and start share one lock, so two callers at the same moment cannot start two
        // painters. Task.Run only queues the work, so the lock is held briefly.
        lock (ahead)
        {
            // The theme's id alone decides: a finished task, even one that stopped on an error, is
            // returned again and nothing is repainted.
            if (ahead.TryGetValue(look.Id, out var running)) return running;
            return ahead[look.Id] = Task.Run(() =>
            {
                // The exception ends here, so the task completes normally and waiting for it does
                // not throw. Pictures not reached by then are painted by Get when they are asked
                // for; an error in PaintTheme also skips ViewArt.PaintLook.
                try { PaintTheme(look); ViewArt.PaintLook(look); }
                catch (Exception e) { Log.Warning("[ThemeArt] painting ahead stopped: " + e.Message); }
            });
        }
    }

    /// <summary>True unless the painter of the theme started by <see cref="PaintAhead"/> is still at work.</summary>
    public static bool PaintedAhead(int themeId)
    {
        // A theme that was never started also gives true, so true means there is nothing to wait
        // for, not that the pictures exist.
        lock (ahead) return !ahead.TryGetValue(themeId, out var t) || t.IsCompleted;
    }

    /// <summary>
    /// Painter tasks by theme id, guarded by a lock on itself. The painting runs outside this lock
    /// and takes only the cache's, so the two are not nested here.
    /// </summary>
    private static readonly Dictionary<int, Task> ahead = new();

    /// <summary>The themes whose painter was started, in no order (tests).</summary>
    internal static int[] ThemesAhead()
    {
        // The keys are copied under the lock, so the caller can walk the array while other themes
        // are being added.
        lock (ahead) return ahead.Keys.ToArray();
    }

    /// <summary>Stands a task of the test's in for the painter of a theme (tests of what waits for it).</summary>
    internal static void UseForTests(int themeId, Task painter)
    {
        // Replaces any task already there; PaintAhead for this id then returns the given task and
        // paints nothing.
        lock (ahead) ahead[themeId] = painter;
    }

    /// <summary>Every picture the scene of <paramref name="look"/> shows.</summary>
    public static void PaintTheme(ThemeLook look)
    {
        // Reading each property is what paints it; the values are thrown away. These five have no
        // palette in their keys, so once is enough for the theme, even one with no backgrounds.
        _ = Solid; _ = Vignette; _ = Petal; _ = Flake; _ = RoadGlow;
        for (int i = 0; i < look.Backgrounds.Length; i++)
        {
            var c = ArtPalette.Of(look.Backgrounds[i], i);
            // PaintPiece has no case for "towers" and would paint its fallback disc, so that kind
            // is left out.
            if (look.Scenery != "towers") Piece(look.Scenery, c);
            if (look.SceneryAccent != null) Piece(look.SceneryAccent, c);
            if (look.Lamps != null) Lamp(look.Lamps, c);
            if (look.Audience != null) Crowd(c);
            if (look.Skyline != null) Skyline(look.Skyline, c);
            // A road that does not swap asks for variant 0 at each background, so from the second
            // one on this is only a cache lookup.
            Road(look.RoadPattern, look.RoadSwaps ? i : 0);
            LampLight(c);
            if (look.Poster != null)
            {
                PosterPicture(look.Poster, c);
                PosterBackdrop(c);
                // Posters need the "stripes" road as well, whatever pattern the theme itself uses,
                // under one key per background index.
                Road("stripes", i);
            }
            if (look.Waves || look.Poster != null) WaveBar(c);
        }
    }

    /// <summary>
    /// The palette's index is left out, so backgrounds with equal colours share a picture. A
    /// painter that starts to use the index must add it to the key.
    /// </summary>
    private static string Key(string kind, in ArtPalette c) =>
        kind + "_" + Hex(c.tile) + Hex(c.fire) + Hex(c.sky) + Hex(c.horizon);

    /// <summary>
    /// Two hex digits per channel, cut down rather than rounded: 0.5 becomes 127, "7f". Channels
    /// are expected within 0 to 1, which keeps the length fixed. Shades that fall into the same
    /// step of 1/255 get the same key, and so the same picture.
    /// </summary>
    private static string Hex(Color c) => ((int)(c.r * 255)).ToString("x2", CultureInfo.InvariantCulture) + ((int)(c.g * 255)).ToString("x2", CultureInfo.InvariantCulture) + ((int)(c.b * 255)).ToString("x2", CultureInfo.InvariantCulture);

    /// <summary>
    /// The mix comes out opaque, so for a translucent mix A has to go around L; the other way round
    /// the alpha is lost.
    /// </summary>
    private static Color L(Color a, Color b, float t) => Color.Lerp(a, b, t).WithAlpha(1f);
    private static Color A(Color c, float a) => c.WithAlpha(a);
    private static readonly Color White = Color.white, Black = Color.black;
    /// <summary>
    /// Fixed colours need no place in the key. Painters blend them with the palette so that wood,
    /// leaves and stone suit the background.
    /// </summary>
    private static readonly Color Bark = new(0.35f, 0.22f, 0.14f), Leaf = new(0.2f, 0.55f, 0.28f), Stone = new(0.55f, 0.55f, 0.6f);

    /// <summary>Every kind of roadside piece the painter knows.</summary>
    public static readonly string[] PieceKinds =
    {
        "pine", "snowpine", "oak", "sail", "buoy", "egg", "flower", "neonring", "pyramid", "gift", "balloon", "flag",
        "cactus", "rock", "pillar", "reed", "willow", "pumpkin", "deadtree", "sakura", "torii", "lantern", "pagoda",
        "speaker", "snowman",
    };

    /// <summary>
    /// "neonpost" has no case of its own in Lamp: it is drawn by the default branch, as is any
    /// unknown kind.
    /// </summary>
    public static readonly string[] LampKinds = { "neonpost", "candycane", "stonelantern", "redlantern", "candle", "spotlight" };
    /// <summary>
    /// Skyline has no default branch, so a name added here without a case there gives an empty,
    /// clear picture.
    /// </summary>
    public static readonly string[] SkylineKinds = { "peaks", "fuji", "hills", "islands", "gridhills", "mesas", "castle" };
    /// <summary>
    /// "star" is what PosterPicture's default branch draws.
    /// </summary>
    public static readonly string[] PosterKinds = { "sun", "moon", "disc", "mask", "star" };
    /// <summary>
    /// "stripes" is the fallback arm in Road, the one pattern that takes no account of the variant.
    /// </summary>
    public static readonly string[] RoadPatterns = { "stripes", "grid", "planks", "water", "tiles", "dots" };
    public static readonly string[] AirKinds = { "motes", "snow", "petals", "embers", "bubbles", "leaves", "fireflies", "confetti", "dust" };

    /// <summary>A roadside piece of a kind, in one background's colours (128 × 192, standing on its bottom edge).</summary>
    internal static Sprite Piece(string kind, ArtPalette c) => Get(Key("piece-" + kind, c), 128, 192, p => PaintPiece(p, kind, c));

    /// <summary>
    /// Coordinates are fractions of the picture, with y = 0 at the bottom. Shapes cover those drawn
    /// before them, so the order of calls is the depth order: backs and shadows first, highlights
    /// last.
    /// </summary>
    private static void PaintPiece(ThemePainter p, string kind, ArtPalette c)
    {
        // Foliage is green with 30% of the tile colour, so the trees change with the background.
        Color leaf = L(Leaf, c.tile, 0.3f), leafHi = L(leaf, White, 0.25f);
        switch (kind)
        {
            case "pine":
            case "snowpine":
                p.Rect(0.44f, 0f, 0.56f, 0.2f, Bark);
                // Three tiers from the bottom up, each narrower, darker and overlapping the one
                // below: the first spans 0.12 to 0.52 and the second starts at 0.34. The last ends
                // at 0.96, just inside the picture.
                for (int i = 0; i < 3; i++)
                {
                    float b = 0.12f + i * 0.22f, t = b + 0.4f, hw = 0.46f - i * 0.1f;
                    p.Poly(L(leaf, Black, 0.15f * i), (0.5f - hw, b), (0.5f + hw, b), (0.5f, t));
                    // The cap starts 0.14 below the tip of a tier 0.4 high, where the tier is 0.14
                    // / 0.4 = 0.35 of its half width. Change one of these numbers alone and the
                    // snow no longer follows the tree's sides.
                    if (kind == "snowpine") p.Poly(A(White, 0.95f), (0.5f - hw * 0.35f, t - 0.14f), (0.5f + hw * 0.35f, t - 0.14f), (0.5f, t));
                }
                // Nine baubles scattered by remainders instead of random numbers, so each paint
                // places them alike: for i = 2, 74 % 60 = 14 gives x = 0.34 and 46 % 55 = 46 gives
                // y = 0.62.
                if (kind == "snowpine")
                    for (int i = 0; i < 9; i++) p.Circle(0.2f + (i * 37 % 60) / 100f, 0.16f + (i * 23 % 55) / 100f, 0.035f, i % 2 == 0 ? c.fire : c.tile);
                break;
            case "oak":
                p.Rect(0.44f, 0f, 0.56f, 0.4f, Bark);
                p.Circle(0.32f, 0.55f, 0.25f, L(leaf, Black, 0.15f)).Circle(0.68f, 0.55f, 0.25f, L(leaf, Black, 0.1f)).Circle(0.5f, 0.72f, 0.3f, leaf);
                p.Circle(0.42f, 0.78f, 0.1f, leafHi);
                break;
            case "sail":
                p.Poly(L(c.tile, Black, 0.35f), (0.08f, 0.12f), (0.92f, 0.12f), (0.78f, 0.02f), (0.22f, 0.02f));
                p.Rect(0.48f, 0.12f, 0.52f, 0.95f, Bark);
                p.Poly(A(White, 0.95f), (0.53f, 0.18f), (0.53f, 0.92f), (0.9f, 0.2f));
                p.Poly(c.fire, (0.47f, 0.22f), (0.47f, 0.8f), (0.15f, 0.24f));
                break;
            case "buoy":
                p.Rect(0.3f, 0.05f, 0.7f, 0.55f, White).Rect(0.3f, 0.2f, 0.7f, 0.35f, c.fire).Ellipse(0.5f, 0.58f, 0.2f, 0.05f, c.tile);
                p.Rect(0.47f, 0.58f, 0.53f, 0.78f, Stone).Glow(0.5f, 0.82f, 0.2f, c.fire);
                break;
            case "egg":
                p.Ellipse(0.5f, 0.42f, 0.36f, 0.38f, L(c.tile, White, 0.3f));
                // A wavy band. The second condition is the egg's own ellipse (0.36² is about 0.13,
                // 0.38² about 0.144) and cuts the band off at the shell, so it has to change with
                // the ellipse above.
                p.Fill(0.1f, 0.3f, 0.9f, 0.46f, (x, y) => Math.Abs(y - 0.38f - 0.05f * MathF.Sin(x * 40f)) < 0.035f && (x - 0.5f) * (x - 0.5f) / 0.13f + (y - 0.42f) * (y - 0.42f) / 0.144f <= 1f, c.fire);
                p.Fill(0.1f, 0.5f, 0.9f, 0.62f, (x, y) => Math.Abs(y - 0.56f) < 0.02f && (x - 0.5f) * (x - 0.5f) / 0.13f + (y - 0.42f) * (y - 0.42f) / 0.144f <= 1f, White);
                break;
            case "flower":
                p.Line(0.5f, 0f, 0.5f, 0.55f, 0.05f, leaf).Ellipse(0.38f, 0.25f, 0.12f, 0.04f, leaf);
                for (int i = 0; i < 6; i++)
                {
                    // Six petals 60 degrees apart. Their ring is 0.16 wide but 0.1 high because
                    // the picture is 128 by 192: about 20 and 19 pixels, so it looks round.
                    float a = i * MathF.PI / 3f;
                    p.Circle(0.5f + 0.16f * MathF.Cos(a), 0.65f + 0.1f * MathF.Sin(a), 0.12f, L(c.fire, White, 0.2f));
                }
                p.Circle(0.5f, 0.65f, 0.1f, new Color(1f, 0.85f, 0.3f));
                break;
            case "neonring":
                p.Rect(0.47f, 0f, 0.53f, 0.4f, c.Dark).Glow(0.5f, 0.66f, 0.5f, A(c.tile, 0.5f));
                p.Ring(0.5f, 0.66f, 0.4f, 0.05f, L(c.tile, White, 0.4f)).Ring(0.5f, 0.66f, 0.28f, 0.035f, L(c.fire, White, 0.3f));
                break;
            case "pyramid":
                p.Glow(0.5f, 0.4f, 0.55f, A(c.tile, 0.35f));
                p.Poly(A(c.Dark, 0.9f), (0.05f, 0.02f), (0.95f, 0.02f), (0.5f, 0.75f));
                p.Line(0.05f, 0.02f, 0.5f, 0.75f, 0.03f, L(c.tile, White, 0.3f)).Line(0.95f, 0.02f, 0.5f, 0.75f, 0.03f, L(c.tile, White, 0.3f))
                    .Line(0.05f, 0.02f, 0.95f, 0.02f, 0.03f, L(c.fire, White, 0.3f)).Line(0.5f, 0.75f, 0.6f, 0.02f, 0.02f, A(c.fire, 0.8f));
                break;
            case "gift":
                p.Rect(0.15f, 0f, 0.85f, 0.45f, c.tile).Rect(0.1f, 0.45f, 0.9f, 0.55f, L(c.tile, White, 0.2f));
                p.Rect(0.45f, 0f, 0.55f, 0.55f, c.fire).Ellipse(0.38f, 0.62f, 0.12f, 0.06f, c.fire).Ellipse(0.62f, 0.62f, 0.12f, 0.06f, c.fire);
                break;
            case "balloon":
                for (int i = 0; i < 3; i++)
                {
                    // The middle balloon hangs 0.12 higher. The strings run to one point at (0.5,
                    // 0.02), and each is drawn before its own balloon, which covers the knot.
                    float x = 0.25f + i * 0.25f, y = 0.62f + (i == 1 ? 0.12f : 0f);
                    Color col = i == 0 ? c.tile : i == 1 ? c.fire : L(c.tile, c.fire, 0.5f);
                    p.Line(x, y - 0.12f, 0.5f, 0.02f, 0.012f, A(White, 0.8f)).Ellipse(x, y, 0.15f, 0.13f, col).Ellipse(x - 0.05f, y + 0.05f, 0.04f, 0.03f, A(White, 0.6f));
                }
                break;
            case "flag":
                p.Rect(0.08f, 0f, 0.13f, 0.95f, Stone).Rect(0.87f, 0f, 0.92f, 0.95f, Stone);
                for (int i = 0; i < 6; i++)
                {
                    // Six pennants of 0.123 fill the gap between the poles, from 0.13 to 0.868.
                    // Half a sine wave makes the rope sag: the first hangs at about 0.84, the
                    // third at about 0.78.
                    float x0 = 0.13f + i * 0.123f, sag = 0.86f - 0.08f * MathF.Sin((i + 0.5f) / 6f * MathF.PI);
                    p.Poly(i % 2 == 0 ? c.fire : c.tile, (x0, sag + 0.03f), (x0 + 0.123f, sag + 0.03f), (x0 + 0.06f, sag - 0.12f));
                }
                break;
            case "cactus":
                var cac = L(new Color(0.3f, 0.6f, 0.35f), c.tile, 0.15f);
                p.Rect(0.4f, 0f, 0.6f, 0.85f, cac).Circle(0.5f, 0.85f, 0.1f, cac);
                p.Rect(0.18f, 0.4f, 0.32f, 0.7f, cac).Circle(0.25f, 0.7f, 0.07f, cac).Rect(0.18f, 0.38f, 0.45f, 0.46f, cac);
                p.Rect(0.68f, 0.5f, 0.82f, 0.75f, cac).Circle(0.75f, 0.75f, 0.07f, cac).Rect(0.55f, 0.48f, 0.82f, 0.56f, cac);
                p.Rect(0.46f, 0.05f, 0.49f, 0.8f, A(White, 0.18f));
                break;
            case "rock":
                var rock = L(Stone, c.tile, 0.25f);
                p.Poly(L(rock, Black, 0.2f), (0.05f, 0f), (0.95f, 0f), (0.85f, 0.3f), (0.6f, 0.42f), (0.3f, 0.38f), (0.12f, 0.22f));
                p.Poly(L(rock, White, 0.15f), (0.3f, 0.38f), (0.6f, 0.42f), (0.5f, 0.25f), (0.25f, 0.2f));
                break;
            case "pillar":
                var pil = L(Stone, c.tile, 0.35f);
                p.Rect(0.3f, 0f, 0.7f, 0.86f, pil).Rect(0.22f, 0.86f, 0.78f, 0.94f, L(pil, White, 0.2f)).Rect(0.25f, 0f, 0.75f, 0.05f, L(pil, Black, 0.2f));
                for (int i = 0; i < 3; i++) p.Rect(0.36f + i * 0.1f, 0.06f, 0.39f + i * 0.1f, 0.84f, A(Black, 0.15f));
                p.Glow(0.5f, 0.94f, 0.22f, A(c.fire, 0.8f));
                break;
            case "reed":
                for (int i = 0; i < 7; i++)
                {
                    // The remainder varies the heights without random numbers: stalk 1 reaches
                    // 0.84, stalk 2 only 0.73. Stalks lean left, stand straight or lean right in
                    // turn.
                    float x = 0.15f + i * 0.12f, top = 0.55f + (i * 29 % 40) / 100f;
                    p.Line(x, 0f, x + 0.04f * ((i % 3) - 1), top, 0.025f, L(leaf, c.horizon, 0.2f));
                    // The head uses the same lean as its stalk; with another offset it would float
                    // beside the stem.
                    if (i % 2 == 0) p.Ellipse(x + 0.04f * ((i % 3) - 1), top - 0.06f, 0.03f, 0.05f, Bark);
                }
                break;
            case "willow":
                p.Rect(0.44f, 0f, 0.56f, 0.55f, Bark).Ellipse(0.5f, 0.72f, 0.42f, 0.22f, leaf);
                for (int i = 0; i < 8; i++) p.Line(0.12f + i * 0.108f, 0.7f, 0.1f + i * 0.11f, 0.25f + (i * 13 % 20) / 100f, 0.04f, L(leaf, c.tile, 0.2f));
                break;
            case "pumpkin":
                var pump = L(new Color(1f, 0.5f, 0.1f), c.tile, 0.2f);
                p.Rect(0.47f, 0.45f, 0.53f, 0.56f, L(Leaf, Black, 0.3f));
                p.Ellipse(0.32f, 0.25f, 0.2f, 0.2f, L(pump, Black, 0.2f)).Ellipse(0.68f, 0.25f, 0.2f, 0.2f, L(pump, Black, 0.2f)).Ellipse(0.5f, 0.25f, 0.22f, 0.21f, pump);
                // The glow goes over the body but under the eyes and mouth, which keep their own
                // colour.
                p.Glow(0.5f, 0.25f, 0.3f, A(c.fire, 0.6f));
                p.Poly(new Color(1f, 0.9f, 0.4f), (0.33f, 0.3f), (0.43f, 0.3f), (0.38f, 0.37f)).Poly(new Color(1f, 0.9f, 0.4f), (0.57f, 0.3f), (0.67f, 0.3f), (0.62f, 0.37f));
                p.Poly(new Color(1f, 0.85f, 0.35f), (0.32f, 0.2f), (0.68f, 0.2f), (0.6f, 0.13f), (0.4f, 0.13f));
                break;
            case "deadtree":
                var dead = L(c.Dark, Black, 0.4f);
                p.Line(0.5f, 0f, 0.5f, 0.6f, 0.09f, dead).Line(0.5f, 0.45f, 0.2f, 0.75f, 0.05f, dead).Line(0.5f, 0.55f, 0.82f, 0.85f, 0.05f, dead)
                    .Line(0.5f, 0.6f, 0.45f, 0.95f, 0.04f, dead).Line(0.3f, 0.65f, 0.15f, 0.65f, 0.03f, dead).Line(0.7f, 0.72f, 0.8f, 0.6f, 0.03f, dead);
                break;
            case "sakura":
                p.Line(0.5f, 0f, 0.5f, 0.5f, 0.1f, Bark).Line(0.5f, 0.4f, 0.25f, 0.6f, 0.05f, Bark).Line(0.5f, 0.45f, 0.75f, 0.62f, 0.05f, Bark);
                var pink = L(new Color(1f, 0.72f, 0.85f), c.tile, 0.25f);
                p.Circle(0.28f, 0.65f, 0.2f, L(pink, Black, 0.08f)).Circle(0.72f, 0.66f, 0.2f, L(pink, Black, 0.05f)).Circle(0.5f, 0.78f, 0.26f, pink).Circle(0.42f, 0.84f, 0.1f, L(pink, White, 0.4f));
                break;
            case "torii":
                var red = L(new Color(0.9f, 0.2f, 0.15f), c.tile, 0.15f);
                p.Rect(0.2f, 0f, 0.28f, 0.78f, red).Rect(0.72f, 0f, 0.8f, 0.78f, red).Rect(0.12f, 0.62f, 0.88f, 0.68f, red);
                p.Poly(L(red, Black, 0.4f), (0.02f, 0.8f), (0.98f, 0.8f), (0.92f, 0.88f), (0.08f, 0.88f)).Rect(0.46f, 0.68f, 0.54f, 0.8f, red);
                break;
            case "lantern":
                p.Rect(0.47f, 0f, 0.53f, 0.95f, L(Bark, Black, 0.3f)).Rect(0.47f, 0.88f, 0.8f, 0.92f, L(Bark, Black, 0.3f));
                p.Glow(0.75f, 0.6f, 0.3f, A(c.fire, 0.7f));
                p.Ellipse(0.75f, 0.62f, 0.14f, 0.13f, new Color(0.95f, 0.2f, 0.15f)).Rect(0.68f, 0.73f, 0.82f, 0.77f, new Color(1f, 0.8f, 0.3f)).Rect(0.68f, 0.47f, 0.82f, 0.51f, new Color(1f, 0.8f, 0.3f));
                p.Ellipse(0.75f, 0.62f, 0.06f, 0.1f, A(new Color(1f, 0.9f, 0.5f), 0.5f)).Line(0.75f, 0.47f, 0.75f, 0.38f, 0.015f, new Color(1f, 0.8f, 0.3f));
                break;
            case "pagoda":
                var wall = L(new Color(0.85f, 0.3f, 0.2f), c.tile, 0.2f);
                var roof = L(new Color(0.15f, 0.35f, 0.3f), c.Dark, 0.3f);
                for (int i = 0; i < 3; i++)
                {
                    // Each storey is a wall of 0.2 and a roof of 0.08, which makes the step of
                    // 0.28: a roof ends where the next wall begins. The third ends at 0.84, where
                    // the spire starts.
                    float b = i * 0.28f, hw = 0.3f - i * 0.06f;
                    p.Rect(0.5f - hw * 0.7f, b, 0.5f + hw * 0.7f, b + 0.2f, wall).Rect(0.5f - 0.05f, b, 0.5f + 0.05f, b + 0.12f, A(c.fire, 0.9f));
                    p.Poly(roof, (0.5f - hw - 0.14f, b + 0.2f), (0.5f + hw + 0.14f, b + 0.2f), (0.5f + hw, b + 0.28f), (0.5f - hw, b + 0.28f));
                }
                p.Line(0.5f, 0.84f, 0.5f, 0.98f, 0.02f, new Color(1f, 0.8f, 0.3f));
                break;
            case "speaker":
                p.Rect(0.15f, 0f, 0.85f, 0.85f, new Color(0.08f, 0.08f, 0.1f)).Rect(0.18f, 0.03f, 0.82f, 0.82f, new Color(0.14f, 0.14f, 0.17f));
                p.Circle(0.5f, 0.3f, 0.24f, new Color(0.05f, 0.05f, 0.06f)).Ring(0.5f, 0.3f, 0.24f, 0.03f, c.tile).Circle(0.5f, 0.3f, 0.07f, c.fire);
                p.Circle(0.5f, 0.66f, 0.12f, new Color(0.05f, 0.05f, 0.06f)).Ring(0.5f, 0.66f, 0.12f, 0.025f, c.fire);
                break;
            case "snowman":
                p.Circle(0.5f, 0.2f, 0.3f, White).Circle(0.5f, 0.52f, 0.21f, White).Circle(0.5f, 0.74f, 0.15f, White);
                p.Rect(0.36f, 0.84f, 0.64f, 0.87f, Black).Rect(0.4f, 0.87f, 0.6f, 0.98f, Black).Rect(0.35f, 0.62f, 0.65f, 0.66f, c.tile);
                p.Poly(new Color(1f, 0.55f, 0.1f), (0.5f, 0.75f), (0.5f, 0.72f), (0.66f, 0.735f)).Circle(0.45f, 0.78f, 0.02f, Black).Circle(0.55f, 0.78f, 0.02f, Black);
                break;
            default:
                // An unknown kind gives a plain disc in the tile colour instead of an error.
                p.Circle(0.5f, 0.5f, 0.3f, c.tile);
                break;
        }
    }

    /// <summary>A lamp post of a kind, its head dark (the flash lights it).</summary>
    internal static Sprite Lamp(string kind, ArtPalette c) => Get(Key("lamp-" + kind, c), 64, 192, p =>
    {
        // The last arm gives the neon post and the spotlight their colour, a darkened background
        // shade.
        Color post = kind switch { "candycane" => White, "stonelantern" => Stone, "redlantern" => L(Bark, Black, 0.3f), _ => L(c.Dark, Black, 0.3f) };
        switch (kind)
        {
            case "candycane":
                p.Rect(0.4f, 0f, 0.6f, 0.8f, White);
                // Eight slanted bands, 0.04 thick and rising 0.03 across the stick. The last one
                // ends at 0.77, below the stick's top at 0.8.
                for (int i = 0; i < 8; i++) p.Poly(new Color(0.9f, 0.15f, 0.2f), (0.4f, i * 0.1f), (0.6f, i * 0.1f + 0.03f), (0.6f, i * 0.1f + 0.07f), (0.4f, i * 0.1f + 0.04f));
                p.Ring(0.3f, 0.8f, 0.3f, 0.2f, White);
                break;
            case "stonelantern":
                p.Rect(0.35f, 0f, 0.65f, 0.55f, post).Rect(0.15f, 0.55f, 0.85f, 0.6f, post).Rect(0.25f, 0.6f, 0.75f, 0.75f, L(post, Black, 0.3f)).Poly(post, (0.05f, 0.75f), (0.95f, 0.75f), (0.5f, 0.88f));
                p.Rect(0.35f, 0.63f, 0.65f, 0.72f, A(c.fire, 0.5f));
                break;
            case "redlantern":
                p.Rect(0.45f, 0f, 0.55f, 0.95f, post).Ellipse(0.5f, 0.72f, 0.4f, 0.1f, new Color(0.9f, 0.18f, 0.12f)).Rect(0.3f, 0.81f, 0.7f, 0.83f, new Color(1f, 0.8f, 0.3f));
                break;
            case "candle":
                p.Rect(0.3f, 0f, 0.7f, 0.45f, new Color(0.9f, 0.88f, 0.8f)).Ellipse(0.5f, 0.5f, 0.1f, 0.04f, new Color(1f, 0.7f, 0.2f));
                break;
            case "spotlight":
                p.Rect(0.45f, 0f, 0.55f, 0.85f, post).Poly(new Color(0.2f, 0.2f, 0.22f), (0.2f, 0.85f), (0.8f, 0.85f), (0.7f, 0.95f), (0.3f, 0.95f));
                break;
            default:
                p.Rect(0.45f, 0f, 0.55f, 0.88f, post).Rect(0.15f, 0.86f, 0.85f, 0.9f, post);
                p.Rect(0.18f, 0.8f, 0.82f, 0.84f, A(c.tile, 0.9f));
                break;
        }
    });

    /// <summary>The glow a lamp shows when it flashes.</summary>
    internal static Sprite LampLight(ArtPalette c) => Get(Key("lamplight", c), 128, 128, p => p.Glow(0.5f, 0.5f, 0.5f, A(L(c.fire, White, 0.3f), 0.95f)).Glow(0.5f, 0.5f, 0.18f, White));

    /// <summary>A row of cheering figures in one background's colours.</summary>
    internal static Sprite Crowd(ArtPalette c) => Get(Key("crowd", c), 256, 96, p =>
    {
        // A fixed seed gives the crowd the same poses in each palette, so a change of background
        // alters only the colours. Each figure draws four numbers whatever they turn out to be;
        // making a draw conditional would shift the figures after it.
        var rng = new Random(11);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 11; i++)
            {
                // Row 0 is the back row: 0.2 higher and drawn first, so the front row covers its
                // lower part. The front row is moved by 0.046, half the spacing, to stand in the
                // gaps.
                float x = 0.04f + i * 0.092f + row * 0.046f, y = row == 0 ? 0.2f : 0f;
                Color body = L(row == 0 ? c.tile : c.fire, Black, 0.35f + 0.1f * rng.Next(3));
                p.Ellipse(x, y + 0.25f, 0.035f, 0.28f, body).Circle(x, y + 0.6f, 0.025f, body);
                // Each arm is raised in two out of three cases on average.
                if (rng.Next(3) > 0) p.Line(x - 0.02f, y + 0.45f, x - 0.045f, y + 0.85f, 0.012f, body);
                if (rng.Next(3) > 0) p.Line(x + 0.02f, y + 0.45f, x + 0.045f, y + 0.85f, 0.012f, body);
                if (rng.Next(4) == 0) p.Circle(x + 0.045f, y + 0.88f, 0.012f, L(c.fire, White, 0.5f));
            }
    });

    /// <summary>Far shapes on the horizon, in the background's haze (512 × 128).</summary>
    internal static Sprite Skyline(string kind, ArtPalette c) => Get(Key("skyline-" + kind, c), 512, 128, p =>
    {
        // The far layer lies between sky and horizon and fades into the haze; the near one is
        // darker with a little tile colour. Where a kind uses both, far is painted first so that
        // near overlaps it.
        Color far = L(c.sky, c.horizon, 0.55f), near = L(L(c.sky, Black, 0.35f), c.tile, 0.2f);
        switch (kind)
        {
            case "peaks":
            case "fuji":
                // "fuji" shares the label but paints its own scene and leaves by the break, so the
                // mountain range below is for "peaks" only.
                if (kind == "fuji")
                {
                    p.Fill(0f, 0f, 1f, 1f, (x, y) => y < 0.12f + 0.06f * MathF.Sin(x * 11f), far);
                    p.Poly(near, (0.3f, 0f), (0.7f, 0f), (0.535f, 0.55f), (0.465f, 0.55f));
                    // The outer corners lie on the mountain's slopes: at height 0.42 the left side
                    // is at 0.3 + 0.165 × 0.42 / 0.55 = 0.426. Moving the mountain means moving
                    // these too.
                    p.Poly(A(White, 0.95f), (0.426f, 0.42f), (0.46f, 0.45f), (0.5f, 0.41f), (0.54f, 0.45f), (0.574f, 0.42f), (0.535f, 0.55f), (0.465f, 0.55f));
                    break;
                }
                p.Poly(far, (0f, 0f), (0.12f, 0.7f), (0.22f, 0.4f), (0.35f, 0.9f), (0.5f, 0.3f), (0.62f, 0.75f), (0.78f, 0.35f), (0.9f, 0.8f), (1f, 0.3f), (1f, 0f));
                // The caps repeat the summits at (0.35, 0.9) and (0.9, 0.8) of the far range, and
                // come before the near range so that it can hide them.
                p.Poly(A(White, 0.85f), (0.31f, 0.75f), (0.35f, 0.9f), (0.39f, 0.75f), (0.35f, 0.78f)).Poly(A(White, 0.85f), (0.87f, 0.68f), (0.9f, 0.8f), (0.93f, 0.68f), (0.9f, 0.71f));
                p.Poly(near, (0f, 0f), (0.18f, 0.45f), (0.3f, 0.2f), (0.45f, 0.55f), (0.6f, 0.15f), (0.72f, 0.4f), (0.85f, 0.1f), (1f, 0.42f), (1f, 0f));
                break;
            case "hills":
            case "islands":
                p.Fill(0f, 0f, 1f, 1f, (x, y) => y < 0.35f + 0.18f * MathF.Sin(x * 9f) + 0.08f * MathF.Sin(x * 23f), far);
                // For islands, the negative half of the sine is cut to zero: a flat strip up to
                // 0.05 with separate humps rising to 0.35. Hills keep the whole wave.
                p.Fill(0f, 0f, 1f, 1f, (x, y) => y < (kind == "islands" ? 0.05f + MathF.Max(0f, 0.3f * MathF.Sin(x * 14f)) : 0.2f + 0.12f * MathF.Sin(x * 6f + 1f)), near);
                break;
            case "gridhills":
                p.Fill(0f, 0f, 1f, 1f, (x, y) => y < 0.3f + 0.25f * MathF.Abs(MathF.Sin(x * 7f)), A(c.Dark, 0.95f));
                // Traces the edge of the shape above with the same formula, 0.02 to either side;
                // the two must stay equal or the line leaves the hills.
                p.Fill(0f, 0f, 1f, 1f, (x, y) => MathF.Abs(y - (0.3f + 0.25f * MathF.Abs(MathF.Sin(x * 7f)))) < 0.02f, L(c.tile, White, 0.3f));
                break;
            case "mesas":
                p.Poly(far, (0f, 0f), (0.05f, 0.5f), (0.25f, 0.5f), (0.3f, 0.2f), (0.55f, 0.2f), (0.6f, 0.65f), (0.8f, 0.65f), (0.86f, 0.3f), (1f, 0.3f), (1f, 0f));
                p.Poly(near, (0f, 0f), (0f, 0.25f), (0.12f, 0.28f), (0.16f, 0.1f), (0.7f, 0.12f), (0.74f, 0.35f), (0.9f, 0.35f), (0.95f, 0.1f), (1f, 0.1f), (1f, 0f));
                break;
            case "castle":
                p.Fill(0f, 0f, 1f, 1f, (x, y) => y < 0.2f + 0.1f * MathF.Sin(x * 5f), near);
                var wall = L(c.Dark, Black, 0.3f);
                p.Rect(0.3f, 0.1f, 0.7f, 0.45f, wall).Rect(0.28f, 0.1f, 0.36f, 0.7f, wall).Rect(0.64f, 0.1f, 0.72f, 0.7f, wall).Rect(0.46f, 0.1f, 0.54f, 0.85f, wall);
                p.Poly(wall, (0.27f, 0.7f), (0.37f, 0.7f), (0.32f, 0.85f)).Poly(wall, (0.63f, 0.7f), (0.73f, 0.7f), (0.68f, 0.85f)).Poly(wall, (0.45f, 0.85f), (0.55f, 0.85f), (0.5f, 1f));
                for (int i = 0; i < 5; i++) p.Rect(0.34f + i * 0.07f, 0.3f, 0.355f + i * 0.07f, 0.36f, A(c.fire, 0.9f));
                break;
        }
    });

    /// <summary>The road's pattern, white on clear (the overlay tints it): <see cref="RoadRepeats"/> repeats along 1024 pixels.</summary>
    internal static Sprite Road(string pattern, int variant) => Get("road-" + pattern + variant.ToString(CultureInfo.InvariantCulture), 64, 1024, p =>
    {
        // One repeat as a fraction of the height: 1024 / 16 = 64 pixels, equal to the width, so a
        // repeat is square. Below, y / rep counts repeats.
        float rep = 1f / RoadRepeats;
        // Each test tells whether a point is part of the marking. The factors on y / rep are whole
        // numbers, so the markings meet without a seam between repeats. In the grid, variant 0 has
        // 4 columns and 1 cross line per repeat, variant 1 has 6 and 2.
        Func<float, float, bool> f = pattern switch
        {
            "grid" => (x, y) => Frac(x * (4 + variant * 2)) < 0.08f || Frac(y / rep * (1 + variant)) < 0.06f,
            "planks" => (x, y) => Frac(y / rep * (6 + variant * 2)) < 0.1f || x < 0.04f || x > 0.96f,
            "water" => (x, y) => MathF.Abs(Frac(y / rep * 3f + 0.08f * MathF.Sin(x * (12f + variant * 5f))) - 0.5f) < 0.07f,
            "tiles" => (x, y) => Frac(x * 3f + (Frac(y / rep * 4f) < 0.5f ? 0.5f * (variant % 2) : 0f)) < 0.05f || Frac(y / rep * 4f) < 0.05f,
            "dots" => (x, y) => { float fx = Frac(x * 5f) - 0.5f, fy = Frac(y / rep * 5f) - 0.5f; return fx * fx + fy * fy * 0.25f * 16f / 25f < 0.06f + 0.03f * variant; },
            _ => (x, y) => x < 0.05f || x > 0.95f || (MathF.Abs(x - 0.5f) < 0.025f && Frac(y / rep * 2f) < 0.5f),
        };
        // A faint film keeps the road surface visible between the markings, which are then drawn
        // over it much stronger.
        p.Rect(0f, 0f, 1f, 1f, A(White, 0.16f));
        p.Fill(0f, 0f, 1f, 1f, f, A(White, 0.85f));
    });

    /// <summary>
    /// The pattern's scale along the road depends on this: doubling it halves a repeat to 32 pixels
    /// and squashes the markings.
    /// </summary>
    public const int RoadRepeats = 16;

    /// <summary>The road lit by a perfect streak: bright edges and a glowing centre.</summary>
    internal static Sprite RoadGlow => Get("road-glow", 64, 256, p =>
    {
        p.Fill(0f, 0f, 1f, 1f, (x, y) => true, A(White, 0.04f));
        p.Rect(0f, 0f, 0.05f, 1f, A(White, 0.5f)).Rect(0.95f, 0f, 1f, 1f, A(White, 0.5f)).Rect(0.42f, 0f, 0.58f, 1f, A(White, 0.08f));
    });

    /// <summary>A poster's main picture of a kind, in one background's colours (256 × 256).</summary>
    internal static Sprite PosterPicture(string kind, ArtPalette c) => Get(Key("poster-" + kind, c), 256, 256, p =>
    {
        switch (kind)
        {
            case "sun":
                p.Glow(0.5f, 0.5f, 0.5f, A(c.fire, 0.6f)).Circle(0.5f, 0.5f, 0.36f, L(c.fire, c.tile, 0.3f));
                // Slats in the sky's colour look like cuts through the sun. They thicken upwards
                // from 0.012 to 0.032 but stay below the step of 0.055, so some sun shows between
                // them.
                for (int i = 0; i < 6; i++) p.Rect(0.1f, 0.16f + i * 0.055f, 0.9f, 0.16f + i * 0.055f + 0.012f + i * 0.004f, A(c.sky, 0.9f));
                break;
            case "moon":
                p.Glow(0.5f, 0.5f, 0.5f, A(c.horizon, 0.5f)).Circle(0.5f, 0.5f, 0.34f, L(White, c.horizon, 0.15f));
                p.Circle(0.4f, 0.58f, 0.07f, A(c.horizon, 0.5f)).Circle(0.6f, 0.4f, 0.05f, A(c.horizon, 0.5f)).Circle(0.58f, 0.64f, 0.035f, A(c.horizon, 0.5f));
                break;
            case "disc":
                p.Glow(0.5f, 0.5f, 0.5f, A(c.tile, 0.5f)).Circle(0.5f, 0.5f, 0.4f, new Color(0.06f, 0.06f, 0.08f));
                // Grooves at radii from 0.38 down to 0.2, which leaves them clear of the label of
                // 0.14 painted next.
                for (int i = 0; i < 5; i++) p.Ring(0.5f, 0.5f, 0.38f - i * 0.045f, 0.006f, A(White, 0.25f));
                p.Circle(0.5f, 0.5f, 0.14f, c.fire).Circle(0.5f, 0.5f, 0.02f, Black);
                break;
            case "mask":
                p.Glow(0.5f, 0.5f, 0.5f, A(c.fire, 0.5f));
                p.Ellipse(0.3f, 0.5f, 0.26f, 0.2f, c.tile).Ellipse(0.7f, 0.5f, 0.26f, 0.2f, c.tile).Ellipse(0.3f, 0.5f, 0.09f, 0.07f, Black).Ellipse(0.7f, 0.5f, 0.09f, 0.07f, Black);
                for (int i = 0; i < 5; i++) p.Poly(L(c.fire, White, 0.2f), (0.15f + i * 0.07f, 0.65f), (0.2f + i * 0.07f, 0.65f), (0.1f + i * 0.05f, 0.95f));
                break;
            default:
                p.Glow(0.5f, 0.5f, 0.5f, A(c.fire, 0.5f));
                var pts = new (float, float)[10];
                for (int i = 0; i < 10; i++)
                {
                    // Ten corners 36 degrees apart, from straight up; even ones lie on the outer
                    // radius and odd ones on the inner, which gives five points.
                    float a = MathF.PI / 2f + i * MathF.PI / 5f, r = i % 2 == 0 ? 0.42f : 0.18f;
                    pts[i] = (0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a));
                }
                p.Poly(L(c.fire, White, 0.3f), pts);
                break;
        }
    });

    /// <summary>The poster's far backdrop: a wide glow in the background's colours with light rays.</summary>
    /// <summary>
    /// How strong the poster's glare is at its centre. It is drawn additively over the horizon the
    /// platforms come from, so it is as strong as it can be while the platforms keep four fifths of
    /// their contrast with the horizon (or a contrast of 3, which reads anyway): over a pale
    /// horizon or with pale platforms it stays faint instead of washing the landing area out.
    /// </summary>
    public const float GlareMax = 0.55f, GlareMin = 0.04f;

    /// <summary>
    /// Tries strengths from the strongest down in steps of 0.01 and returns the first that leaves
    /// the tiles readable, so the result is the greatest one that passes, to within a step.
    /// </summary>
    internal static float GlareStrength(ArtPalette c)
    {
        double plain = Contrast(c.tile, c.horizon);
        for (float g = GlareMax; g > GlareMin; g -= 0.01f)
        {
            // Works out what additive drawing would show: horizon plus fire times strength, capped
            // at full brightness. With horizon 0.5, fire 1 and strength 0.55, the sum 1.05 becomes
            // 1.
            var lit = new Color(MathF.Min(1f, c.horizon.r + c.fire.r * g), MathF.Min(1f, c.horizon.g + c.fire.g * g), MathF.Min(1f, c.horizon.b + c.fire.b * g), 1f);
            double now = Contrast(c.tile, lit);
            // Either test is enough. A contrast of 2 must stay at 1.6 or more; from 3.75 upwards
            // the fixed limit of 3 is the easier one, since 0.8 × 3.75 = 3.
            if (now >= plain * 0.8 || now >= 3.0) return g;
        }
        // Reached when no strength passed. The minimum itself is not tested: a trace of glare is
        // kept even where it costs contrast.
        return GlareMin;
    }

    // WCAG's relative luminance and contrast ratio.
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, because luminance has to be summed from linear light; the short
        // straight part handles very dark values.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double Lum(Color c) => 0.2126 * Lin(Math.Clamp(c.r, 0f, 1f)) + 0.7152 * Lin(Math.Clamp(c.g, 0f, 1f)) + 0.0722 * Lin(Math.Clamp(c.b, 0f, 1f));
        double la = Lum(a), lb = Lum(b);
        // The order of the two colours does not matter. Adding 0.05 keeps black from dividing by
        // zero and sets the range: 1 for equal colours, 1.05 / 0.05 = 21 for white on black.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    internal static Sprite PosterBackdrop(ArtPalette c) => Get(Key("backdrop", c), 256, 128, p =>
    {
        // The strength depends only on colours that are in the key, so the cached picture stays
        // right for its palette.
        p.Glow(0.5f, 0.3f, 0.5f, A(c.fire, GlareStrength(c)));
        for (int i = 0; i < 9; i++)
        {
            // Nine rays from 18 to 162 degrees, starting at the centre of the glow. The factors
            // 0.6 and 1.2 make up for a picture twice as wide as high: both come to about 154
            // pixels, so the rays are equally long.
            float a = MathF.PI * (0.1f + i * 0.1f);
            p.Line(0.5f, 0.3f, 0.5f + 0.6f * MathF.Cos(a), 0.3f + 1.2f * MathF.Sin(a), 0.03f, A(L(c.tile, White, 0.3f), 0.16f));
        }
    });

    /// <summary>An equaliser bar, brighter at the top.</summary>
    internal static Sprite WaveBar(ArtPalette c) => Get(Key("wavebar", c), 16, 128, p =>
    {
        // The first colour is the bottom and the second the top: from a half-clear tile colour to
        // a nearly solid, lightened fire.
        p.Gradient(A(c.tile, 0.55f), A(L(c.fire, White, 0.3f), 0.95f));
    });

    /// <summary>A soft round particle in a colour (the air, the poster's bubbles and zoom).</summary>
    internal static Texture2D Dot => TextureFactory.DefaultParticle;

    /// <summary>A plain white card (tinted by its renderer), 4 × 4 pixels: the ground.</summary>
    internal static Sprite Solid => Get("solid", 4, 4, p => p.Rect(0f, 0f, 1f, 1f, White));

    /// <summary>A tint over the top of the screen, clear at the bottom.</summary>
    internal static Sprite Vignette => Get("vignette", 8, 128, p => p.Gradient(A(White, 0f), A(White, 1f)));

    /// <summary>
    /// White and without colours in its key, so one sprite serves any background.
    /// </summary>
    internal static Sprite Petal => Get("petal", 32, 32, p => p.Ellipse(0.5f, 0.5f, 0.45f, 0.25f, White));
    internal static Sprite Flake => Get("flake", 32, 32, p =>
    {
        // Three lines through the centre, 60 degrees apart, make the six arms.
        for (int i = 0; i < 3; i++) { float a = i * MathF.PI / 3f; p.Line(0.5f - 0.42f * MathF.Cos(a), 0.5f - 0.42f * MathF.Sin(a), 0.5f + 0.42f * MathF.Cos(a), 0.5f + 0.42f * MathF.Sin(a), 0.09f, White); }
    });

    /// <summary>
    /// Rounds down rather than towards zero, so negative input still lands in 0 to 1: -0.25 gives
    /// 0.75. The water pattern needs this, as its sine can push the value below zero at the road's
    /// near end.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);
}
