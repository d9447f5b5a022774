using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Play.View;

/// <summary>
/// The world the track runs through: a faint lit road under the platforms whose pattern stays put
/// as the camera travels, two rows of glowing towers on either side that give the speed its depth
/// (a fixed set, moved ahead once passed), and motes drifting in the air. All of it is coloured by
/// the current background's mood, through a handful of shared materials.
/// </summary>
public sealed class TrackScenery : Behaviour
{
    public const float RoadWidth = 17f, RoadLength = 240f, RoadDepth = -1.6f;
    private const int TowersPerSide = 12, FarPerSide = 8;
    private const float TowerSpacing = 11f, FarSpacing = 26f;

    public ShapeRenderer road;
    public ParticleSystem motes;
    public readonly List<Transform> towers = new();
    private readonly List<float> towerSpacing = new();
    private Material roadMat, towerMat, farMat, capMat;
    private PlayViewDirector director;

    /// <summary>The look of the theme being played; its scenery replaces the towers, its overlay the plain road.</summary>
    public ThemeLook look;

    public void Init(PlayViewDirector d)
    {
        director = d;
        look = ThemeLooks.For(Spawner.s != null ? Spawner.s.themeId : 0);
        bool ownRoad = GameObject.FindObjectOfType<ChangeOverlay>() != null;
        roadMat = new Material(Color.white.WithAlpha(0.6f), true) { name = "road", transparent = true, mainTexture = ViewArt.Road, doubleSided = true };
        roadMat.mainTextureScale = new Vector2(1f, RoadLength / RoadWidth);
        var roadGo = new GameObject("Road", transform);
        roadGo.transform.localScale = new Vector3(RoadWidth, 1f, RoadLength);
        road = roadGo.AddComponent<ShapeRenderer>();
        road.shape = Shape.Plane;
        road.sharedMaterial = roadMat;
        road.sortingOrder = -50;
        if (ownRoad) roadGo.SetActive(false);

        towerMat = new Material(Color.white) { name = "tower", mainTexture = ViewArt.Windows, mainTextureScale = new Vector2(1f, 2f) };
        farMat = new Material(Color.white) { name = "tower-far" };
        capMat = new Material(Color.white, true) { name = "tower-cap" };
        var rng = new System.Random(5);
        Vector3 cam = d.CameraPosition;
        for (int side = -1; side <= 1 && look.Scenery == "towers"; side += 2)
        {
            for (int i = 0; i < TowersPerSide; i++)
            {
                float h = 4f + (float)rng.NextDouble() * 12f;
                float w = 1.2f + (float)rng.NextDouble() * 1.6f;
                float x = side * (11f + (float)rng.NextDouble() * 5f);
                Tower(new Vector3(x, -9f + h * 0.5f, cam.Z + 8f + i * TowerSpacing + (side > 0 ? TowerSpacing * 0.5f : 0f)), new Vector3(w, h, w), towerMat, true, TowersPerSide * TowerSpacing);
            }
            for (int i = 0; i < FarPerSide; i++)
            {
                float h = 14f + (float)rng.NextDouble() * 26f;
                float w = 5f + (float)rng.NextDouble() * 6f;
                float x = side * (34f + (float)rng.NextDouble() * 14f);
                Tower(new Vector3(x, -14f + h * 0.5f, cam.Z + 20f + i * FarSpacing + (side > 0 ? FarSpacing * 0.5f : 0f)), new Vector3(w, h, w), farMat, false, FarPerSide * FarSpacing);
            }
        }

        var moteGo = new GameObject("Motes", transform);
        motes = moteGo.AddComponent<ParticleSystem>();
        motes.simulationSpace = ParticleSpace.World;
        motes.shape = ParticleShape.Sphere;
        motes.shapeRadius = 30f;
        motes.startSpeed = 0.4f;
        motes.startSize = 0.18f;
        motes.startLifetime = 3.5f;
        motes.emissionRate = 22f;
        motes.randomness = 0.5f;
        motes.maxParticles = 200;
        motes.additive = true;
        motes.endColor = Color.white.WithAlpha(0f);
        Air(look.Air);
        Follow(cam);
    }

    /// <summary>Downward drift of the air in units/s² (negative rises), whatever gravity the ball set for its hop.</summary>
    public float airFall;
    private Color? airColor;

