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

    public void Init(PlayViewDirector d)
    {
        director = d;
        roadMat = new Material(Color.white.WithAlpha(0.6f), true) { name = "road", transparent = true, mainTexture = ViewArt.Road, doubleSided = true };
        roadMat.mainTextureScale = new Vector2(1f, RoadLength / RoadWidth);
        var roadGo = new GameObject("Road", transform);
        roadGo.transform.localScale = new Vector3(RoadWidth, 1f, RoadLength);
        road = roadGo.AddComponent<ShapeRenderer>();
        road.shape = Shape.Plane;
        road.sharedMaterial = roadMat;
        road.sortingOrder = -50;

        towerMat = new Material(Color.white) { name = "tower", mainTexture = ViewArt.Windows, mainTextureScale = new Vector2(1f, 2f) };
        farMat = new Material(Color.white) { name = "tower-far" };
        capMat = new Material(Color.white, true) { name = "tower-cap" };
        var rng = new System.Random(5);
        Vector3 cam = d.CameraPosition;
        for (int side = -1; side <= 1; side += 2)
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
        Follow(cam);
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
        motes.startColor = m.motes.WithAlpha(0.4f);
    }
}
