/*
 * Registers six prop builders by key in a map of scene-building actions and holds the parts they
 * are made from. A builder takes the stage, hangs a root object under the shared camera-following
 * anchor, assembles shapes, cards, lines or particles below it, and ends by handing the results to
 * a prop component that drives them during play. Backgrounds tie it together: arrays, skins and
 * skin names are indexed by background number, sized by one count and coloured through one lookup,
 * so an index means the same thing in them all. Rigged props follow a fixed pattern of bones,
 * slots bound to bones, a colour per slot in each skin, then a starting skin and animation.
 * Everything starts in the state of background 0.
 */
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Engine.Animation;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.Themes;

/// <summary>
/// The builders of the animated props: each makes its prop out of procedural parts, a keyframe
/// rig where it moves, one skin per background in the theme's own colours, and hangs it where
/// the camera keeps it in view.
/// </summary>
public static partial class ThemeDressing
{
    /// <summary>
    /// Assigns through the indexer, so a key already in the map is replaced and does not throw.
    /// Only the method references are stored; nothing is built until a caller invokes one with a
    /// stage.
    /// </summary>
    static partial void AddPropBuilders(Dictionary<string, Action<ThemeStage>> map)
    {
        map["decorations"] = BuildDecorations;
        map["dragon"] = BuildDragon;
        map["boats"] = BuildBoats;
        map["fireworks"] = BuildFireworks;
        map["energybeam"] = BuildEnergyBeam;
        map["girllikeyou"] = BuildSongDressing;
    }

    /// <summary>The skin name of background <paramref name="i"/>.</summary>
    internal static string SkinOf(int i) => "bg" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the larger of the stage's own count and the look's colour list, and never less than 1.
    /// That floor is what lets the builders read element 0 of their per-background arrays without a
    /// check.
    /// </summary>
    internal static int BackgroundCount(ThemeStage stage) => Math.Max(1, Math.Max(stage.backgrounds, stage.look.Backgrounds.Length));

    /// <summary>The tile and flame colours of background <paramref name="i"/> (the first theme's when the look has none).</summary>
    internal static (Color tile, Color fire) ColoursOf(ThemeStage stage, int i)
    {
        // An empty list is swapped for look 0's before the lookup. The lookup's success flag is
        // ignored, so whatever entry it hands back is used. Both colours leave with alpha 1, and
        // callers that want translucency set it afterwards.
        var b = stage.look.Backgrounds;
        if (b.Length == 0) b = ThemeLooks.For(0).Backgrounds;
        PerBackground.TryGet(b, i, out var bg);
        return (bg.Tile.WithAlpha(1f), bg.Fire.WithAlpha(1f));
    }

    /// <summary>The holder that keeps pace with the camera along the track; made once per scene.</summary>
    internal static Transform Anchor(ThemeStage stage)
    {
        // The object's name is the key for reuse: the first builder to run creates it and later
        // ones find it by name. Renaming it in only one of the two places would give each prop an
        // anchor of its own.
        var found = stage.props.Find("Anchor");
        if (found != null) return found;
        var go = new GameObject("Anchor", stage.props);
        go.AddComponent<TrackAnchor>();
        return go.transform;
    }

    /// <summary>
    /// Index i holds the name of background i's skin, so a component can go from background number
    /// to skin name by plain indexing.
    /// </summary>
    private static string[] SkinNames(int n)
    {
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = SkinOf(i);
        return names;
    }

    // --- decorations --------------------------------------------------------------------------

    /// <summary>How a theme's hanging ornaments look.</summary>
    private enum Ornament { Lantern, Bauble, Egg, Jar, Pumpkin }

    /// <summary>
    /// Chooses by theme id, with lanterns for any id not listed. The result also steers the sky
    /// emblem, since baubles bring the star, so adding an id to the bauble case changes both.
    /// </summary>
    private static Ornament OrnamentOf(ThemeLook look) => look.Id switch
    {
        8 or 15 => Ornament.Bauble,
        5 => Ornament.Egg,
        2 => Ornament.Jar,
        16 => Ornament.Pumpkin,
        _ => Ornament.Lantern,
    };

    /// <summary>
    /// Two garlands of ornaments hung across the sky ahead, swinging while a run is played, and a
    /// sky emblem per background (a crescent, a ringed planet, a sun; a star over the winter themes).
    /// </summary>
    private static void BuildDecorations(ThemeStage stage)
    {
        int n = BackgroundCount(stage);
        var root = new GameObject("Decorations", Anchor(stage));
        var deco = root.AddComponent<Decorations>();
        var kind = OrnamentOf(stage.look);
        // The far garland is wider, carries more ornaments and starts 0.35 of a swing later, so
        // the two do not move in step.
        deco.bands = new[]
        {
            Garland(root.transform, stage, kind, "GarlandNear", new Vector3(0f, 11.5f, 26f), 22f, 7, 0f),
            Garland(root.transform, stage, kind, "GarlandFar", new Vector3(0f, 17f, 48f), 34f, 9, 0.35f),
        };
        deco.skinName = SkinNames(n);
        deco.skins = new GameObject[n];
        // Emblem i sits at the same index as skin name i, and only emblem 0 is created active.
        for (int i = 0; i < n; i++) deco.skins[i] = Emblem(root.transform, stage, i, kind);
    }

