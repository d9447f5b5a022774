/*
 * Checks the firework prop: when it hides, which shell a landing launches and how a background
 * event colours the shells. Make builds a parent with numbered shells, and the tests call OnHit
 * and OnBgChange directly after a first step has let the prop collect its particle systems.
 * Perfect_Enable has to be set before Make, because it decides whether the prop stays visible and
 * collects shells at all.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Props;

public class FireworkTests
{
    private static Firework Make(int shells, bool withoutSystem = false)
    {
        var go = new GameObject("Fireworks");
        go.SetActive(false);
        for (int i = 0; i < shells; i++)
        {
            var shell = new GameObject("Shell" + i, go.transform);
            var ps = shell.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            new GameObject("Tail", shell.transform).AddComponent<ParticleSystem>().playOnAwake = false;
        }
        // A child without a particle system must not become a shell; the tails, one level deeper,
        // are not counted either, which is why the list holds three.
        if (withoutSystem) new GameObject("Bare", go.transform);
        var fw = go.AddComponent<Firework>();
        fw.startColors = new[] { Color.red, Color.green, Color.blue };
        go.SetActive(true);
        return fw;
    }

    [Fact]
    public void WithPerfectScoringOnTheFireworksStayHiddenAndDeaf()
    {
        var run = PropFixture.World();
        PlayTestKit.RC.Perfect_Enable = true;
        var fw = Make(3);
        run.Step();
        Assert.False(fw.gameObject.ActiveSelf);
        Assert.Empty(fw._particleSystems);
    }

    [Fact]
    public void EveryLandingLaunchesTheNextShellInChildOrderFromTheSecond()
    {
        var run = PropFixture.World();
        PlayTestKit.RC.Perfect_Enable = false;
        var fw = Make(3, withoutSystem: true);
        run.Step();
        Assert.Equal(3, fw._particleSystems.Count);
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            fw.OnHit(null, 0);
            order.Add(fw._currentIndex);
            var p = fw._particleSystems[fw._currentIndex].transform.localPosition;
            Assert.InRange(p.Y, -fw.distanceY, fw.distanceY);
            Assert.InRange(p.X, -fw.distanceX, fw.distanceX);
            Assert.Equal(0f, p.Z);
            Assert.True(fw._particleSystems[fw._currentIndex].isPlaying);
        }
        // The index moves on before the launch, so from 0 the first landing fires shell 1, and
        // after shell 2 it wraps to 0.
        Assert.Equal(new[] { 1, 2, 0, 1, 2 }, order);
    }

    [Fact]
    public void ABackgroundEventRecoloursEveryShellAndItsTail()
    {
        var run = PropFixture.World();
        PlayTestKit.RC.Perfect_Enable = false;
        var fw = Make(2);
        run.Step();
        fw.OnBgChange(0, 2, 1.5f);
        // The search includes inactive children and goes down to the tails, so both levels must
        // have taken the colour.
        foreach (var ps in fw.GetComponentsInChildren<ParticleSystem>(true)) Assert.Equal(Color.blue, ps.startColor);
        // Index 9 is past the three colours and reads the last, blue.
        fw.OnBgChange(2, 9, 0f);
        foreach (var ps in fw.GetComponentsInChildren<ParticleSystem>(true)) Assert.Equal(Color.blue, ps.startColor);
    }
}
