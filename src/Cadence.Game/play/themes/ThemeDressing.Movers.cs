using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Themes;

/// <summary>The builders of the ambient movers: flocks, water, lasers, screen figures and the landing shadow.</summary>
public static partial class ThemeDressing
{
    static partial void AddMoverBuilders(Dictionary<string, Action<ThemeStage>> map)
    {
        map["birds"] = s => BuildFlock(s, bats: false);
        map["bats"] = s => BuildFlock(s, bats: true);
        map["water"] = BuildWater;
        map["laser"] = BuildLasers;
        map["santa"] = BuildFlyingFigure;
        map["deer"] = BuildDeer;
        map["shadow"] = BuildLandingShadow;
        map["skylanterns"] = s => BuildDriftingLanterns(s, onWater: false);
        map["waterlanterns"] = s => BuildDriftingLanterns(s, onWater: true);
    }

    public const int FlockSize = 5;

    /// <summary>A few birds (or bats) flapping across the track ahead of the ball.</summary>
    private static void BuildFlock(ThemeStage stage, bool bats)
    {
        var flock = new GameObject(bats ? "Bats" : "Birds", stage.props);
        var (tile, fire) = ColoursOf(stage, 0);
        Color body = bats ? new Color(0.1f, 0.07f, 0.14f) : Color.Lerp(new Color(0.95f, 0.95f, 1f), fire, 0.15f).WithAlpha(1f);
        for (int i = 0; i < FlockSize; i++)
        {
            var go = new GameObject("Bird" + i, flock.transform);
            var rig = go.AddComponent<KeyframeRig>();
            float span = bats ? 4f : 2.8f;
            PropArt.Part(go.transform, "Body", Shape.Sphere, Vector3.Zero, new Vector3(0.9f, 0.5f, 0.5f), body, unlit: bats);
            // Against a night sky a bat shows by its eyes.
            if (bats)
                for (int e = -1; e <= 1; e += 2)
                    PropArt.GlowCard(go.transform, "Eye", new Vector3(e * 0.18f, 0.12f, -0.3f), 0.9f, PropArt.Bright(fire, 0.1f));
            for (int side = -1; side <= 1; side += 2)
            {
                var hinge = new GameObject(side < 0 ? "LeftWing" : "RightWing", go.transform);
                hinge.transform.localPosition = new Vector3(0f, 0.1f, 0f);
                if (side < 0) hinge.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
                var wing = PropArt.Card(hinge.transform, "Wing", bats ? PropArt.BatWing : PropArt.Wing, new Vector3(span * 0.5f, 0f, 0f), new Vector3(span, span * 0.5f, 1f), body);
                wing.transform.localRotation = Quat.Euler(90f, 0f, 0f);
                string bone = side < 0 ? "left" : "right";
                rig.AddBone(bone, hinge.transform);
                rig.AddSlot(bone, bone, wing);
            }
            float beat = bats ? 0.22f : 0.5f + 0.05f * i;
            float up = bats ? 40f : 32f;
            rig.AddAnimation("flap")
                .Key("left", RigChannel.RotationZ, (0f, -up), (beat * 0.5f, up * 0.6f), (beat, -up))
                .Key("right", RigChannel.RotationZ, (0f, -up), (beat * 0.5f, up * 0.6f), (beat, -up));
            rig.SetAnimation("flap");
            rig.time = i * 0.13f;
            var bird = go.AddComponent<MovingBird>();
            // Bats keep lower, under the moon; both stay in the picture's upper half.
            if (bats) bird.maxX = 50f;
        }
    }