    /// <summary>
    /// Builds the cord first, then for each ornament a bone at its hanging point, a slot for the
    /// body, a slot for the glow, their colours in every skin and a swing track. The phase shifts
    /// the whole garland within the swing and is given in turns, not in time.
    /// </summary>
    private static KeyframeRig Garland(Transform parent, ThemeStage stage, Ornament kind, string name, Vector3 at, float span, int count, float phase)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var rig = go.AddComponent<KeyframeRig>();
        var cord = go.AddComponent<LineRenderer>();
        // Local points let the cord travel with its parent; in world space it would stay behind as
        // the anchor moves.
        cord.useWorldSpace = false;
        cord.positionCount = 9;
        for (int i = 0; i < 9; i++)
        {
            float x = -span * 0.5f + span * i / 8f;
            // A parabola that is 0 at both ends and deepest in the middle. Point 0 gives 1.8 * (1
            // - 1) = 0, point 2 gives 1.8 * (1 - 0.25) = 1.35, and point 4 gives the full 1.8.
            float sag = 1.8f * (1f - MathF.Pow(2f * i / 8f - 1f, 2f));
            cord.SetPosition(i, new Vector3(x, -sag, 0f));
        }
        cord.startWidth = cord.endWidth = 0.06f;
        cord.startColor = cord.endColor = new Color(0.15f, 0.12f, 0.2f, 0.9f);
        var anim = rig.AddAnimation("swing");
        int n = BackgroundCount(stage);
        var skins = new RigSkin[n];
        // The skins are created before the ornaments so that the loop below can add each
        // ornament's colours to all of them as it goes.
        for (int s = 0; s < n; s++) skins[s] = rig.AddSkin(SkinOf(s));
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 at the first ornament to 1 at the last. A single ornament would divide
            // by zero, so it is placed at the middle instead.
            float f = count == 1 ? 0.5f : i / (count - 1f);
            // Ornaments use the inner 84 percent of the span. For a span of 22 they run from -9.24
            // to 9.24, while the cord runs from -11 to 11.
            float x = -span * 0.42f + span * 0.84f * f;
            float sag = 1.8f * (1f - MathF.Pow(2f * f - 1f, 2f)) * 0.92f;
            var hang = new GameObject("Hang" + i, go.transform);
            hang.transform.localPosition = new Vector3(x, -sag, 0f);
            string bone = "hang" + i;
            rig.AddBone(bone, hang.transform);
            // The remainder cycles 0, 1, 2 along the garland, giving string lengths of 0.9, 1.4
            // and 1.9 in turn, so neighbours hang at different heights.
            float drop = 0.9f + 0.5f * ((i * 7) % 3);
            PropArt.Part(hang.transform, "String", Shape.Cylinder, new Vector3(0f, -drop * 0.5f, 0f), new Vector3(0.04f, drop, 0.04f), new Color(0.2f, 0.18f, 0.25f));
            // The bone sits at the cord and everything hangs below it, so turning the bone swings
            // string, ornament and glow together about the hanging point.
            var body = Ornamented(hang.transform, kind, -drop);
            rig.AddSlot(bone, bone, body);
            var glow = PropArt.GlowCard(hang.transform, "Glow", new Vector3(0f, -drop - 0.6f, -0.1f), 2.6f, Color.white.WithAlpha(0.35f));
            rig.AddSlot(bone + "glow", bone, glow);
            for (int s = 0; s < n; s++)
            {
                var (tile, fire) = ColoursOf(stage, s);
                // Neighbours alternate between the background's two colours.
                Color c = i % 2 == 0 ? PropArt.Bright(fire, 0.1f) : PropArt.Bright(tile, 0.15f);
                // Skin colours are matched to slots by name, so these strings must equal the ones
                // passed to AddSlot above.
                skins[s].Set(bone, c);
                skins[s].Set(bone + "glow", c.WithAlpha(0.45f));
            }
            // Each ornament swings on its string a little behind its neighbour.
            float p = (i * 0.37f + phase) % 1f;
            // Five keys a quarter turn apart trace one sine swing. The last key repeats the first
            // value, so the animation can start over without a jump.
            anim.Key(bone, RigChannel.RotationZ, (0f, Sway(p)), (0.5f, Sway(p + 0.25f)), (1f, Sway(p + 0.5f)), (1.5f, Sway(p + 0.75f)), (2f, Sway(p)));
        }
        rig.SetSkin(SkinOf(0));
        rig.SetAnimation("swing");
        return rig;
    }

    /// <summary>
    /// Swing angle for a phase in turns: 0 at p = 0, 14 at 0.25, -14 at 0.75. The sine repeats
    /// every whole turn, so callers may pass values above 1.
    /// </summary>
    private static float Sway(float p) => 14f * MathF.Sin(p * MathF.PI * 2f);

    /// <summary>
    /// Builds one ornament below the string's end, y, which is negative because it is measured down
    /// from the bone. Only the body is returned, and it becomes the slot the skins recolour; caps,
    /// lids, bands and tassels keep the fixed colours given here.
    /// </summary>
    private static ShapeRenderer Ornamented(Transform hang, Ornament kind, float y)
    {
        ShapeRenderer body;
        switch (kind)
        {
            case Ornament.Bauble:
                body = PropArt.Part(hang, "Bauble", Shape.Sphere, new Vector3(0f, y - 0.5f, 0f), new Vector3(1f), Color.white, new Color(0.15f, 0.15f, 0.15f));
                PropArt.Part(hang, "Cap", Shape.Cylinder, new Vector3(0f, y, 0f), new Vector3(0.3f, 0.2f, 0.3f), new Color(0.95f, 0.82f, 0.4f));
                break;
            case Ornament.Egg:
                body = PropArt.Part(hang, "Egg", Shape.Sphere, new Vector3(0f, y - 0.65f, 0f), new Vector3(0.9f, 1.3f, 0.9f), Color.white, new Color(0.2f, 0.2f, 0.2f));
                // Slightly wider than the egg, 0.93 against 0.9, so the band stands out from the
                // shell and is not hidden inside it.
                PropArt.Part(hang, "Band", Shape.Cylinder, new Vector3(0f, y - 0.65f, 0f), new Vector3(0.93f, 0.14f, 0.93f), new Color(1f, 1f, 1f), new Color(0.3f, 0.3f, 0.3f));
                break;
            case Ornament.Pumpkin:
                body = PropArt.Part(hang, "Pumpkin", Shape.Sphere, new Vector3(0f, y - 0.55f, 0f), new Vector3(1.3f, 0.95f, 1.3f), Color.white, new Color(0.45f, 0.3f, 0.1f), unlit: true);
                for (int rib = 0; rib < 3; rib++)
                {
                    // The three ribs share the body's centre but differ in shape and are turned 0,
                    // 60 and 120 degrees. Rib 0 is 0.5 wide and 1.33 deep, rib 2 is 1.2 wide and
                    // 1.13 deep.
                    var r = PropArt.Part(hang, "Rib", Shape.Sphere, new Vector3(0f, y - 0.55f, 0f), new Vector3(0.5f + 0.35f * rib, 0.97f, 1.33f - 0.1f * rib), new Color(0.85f, 0.45f, 0.1f), new Color(0.3f, 0.15f, 0.02f));
                    r.transform.localRotation = Quat.Euler(0f, 60f * rib, 0f);
                }
                PropArt.Part(hang, "Stem", Shape.Cylinder, new Vector3(0f, y - 0.02f, 0f), new Vector3(0.14f, 0.3f, 0.14f), new Color(0.25f, 0.45f, 0.15f));
                break;
            case Ornament.Jar:
                body = PropArt.Part(hang, "Jar", Shape.Cylinder, new Vector3(0f, y - 0.55f, 0f), new Vector3(0.6f, 0.9f, 0.6f), Color.white, new Color(0.6f, 0.6f, 0.45f), unlit: true);
                PropArt.Part(hang, "Lid", Shape.Cylinder, new Vector3(0f, y - 0.05f, 0f), new Vector3(0.66f, 0.12f, 0.66f), new Color(0.35f, 0.25f, 0.18f));
                break;
            default:
                body = PropArt.Part(hang, "Lantern", Shape.Sphere, new Vector3(0f, y - 0.6f, 0f), new Vector3(1.1f, 0.9f, 1.1f), Color.white, new Color(0.55f, 0.45f, 0.3f), unlit: true);
                PropArt.Part(hang, "Top", Shape.Cylinder, new Vector3(0f, y - 0.12f, 0f), new Vector3(0.55f, 0.12f, 0.55f), new Color(0.25f, 0.12f, 0.1f));
                PropArt.Part(hang, "Bottom", Shape.Cylinder, new Vector3(0f, y - 1.08f, 0f), new Vector3(0.5f, 0.1f, 0.5f), new Color(0.25f, 0.12f, 0.1f));
                PropArt.Part(hang, "Tassel", Shape.Cylinder, new Vector3(0f, y - 1.45f, 0f), new Vector3(0.08f, 0.6f, 0.08f), new Color(0.9f, 0.75f, 0.3f));
                break;
        }
        return body;
    }

    /// <summary>The sky emblem of one background, high and far ahead.</summary>
    private static GameObject Emblem(Transform parent, ThemeStage stage, int i, Ornament kind)
    {
        var (tile, fire) = ColoursOf(stage, i);
        var go = new GameObject("Emblem" + i, parent);
        // Sideways places cycle through -14, -5 and 4, so consecutive backgrounds put their emblem
        // in a different part of the sky.
        go.transform.localPosition = new Vector3(-14f + 9f * (i % 3), 30f, 150f);
        Color light = PropArt.Bright(fire, 0.45f);
        // Positive z is further ahead, so the halo lies behind the emblem and lights its outline.
        PropArt.GlowCard(go.transform, "Halo", new Vector3(0f, 0f, 1f), 26f, light.WithAlpha(0.35f));
        if (kind == Ornament.Bauble)
        {
            // A star of light over the winter themes.
            PropArt.GlowCard(go.transform, "Star", Vector3.Zero, 9f, Color.white.WithAlpha(0.9f));
            var ray = PropArt.Card(go.transform, "Rays", ViewArt.Star, new Vector3(0f, 0f, -0.2f), new Vector3(8f, 8f, 1f), light, additive: true);
            // Fog is switched off for the emblem's solid parts and rays because at 150 units ahead
            // it would wash them out.
            ray.material.fog = false;
        }
        else
        {
            // Backgrounds beyond the third start over, so background 3 shows a moon again, in its
            // own colours.
            switch (i % 3)
            {
                case 0:
                    PropArt.Part(go.transform, "Moon", Shape.Sphere, Vector3.Zero, new Vector3(9f), light, light * 0.8f, unlit: true).material.fog = false;
                    // The crescent is an overlap: a slightly smaller dark sphere, nearer the
                    // viewer and shifted up and to the right, covers part of the moon and leaves
                    // its lower left edge lit. Moving either sphere changes the crescent's
                    // thickness.
                    PropArt.Part(go.transform, "Shade", Shape.Sphere, new Vector3(2.6f, 1.4f, -1.2f), new Vector3(8.6f), Color.Lerp(tile, Color.black, 0.75f), unlit: true).material.fog = false;
                    break;
                case 1:
                    PropArt.Part(go.transform, "Planet", Shape.Sphere, Vector3.Zero, new Vector3(8f), PropArt.Bright(tile, 0.2f), tile * 0.4f, unlit: true).material.fog = false;
                    var ring = PropArt.Part(go.transform, "Ring", Shape.Disc, Vector3.Zero, new Vector3(15f, 1f, 15f), light.WithAlpha(0.55f), unlit: true);
                    // Tilts the flat disc so it is seen as an ellipse around the planet instead of
                    // edge-on.
                    ring.transform.localRotation = Quat.Euler(-70f, 0f, 18f);
                    ring.material.mainTexture = ViewArt.Ring;
                    ring.material.transparent = true;
                    ring.material.fog = false;
                    break;
                default:
                    PropArt.Part(go.transform, "Sun", Shape.Sphere, Vector3.Zero, new Vector3(11f), light, light, unlit: true).material.fog = false;
                    break;
            }
        }
        // Only the first background's emblem is visible at the start; the others wait inactive,
        // ready to be switched on.
        go.SetActive(i == 0);
        return go;
    }

    // --- dragon -------------------------------------------------------------------------------

    /// <summary>
    /// A long dragon flying beside the track far ahead, its body a chain of segments rippling in a
    /// wave. The prop turns it to the other side at every background event, so it is built around
    /// a pivot: its body lies along the pivot's x, and the turn mirrors it across the track.
    /// </summary>
    private static void BuildDragon(ThemeStage stage)
    {
        int n = BackgroundCount(stage);
        var pivot = new GameObject("Dragon", Anchor(stage));
        pivot.transform.localPosition = new Vector3(0f, 12f, 58f);
        pivot.transform.localScale = new Vector3(1.7f);
        var body = new GameObject("Body", pivot.transform);
        var rig = body.AddComponent<KeyframeRig>();
        var skins = new RigSkin[n];
        for (int s = 0; s < n; s++) skins[s] = rig.AddSkin(SkinOf(s));
        var anim = rig.AddAnimation("fly");
        const int segments = 12;
        for (int i = 0; i < segments; i++)
        {
            var seg = new GameObject("Segment" + i, body.transform);
            // Segments run outwards from x = 4 to 19.4, which the pivot's scale of 1.7 stretches
            // to about 6.8 to 33. The offset keeps the whole body on one side of the pivot, so a
            // half turn of the pivot carries it across the track.
            seg.transform.localPosition = new Vector3(4f + i * 1.4f, 0f, 0f);
            string bone = "seg" + i;
            rig.AddBone(bone, seg.transform);
            // The head is the largest at 2.4. Behind it the body tapers evenly, from 1.88 at
            // segment 1 to 0.68 at segment 11.
            float r = i == 0 ? 2.4f : 2f * (1f - 0.06f * i);
            var part = PropArt.Part(seg.transform, "Scale", Shape.Sphere, Vector3.Zero, new Vector3(r * 1.15f, r, r), Color.white, new Color(0.1f, 0.1f, 0.1f));
            rig.AddSlot(bone, bone, part);
            // A ridge of spines along the back, on both faces so the turn shows them too.
            if (i > 0 && i % 2 == 0)
            {
                // Its depth of 1.7 times the segment's size makes the fin stick out at both faces
                // from a single part. The condition above gives fins to segments 2, 4, 6, 8 and
                // 10.
                var fin = PropArt.Part(seg.transform, "Fin", Shape.Cube, new Vector3(0f, 0f, 0f), new Vector3(0.35f, 0.2f, r * 1.7f), Color.white);
                rig.AddSlot(bone + "fin", bone, fin);
                for (int s = 0; s < n; s++) skins[s].Set(bone + "fin", PropArt.Bright(ColoursOf(stage, s).tile, 0.5f));
            }
            for (int s = 0; s < n; s++)
            {
                var (tile, fire) = ColoursOf(stage, s);
                skins[s].Set(bone, i % 2 == 0 ? PropArt.Bright(fire, 0.05f) : PropArt.Bright(tile, 0.1f));
            }
            // Each segment runs 0.09 of a turn from the one before, so segment 11 is at 0.99 and
            // the body shows almost one full wave from head to tail.
            float p = i * 0.09f;
            anim.Key(bone, RigChannel.PositionZ, (0f, Wave(p)), (0.5f, Wave(p + 0.25f)), (1f, Wave(p + 0.5f)), (1.5f, Wave(p + 0.75f)), (2f, Wave(p)));
        }
        // Bone 0 is the head because the loop above added seg0 first. The slots below also name
        // seg0 directly, so adding another bone earlier would part the eyes and horns from the
        // bone their slots refer to.
        var head = rig.Bones[0].transform;
        // Runs twice, with e as -1 and then 1, to place a mirrored eye and horn on each face of
        // the head.
        for (int e = -1; e <= 1; e += 2)
        {
            var eye = PropArt.Part(head, "Eye", Shape.Sphere, new Vector3(-0.9f, 0.9f, e * 0.6f), new Vector3(0.45f), Color.white, new Color(1f, 0.95f, 0.6f), unlit: true);
            rig.AddSlot("eye" + (e > 0 ? "R" : "L"), "seg0", eye);
            var horn = PropArt.Part(head, "Horn", Shape.Cylinder, new Vector3(0.6f, 0f, e * 1.1f), new Vector3(0.25f, 1.6f, 0.25f), new Color(1f, 0.92f, 0.7f));
            horn.transform.localRotation = Quat.Euler(e * 50f, 0f, -60f);
            rig.AddSlot("horn" + (e > 0 ? "R" : "L"), "seg0", horn);
        }
        rig.SetSkin(SkinOf(0));
        rig.SetAnimation("fly");
        var dragon = pivot.AddComponent<DragonItem>();
        dragon.skeletonMain = rig;
        dragon.skinNames = SkinNames(n);
        // The starting pose is read from the component itself, so it must be added first. This
        // keeps the opening pose equal to one the component knows.
        pivot.transform.localEulerAngles = dragon._leftAngles;
    }

    /// <summary>
    /// The ripple's sideways shift for a phase in turns, between -1.1 and 1.1, with the same
    /// wrap-free use as Sway.
    /// </summary>
    private static float Wave(float p) => 1.1f * MathF.Sin(p * MathF.PI * 2f);

    // --- boats --------------------------------------------------------------------------------

    /// <summary>
    /// Boats rocking on the water on both sides of the track, a wake behind the lead boat, and
    /// glints on the water whose dance changes with the background.
    /// </summary>
    private static void BuildBoats(ThemeStage stage)
    {
        int n = BackgroundCount(stage);
        var root = new GameObject("Boats", Anchor(stage));
        var places = new[] { new Vector3(-11f, -1.2f, 30f), new Vector3(12f, -1.2f, 44f), new Vector3(-16f, -1.2f, 64f) };
        var boats = new KeyframeRig[places.Length];
        // Boats start 0.3 of a turn apart so they do not rock in unison, and the one on the right
        // of the track is turned to face the other way.
        for (int b = 0; b < places.Length; b++) boats[b] = Boat(root.transform, stage, "Boat" + b, places[b], b * 0.3f, b == 1);

        var wakeGo = new GameObject("Wake", root.transform);
        // Placed relative to the first boat, 7.5 units behind it and just above its base height,
        // so the wake follows if that boat's place is edited.
        wakeGo.transform.localPosition = places[0] + new Vector3(0f, 0.15f, -7.5f);
        wakeGo.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        var wake = wakeGo.AddComponent<SpriteRenderer>();
        // At this scale 64 pixels of the sprite cover 5 units.
        wake.pixelsPerUnit = 64f / 5f;
        var trails = new Sprite[n];
        for (int s = 0; s < n; s++)
        {
            var fire = ColoursOf(stage, s).fire;
            // The name holds both the background number and the tint, so a different colour gives
            // a different name. The texture is painted by the callback, with the flame colour
            // lightened towards a foam tone.
            trails[s] = PropArt.Painted("wake" + s.ToString(CultureInfo.InvariantCulture) + ColourKey(fire), () => Tinted(PropArt.Wake, PropArt.Bright(fire, 0.6f)));
        }
        wake.sprite = trails[0];
        wake.additive = true;

        var glints = new GameObject("Glints", root.transform);
        var fx = glints.AddComponent<KeyframeRig>();
        var names = new[] { "ripple", "glitter", "swell" };
        var anims = new RigAnimation[names.Length];
        for (int a = 0; a < names.Length; a++) anims[a] = fx.AddAnimation(names[a]);
        for (int g = 0; g < 8; g++)
        {
            var go = new GameObject("Glint" + g, glints.transform);
            // Even glints go left and odd ones right. The remainder scatters their distance from
            // the centre without randomness: 9, 14, 10, 15, 11, 16, 12, 17.
            go.transform.localPosition = new Vector3((g % 2 == 0 ? -1f : 1f) * (9f + (g * 5) % 9), -1.1f, 22f + g * 7f);
            string bone = "glint" + g;
            fx.AddBone(bone, go.transform);
            var card = PropArt.GlowCard(go.transform, "Light", Vector3.Zero, 2.2f, Color.white.WithAlpha(0.8f));
            fx.AddSlot(bone, bone, card);
            float p = (g * 0.23f) % 1f;
            // Each glint peaks p later than time 0.6. The largest p here is 0.92, so the third key
            // comes at 2.52 at the latest and stays before the closing key at 3; keep that in mind
            // when changing the step or the number of glints.
            anims[0].KeyAlpha(bone, (0f, 0f), (0.6f + p, 1f), (1.6f + p, 0f), (3f, 0f));
            // Flips between p and 1 - p every quarter. Glint 4 jumps between 0.92 and 0.08, while
            // glint 2 barely changes, between 0.46 and 0.54.
            anims[1].KeyAlpha(bone, (0f, p), (0.25f, 1f - p), (0.5f, p), (0.75f, 1f - p), (1f, p));
            // Unlike the other two dances this has no phase, so all glints grow and shrink
            // together. Both axes get the same keys to keep the light round.
            anims[2].Key(bone, RigChannel.ScaleX, (0f, 0.5f), (1.5f, 1.6f), (3f, 0.5f));
            anims[2].Key(bone, RigChannel.ScaleY, (0f, 0.5f), (1.5f, 1.6f), (3f, 0.5f));
        }
        fx.SetAnimation(names[0]);

        var item = root.AddComponent<BoatItem>();
        item.skeletonMain = boats;
        item.skeletonEffect = fx;
        item.spriteRendererTrail = wake;
        item.imageBoatTrails = trails;
        item.skinNames = SkinNames(n);
        item.animationNames = new string[n];
        // The three dances are dealt out in turn, so a fourth background gets ripple again.
        for (int s = 0; s < n; s++) item.animationNames[s] = names[s % names.Length];
    }

    /// <summary>
    /// Builds one boat as two nested bones, a hull and a sail. Place, scale and mirroring sit on
    /// the outer object while the rocking is keyed on the hull inside it, so the animation cannot
    /// overwrite them.
    /// </summary>
    private static KeyframeRig Boat(Transform parent, ThemeStage stage, string name, Vector3 at, float phase, bool mirrored)
    {
        int n = BackgroundCount(stage);
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(1.5f);
        if (mirrored) go.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        var rig = go.AddComponent<KeyframeRig>();
        var hull = new GameObject("Hull", go.transform);
        rig.AddBone("hull", hull.transform);
        var deck = PropArt.Part(hull.transform, "Deck", Shape.Cube, new Vector3(0f, 0.35f, 0f), new Vector3(1.8f, 0.7f, 5f), Color.white);
        var bow = PropArt.Part(hull.transform, "Bow", Shape.Cube, new Vector3(0f, 0.45f, 2.7f), new Vector3(1.25f, 0.6f, 1.25f), Color.white);
        // Turned 45 degrees, the cube points a corner forward as a prow. Its diagonal, 1.25 *
        // 1.414 or about 1.77, nearly matches the deck's width of 1.8.
        bow.transform.localRotation = Quat.Euler(0f, 45f, 0f);
        PropArt.Part(hull.transform, "Mast", Shape.Cylinder, new Vector3(0f, 3f, 0.3f), new Vector3(0.14f, 4.6f, 0.14f), new Color(0.35f, 0.25f, 0.18f));
        // A child of the hull, so the sail rocks with the boat and swings by its own 6 degrees on
        // top. The fixed 35 degree set belongs to the card below the bone and survives the
        // animation.
        var sailBone = new GameObject("SailBone", hull.transform);
        sailBone.transform.localPosition = new Vector3(0f, 3.1f, -0.4f);
        rig.AddBone("sail", sailBone.transform);
        var sail = PropArt.Card(sailBone.transform, "Sail", PropArt.Sail, new Vector3(0.9f, 0f, 0f), new Vector3(2.8f, 4.2f, 1f), Color.white);
        sail.transform.localRotation = Quat.Euler(0f, 35f, 0f);
        var lamp = PropArt.GlowCard(hull.transform, "Lamp", new Vector3(0f, 1.2f, -2.4f), 1.6f, Color.white);
        rig.AddSlot("deck", "hull", deck);
        rig.AddSlot("bow", "hull", bow);
        rig.AddSlot("sail", "sail", sail);
        rig.AddSlot("lamp", "hull", lamp);
        for (int s = 0; s < n; s++)
        {
            var (tile, fire) = ColoursOf(stage, s);
            var skin = rig.AddSkin(SkinOf(s));
            // Three parts brown to one part flame colour, so the wood still reads as wood while
            // leaning towards the background's palette.
            Color wood = Color.Lerp(new Color(0.5f, 0.26f, 0.14f), fire, 0.25f).WithAlpha(1f);
            skin.Set("deck", wood).Set("bow", wood).Set("sail", PropArt.Bright(fire, 0.55f)).Set("lamp", PropArt.Bright(fire, 0.2f).WithAlpha(0.8f));
        }
        // All three tracks last 4 and end on their first value, so they restart together without a
        // jump. The phase shifts only the roll; the bobbing and the sail run alike on every boat.
        rig.AddAnimation("rock")
            .Key("hull", RigChannel.RotationZ, (0f, Rock(phase)), (1f, Rock(phase + 0.25f)), (2f, Rock(phase + 0.5f)), (3f, Rock(phase + 0.75f)), (4f, Rock(phase)))
            .Key("hull", RigChannel.PositionY, (0f, 0f), (1f, 0.18f), (2f, 0f), (3f, -0.12f), (4f, 0f))
            .Key("sail", RigChannel.RotationY, (0f, -6f), (2f, 6f), (4f, -6f));
        rig.SetSkin(SkinOf(0));
        rig.SetAnimation("rock");
        return rig;
    }

    /// <summary>
    /// Roll angle for a phase in turns, between -7 and 7.
    /// </summary>
    private static float Rock(float p) => 7f * MathF.Sin(p * MathF.PI * 2f);

    /// <summary>
    /// Two hex digits per channel keep the key at a fixed width, so different colours cannot run
    /// together: 255, 128, 0 becomes _FF8000. Alpha is left out, so colours differing only in alpha
    /// share a key.
    /// </summary>
    private static string ColourKey(Color c) => "_" + c.R8.ToString("X2", CultureInfo.InvariantCulture) + c.G8.ToString("X2", CultureInfo.InvariantCulture) + c.B8.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Multiplies each pixel by the tint into a new texture and leaves the source untouched. White
    /// pixels take the tint as it is and black ones stay black. Apply comes once, after the last
    /// pixel is written.
    /// </summary>
    private static Texture2D Tinted(Texture2D source, Color tint)
    {
        var t = new Texture2D(source.width, source.height);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++) t.SetPixel(x, y, source.GetPixel(x, y) * tint);
        t.Apply();
        return t;
    }

    // --- fireworks ----------------------------------------------------------------------------

    /// <summary>A rack of fireworks in the sky ahead; the prop launches one per landing (with the plain scoring).</summary>
    private static void BuildFireworks(ThemeStage stage)
    {
        int n = BackgroundCount(stage);
        var root = new GameObject("Fireworks", Anchor(stage));
        root.transform.localPosition = new Vector3(0f, 20f, 90f);
        for (int i = 0; i < 6; i++)
        {
            var ps = PropArt.Burst(root.transform, "Shell" + i, 1600f, 9f, 0.9f, 1.4f, 120, new Vector3(0f, -4f, 0f));
            ps.endSizeMultiplier = 0.3f;
            ps.randomness = 0.35f;
            ps.additive = true;
            // Fixed seeds, 11 to 16, make each shell burst differently from the others yet the
            // same way on every run.
            ps.SetRandomSeed(11 + i);
            // Each shell trails a glitter tail of its own, a child the colour change reaches too.
            var tail = PropArt.Burst(ps.transform, "Tail", 500f, 4f, 0.4f, 1.8f, 40, new Vector3(0f, -2f, 0f));
            tail.endColor = Color.white.WithAlpha(0f);
        }
        var fw = root.AddComponent<Firework>();
        fw.distanceY = 7f;
        fw.distanceX = 20f;
        fw.startColors = new Color[n];
        // One launch colour per background, indexed by background number like the skins elsewhere.
        for (int s = 0; s < n; s++) fw.startColors[s] = PropArt.Bright(ColoursOf(stage, s).fire, 0.25f);
    }

    // --- energy beam --------------------------------------------------------------------------

    /// <summary>Two beams of light rising beside the track far ahead, sparks falling through them, floating rocks swaying around them.</summary>
    private static void BuildEnergyBeam(ThemeStage stage)
    {
        int n = BackgroundCount(stage);
        var root = new GameObject("EnergyBeam", Anchor(stage));
        var rocks = new Material[n];
        for (int s = 0; s < n; s++)
        {
            var (tile, fire) = ColoursOf(stage, s);
            // One material per background, shared by all the rocks. A quarter of the flame colour
            // is emitted so the stones glow faintly beside the beam.
            rocks[s] = new Material(Color.Lerp(new Color(0.2f, 0.18f, 0.24f), tile, 0.3f).WithAlpha(1f)) { name = "rock" + s, emission = (fire * 0.25f).WithAlpha(1f) };
        }
        var columns = new List<EnergyBeamColumn>();
        // Shafts, sparks and glow take background 0's colour only; the per-background materials
        // passed on below concern the rocks alone.
        var beamColour = PropArt.Bright(ColoursOf(stage, 0).fire, 0.3f);
        for (int side = -1; side <= 1; side += 2)
        {
            var beam = new GameObject(side < 0 ? "BeamLeft" : "BeamRight", root.transform);
            beam.transform.localPosition = new Vector3(side * 17f, 0f, 60f);
            var shaft = PropArt.Card(beam.transform, "Shaft", ViewArt.Beam, new Vector3(0f, 18f, 0f), new Vector3(5f, 44f, 1f), beamColour.WithAlpha(0.7f), additive: true);
            // A half turn in the card's plane puts the beam picture upside down without changing
            // where the shaft stands, from -4 to 40 in height.
            shaft.transform.localRotation = Quat.Euler(0f, 0f, 180f);
            var sparks = PropArt.Particles(beam.transform, "Sparks", 18f, 0.5f, 0.35f, 4f, 90, 1.5f);
            sparks.transform.localPosition = new Vector3(0f, 34f, 0f);
            sparks.gravityModifier = 0.25f;
            sparks.startColor = beamColour;
            sparks.additive = true;
            var glow = PropArt.Particles(beam.transform, "Glow", 6f, 0.8f, 1.4f, 3f, 30, 2f);
            // Local simulation keeps particles already in the air moving with the beam as the
            // anchor advances, instead of leaving them behind.
            glow.simulationSpace = ParticleSpace.Local;
            glow.startColor = beamColour.WithAlpha(0.5f);
            for (int r = 0; r < 3; r++)
            {
                var rockGo = new GameObject("Rock" + r, beam.transform);
                // Multiplying by the side mirrors the layout. The lowest rock lies 3.5 towards the
                // track from its beam, the next 0.5 towards it and the top one 2.5 away from it,
                // at heights 4, 11 and 18.
                rockGo.transform.localPosition = new Vector3(side * (-3.5f + r * 3f), 4f + r * 7f, (r - 1) * 3f);
                var rock = PropArt.Part(rockGo.transform, "Stone", Shape.Cube, Vector3.Zero, new Vector3(2.2f - r * 0.4f, 3.2f - r * 0.6f, 2f), Color.white);
                rock.transform.localRotation = Quat.Euler(20f * r, 35f + 30f * r, 10f);
                // Every rock points at the same material object, so the six stones need no copies
                // of their own and begin with background 0's look.
                rock.sharedMaterial = rocks[0];
                var col = rockGo.AddComponent<EnergyBeamColumn>();
                col.rockRenderer = rock;
                col.rockMaterials = rocks;
                col._maxDistance = 1.4f;
                col._speedX = 0.6f;
                col._speedZ = 0.35f;
                columns.Add(col);
            }
        }
        root.AddComponent<EnergyBeam>().columns = columns.ToArray();
    }

    // --- song dressing ------------------------------------------------------------------------

    /// <summary>
    /// Theme 23's stage dressing: a heart of lights kept for its own song, a ring of star lights
    /// for every other song; the component also moves the score label out of its way.
    /// </summary>
    private static void BuildSongDressing(ThemeStage stage)
    {
        var root = new GameObject("SongDressing", Anchor(stage));
        root.transform.localPosition = new Vector3(0f, 24f, 100f);
        var (tile, fire) = ColoursOf(stage, 0);
        var heart = new GameObject("Heart", root.transform);
        for (int i = 0; i < 24; i++)
        {
            float t = i / 24f * MathF.PI * 2f;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            // Together with x this traces the well-known heart curve. Step 0 gives the notch at
            // (0, 5), step 12 the tip at (0, -17), and step 6 the widest point, x = 16. Both are
            // halved when placed, so the tip lies 8.5 below the centre.
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            PropArt.GlowCard(heart.transform, "Light" + i, new Vector3(x * 0.5f, y * 0.5f, 0f), 2.2f, PropArt.Bright(fire, 0.3f));
        }
        var ring = new GameObject("StarRing", root.transform);
        for (int i = 0; i < 10; i++)
        {
            // Ten stars 36 degrees apart on a circle of radius 13. Dividing by the count, not by
            // one less, keeps the last star off the first.
            float t = i / 10f * MathF.PI * 2f;
            var star = PropArt.Card(ring.transform, "Star" + i, ViewArt.Star, new Vector3(MathF.Cos(t) * 13f, MathF.Sin(t) * 13f, 0f), new Vector3(3.6f, 3.6f, 1f), PropArt.Bright(tile, 0.35f), additive: true);
            star.material.fog = false;
        }
        var dressing = root.AddComponent<GirlLikeYou>();
        dressing.includedItems = new[] { heart };
        dressing.excludedItems = new[] { ring };
        dressing.effectItems = ScreenGlows(stage);
        // Flashing is asked for only when there are glows to flash, which is not the case on a
        // stage without a screen.
        dressing.flashOnLandings = dressing.effectItems.Length > 0;
    }

    /// <summary>A glow along the screen's edges per background, in its flame colour, behind the run's controls.</summary>
    private static FadeImage[] ScreenGlows(ThemeStage stage)
    {
        // An empty array, not null, lets the caller read its length without a check.
        if (stage.screen == null) return Array.Empty<FadeImage>();
        int n = BackgroundCount(stage);
        var glows = new FadeImage[n];
        for (int b = 0; b < n; b++)
        {
            var (_, fire) = ColoursOf(stage, b);
            // Created with alpha 0, so the glow is invisible until something fades it in.
            var img = UiFactory.Image(stage.screen, "EdgeGlow" + b, PropArt.Bright(fire, 0.15f).WithAlpha(0f), null, PropArt.EdgeGlow);
            img.rectTransform.Stretch();
            // The image is stretched over the whole screen, so if it accepted raycasts it could
            // catch the touches meant for the controls.
            img.raycastTarget = false;
            var fade = img.gameObject.AddComponent<FadeImage>();
            fade.image = "edge-glow";
            var view = img.gameObject.AddComponent<ScreenFlash>();
            view.fade = fade;
            view.image = img;
            // Tells each flash which background it belongs to, matching its index in the returned
            // array.
            view.background = b;
            glows[b] = fade;
        }
        return glows;
    }
}
