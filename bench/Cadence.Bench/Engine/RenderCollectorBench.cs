/*
 * Measures how long, and with how much allocation, one collection pass over a fixed scene takes.
 * Setup builds the scene and steps the world; Collect then reuses the same collector and list
 * without stepping, so each pass sees the same input.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Bench.Engine;

/// <summary>One frame's collection of a play-sized scene: platforms with tops and plinths, props, a trail and sparks.</summary>
[MemoryDiagnoser]
public class RenderCollectorBench
{
    private readonly RenderCollector collector = new();
    private readonly DrawList3D list = new();
    private World world;

    [Params(100, 400)]
    public int Platforms;

    [GlobalSetup]
    public void Setup()
    {
        world = World.Reset();
        var cam = new GameObject("Cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 5, -7);
        cam.transform.LookAt(new Vector3(0, 0, 6));
        cam.AddComponent<Camera>();
        var tile = new Material(Color.white) { transparent = true, mainTexture = TextureFactory.White };
        var plinth = new Material(Color.gray);
        // Two renderers per platform, 4 units apart in depth: with the ball, 100 platforms give
        // 201 shapes reaching z = 396.
        for (int i = 0; i < Platforms; i++)
        {
            var p = new GameObject("P" + i);
            p.transform.position = new Vector3(MathF.Sin(i) * 2f, 0, i * 4f);
            var top = new GameObject("Top", p.transform).AddComponent<ShapeRenderer>();
            top.shape = Shape.Plane;
            top.sharedMaterial = tile;
            var body = new GameObject("Body", p.transform).AddComponent<ShapeRenderer>();
            body.sharedMaterial = plinth;
        }
        var ball = new GameObject("Ball");
        ball.AddComponent<ShapeRenderer>().shape = Shape.Sphere;
        ball.AddComponent<TrailRenderer>();
        var fx = new GameObject("Fx").AddComponent<ParticleSystem>();
        // Leaves the explicit Emit as the source of particles.
        fx.playOnAwake = false;
        fx.Emit(200);
        // The trail needs movement over time, so the ball travels from z = 0 to 5.8 in half a
        // second of steps.
        for (int i = 0; i < 30; i++)
        {
            ball.transform.position = new Vector3(0, 1, i * 0.2f);
            world.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Returning the item count keeps the work from being optimised away.
    /// </summary>
    [Benchmark]
    public int Collect() => collector.Collect(world, new Vector2(540, 960), list).Items.Count;
}
