using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class ParticleSystemTests
{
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

        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void NothingIsEmittedWhileTimeStandsStill()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 30f);
        run.Step(30);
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
        run.Step(30);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void WithoutPlayOnAwakeOnlyBurstsAndPlayEmit()
    {
        var run = new HeadlessRunner();
        var ps = MakeSystem(run, 20f);
        ps.playOnAwake = false;
        run.Step(60);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);

        ps.Play();
        run.Step(60);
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
        float y = list.Vertices.Skip(item.VertexStart).Take(item.VertexCount).Average(v => v.Position.Y);

        Assert.InRange(y, -2.7f, -2.2f);
    }
}
