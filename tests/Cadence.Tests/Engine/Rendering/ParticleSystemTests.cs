/*
 * Runs a ParticleSystem in a HeadlessRunner and counts its live particles after a set number of
 * frames, 60 to the second of game time. Most tests follow one path: make the runner, get a system
 * from MakeSystem, change its settings, step, then read particleCount. Where the position matters,
 * a RenderCollector gathers the world's draw items and the particles' height is taken from their
 * vertices, which is why those tests add a camera. Time.timeScale and Physics.gravity are global
 * settings that two of the tests write.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// No randomness and a fixed seed keep the results the same from run to run. The default
    /// lifetime of 10 seconds outlasts the steps of the tests that use it, so there the count is
    /// what was emitted, with no deaths to allow for.
    /// </summary>
    private static ParticleSystem MakeSystem(HeadlessRunner run, float rate, float lifetime = 10f)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = lifetime;
        ps.randomness = 0f;
        ps.SetRandomSeed(1);
        return ps;
    }

    [Theory]
    [InlineData(30f, 60, 30)]
    [InlineData(10f, 120, 20)]
    [InlineData(2.5f, 240, 10)]
    public void EmitsItsRatePerSecondOfGameTime(float rate, int frames, int expected)
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, rate);

        run.Step(frames);

        // Rate × frames / 60, as in 2.5 × 240 / 60 = 10. One either way allows for a particle that
        // falls due right at the first or last frame.
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void NothingIsEmittedWhileTimeStandsStill()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 30f);
        run.Step(30);
        // Half a second at 30 a second has left about 15 particles, so a frozen clock is seen
        // neither to add to them nor to age them away.
        int before = ps.particleCount;

        Time.timeScale = 0f;
        run.Step(60);

        Assert.Equal(before, ps.particleCount);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeOnceStopped()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 60f, lifetime: 0.5f);
        run.Step(60);
        Assert.InRange(ps.particleCount, 28, 32); // only the last half second is alive

        ps.Stop();
        // 20 frames are a third of a second, so what was emitted in the last sixth before the stop
        // still lives, about 10 particles. The next 20 frames pass the half-second lifetime of the
        // youngest.
        run.Step(20);
        Assert.InRange(ps.particleCount, 1, 20);
        run.Step(20);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void MaxParticlesCapsBurstsAndRate()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 1000f);
        ps.maxParticles = 50;
        ps.Emit(80);
        Assert.Equal(50, ps.particleCount);
        // At 1000 a second these frames ask for 500 more, and none of the 50 is old enough to die
        // and make room.
        run.Step(30);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void BurstsUpToTheCapAllocateNothingOnceTheCapIsSet()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 0f);
        ps.maxParticles = 300;
        // Code compiled on first use is not the system's.
        ps.Emit(1);
        ps.Clear();

        // The counter is this thread's own, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Asks for 6 × 60 = 360 against a cap of 300: the first five bursts fill it and the sixth
        // must be dropped, also without allocating.
        for (int i = 0; i < 6; i++) ps.Emit(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, ps.particleCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void WithoutPlayOnAwakeOnlyBurstsAndPlayEmit()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 20f);
        // Has to be set before the first step, or the system could already be playing by the time
        // it is read.
        ps.playOnAwake = false;
        run.Step(60);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);

        ps.Play();
        run.Step(60);
        // The 5 of the burst are still alive beside the 20 emitted in a second of play.
        Assert.InRange(ps.particleCount, 24, 26);
    }

    [Fact]
    public void AOneShotStopsEmittingAfterItsDuration()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 20f, lifetime: 0.25f);
        ps.loop = false;
        ps.duration = 0.5f;
        int peakSeen = 0;
        // Stepped frame by frame to catch the peak, 20 × 0.25 = 5 alive at once. Emission ends at
        // 0.5 s and the last particle dies by about 0.75 s, well within the 2 seconds run.
        for (int i = 0; i < 120; i++) { run.Step(); peakSeen = Math.Max(peakSeen, ps.particleCount); }

        Assert.InRange(peakSeen, 4, 6);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void GravityModifierScalesTheGlobalGravity()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 0f);
        ps.simulationSpace = ParticleSpace.World;
        ps.startSpeed = 0f;
        ps.gravityModifier = 2f;
        ps.playOnAwake = false;
        new GameObject("Cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        ps.Emit(1);

        run.Step(30); // half a second at g = 2 × 9.81 → about 2.45 m down
        var list = new RenderCollector().Collect(run.World, new Vector2(540, 960));
        var item = Assert.Single(list.Items);
        // The vertices of all items share one list, so the item's own range is cut out. Their
        // average is the particle's centre, as they lie evenly around it.
        float y = list.Vertices.Skip(item.VertexStart).Take(item.VertexCount).Average(v => v.Position.Y);

        Assert.InRange(y, -2.7f, -2.2f);
    }

    /// <summary>
    /// Mean height of all live particles, provided they are drawn as one item and each has the same
    /// number of vertices evenly about its centre. It fails if there is no item or more than one.
    /// </summary>
    private static float MeanHeight(HeadlessRunner run)
    {
        var list = new RenderCollector().Collect(run.World, new Vector2(540, 960));
        var item = Assert.Single(list.Items);
        return list.Vertices.Skip(item.VertexStart).Take(item.VertexCount).Average(v => v.Position.Y);
    }

    [Theory]
    // The ball rewrites the global gravity for its hops; a pull of the system's own ignores that.
    [InlineData(-9.81f)]
    [InlineData(-60f)]
    [InlineData(0f)]
    public void AnOwnPullIgnoresTheGlobalGravity(float globalY)
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 0f);
        ps.simulationSpace = ParticleSpace.World;
        ps.startSpeed = 0f;
        ps.playOnAwake = false;
        // The modifier scales this pull too: -4 × 0.5 = -2, the value Gravity must report whatever
        // the global one is.
        ps.ownGravity = new Vector3(0f, -4f, 0f);
        ps.gravityModifier = 0.5f;
        new GameObject("Cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        Physics.gravity = new Vector3(0f, globalY, 0f);
        ps.Emit(1);

        run.Step(60); // one second at 2 units/s² → about 1 unit down
        Assert.InRange(MeanHeight(run), -1.1f, -0.9f);
        Assert.Equal(new Vector3(0f, -2f, 0f), ps.Gravity);
    }

    [Theory]
    // Emitter speed (units per frame), particles per unit, frames: particles come in proportion to the way travelled.
    [InlineData(0.1f, 2f, 60, 12)]
    [InlineData(0.5f, 1f, 30, 15)]
    [InlineData(0f, 5f, 60, 0)]
    public void EmitsOverTheDistanceTheEmitterTravels(float perFrame, float perUnit, int frames, int expected)
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 0f);
        ps.simulationSpace = ParticleSpace.World;
        ps.startSpeed = 0f;
        ps.emissionOverDistance = perUnit;
        // A step before the first move lets the system start at the emitter's resting place, so
        // the whole way is counted: 60 × 0.1 × 2 = 12 in the first case.
        run.Step();
        for (int i = 0; i < frames; i++)
        {
            ps.transform.position += new Vector3(0f, 0f, perFrame);
            run.Step();
        }
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void ParticlesOverDistanceLieAlongThePathAndAJumpEmitsNone()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 0f);
        ps.simulationSpace = ParticleSpace.World;
        ps.startSpeed = 0f;
        ps.emissionOverDistance = 2f;
        new GameObject("Cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        run.Step();
        // 4 units at 2 particles a unit give 8, half a unit apart.
        ps.transform.position = new Vector3(0f, 4f, 0f);
        run.Step();
        Assert.Equal(8, ps.particleCount);
        // Evenly from just above the old place to the new one: the mean height is (0.5 + 4) / 2.
        Assert.Equal(2.25f, MeanHeight(run), 2);

        // One unit further than the jump distance, so the move counts as a jump and leaves no
        // trail.
        ps.transform.position = new Vector3(0f, 4f + ps.emissionJumpDistance + 1f, 0f);
        run.Step();
        Assert.Equal(8, ps.particleCount);

        ps.Stop();
        // Shorter than the 4 units that emitted before, so it is no jump: 6 particles would come
        // if the system were still playing.
        ps.transform.position += new Vector3(0f, 3f, 0f);
        run.Step();
        Assert.Equal(8, ps.particleCount);
    }
}
