/*
 * Fills a play scene with everything a theme's look asks for, starting from an existing spawner
 * and, if there is one, a canvas. Build is the single entry: it creates the holders, derives one
 * palette per background, runs a private helper for each part the look names, and hands the
 * finished stage to the registered dressing builders last. The helpers share one convention, that
 * entry i of each picture or colour array belongs to background i and that entry 0 is shown first.
 * They only place objects and fill in components; changing pictures, flashing and riding along
 * with the camera is left to those components.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Themes;

/// <summary>
/// Builds a theme's scenery into its play scene from the theme's look: the roadside pieces, lamps,
/// crowds and skyline under the level generator's scenery holder (which puts them back for every
/// run and switches their pictures with the backgrounds), the road overlay, the poster and the
/// equaliser, the screen tint, and the props and movers of <see cref="ThemeDressing"/>.
/// </summary>
public static class ThemeScenery
{
    /// <summary>
    /// Height of the road surface in world units. Standing pictures are placed by their centre, so
    /// each helper adds half the picture's height to this value.
    /// </summary>
    public const float Ground = -1.6f;
    /// <summary>
    /// With PieceSpacing this gives a row of 14 x 12 = 168 units a side, the same length as the
    /// lamps' 7 x 24. Changing one count or spacing alone makes the two rows end at different
    /// distances.
    /// </summary>
    public const int PiecesPerSide = 14;
    public const float PieceSpacing = 12f;
    public const int LampsPerSide = 7;
    public const float LampSpacing = 24f;

    /// <summary>
    /// For theme 0 the conditions below leave only the holders and the dressing, because its look
    /// has "towers" for scenery and names no lamps, audience, skyline, poster or bars. A null
    /// canvas is allowed: the tint, the bars and the poster's picture are then left out, and
    /// stage.screen is null, which dressing builders must expect.
    /// </summary>
    public static ThemeStage Build(ThemeLook look, Spawner spawner, Canvas canvas)
    {
        var trees = new GameObject("Trees", spawner.transform);
        // The spawner is given the holder itself, so whatever is parented under it later,
        // including by dressing builders, is within its reach.
        spawner.trees = trees;
        var props = new GameObject("Props");
        RectTransform screen = null;
        if (canvas != null)
        {
            var layer = GameObject.CreateUI("SceneryScreen", canvas.transform);
            layer.rectTransform.Stretch();
            // As first sibling the layer lies behind the canvas's other children, so the
            // decorations do not cover the run's controls.
            layer.transform.SetAsFirstSibling();
            screen = layer.rectTransform;
        }
        // Pieces, Lamps, Skyline, Land, Road and others read entry 0 of what they derive from this
        // array, so a look that uses them needs at least one background.
        var palettes = look.Backgrounds.Select(ArtPalette.Of).ToArray();
        var stage = new ThemeStage
        {
            look = look,
            props = props.transform,
            trees = trees.transform,
            screen = screen,
            backgrounds = spawner.skinSet.Length,
        };
        // A fixed seed per theme gives the same layout at each build: theme 1 uses 1 x 7919 + 3 =
        // 7922. Only Pieces draws from it, so changes to the other helpers do not move the
        // roadside.
        var rng = new Random(look.Id * 7919 + 3);
        if (look.Scenery != "towers") Pieces(trees.transform, look, palettes, rng);
        if (look.Lamps != null) Lamps(trees.transform, look.Lamps, palettes);
        if (look.Audience != null) Audience(trees.transform, palettes);
        if (look.Skyline != null) Skyline(trees.transform, look.Skyline, palettes);
        if (look.Id != 0) Land(props.transform, palettes);
        if (look.Id != 0) Road(props.transform, look, palettes);
        if (look.Poster != null) Poster(props.transform, screen, look, palettes);
        // The poster's beat comes through the equaliser's landing listener: a poster without bars still gets an equaliser, with none.
        if (screen != null && (look.Waves || look.Poster != null)) Waves(screen, palettes, look.Waves ? WaveBars : 0);
        if (look.Id != 0 && screen != null) Tint(screen, palettes);
        // Runs last so that builders find the holders already filled. Dress catches and logs an
        // exception from a builder, but one thrown by the steps above leaves Build and stops the
        // scene's construction.
        ThemeDressing.Dress(stage);
        return stage;
    }

    /// <summary>
    /// Paints once per palette and keeps their order, which is what makes index i of the result
    /// match background i. Callers paint before their placing loops, so all the pieces of a row
    /// share one set of sprites.
    /// </summary>
    private static Sprite[] Each(ArtPalette[] palettes, Func<ArtPalette, Sprite> paint) => palettes.Select(paint).ToArray();

    /// <summary>
    /// Position and scale are relative to the parent, so the picture follows when its root is moved
    /// or turned. Depth scale stays 1 because the picture is flat.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Transform parent, Sprite sprite, Vector3 local, float scale)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        return r;
    }

    /// <summary>A picture of the roadside standing on the ground, with a trigger the collector moves ahead once passed.</summary>
    private static T Standing<T>(string name, Transform group, Vector3 at, string tag) where T : TransitionImage, new()
    {
        var root = new GameObject(name, group) { tag = tag };
        // This is a world position at height 0; the pictures are lowered or raised to the ground
        // by their own local offset, so the root and its trigger stay at the track's height.
        root.transform.position = at;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1f, 2f, 1f);
        return root.AddComponent<T>();
    }

    /// <summary>
    /// Each side gets its own group. Every draw from rng shifts all later ones, so adding, removing
    /// or reordering a draw changes the layout of every theme that has pieces.
    /// </summary>
    private static void Pieces(Transform trees, ThemeLook look, ArtPalette[] palettes, Random rng)
    {
        var main = Each(palettes, c => ThemeArt.Piece(look.Scenery, c));
        var accent = look.SceneryAccent != null ? Each(palettes, c => ThemeArt.Piece(look.SceneryAccent, c)) : null;
        for (int side = -1; side <= 1; side += 2)
        {
            var group = new GameObject(side < 0 ? "Left" : "Right", trees).transform;
            for (int i = 0; i < PiecesPerSide; i++)
            {
                // About one piece in three is an accent. Without an accent kind the && skips the
                // draw, so giving a look an accent also rearranges its main pieces.
                bool useAccent = accent != null && rng.Next(3) == 0;
                var sprites = useAccent ? accent : main;
                float scale = 3.2f + (float)rng.NextDouble() * 2.2f;
                float x = side * (11.5f + (float)rng.NextDouble() * 7f);
                // The right side is shifted by half a spacing so that the two rows alternate. The
                // first left piece lands between 10 and 15, the first right one between 16 and 21;
                // as the jitter of up to 5 is below the spacing of 12, pieces of a side never swap
                // order.
                float z = 10f + i * PieceSpacing + (float)rng.NextDouble() * 5f + (side > 0 ? PieceSpacing * 0.5f : 0f);
                var image = Standing<TransitionImage>("Piece", group, new Vector3(x, 0f, z), "Tree");
                // A picture is 1.92 units high at scale 1. At scale 3.2 half is 3.072, so the
                // centre lies at -1.6 + 3.072 - 0.1 = 1.372 and the foot 0.1 below the ground,
                // which leaves no gap under it.
                float half = 1.92f * scale * 0.5f;
                var local = new Vector3(0f, Ground + half - 0.1f, 0f);
                image.img1 = Sprite("Img1", image.transform, sprites[0], local, scale);
                image.img2 = Sprite("Img2", image.transform, sprites[0], local, scale);
                // Only the right side may be mirrored, and both layers get the same value; if they
                // differed, the piece would turn round when its picture changes.
                image.img1.flipX = image.img2.flipX = side > 0 && rng.Next(2) == 0;
                image.img2.gameObject.SetActive(false);
                // The array is shared by all pieces of this kind, so it must not be edited for a
                // single piece.
                image.imageData = sprites;
                image.fadeOutEffect = true;
            }
        }
    }

    private static void Lamps(Transform trees, string kind, ArtPalette[] palettes)
    {
        var posts = Each(palettes, c => ThemeArt.Lamp(kind, c));
        var lights = Each(palettes, ThemeArt.LampLight);
        var group = new GameObject("Lamps", trees).transform;
        for (int side = -1; side <= 1; side += 2)
            for (int i = 1; i <= LampsPerSide; i++)
            {
                // Lamps stand at 24, 48 and so on up to 168. The left one of each pair is 0.01
                // nearer, so the two never have exactly the same depth.
                var lamp = Standing<TransitionImageLight>("Lamp", group, new Vector3(side * 9.6f, 0f, i * LampSpacing + (side > 0 ? 0f : -0.01f)), "Untagged");
                const float scale = 3.4f;
                // Top of the post: -1.6 + 1.92 x 3.4 = 4.928. The light hangs 0.9 below it, at
                // 4.028, and slightly in front of the post so that the post does not hide it.
                float top = Ground + 1.92f * scale;
                var local = new Vector3(0f, Ground + 1.92f * scale * 0.5f, 0f);
                lamp.img1 = Sprite("Img1", lamp.transform, posts[0], local, scale);
                lamp.img2 = Sprite("Img2", lamp.transform, posts[0], local, scale);
                lamp.img2.gameObject.SetActive(false);
                lamp.imageData = posts;
                lamp.lightImage = lights;
                lamp.lightRenderer = Sprite("Light", lamp.transform, lights[0], new Vector3(0f, top - 0.9f, -0.05f), 3.2f);
                lamp.lightRenderer.additive = true;
                lamp.lightRenderer.fog = false;
                // The light starts switched off, since it is meant to be seen only when a landing
                // makes it flash.
                lamp.lightRenderer.gameObject.SetActive(false);
                lamp.curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
            }
    }

    private static void Audience(Transform trees, ArtPalette[] palettes)
    {
        var rows = Each(palettes, ThemeArt.Crowd);
        var group = new GameObject("Audience", trees).transform;
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 5; i++)
            {
                // The left rows stand at 20, 54, 88, 122 and 156, and the right ones 17 further,
                // halfway between them.
                var crowd = Standing<TransitionImageAudience>("Crowd", group, new Vector3(side * 15f, 0f, 20f + i * 34f + (side > 0 ? 17f : 0f)), "Tree");
                // The sign of side mirrors the turn, so the crowds on both sides are angled
                // symmetrically toward the track.
                crowd.transform.rotation = Quat.Euler(0f, side * 62f, 0f);
                const float scale = 4f;
                var renderers = new SpriteRenderer[rows.Length];
                for (int b = 0; b < rows.Length; b++)
                {
                    renderers[b] = Sprite("Row" + b, crowd.transform, rows[b], new Vector3(0f, Ground + 0.96f * scale * 0.5f, 0f), scale);
                    // Unlike the pieces, a crowd keeps one active renderer per background, all at
                    // the same spot, and alpha alone decides which is visible. Exactly one may
                    // start at 1, or two crowds would show through each other.
                    renderers[b].color = Color.white.WithAlpha(b == 0 ? 1f : 0f);
                }
                crowd.spriteRendererData = renderers;
                crowd.fadeOutEffect = true;
                crowd.opacity = 1f;
            }
    }

    private static void Skyline(Transform trees, string kind, ArtPalette[] palettes)
    {
        var group = new GameObject("Skyline", trees).transform;
        var far = Standing<TransitionImage>("Far", group, new Vector3(0f, 0f, 0f), "Untagged");
        UnityLike(far.GetComponent<BoxCollider>());
        far.gameObject.AddComponent<CameraRide>().ahead = 175f;
        var sprites = Each(palettes, c => ThemeArt.Skyline(kind, c));
        const float scale = 70f;
        // The picture is 1.28 x 70 = 89.6 units high and its centre lies at -13.6 + 44.8 = 31.2,
        // so its lowest 12 units are below the ground and no gap opens at the horizon.
        var local = new Vector3(0f, Ground - 12f + 1.28f * scale * 0.5f, 0f);
        far.img1 = Sprite("Img1", far.transform, sprites[0], local, scale);
        far.img2 = Sprite("Img2", far.transform, sprites[0], local, scale);
        far.img1.fog = far.img2.fog = false;
        // The flat layers are drawn from back to front by queue: skyline -500, poster backdrop
        // -450, land -420, road -400, road glow -399, strip -390. A new layer needs a number
        // between its neighbours.
        far.img1.renderQueue = far.img2.renderQueue = Material.TransparentQueue - 500;
        far.img2.gameObject.SetActive(false);
        far.imageData = sprites;
    }

    // Far pictures ride the camera: nothing may collide with them.
    private static void UnityLike(BoxCollider box)
    {
        if (box != null) EngineObject.Destroy(box);
    }

    /// <summary>The land beside the road, in each background's colour; it fades into the fog toward the horizon.</summary>
    private static void Land(Transform props, ArtPalette[] palettes)
    {
        var go = new GameObject("Ground", props);
        // Lies 0.08 under the road overlay, so the two surfaces do not fight for the same depth.
        go.transform.position = new Vector3(0f, Ground - 0.08f, 0f);
        go.AddComponent<CameraRide>().ahead = 0f;
        var plane = new GameObject("Plane", go.transform);
        plane.transform.localPosition = new Vector3(0f, 0f, 120f);
        plane.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        plane.transform.localScale = new Vector3(100f, 75f, 1f);
        var r = plane.AddComponent<SpriteRenderer>();
        r.sprite = ThemeArt.Solid;
        r.renderQueue = Material.TransparentQueue - 420;
        r.sortingOrder = -60;
        var colour = go.AddComponent<ChangeOverlay>();
        colour.spriteRenderer = r;
        // Mixes 35% of the tile colour into the horizon, then moves 45% of the way to the dark
        // colour. With channels horizon 0.8, tile 0.2 and dark 0.1 that is 0.59, then about 0.37.
        colour.colors = palettes.Select(c => Color.Lerp(Color.Lerp(c.horizon, c.tile, 0.35f), c.Dark, 0.45f).WithAlpha(1f)).ToArray();
        r.color = colour.colors[0];
    }

    private static void Road(Transform props, ThemeLook look, ArtPalette[] palettes)
    {
        var go = new GameObject("RoadOverlay", props);
        go.transform.position = new Vector3(0f, Ground, 0f);
        // The step is exactly one repeat of the pattern, so a jump of that length puts the same
        // picture back in the same place and cannot be seen.
        go.AddComponent<CameraRide>().snap = RoadPeriod;
        var holder = new GameObject("Road", go.transform);
        // The road is placed by its centre: 272 / 2 - 30 = 106, so it reaches from 30 units behind
        // its root to 242 ahead.
        holder.transform.localPosition = new Vector3(0f, 0f, RoadLength * 0.5f - 30f);
        holder.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        var road = holder.AddComponent<SpriteRenderer>();
        road.pixelsPerUnit = 64f / RoadWidth;
        road.sortingOrder = -50;
        road.renderQueue = Material.TransparentQueue - 400;
        // Without RoadSwaps every entry is pattern picture 0 and only the colours tell the
        // backgrounds apart.
        var roadSprites = Enumerable.Range(0, palettes.Length).Select(i => ThemeArt.Road(look.RoadPattern, look.RoadSwaps ? i : 0)).ToArray();
        road.sprite = roadSprites[0];

        var glowGo = new GameObject("Glow", go.transform);
        glowGo.transform.localPosition = holder.transform.localPosition + new Vector3(0f, 0.02f, 0f);
        glowGo.transform.localRotation = holder.transform.localRotation;
        glowGo.transform.localScale = new Vector3(1f, 4.25f, 1f);
        var glow = glowGo.AddComponent<SpriteRenderer>();
        glow.sprite = ThemeArt.RoadGlow;
        glow.pixelsPerUnit = 64f / RoadWidth;
        glow.additive = true;
        glow.renderQueue = road.renderQueue + 1;

        var sparks = Emitter("Sparks", go.transform, new Vector3(0f, 0.5f, 60f), false, 9f, 1.5f, 0.35f, 1.4f, 40f, 200);

        ChangeOverlay overlay;
        // ChangeRoad is a kind of ChangeOverlay, so the settings after this branch serve both.
        // Only one of the two is added, as two would both drive the same renderer.
        if (look.RoadSwaps)
        {
            var swap = go.AddComponent<ChangeRoad>();
            swap.images = roadSprites;
            overlay = swap;
        }
        else overlay = go.AddComponent<ChangeOverlay>();
        overlay.spriteRenderer = road;
        overlay.colors = palettes.Select(c => Color.Lerp(c.tile, Color.white, 0.35f).WithAlpha(0.6f)).ToArray();
        road.color = overlay.colors[0];
        overlay.perfectEffectPs = new[] { sparks };
        overlay.perfectEffectSprites = new[] { glow };
    }

    public const float RoadWidth = 17f;
    /// <summary>
    /// A road picture is 64 pixels across and 1024 along. Stretching 64 pixels over 17 units makes
    /// 1024 pixels 272 units long, so the length follows whenever the width changes.
    /// </summary>
    public const float RoadLength = 1024f / (64f / RoadWidth);
    public const float RoadPeriod = RoadLength / ThemeArt.RoadRepeats;

    private static void Poster(Transform props, RectTransform screen, ThemeLook look, ArtPalette[] palettes)
    {
        var go = new GameObject("Poster", props);
        // Five units nearer than the skyline at 175, so the poster stands in front of it.
        go.AddComponent<CameraRide>().ahead = 170f;
        var poster = go.AddComponent<PosterManager>();
        var backdrops = Each(palettes, ThemeArt.PosterBackdrop);
        var bgs = new SpriteRenderer[backdrops.Length];
        for (int i = 0; i < bgs.Length; i++)
        {
            bgs[i] = Sprite("Backdrop" + i, go.transform, backdrops[i], new Vector3(0f, 30f, 0f), 60f);
            bgs[i].fog = false;
            bgs[i].additive = true;
            bgs[i].renderQueue = Material.TransparentQueue - 450;
            bgs[i].gameObject.SetActive(i == 0);
        }
        poster.posterBgs = bgs;

        var zoom = Emitter("Zoom", go.transform, new Vector3(0f, 26f, -5f), false, 4f, 26f, 5f, 0.7f, 70f, 60);
        // Local space keeps the particles with the poster as it rides the camera; the World
        // setting made by Emitter would leave them behind.
        zoom.simulationSpace = ParticleSpace.Local;
        zoom.loop = false;
        // A short burst: 0.12 seconds at 70 a second is about eight particles, each growing from
        // size 5 to 12.5.
        zoom.duration = 0.12f;
        zoom.endSizeMultiplier = 2.5f;
        poster.posterZoomEffect = zoom;
        poster.posterZoomEffectRenderer = zoom;
        poster.effectZoom = palettes.Select(c => ThemeArt.LampLight(c).texture).ToArray();

        var bubbles = Emitter("Bubbles", go.transform, new Vector3(0f, 10f, -30f), true, 40f, 2f, 1.6f, 5f, 10f, 80);
        bubbles.simulationSpace = ParticleSpace.Local;
        bubbles.startColor = Color.white.WithAlpha(0.5f);
        poster.posterBubbleEffect = bubbles;
        poster.bubbleEffectRenderer = bubbles;
        poster.effectBubble = palettes.Select(c => ThemeArt.LampLight(c).texture).ToArray();

        // Parented to props and not to the poster, because the strip moves in road periods while
        // the poster stays 170 ahead. It lies 0.03 above the ground, just over the road glow at
        // 0.02.
        var strip = new GameObject("RoadStrip", props);
        strip.transform.position = new Vector3(0f, Ground + 0.03f, 0f);
        strip.AddComponent<CameraRide>().snap = RoadPeriod;
        var stripSprite = new GameObject("Strip", strip.transform);
        stripSprite.transform.localPosition = new Vector3(0f, 0f, RoadLength * 0.5f - 30f);
        stripSprite.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        stripSprite.transform.localScale = new Vector3(0.16f, 1f, 1f);
        var stripRenderer = stripSprite.AddComponent<SpriteRenderer>();
        stripRenderer.pixelsPerUnit = 64f / RoadWidth;
        stripRenderer.additive = true;
        stripRenderer.renderQueue = Material.TransparentQueue - 390;
        poster.roadSpriteRenderer = stripRenderer;
        poster.roadSprites = Enumerable.Range(0, palettes.Length).Select(i => ThemeArt.Road("stripes", i)).ToArray();
        stripRenderer.sprite = poster.roadSprites[0];
        poster.waveSprites = Each(palettes, ThemeArt.WaveBar);

        // Without a screen the picture, its sprites and its beat stay unset on the manager, and
        // only the world part of the poster exists.
        if (screen != null)
        {
            var picGo = GameObject.CreateUI("PosterPicture", screen);
            UiFactory.Place(picGo.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -330f), new Vector2(300f, 300f));
            var pic = picGo.AddComponent<Image>();
            pic.raycastTarget = false;
            poster.mainImgs = Each(palettes, c => ThemeArt.PosterPicture(look.Poster, c));
            pic.sprite = poster.mainImgs[0];
            pic.color = Color.white.WithAlpha(0.5f);
            poster.mainObjectImg = pic;
            var beat = picGo.AddComponent<ClipPlayer>();
            beat.playAutomatically = false;
            // The empty path targets the picture's own transform. It swells to 1.14 within 0.07
            // seconds and is back at 1 by 0.3, so a replay starts from the resting size.
            var clip = new AnimationClip("Beat").Vector3<Transform>("", (t, v) => t.localScale = v,
                (0f, Vector3.One), (0.07f, new Vector3(1.14f, 1.14f, 1f)), (0.3f, Vector3.One));
            beat.AddClip(clip);
            beat.defaultClip = clip.name;
            poster.posterEffect = beat;
        }
    }

    /// <summary>A glowing emitter that fades its particles out; a stopped one waits to be played.</summary>
    private static ParticleSystem Emitter(string name, Transform parent, Vector3 local, bool playing, float radius, float speed, float size, float life, float rate, int max)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = playing;
        // Turning off playOnAwake only governs waking; Stop also halts a system that is already
        // running. The values set below are defaults, which callers may override on the returned
        // system.
        if (!playing) ps.Stop();
        ps.simulationSpace = ParticleSpace.World;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = radius;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startLifetime = life;
        ps.emissionRate = rate;
        ps.maxParticles = max;
        ps.additive = true;
        ps.endColor = Color.white.WithAlpha(0f);
        return ps;
    }

    public const int WaveBars = 16;

    /// <summary>
    /// With bars at 0 the loop and its division are skipped and an empty array is assigned, yet the
    /// WaveEffect is still added, which a poster without bars relies on.
    /// </summary>
    private static void Waves(RectTransform screen, ArtPalette[] palettes, int bars)
    {
        var go = GameObject.CreateUI("Waves", screen);
        go.rectTransform.Stretch();
        var wave = go.AddComponent<WaveEffect>();
        var bar = ThemeArt.WaveBar(palettes[0]);
        var images = new Image[bars];
        for (int i = 0; i < images.Length; i++)
        {
            var b = GameObject.CreateUI("Bar" + i, go.transform);
            // Centres each bar in an equal share of the width: with 16 bars the first is at
            // 0.03125 and the last at 0.96875.
            float x = (i + 0.5f) / images.Length;
            UiFactory.Place(b.rectTransform, new Vector2(x, 0f), new Vector2(x, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(34f, 260f));
            var img = b.AddComponent<Image>();
            img.raycastTarget = false;
            img.sprite = bar;
            // A filled image shows only part of its picture, so a bar can rise and fall from its
            // foot without its rectangle being resized.
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Vertical;
            img.fillOrigin = FillOrigin.Bottom;
            img.color = Color.white.WithAlpha(0.75f);
            images[i] = img;
        }
        wave.waveImages = images;
    }

    private static void Tint(RectTransform screen, ArtPalette[] palettes)
    {
        var go = GameObject.CreateUI("Tint", screen);
        // Anchored from 0.6 to 1 with no extra size, it covers exactly the upper 40% of the screen
        // at any resolution.
        UiFactory.Place(go.rectTransform, new Vector2(0f, 0.6f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        img.sprite = ThemeArt.Vignette;
        var tint = go.AddComponent<ChangeImageColor>();
        tint.img = img;
        // The alpha of 0.2 keeps the scene visible through the tint, and the first colour is
        // applied at once so that the scene does not open untinted.
        tint.colors = palettes.Select(c => Color.Lerp(c.horizon, c.fire, 0.3f).WithAlpha(0.2f)).ToArray();
        img.color = tint.colors[0];
    }
}