    /// <summary>Water beside the track as far as the song runs, its ripples flowing with the physics step.</summary>
    private static void BuildWater(ThemeStage stage)
    {
        var (tile, fire) = ColoursOf(stage, 0);
        const float length = 6000f, width = 260f;
        var go = new GameObject("Water", stage.props);
        go.transform.localPosition = new Vector3(0f, -2.3f, length * 0.5f - 100f);
        go.transform.localScale = new Vector3(width, 1f, length);
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = Shape.Plane;
        r.sortingOrder = -60;
        var m = r.material;
        m.color = Color.Lerp(new Color(0.05f, 0.1f, 0.2f), tile, 0.3f).WithAlpha(1f);
        m.emission = (fire * 0.04f).WithAlpha(1f);
        m.mainTexture = PropArt.Water;
        m.mainTextureScale = new Vector2(width / 7f, length / 7f);
        var water = go.AddComponent<wateranimator>();
        water.speedX = 0.02f;
        water.speedY = 0.12f;
    }

    /// <summary>Two laser lines from high posts far ahead, sweeping across the track with a rig of their own.</summary>
    private static void BuildLasers(ThemeStage stage)
    {
        var root = new GameObject("Lasers", Anchor(stage));
        var rig = root.AddComponent<KeyframeRig>();
        var anim = rig.AddAnimation("sweep");
        for (int side = -1; side <= 1; side += 2)
        {
            var (tile, fire) = ColoursOf(stage, side < 0 ? 0 : 1);
            var post = new GameObject(side < 0 ? "PostLeft" : "PostRight", root.transform);
            post.transform.localPosition = new Vector3(side * 20f, 22f, 90f);
            PropArt.GlowCard(post.transform, "Source", Vector3.Zero, 5f, PropArt.Bright(fire, 0.4f));
            var swing = new GameObject("Swing", post.transform);
            string bone = side < 0 ? "left" : "right";
            rig.AddBone(bone, swing.transform);
            var target = new GameObject("Target", swing.transform);
            target.transform.localPosition = new Vector3(-side * 18f, -30f, -40f);
            var line = new GameObject("Beam", post.transform).AddComponent<LineRenderer>();
            line.additive = true;
            line.startColor = PropArt.Bright(fire, 0.3f).WithAlpha(0.85f);
            line.endColor = PropArt.Bright(tile, 0.3f).WithAlpha(0.15f);
            var laser = post.AddComponent<laserScript>();
            laser.startPoint = post.transform;
            laser.endPoint = target.transform;
            laser.Width = 0.45f;
            anim.Key(bone, RigChannel.RotationY, (0f, side * 25f), (2f, -side * 25f), (4f, side * 25f))
                .Key(bone, RigChannel.RotationX, (0f, 0f), (1f, 8f), (3f, -6f), (4f, 0f));
        }
        rig.SetAnimation("sweep");
    }