    private void Air(string kind)
    {
        switch (kind)
        {
            case "snow": motes.texture = ThemeArt.Flake.texture; motes.startSize = 0.45f; motes.emissionRate = 60f; motes.startLifetime = 5f; airFall = 0.6f; motes.additive = false; airColor = Color.white; break;
            case "petals": motes.texture = ThemeArt.Petal.texture; motes.startSize = 0.4f; motes.emissionRate = 40f; motes.startLifetime = 5f; airFall = 0.35f; motes.additive = false; airColor = new Color(1f, 0.75f, 0.88f); break;
            case "leaves": motes.texture = ThemeArt.Petal.texture; motes.startSize = 0.45f; motes.emissionRate = 30f; motes.startLifetime = 5f; airFall = 0.4f; motes.additive = false; airColor = new Color(0.95f, 0.62f, 0.25f); break;
            case "embers": motes.startSize = 0.22f; motes.emissionRate = 45f; airFall = -0.5f; airColor = new Color(1f, 0.6f, 0.2f); break;
            case "bubbles": motes.texture = ViewArt.Ring; motes.startSize = 0.5f; motes.emissionRate = 30f; airFall = -0.4f; break;
            case "fireflies": motes.startSize = 0.25f; motes.emissionRate = 35f; motes.startSpeed = 0.8f; airColor = new Color(0.85f, 1f, 0.4f); break;
            case "confetti": motes.texture = ThemeArt.Petal.texture; motes.startSize = 0.35f; motes.emissionRate = 70f; airFall = 0.8f; motes.additive = false; break;
            case "dust": motes.startSize = 0.3f; motes.emissionRate = 25f; motes.startSpeed = 1.2f; airColor = new Color(0.95f, 0.8f, 0.55f); break;
        }
    }

    private void Tower(Vector3 pos, Vector3 size, Material m, bool cap, float loop)
    {
        var go = new GameObject("Tower", transform);
        go.transform.position = pos;
        go.transform.localScale = size;
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = Shape.Cube;
        r.sharedMaterial = m;
        if (cap)
        {
            // A lit band near the top, in the flame colour: the towers read as lights in the dusk.
            var c = new GameObject("Cap", go.transform);
            c.transform.localPosition = new Vector3(0f, 0.47f, 0f);
            c.transform.localScale = new Vector3(1.04f, 0.035f, 1.04f);
            var cr = c.AddComponent<ShapeRenderer>();
            cr.shape = Shape.Cube;
            cr.sharedMaterial = capMat;
        }
        towers.Add(go.transform);
        towerSpacing.Add(loop);
    }

    private void Follow(Vector3 cam)
    {
        // The road is centred ahead of the camera; its texture offset cancels that move so the pattern stays on the ground.
        float centre = cam.Z + RoadLength * 0.5f - 20f;
        road.transform.position = new Vector3(0f, RoadDepth, centre);
        float off = -centre / RoadWidth;
        roadMat.mainTextureOffset = new Vector2(0f, off - MathF.Floor(off));
        motes.transform.position = new Vector3(cam.X, cam.Y + 4f, cam.Z + 50f);
        for (int i = 0; i < towers.Count; i++)
        {
            var t = towers[i];
            var p = t.position;
            float loop = towerSpacing[i], z = p.Z;
            // A new run or a continue moves the camera far back at once: wrap as often as needed.
            if (z < cam.Z - 6f) z += loop * MathF.Ceiling((cam.Z - 6f - z) / loop);
            else if (z > cam.Z + loop + 20f) z -= loop * MathF.Ceiling((z - cam.Z - loop - 20f) / loop);
            if (z != p.Z) t.position = new Vector3(p.X, p.Y, z);
        }
    }

    protected override void LateUpdate()
    {
        if (director == null) return;
        var m = director.mood;
        Follow(director.CameraPosition);
        roadMat.color = m.rail.WithAlpha(0.55f);
        towerMat.color = Color.Lerp(m.pillar, m.fire, 0.25f);
        towerMat.emission = (m.pillarGlow * 0.4f).WithAlpha(1f);
        farMat.color = Color.Lerp(m.pillar, m.fog, 0.5f);
        farMat.emission = (m.pillarGlow * 0.3f).WithAlpha(1f);
        capMat.color = Color.Lerp(m.fire, Color.white, 0.3f);
        motes.startColor = (airColor ?? m.motes).WithAlpha(airColor.HasValue ? 0.75f : 0.4f);
        float g = MathF.Abs(Physics.gravity.Y);
        motes.gravityModifier = g > 0.01f ? airFall / g : 0f;
    }
}