    /// <summary>The sleigh that flies across the screen on its arc, behind the run's controls.</summary>
    private static void BuildFlyingFigure(ThemeStage stage)
    {
        if (stage.screen == null) return;
        var holder = GameObject.CreateUI("FlyingFigure", stage.screen);
        UiFactory.Place(holder.rectTransform, new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var img = UiFactory.Image(holder.transform, "Sleigh", Color.white, new Vector2(256f, 96f), PropArt.Sleigh);
        img.raycastTarget = false;
        var trail = UiFactory.Image(img.transform, "Sparkle", new Color(1f, 0.95f, 0.7f, 0.55f), new Vector2(60f, 60f), PropArt.GlowSprite);
        trail.raycastTarget = false;
        trail.rectTransform.anchoredPosition = new Vector2(-140f, 10f);
        img.gameObject.AddComponent<SantaAnim>().rect = img.rectTransform;
    }

    /// <summary>A deer walking along the bottom of the screen, grazing on the way, drawn from rounded pieces.</summary>
    private static void BuildDeer(ThemeStage stage)
    {
        if (stage.screen == null) return;
        // The walk's stops are 586 units apart end to end; the holder spreads them over the screen.
        var holder = GameObject.CreateUI("Meadow", stage.screen);
        UiFactory.Place(holder.rectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0f, 150f), Vector2.Zero);
        holder.transform.localScale = new Vector3(1.25f, 1.25f, 1f);
        var deer = GameObject.CreateUI("Deer", holder.transform);
        UiFactory.Place(deer.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(-50f, 0f), new Vector2(90f, 80f));
        var coat = new Color(0.55f, 0.36f, 0.22f);
        var dark = new Color(0.3f, 0.2f, 0.14f);
        var legs = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var leg = UiFactory.Image(deer.transform, "Leg" + i, i % 2 == 0 ? coat : dark, new Vector2(8f, 34f), UiSprites.RoundedRect(4));
            leg.raycastTarget = false;
            leg.rectTransform.pivot = new Vector2(0.5f, 1f);
            leg.rectTransform.anchoredPosition = new Vector2(-28f + i * 18f, -4f);
            legs[i] = leg.rectTransform;
        }
        var body = UiFactory.Image(deer.transform, "Body", coat, new Vector2(76f, 30f), UiSprites.RoundedRect(14));
        body.raycastTarget = false;
        body.rectTransform.anchoredPosition = new Vector2(0f, 8f);
        var tail = UiFactory.Image(deer.transform, "Tail", new Color(0.95f, 0.9f, 0.85f), new Vector2(12f, 10f), UiSprites.Circle());
        tail.raycastTarget = false;
        tail.rectTransform.anchoredPosition = new Vector2(-38f, 16f);
        var neck = GameObject.CreateUI("Neck", deer.transform);
        UiFactory.Place(neck.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(28f, 14f), new Vector2(14f, 36f));
        var neckImg = neck.AddComponent<Image>();
        neckImg.color = coat;
        neckImg.sprite = UiSprites.RoundedRect(6);
        neckImg.raycastTarget = false;
        var head = UiFactory.Image(neck.transform, "Head", coat, new Vector2(30f, 18f), UiSprites.RoundedRect(8));
        head.raycastTarget = false;
        head.rectTransform.anchoredPosition = new Vector2(10f, 20f);
        for (int a = 0; a < 2; a++)
        {
            var antler = UiFactory.Image(head.transform, "Antler" + a, dark, new Vector2(4f, 22f), UiSprites.RoundedRect(2));
            antler.raycastTarget = false;
            antler.rectTransform.anchoredPosition = new Vector2(-6f + a * 6f, 16f);
            antler.rectTransform.localEulerAngles = new Vector3(0f, 0f, a == 0 ? 18f : -12f);
        }
        var animator = deer.AddComponent<StateAnimator>();
        var walk = new AnimationClip("walk");
        for (int i = 0; i < 4; i++)
        {
            float s = i % 2 == 0 ? 1f : -1f;
            walk.Float<RectTransform>("Leg" + i, (t, v) => t.localEulerAngles = new Vector3(0f, 0f, v), (0f, 18f * s), (0.35f, -18f * s), (0.7f, 18f * s));
        }
        walk.Float<RectTransform>("Neck", (t, v) => t.localEulerAngles = new Vector3(0f, 0f, v), (0f, 0f), (0.35f, 4f), (0.7f, 0f));
        walk.Float<RectTransform>("Body", (t, v) => t.anchoredPosition = new Vector2(0f, v), (0f, 8f), (0.35f, 10f), (0.7f, 8f));
        var eat = new AnimationClip("eat");
        eat.Float<RectTransform>("Neck", (t, v) => t.localEulerAngles = new Vector3(0f, 0f, v), (0f, 0f), (0.6f, -115f), (1.6f, -108f), (2.4f, -115f));
        for (int i = 0; i < 4; i++) eat.Float<RectTransform>("Leg" + i, (t, v) => t.localEulerAngles = new Vector3(0f, 0f, v), (0f, 0f), (0.4f, 0f));
        animator.AddState(DeerAnim.WalkState, walk, loop: true);
        animator.AddState(DeerAnim.EatState, eat, loop: false);
        var d = deer.AddComponent<DeerAnim>();
        d.animator = animator;
        d.rect = deer.rectTransform;
    }

    /// <summary>A ring of shadow under the ball that spreads out at every landing.</summary>
    private static void BuildLandingShadow(ThemeStage stage)
    {
        var go = new GameObject("LandingShadow", stage.props);
        var ring = PropArt.Part(go.transform, "Ring", Shape.Quad, Vector3.Zero, Vector3.One, Color.black.WithAlpha(0.35f), unlit: true);
        ring.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        ring.material.mainTexture = ViewArt.Ring;
        ring.material.transparent = true;
        ring.material.doubleSided = true;
        var shadow = go.AddComponent<HitShadowAnim>();
        var cue = go.AddComponent<LandingShadowCue>();
        cue.shadow = shadow;
        cue.ring = ring;
    }

    public const int LanternCount = 14;
    /// <summary>The lanterns drift at this share of the ball's speed, so the ball overtakes them slowly through a song.</summary>
    public const float LanternDrift = 0.85f;

    /// <summary>
    /// Paper lanterns drifting forward along the track, high in the sky or floating on the water,
    /// each with the glow of its flame pinned to its middle. The whole group moves as one, a
    /// little slower than the ball, so they come near and pass overhead over the song.
    /// </summary>
    private static void BuildDriftingLanterns(ThemeStage stage, bool onWater)
    {
        var group = new GameObject(onWater ? "WaterLanterns" : "SkyLanterns", stage.props);
        var song = NotesManager.instance?.song;
        float bpm = song != null && song.bmp > 0f ? song.bmp : 120f;
        group.AddComponent<Moving>().speed = PlaySettings.RC.BallSpeed * bpm / 100f * LanternDrift;
        // A fixed draw, so a theme's lanterns hang the same every run.
        var rng = new Random(onWater ? 1414 : 2020);
        for (int i = 0; i < LanternCount; i++)
        {
            var (tile, fire) = ColoursOf(stage, i % 3);
            float side = i % 2 == 0 ? -1f : 1f;
            // Close to the track: a tall picture sees little to the sides. High lanterns may hang over it.
            float x = side * (onWater ? 10f + 8f * (float)rng.NextDouble() : 4f + 14f * (float)rng.NextDouble());
            float y = onWater ? ThemeScenery.Ground : 9f + 14f * (float)rng.NextDouble();
            float z = 30f + i * 55f + 25f * (float)rng.NextDouble();
            var lantern = new GameObject("Lantern" + i, group.transform);
            lantern.transform.localPosition = new Vector3(x, y, z);
            float size = onWater ? 2.4f : 3.2f + 1.6f * (float)rng.NextDouble();
            Color paper = Color.Lerp(tile, new Color(1f, 0.55f, 0.2f), 0.5f).WithAlpha(1f);
            Color light = PropArt.Bright(Color.Lerp(fire, new Color(1f, 0.8f, 0.4f), 0.5f), 0.2f);
            if (onWater)
            {
                // A lotus cup: a flat dish with a lit paper box on it.
                PropArt.Part(lantern.transform, "Dish", Shape.Cylinder, Vector3.Zero, new Vector3(size * 1.6f, size * 0.15f, size * 1.6f), paper * 0.7f, emission: (paper * 0.25f).WithAlpha(1f));
                PropArt.Part(lantern.transform, "Paper", Shape.Cube, new Vector3(0f, size * 0.55f, 0f), new Vector3(size, size, size), paper, emission: (light * 0.6f).WithAlpha(1f));
            }
            else
            {
                PropArt.Part(lantern.transform, "Paper", Shape.Cylinder, Vector3.Zero, new Vector3(size, size * 1.35f, size), paper, emission: (light * 0.7f).WithAlpha(1f));
                PropArt.Part(lantern.transform, "Rim", Shape.Cylinder, new Vector3(0f, -size * 0.7f, 0f), new Vector3(size * 0.8f, size * 0.08f, size * 0.8f), new Color(0.2f, 0.08f, 0.04f));
            }
            // Made where the flame would hang below the paper; the pin keeps it in the lantern's heart.
            var glow = PropArt.GlowCard(lantern.transform, "Flame", new Vector3(0f, -size, 0f), size * (onWater ? 5f : 4f), light.WithAlpha(0.7f));
            glow.gameObject.AddComponent<FrontObject>();
        }
    }
}
